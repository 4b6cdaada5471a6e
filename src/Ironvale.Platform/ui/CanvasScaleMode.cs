namespace Ironvale.Platform.UI;

public enum CanvasScaleMode
{
    /// <summary>One layout unit is <see cref="Canvas.scaleFactor"/> pixels whatever the window.</summary>
    ConstantPixelSize,
    /// <summary>The layout is made for <see cref="Canvas.referenceResolution"/> and scaled with the window.</summary>
    ScaleWithScreenSize,
}
