using System.Numerics;

namespace Ironvale.Platform.UI;

/// <summary>
/// A scroll area: <see cref="content"/> moves inside <see cref="viewport"/> by dragging and by the wheel,
/// and is kept so that it never leaves a gap at the top (or left) and, when it is larger than the
/// viewport, never at the bottom (or right) either. The content's size may change at any time (lists
/// that are rebuilt); the position is re-clamped every frame. Give the viewport a RectMask to clip.
/// </summary>
public sealed class ScrollRect : Engine.Behaviour, IDragHandler, IScrollHandler
{
    public UIRect? content;

    /// <summary>The visible window; this object's own rectangle when not set.</summary>
    public UIRect? viewport;

    public bool horizontal;
    public bool vertical = true;

    /// <summary>Layout units per wheel notch.</summary>
    public float scrollSensitivity = 30f;

    private UIRect? View => viewport ?? GetComponent<UIRect>();

    public void OnDrag(PointerEventData eventData)
    {
        if (content == null) return;
        var d = eventData.delta / MathF.Max(eventData.scaleFactor, 1e-3f);
        content.anchoredPosition += new Vector2(horizontal ? d.X : 0f, vertical ? d.Y : 0f);
        Clamp();
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (content == null) return;
        var w = eventData.scrollDelta * scrollSensitivity;
        // Wheel up shows what lies above: the content moves down. Sideways wheels move it left for positive x.
        if (vertical) content.anchoredPosition -= new Vector2(0, w.Y);
        else if (horizontal) content.anchoredPosition -= new Vector2(w.Y, 0);
        if (horizontal && vertical) content.anchoredPosition -= new Vector2(w.X, 0);
        Clamp();
    }

    /// <summary>1 shows the top of the content, 0 its bottom.</summary>
    public float verticalNormalizedPosition
    {
        get
        {
            if (content == null || View == null) return 1f;
            var c = content.LayoutRect();
            var v = View.LayoutRect();
            float overflow = c.height - v.height;
            return overflow <= 0 ? 1f : Math.Clamp((v.yMin - c.yMin) / overflow, 0f, 1f);
        }
        set
        {
            if (content == null || View == null) return;
            var c = content.LayoutRect();
            var v = View.LayoutRect();
            float overflow = MathF.Max(0f, c.height - v.height);
            float targetYMin = v.yMin - Math.Clamp(value, 0f, 1f) * overflow;
            content.anchoredPosition += new Vector2(0, targetYMin - c.yMin);
            Clamp();
        }
    }

    protected internal override void LateUpdate() => Clamp();

    /// <summary>Moves the content back inside the allowed range.</summary>
    public void Clamp()
    {
        var view = View;
        if (content == null || view == null) return;
        var c = content.LayoutRect();
        var v = view.LayoutRect();
        float dy = 0f, dx = 0f;
        if (c.height <= v.height || c.yMax < v.yMax) dy = v.yMax - c.yMax;
        else if (c.yMin > v.yMin) dy = v.yMin - c.yMin;
        if (c.width <= v.width || c.xMin > v.xMin) dx = v.xMin - c.xMin;
        else if (c.xMax < v.xMax) dx = v.xMax - c.xMax;
        if (!vertical && c.height > v.height) dy = 0f;
        if (!horizontal && c.width > v.width) dx = 0f;
        if (dx != 0f || dy != 0f) content.anchoredPosition += new Vector2(dx, dy);
    }
}
