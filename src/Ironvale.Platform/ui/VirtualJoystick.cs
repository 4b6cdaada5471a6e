using System.Numerics;

namespace Ironvale.Platform.UI;

/// <summary>
/// An on-screen stick: a press on it and a drag move <see cref="handle"/> within <see cref="range"/>
/// layout units of the centre, and <see cref="value"/> reports the offset as -1 … 1 on each axis.
/// Lifting the finger centres it. Layouts that let touches pass through to a touch zone below turn
/// off raycastTarget on its graphics; it then only shows, and never takes a finger.
/// </summary>
public sealed class VirtualJoystick : Engine.Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    private int? holder;
    private Vector2 centre;

    /// <summary>The knob that follows the finger.</summary>
    public UIRect? handle;

    /// <summary>How far the knob may leave the centre, in layout units.</summary>
    public float range = 60f;

    public Vector2 value { get; private set; }

    public float Horizontal => value.X;

    public float Vertical => value.Y;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (holder != null) return;
        var own = GetComponent<UIRect>();
        if (own == null) return;
        holder = eventData.pointerId;
        centre = gameObject.world.GetSystem<UISystem>().GetScreenRect(own).center;
        Follow(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (holder == eventData.pointerId) Follow(eventData);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (holder == eventData.pointerId) Release();
    }

    protected internal override void OnDisable() => Release();

    protected internal override void OnCloned()
    {
        holder = null;
        value = Vector2.Zero;
    }

    private void Follow(PointerEventData e)
    {
        float r = MathF.Max(range, 1e-3f);
        var offset = (e.position - centre) / MathF.Max(e.scaleFactor, 1e-3f) / r;
        if (offset.LengthSquared() > 1f) offset = Vector2.Normalize(offset);
        value = offset;
        if (handle != null) handle.anchoredPosition = offset * r;
    }

    private void Release()
    {
        holder = null;
        value = Vector2.Zero;
        if (handle != null) handle.anchoredPosition = Vector2.Zero;
    }
}
