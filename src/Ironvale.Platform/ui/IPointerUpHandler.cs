namespace Ironvale.Platform.UI;

/// <summary>Called when a pointer that pressed this element is lifted, wherever it is.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
