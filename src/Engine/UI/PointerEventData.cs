using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Rendering;

namespace Whiskerfling.Engine.UI;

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
