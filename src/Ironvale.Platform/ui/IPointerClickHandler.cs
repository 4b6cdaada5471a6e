namespace Ironvale.Platform.UI;

/// <summary>Called when a pointer is pressed and released over the element without dragging.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
