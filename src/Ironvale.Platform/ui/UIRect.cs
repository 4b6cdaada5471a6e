using System.Numerics;

namespace Ironvale.Platform.UI;

/// <summary>
/// A rectangle placed relative to its parent's: the anchors pick a point or a box of the parent
/// (0 … 1 on each axis), the pivot is the point of this rectangle that sits at
/// anchor + <see cref="anchoredPosition"/>, and <see cref="sizeDelta"/> is the size beyond the anchor box.
/// Units are layout units of the canvas; y points up. The root of a tree is the object with the Canvas.
/// </summary>
public sealed class UIRect : Engine.Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);

    /// <summary>The nearest UIRect above this one, null at a canvas or at the top.</summary>
    public UIRect? parentRect
    {
        get
        {
            if (GetComponent<Canvas>() != null) return null;
            var p = transform.parent;
            return p == null ? null : p.gameObject.GetComponent<UIRect>();
        }
    }

    public Canvas? canvas => gameObject.GetComponentInParent<Canvas>();

    /// <summary>This rectangle in the canvas's layout units (origin at the window's lower-left corner).</summary>
    public Rect LayoutRect()
    {
        var c = GetComponent<Canvas>();
        if (c != null) return c.LayoutRect();
        var parent = parentRect;
        var p = parent != null ? parent.LayoutRect() : canvas?.LayoutRect() ?? new Rect(0, 0, 0, 0);
        return Place(p);
    }

    /// <summary>Where this rectangle lies inside a parent rectangle <paramref name="p"/>.</summary>
    public Rect Place(Rect p)
    {
        var boxMin = p.min + anchorMin * p.size;
        var boxMax = p.min + anchorMax * p.size;
        var size = boxMax - boxMin + sizeDelta;
        var pivotAt = boxMin + (boxMax - boxMin) * pivot + anchoredPosition;
        var min = pivotAt - pivot * size;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    private Rect ParentLayoutRect()
    {
        var parent = parentRect;
        return parent != null ? parent.LayoutRect() : canvas?.LayoutRect() ?? new Rect(0, 0, 0, 0);
    }

    /// <summary>The rectangle relative to the pivot, in layout units.</summary>
    public Rect rect
    {
        get
        {
            var r = LayoutRect();
            return new Rect(-pivot.X * r.width, -pivot.Y * r.height, r.width, r.height);
        }
    }

    /// <summary>Width and height in layout units; setting keeps the anchors and the pivot's place.</summary>
    public Vector2 size
    {
        get => LayoutRect().size;
        set
        {
            var p = ParentLayoutRect();
            sizeDelta = value - (anchorMax - anchorMin) * p.size;
        }
    }

    public float width
    {
        get => size.X;
        set => size = new Vector2(value, size.Y);
    }

    public float height
    {
        get => size.Y;
        set => size = new Vector2(size.X, value);
    }

    /// <summary>Lower-left corner relative to the lower-left anchor corner.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var delta = value - offsetMin;
            sizeDelta -= delta;
            anchoredPosition += delta * (Vector2.One - pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor corner.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var delta = value - offsetMax;
            sizeDelta += delta;
            anchoredPosition += delta * pivot;
        }
    }

    /// <summary>Fills the parent with the given margins (left/bottom, right/top).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(bottom + top));
        anchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
    }

    /// <summary>A fixed-size box anchored at one point of the parent.</summary>
    public void Place(Vector2 anchor, Vector2 position, Vector2 boxSize, Vector2? pivotPoint = null)
    {
        anchorMin = anchorMax = anchor;
        pivot = pivotPoint ?? anchor;
        anchoredPosition = position;
        sizeDelta = boxSize;
    }
}
