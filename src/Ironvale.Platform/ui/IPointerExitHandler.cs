namespace Ironvale.Platform.UI;

/// <summary>Called when a pointer leaves the element and its children, or is lifted.</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}
