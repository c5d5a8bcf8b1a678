namespace Whiskerfling.Engine.UI;

/// <summary>Told when a drag on its object ends (the pointer is released).</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}
