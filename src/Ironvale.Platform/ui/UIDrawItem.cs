namespace Ironvale.Platform.UI;

/// <summary>
/// One element of the UI in draw order: its rectangle in window pixels (y up) and the clip rectangle
/// of the masks above it (null when nothing clips it).
/// </summary>
public readonly record struct UIDrawItem(UIRect element, Canvas canvas, Rect screenRect, Rect? clip, float scaleFactor);
