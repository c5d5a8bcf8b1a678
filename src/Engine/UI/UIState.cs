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
    private readonly List<UIHit> _elsewhere = [];
    private SceneDrawList? _drawList;
    private Vector2 _pointer;

    internal UIState()
    {
    }

    /// <summary>The current event system: the most recently enabled one, or none.</summary>
    public UIEventSystem? EventSystem => _eventSystems.Count > 0 ? _eventSystems[^1] : null;

    /// <summary>This frame's pointer-catching elements under the pointer, topmost first, over every enabled canvas.</summary>
    public IReadOnlyList<UIHit> PointerHits => _hits;

    /// <summary>The pointer is over an element of some canvas this frame.</summary>
    public bool PointerOverUI => _hits.Count > 0;

    /// <summary>The pointer went down this frame on an element of the interface (the frame's first press).</summary>
    public bool PressOnUI { get; private set; }

    /// <summary>The pointer went down this frame away from the interface (the frame's first press).</summary>
    public bool PressOffUI { get; private set; }

    /// <summary>
    /// The pointer-catching elements under a point of this frame, topmost first: <see cref="PointerHits"/> for the
    /// pointer's own place, else a fresh look (valid until the next call), for a press or release made elsewhere.
    /// </summary>
    public IReadOnlyList<UIHit> HitsAt(Vector2 point)
    {
        if (point == _pointer || _drawList is null)
        {
            return _hits;
        }
        UIEventSystem.RaycastAll(_drawList, point, _elsewhere);
        return _elsewhere;
    }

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
        _drawList = drawList;
        _pointer = new Vector2(input.PointerPosition.X, input.PointerPosition.Y);
        UIEventSystem.RaycastAll(drawList, _pointer, _hits);
        PressOnUI = false;
        PressOffUI = false;
        var events = input.PointerEvents;
        for (var i = 0; i < events.Count; i++)
        {
            if (events[i].IsDown)
            {
                var onUI = HitsAt(events[i].Position).Count > 0;
                PressOnUI = onUI;
                PressOffUI = !onUI;
                break;
            }
        }
    }
}
