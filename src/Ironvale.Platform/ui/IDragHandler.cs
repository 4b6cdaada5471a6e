namespace Ironvale.Platform.UI;

/// <summary>Called when a pointer moves while pressed, after it moved past the drag threshold.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
