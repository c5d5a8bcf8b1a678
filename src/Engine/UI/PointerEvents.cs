using System.Numerics;

namespace Whiskerfling.Engine;

/// <summary>What drag handlers receive.</summary>
public sealed class PointerEventData
{
    /// <summary>Pointer position in pixels, origin bottom-left, y up.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the last event, in pixels.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the press started.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>The object the drag acts on (the one carrying the handlers).</summary>
    public SceneObject? DragObject { get; internal set; }

    /// <summary>The world point where the press ray hit the object.</summary>
    public Vector3 WorldPressPoint { get; internal set; }

    /// <summary>The camera the press was seen through, if the scene has one.</summary>
    public Camera? PressCamera { get; internal set; }

    public bool Dragging { get; internal set; }
}

/// <summary>Told when the pointer goes down on its UI element (or one below it without a handler of its own).</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

/// <summary>Told when a drag on its object's collider, or on its UI element, starts.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

/// <summary>Told on each pointer move during a drag on its object.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}

/// <summary>Told when a drag on its object ends (the pointer is released).</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}
