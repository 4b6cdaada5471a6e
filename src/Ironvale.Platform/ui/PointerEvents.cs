/*
 * Relays five pointer callbacks to listener lists, each handler passing the same event data object
 * on to its own list. UISystem looks upward from the topmost hit for a press handler, so while
 * this component is active it takes the press ahead of its parents, even with empty lists.
 */
namespace Ironvale.Platform.UI;

/// <summary>
/// Exposes an element's pointer events as listener lists, for layouts that bind them to game methods
/// (the touch zones clear their anchors on down and exit).
/// </summary>
public sealed class PointerEvents : Engine.Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    public UIEvent<PointerEventData> onPointerDown { get; private set; } = new();
    public UIEvent<PointerEventData> onPointerUp { get; private set; } = new();
    public UIEvent<PointerEventData> onPointerClick { get; private set; } = new();
    public UIEvent<PointerEventData> onPointerEnter { get; private set; } = new();
    public UIEvent<PointerEventData> onPointerExit { get; private set; } = new();

    protected internal override void OnCloned()
    {
        // Copy builds new lists holding the same listeners, so adding or removing one on the clone
        // leaves the lists it was cloned with unchanged.
        onPointerDown = onPointerDown.Copy();
        onPointerUp = onPointerUp.Copy();
        onPointerClick = onPointerClick.Copy();
        onPointerEnter = onPointerEnter.Copy();
        onPointerExit = onPointerExit.Copy();
    }

    public void OnPointerDown(PointerEventData eventData) => onPointerDown.Invoke(eventData);
    public void OnPointerUp(PointerEventData eventData) => onPointerUp.Invoke(eventData);
    public void OnPointerClick(PointerEventData eventData) => onPointerClick.Invoke(eventData);
    public void OnPointerEnter(PointerEventData eventData) => onPointerEnter.Invoke(eventData);
    public void OnPointerExit(PointerEventData eventData) => onPointerExit.Invoke(eventData);
}
