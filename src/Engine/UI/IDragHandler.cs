namespace Whiskerfling.Engine.UI;

/// <summary>Told on each pointer move during a drag on its object.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
