namespace Ironvale.Platform.UI;

/// <summary>Called when a pointer is pressed over the element.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
