using Ironvale.Platform.Engine;

namespace Ironvale.Platform.UI;

/// <summary>A text drawn by the immediate-mode interface this frame; the rectangle counts from the window's top-left corner, y down, in pixels.</summary>
public readonly record struct ImmediateLabel(Rect rect, string text, int fontSize, TextAnchor alignment, Color textColor);
