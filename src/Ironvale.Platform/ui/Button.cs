namespace Ironvale.Platform.UI;

/// <summary>
/// A push button. <see cref="onPress"/> fires when a pointer goes down on it, <see cref="onRelease"/>
/// when that pointer is lifted (wherever it is by then, or when the button is hidden while held), and
/// <see cref="onClick"/> when it is lifted over the button without having dragged. Only one pointer at
/// a time holds a button; a second finger on a held button is ignored.
/// </summary>
public sealed class Button : Selectable, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private int? holder;
    private int? clickArmedFor;

    public UIEvent onClick { get; private set; } = new();
    public UIEvent onPress { get; private set; } = new();
    public UIEvent onRelease { get; private set; } = new();

    public override bool isPressed => holder != null;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable() || holder != null) return;
        holder = eventData.pointerId;
        clickArmedFor = null;
        onPress.Invoke();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (holder != eventData.pointerId) return;
        holder = null;
        clickArmedFor = eventData.pointerId;
        onRelease.Invoke();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (clickArmedFor != eventData.pointerId) return;
        clickArmedFor = null;
        if (IsInteractable()) onClick.Invoke();
    }

    protected internal override void OnCloned()
    {
        base.OnCloned();
        holder = clickArmedFor = null;
        onClick = onClick.Copy();
        onPress = onPress.Copy();
        onRelease = onRelease.Copy();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        clickArmedFor = null;
        if (holder == null) return;
        holder = null;
        onRelease.Invoke();
    }
}
