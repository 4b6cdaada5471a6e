namespace Ironvale.Platform.UI;

/// <summary>Called when a pointer turns the wheel over the element.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData eventData);
}
