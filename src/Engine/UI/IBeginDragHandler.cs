namespace Whiskerfling.Engine.UI;

/// <summary>Told when a drag on its object's collider, or on its UI element, starts.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
