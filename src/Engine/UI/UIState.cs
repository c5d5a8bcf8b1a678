using System.Numerics;
using Whiskerfling.Engine.Input;
using Whiskerfling.Engine.Rendering;

namespace Whiskerfling.Engine.UI;

/// <summary>
/// A host's UI event systems (the most recently enabled last) and the pointer's place on the interface, decided once
/// per frame before the components update: every reader of the frame sees the same answer and no one hit-tests again.
/// </summary>
public sealed class UIState
{
    private readonly List<UIEventSystem> _eventSystems = [];
    private readonly List<UIHit> _hits = [];

    internal UIState()
    {
    }

    /// <summary>The current event system: the most recently enabled one, or none.</summary>
    public UIEventSystem? EventSystem => _eventSystems.Count > 0 ? _eventSystems[^1] : null;

    /// <summary>This frame's pointer-catching elements under the pointer, topmost first, over every enabled canvas.</summary>
    public IReadOnlyList<UIHit> PointerHits => _hits;

    /// <summary>The pointer is over an element of some canvas this frame.</summary>
    public bool PointerOverUI => _hits.Count > 0;

    /// <summary>The pointer went down this frame on an element of the interface.</summary>
    public bool PressOnUI { get; private set; }

    /// <summary>The pointer went down this frame away from the interface.</summary>
    public bool PressOffUI { get; private set; }

    /// <summary>The pointer is over an element of <paramref name="canvas"/> this frame.</summary>
    public bool IsPointerOver(UICanvas? canvas)
    {
        if (canvas is null)
        {
            return false;
        }
        foreach (var hit in _hits)
        {
            if (ReferenceEquals(hit.Canvas, canvas))
            {
                return true;
            }
        }
        return false;
    }

    internal void Enable(UIEventSystem system)
    {
        _eventSystems.Remove(system);
        _eventSystems.Add(system);
    }

    internal void Disable(UIEventSystem system) => _eventSystems.Remove(system);

    /// <summary>Hit-tests this frame's pointer against the enabled canvases, front canvas first.</summary>
    internal void MarkPointer(PointerInput input, SceneDrawList drawList)
    {
        UIEventSystem.RaycastAll(drawList, new Vector2(input.PointerPosition.X, input.PointerPosition.Y), _hits);
        PressOnUI = input.PointerDown && _hits.Count > 0;
        PressOffUI = input.PointerDown && _hits.Count == 0;
    }
}
