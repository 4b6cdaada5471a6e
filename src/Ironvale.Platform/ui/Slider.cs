/*
 * Keeps a number within two bounds and mirrors it in the anchors of the fill and handle. Writes to
 * the value, the bounds or the rounding flag end in Set, which clamps, stores, redraws and only
 * then notifies, so listeners see finished state. A press claims the slider for one pointer, drags
 * by that pointer move the value through SetFromPointer and normalizedValue, and its release frees
 * the slider.
 */
using System.Numerics;

namespace Ironvale.Platform.UI;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/>, set by code or by pressing and
/// dragging along the slider. Every change of the value raises <see cref="onValueChanged"/> once.
/// The fill and handle rectangles, when set, are re-anchored to show the value.
/// </summary>
public sealed class Slider : Selectable, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    private float min;
    private float max = 1f;
    private float current;
    private bool whole;
    /// <summary>
    /// Id of the pointer that owns the press, null when free; the mouse is -1, so a negative id
    /// still counts as held.
    /// </summary>
    private int? holder;

    public UIEvent<float> onValueChanged { get; private set; } = new();

    public SliderDirection direction = SliderDirection.LeftToRight;

    /// <summary>Stretched from the start of the slider to the value.</summary>
    public UIRect? fillRect;

    /// <summary>Anchored at the value.</summary>
    public UIRect? handleRect;

    public float minValue
    {
        get => min;
        set
        {
            if (float.IsNaN(value) || value == min) return;
            min = value;
            // Re-clamps the stored value: with 0.2 stored, raising the minimum to 0.5 moves it to
            // 0.5 and notifies.
            Set(current, true);
        }
    }

    public float maxValue
    {
        get => max;
        set
        {
            if (float.IsNaN(value) || value == max) return;
            max = value;
            Set(current, true);
        }
    }

    public bool wholeNumbers
    {
        get => whole;
        set
        {
            whole = value;
            Set(current, true);
        }
    }

    public float value
    {
        get => current;
        set => Set(value, true);
    }

    /// <summary>The value as 0 … 1 between minimum and maximum.</summary>
    public float normalizedValue
    {
        // Equal bounds would divide zero by zero. Reversed bounds work: from 10 to 0, a value of 4
        // gives -6 / -10 = 0.6.
        get => max == min ? 0f : (current - min) / (max - min);
        set => Set(min + (max - min) * Math.Clamp(value, 0f, 1f), true);
    }

    public override bool isPressed => holder != null;

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private float Clamp(float v)
    {
        if (float.IsNaN(v)) v = min;
        // Math.Clamp throws when its lower bound exceeds the upper, so reversed bounds are sorted
        // first.
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        v = Math.Clamp(v, lo, hi);
        // Halves round to the even neighbour: 2.5 becomes 2, 3.5 becomes 4.
        return whole ? MathF.Round(v) : v;
    }

    private void Set(float v, bool notify)
    {
        v = Clamp(v);
        // An unchanged value still needs a redraw, because a moved bound shifts its normalized
        // position.
        if (v == current) { UpdateVisuals(); return; }
        current = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(current);
    }

    private void UpdateVisuals()
    {
        float t = normalizedValue;
        bool reverse = direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        bool vertical = direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        // At t = 0.25 the fill spans 0 to 0.25, or 0.75 to 1 when reversed.
        float a = reverse ? 1f - t : 0f, b = reverse ? 1f : t;
        if (fillRect != null)
        {
            fillRect.anchorMin = vertical ? new Vector2(0, a) : new Vector2(a, 0);
            fillRect.anchorMax = vertical ? new Vector2(1, b) : new Vector2(b, 1);
            fillRect.sizeDelta = Vector2.Zero;
            fillRect.anchoredPosition = Vector2.Zero;
        }
        if (handleRect != null)
        {
            float at = reverse ? 1f - t : t;
            // Both anchors meet at the value along the slide axis; sizeDelta is left alone, so the
            // handle keeps its own thickness.
            handleRect.anchorMin = vertical ? new Vector2(0, at) : new Vector2(at, 0);
            handleRect.anchorMax = vertical ? new Vector2(1, at) : new Vector2(at, 1);
            handleRect.anchoredPosition = Vector2.Zero;
        }
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable() || holder != null) return;
        holder = eventData.pointerId;
        SetFromPointer(eventData.position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (holder == eventData.pointerId && IsInteractable()) SetFromPointer(eventData.position);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (holder == eventData.pointerId) holder = null;
    }

    protected internal override void OnCloned()
    {
        base.OnCloned();
        holder = null;
        onValueChanged = onValueChanged.Copy();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        // UISystem skips disabled handlers, so the release would never arrive and a leftover
        // holder would block later presses.
        holder = null;
    }

    private void SetFromPointer(Vector2 screenPoint)
    {
        var ui = GetComponent<UIRect>();
        if (ui == null) return;
        var r = gameObject.world.GetSystem<UISystem>().GetScreenRect(ui);
        // With r.x = 100 and width 200, a pointer at X = 150 gives 0.25, or 0.75 from the right.
        // Points beyond the ends are clamped by normalizedValue.
        float t = direction switch
        {
            SliderDirection.LeftToRight => r.width > 0 ? (screenPoint.X - r.x) / r.width : 0f,
            SliderDirection.RightToLeft => r.width > 0 ? (r.xMax - screenPoint.X) / r.width : 0f,
            SliderDirection.BottomToTop => r.height > 0 ? (screenPoint.Y - r.y) / r.height : 0f,
            _ => r.height > 0 ? (r.yMax - screenPoint.Y) / r.height : 0f,
        };
        normalizedValue = t;
    }
}
