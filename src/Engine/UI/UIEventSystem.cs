using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Input;
using Whiskerfling.Engine.Rendering;

namespace Whiskerfling.Engine.UI;

/// <summary>
/// Turns the host's pointer into UI events each frame: hover and press looks of buttons, clicks (press and release
/// over the same button), the selected object (the last pressed button's object; a press on anything else clears it),
/// and drags on scene objects whose collider is under the pointer and that carry drag handlers.
/// The most recently enabled event system of a host is the current one.
/// </summary>
public sealed class UIEventSystem : Component
{
    [Serialized("dragThreshold")] private float _dragThreshold = 5f;
    [Serialized("dragDistance")] private float _dragDistance = 1000f;
    [Serialized("dragLayers")] private LayerMask _dragLayers = new(~0);

    private readonly List<UIHit> _hits = [];
    private readonly PointerEventData _drag = new();
    private List<Component>? _spareHandlers;
    private UIButton? _hovered;
    private UIButton? _pressed;
    private SceneObject? _dragTarget;
    private bool _dragging;
    private Vector2 _lastPointer;
    private UIButton? _focused;
    private bool _focusShown;

    /// <summary>The event system of the current host, if one is enabled.</summary>
    public static UIEventSystem? Current => For(GameHost.Current);

    public static UIEventSystem? For(GameHost host) => host.UI.EventSystem;

    /// <summary>Pixels the pointer must travel after a press before a drag begins.</summary>
    public float DragThreshold
    {
        get => _dragThreshold;
        set => _dragThreshold = MathF.Max(0f, value);
    }

    /// <summary>How far the press ray looks for a draggable collider.</summary>
    public float DragDistance
    {
        get => _dragDistance;
        set => _dragDistance = value;
    }

    public LayerMask DragLayers
    {
        get => _dragLayers;
        set => _dragLayers = value;
    }

    /// <summary>The selected UI object: the last pressed button's object, or null.</summary>
    public SceneObject? SelectedObject { get; private set; }

    /// <summary>Name of the selected object, or null.</summary>
    public string? SelectedName => SelectedObject.IsAlive() ? SelectedObject!.Name : null;

    public UIButton? HoveredButton => _hovered;

    /// <summary>The button keys and the gamepad have moved to on a menu, drawn with a focus ring; Enter, Space or A clicks it.</summary>
    public UIButton? FocusedButton => _focusShown && _focused.IsAlive() && _focused!.IsActiveAndEnabled ? _focused : null;

    /// <summary>Keys that move the focus to the next or the previous button of a menu, and that click the focused one.</summary>
    public static readonly IReadOnlyList<string> NextKeys = ["Down", "PadDown", "Right", "PadRight", "Tab"];
    public static readonly IReadOnlyList<string> PreviousKeys = ["Up", "PadUp", "Left", "PadLeft"];
    public static readonly IReadOnlyList<string> SubmitKeys = ["Enter", "Space", "PadA"];

    /// <summary>Puts the focus ring on a button, as keys would (none takes it away).</summary>
    public void Focus(UIButton? button)
    {
        _focused = button;
        _focusShown = button is not null;
    }

    public UIButton? PressedButton => _pressed;

    /// <summary>The object being dragged, while a drag runs.</summary>
    public SceneObject? DraggedObject => _dragging ? _dragTarget : null;

    public void SetSelected(SceneObject? obj) => SelectedObject = obj;

    /// <summary>Finds the collider's object under a ray; the physics query unless replaced (tests do).</summary>
    internal Func<Ray, float, LayerMask, (SceneObject Object, Vector3 Point)?>? Picker { get; set; }

    /// <summary>Every pointer-catching element of every enabled canvas under the point, topmost first.</summary>
    public List<UIHit> RaycastAll(Vector2 screen)
    {
        var list = new List<UIHit>();
        RaycastAll(Host.DrawList, screen, list);
        return list;
    }

    internal static void RaycastAll(SceneDrawList drawList, Vector2 screen, List<UIHit> into)
    {
        into.Clear();
        var canvases = drawList.Canvases;
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            UIHitTester.Collect(canvases[i], screen, into);
        }
    }

    /// <summary>True when a pointer-catching element of any canvas is under the point.</summary>
    public bool IsPointerOverUI(Vector2 screen)
    {
        RaycastAll(Host.DrawList, screen, _hits);
        return _hits.Count > 0;
    }

    protected internal override void OnEnable()
    {
        Host.UI.Enable(this);
    }

    protected internal override void OnDisable()
    {
        SceneObject.Host?.UI.Disable(this);
        _hovered?.SetHover(false);
        _pressed?.SetPressed(false);
        _hovered = null;
        _pressed = null;
        if (_dragging)
        {
            EndDrag();
        }
        _dragTarget = null;
    }

    protected internal override void OnUpdate()
    {
        var input = Input;
        var pointer = new Vector2(input.PointerPosition.X, input.PointerPosition.Y);
        // The host decided what is under the pointer before the components update.
        var hits = Host.UI.PointerHits;
        var under = hits.Count > 0 ? ButtonFor(hits[0].Object) : null;

        if (!under.IsAlive())
        {
            under = null;
        }
        if (_hovered != under)
        {
            if (_hovered.IsAlive())
            {
                _hovered!.SetHover(false);
            }
            _hovered = under;
            under?.SetHover(true);
        }

        // The frame's presses and releases in the order they came: a press and release inside one frame is a click.
        var events = input.PointerEvents;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            var at = Host.UI.HitsAt(e.Position);
            var target = at.Count > 0 ? ButtonFor(at[0].Object) : null;
            if (!target.IsAlive())
            {
                target = null;
            }
            if (e.IsDown)
            {
                Press(e.Position, target, at.Count > 0 ? at[0].Object : null);
            }
            else
            {
                Release(e.Position, target);
            }
        }
        if (events.Count == 0 && input.PointerHeld)
        {
            Hold(pointer);
        }
        _lastPointer = pointer;
        NavigateWithKeys(input);
    }

    // Keys move only on a menu that covers the middle of the screen (where a press by keys would land); elsewhere
    // they aim the cat. The first key shows the focus on the button the mouse last pressed on that menu, else on its
    // first button.
    private void NavigateWithKeys(PointerInput input)
    {
        var step = AnyPressed(input, NextKeys) ? 1 : AnyPressed(input, PreviousKeys) ? -1 : 0;
        var submit = AnyPressed(input, SubmitKeys);
        if (step == 0 && !submit)
        {
            return;
        }
        var buttons = MenuButtons(input.ScreenSize);
        if (buttons.Count == 0)
        {
            _focused = null;
            return;
        }
        var at = _focused.IsAlive() && _focused!.IsActiveAndEnabled ? buttons.IndexOf(_focused) : -1;
        if (at < 0 || !_focusShown)
        {
            _focused = at < 0 ? buttons[0] : _focused;
            _focusShown = true;
            return;
        }
        if (submit)
        {
            SelectedObject = _focused!.SceneObject;
            _focused.Click();
            return;
        }
        _focused = buttons[(at + step + buttons.Count) % buttons.Count];
    }

    /// <summary>Interactable buttons of the topmost canvas covering the middle of the screen, top to bottom and left to right.</summary>
    public List<UIButton> MenuButtons(Vector2 screen)
    {
        var result = new List<UIButton>();
        var canvases = SceneDrawList.For(Host).Canvases;
        var middle = new Vector2(screen.X * 0.5f, screen.Y * 0.45f);
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            _hits.Clear();
            UIHitTester.Collect(canvases[i], middle, _hits);
            if (_hits.Count == 0)
            {
                continue;
            }
            if (!canvases[i].KeyNavigation)
            {
                // The surface in the middle takes the keys for itself; what lies under it is covered.
                break;
            }
            foreach (var b in canvases[i].SceneObject.GetComponentsInChildren<UIButton>())
            {
                if (b.IsActiveAndEnabled && b.Interactable)
                {
                    result.Add(b);
                }
            }
            break;
        }
        _hits.Clear();
        result.Sort(static (a, b) =>
        {
            var ra = a.ScreenRect;
            var rb = b.ScreenRect;
            var byRow = (rb.Y + rb.Height / 2f).CompareTo(ra.Y + ra.Height / 2f);
            return MathF.Abs(ra.Y + ra.Height / 2f - (rb.Y + rb.Height / 2f)) > 1f ? byRow : ra.X.CompareTo(rb.X);
        });
        return result;
    }

    private static bool AnyPressed(PointerInput input, IReadOnlyList<string> keys)
    {
        for (var i = 0; i < keys.Count; i++)
        {
            if (input.KeyPressed(keys[i]))
            {
                return true;
            }
        }
        return false;
    }

    // top: the topmost UI element at the press's own position (not where the pointer ends the frame), if any.
    private void Press(Vector2 pointer, UIButton? under, SceneObject? top)
    {
        _drag.PressPosition = pointer;
        _drag.Position = pointer;
        _drag.Delta = Vector2.Zero;
        _dragging = false;
        _dragTarget = null;
        if (top is not null)
        {
            _pressed = under is { Interactable: true } ? under : null;
            _pressed?.SetPressed(true);
            SelectedObject = _pressed?.SceneObject;
            // The keys go on from what the mouse pressed: a shown focus ring moves there, and goes away when the
            // press was on a button of no menu the keys could walk.
            if (_pressed is not null)
            {
                _focusShown &= MenuButtons(Input.ScreenSize).Contains(_pressed);
                _focused = _pressed;
            }
            // UI elements with drag handlers (sliders, handles, palette tiles) are dragged like scene objects.
            _dragTarget = DragHandlerObject(top, stopAtCanvas: true);
            _drag.DragObject = _dragTarget;
            _drag.PressCamera = null;
            _drag.WorldPressPoint = Vector3.Zero;
            if (PointerDownHandler(top) is { } down)
            {
                down.OnPointerDown(_drag);
            }
            return;
        }
        SelectedObject = null;
        _pressed = null;
        var camera = Camera.Main;
        var view = camera?.View ?? CameraView.Default;
        var ray = view.ScreenPointToRay(pointer, Input.ScreenSize);
        var picked = Picker is { } pick ? pick(ray, _dragDistance, _dragLayers) : PhysicsPick(ray);
        _dragTarget = picked is { } p ? DragHandlerObject(p.Object) : null;
        _drag.DragObject = _dragTarget;
        _drag.PressCamera = camera;
        _drag.WorldPressPoint = picked?.Point ?? Vector3.Zero;
    }

    private void Hold(Vector2 pointer)
    {
        if (!_dragTarget.IsAlive())
        {
            _dragTarget = null;
            _dragging = false;
            return;
        }
        if (!_dragging)
        {
            if (Vector2.Distance(pointer, _drag.PressPosition) < _dragThreshold)
            {
                return;
            }
            _dragging = true;
            _drag.Dragging = true;
            _drag.Position = pointer;
            _drag.Delta = pointer - _lastPointer;
            Notify<IBeginDragHandler>(static (h, d) => h.OnBeginDrag(d));
        }
        if (pointer != _lastPointer)
        {
            _drag.Delta = pointer - _lastPointer;
            _drag.Position = pointer;
            Notify<IDragHandler>(static (h, d) => h.OnDrag(d));
        }
    }

    private void Release(Vector2 pointer, UIButton? under)
    {
        if (_pressed is not null)
        {
            var button = _pressed;
            _pressed = null;
            if (button.IsAlive())
            {
                button.SetPressed(false);
                // A press that became a drag is not a click.
                if (under == button && !_dragging)
                {
                    button.Click();
                }
            }
        }
        if (_dragging)
        {
            _drag.Delta = pointer - _lastPointer;
            _drag.Position = pointer;
            EndDrag();
        }
        _dragTarget = null;
    }

    private void EndDrag()
    {
        _dragging = false;
        _drag.Dragging = false;
        if (_dragTarget.IsAlive())
        {
            Notify<IEndDragHandler>(static (h, d) => h.OnEndDrag(d));
        }
    }

    // The drag target's enabled handlers of a kind, as they are now (a handler may add or remove components), each
    // called once. The list is reused between frames, and a fresh one is taken if a handler starts another call.
    private void Notify<T>(Action<T, PointerEventData> call) where T : class
    {
        if (!_dragTarget.IsAlive())
        {
            return;
        }
        var handlers = _spareHandlers ?? [];
        _spareHandlers = null;
        try
        {
            foreach (var c in _dragTarget!.Components)
            {
                if (c is T && !c.IsDestroyed && c.IsActiveAndEnabled)
                {
                    handlers.Add(c);
                }
            }
            for (var i = 0; i < handlers.Count; i++)
            {
                call((handlers[i] as T)!, _drag);
            }
        }
        finally
        {
            handlers.Clear();
            _spareHandlers = handlers;
        }
    }

    // The button that takes a press on this object: its own, else the nearest one up the UI hierarchy.
    private static UIButton? ButtonFor(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<UIButton>() is { IsActiveAndEnabled: true } b)
            {
                return b;
            }
            if (t.SceneObject.GetComponent<UICanvas>() is not null)
            {
                break;
            }
        }
        return null;
    }

    // The object that handles a drag on this one: the nearest, itself first, with any drag handler (on the interface,
    // not past its canvas).
    private static SceneObject? DragHandlerObject(SceneObject obj, bool stopAtCanvas = false)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            foreach (var c in t.SceneObject.Components)
            {
                if (c is IBeginDragHandler or IDragHandler or IEndDragHandler)
                {
                    return t.SceneObject;
                }
            }
            if (stopAtCanvas && t.SceneObject.GetComponent<UICanvas>() is not null)
            {
                break;
            }
        }
        return null;
    }

    // The nearest enabled pointer-down handler of a UI element, itself first, up to its canvas.
    private static IPointerDownHandler? PointerDownHandler(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            foreach (var c in t.SceneObject.Components)
            {
                if (c is IPointerDownHandler h && c.IsActiveAndEnabled)
                {
                    return h;
                }
            }
            if (t.SceneObject.GetComponent<UICanvas>() is not null)
            {
                break;
            }
        }
        return null;
    }

    private (SceneObject Object, Vector3 Point)? PhysicsPick(Ray ray) =>
        Host.Physics.Raycast(ray.Origin, ray.Direction, _dragDistance, _dragLayers, out var hit) && hit.Collider.IsAlive()
            ? (hit.Collider.SceneObject, hit.Point)
            : null;
}
