namespace Ironvale.Platform.UI;

/// <summary>How a filled image grows. Origin 0 starts at the left, the bottom or the top (radial); 1 at the other end.</summary>
public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial360,
}
