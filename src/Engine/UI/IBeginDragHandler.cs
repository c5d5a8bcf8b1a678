namespace Whiskerfling.Engine.UI;

/// <summary>Told when a drag on its object's collider starts.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
