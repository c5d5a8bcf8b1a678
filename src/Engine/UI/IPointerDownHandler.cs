namespace Whiskerfling.Engine.UI;

/// <summary>Told when the pointer goes down on its UI element (or one below it without a handler of its own).</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
