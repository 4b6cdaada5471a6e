namespace Ironvale.Platform.UI;

/// <summary>A coloured rectangle, optionally a named picture, optionally only partly filled (bars, timers).</summary>
public sealed class Image : Graphic
{
    private float fill = 1f;

    /// <summary>Name of the picture the renderer stretches over the rectangle; null draws plain colour.</summary>
    public string? sprite;

    public ImageType type = ImageType.Simple;

    public FillMethod fillMethod = FillMethod.Horizontal;

    public int fillOrigin;

    /// <summary>0 … 1; used when <see cref="type"/> is Filled.</summary>
    public float fillAmount
    {
        get => fill;
        set => fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The part of a rectangle that shows for a horizontal or vertical fill (radial fills use the whole).</summary>
    public Rect FilledPart(Rect r)
    {
        if (type != ImageType.Filled) return r;
        return fillMethod switch
        {
            FillMethod.Horizontal => fillOrigin == 0
                ? r with { width = r.width * fill }
                : r with { x = r.xMax - r.width * fill, width = r.width * fill },
            FillMethod.Vertical => fillOrigin == 0
                ? r with { height = r.height * fill }
                : r with { y = r.yMax - r.height * fill, height = r.height * fill },
            _ => r,
        };
    }
}
