namespace Ironvale.Platform.UI;

/// <summary>One element under a screen point: the object and the graphic that was hit.</summary>
public readonly record struct UIHit(Engine.GameObject gameObject, Graphic graphic, Rect screenRect);
