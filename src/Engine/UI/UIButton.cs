using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Rendering;

namespace Whiskerfling.Engine.UI;

/// <summary>
/// A clickable UI element. A click is a press and a release both over the button (the event system drives it);
/// it raises <see cref="onClick"/> when the button is interactable. Its state tints its target graphic.
/// </summary>
public sealed class UIButton : Component
{
    /// <summary>Raised on each click.</summary>
    public SceneEvent onClick = new();

    [Serialized("interactable")] private bool _interactable = true;
    [Serialized("normalColor")] private Color _normalColor = Color.White;
    [Serialized("hoverColor")] private Color _hoverColor = new(0.96f, 0.96f, 0.96f);
    [Serialized("pressedColor")] private Color _pressedColor = new(0.78f, 0.78f, 0.78f);
    [Serialized("disabledColor")] private Color _disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);
    [Serialized("targetGraphic")] private UIGraphic? _targetGraphic;

    private bool _hovered;
    private bool _pressed;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (!value)
            {
                _pressed = false;
            }
            ApplyLook();
        }
    }

    public Color NormalColor { get => _normalColor; set { _normalColor = value; ApplyLook(); } }
    public Color HoverColor { get => _hoverColor; set { _hoverColor = value; ApplyLook(); } }
    public Color PressedColor { get => _pressedColor; set { _pressedColor = value; ApplyLook(); } }
    public Color DisabledColor { get => _disabledColor; set { _disabledColor = value; ApplyLook(); } }

    /// <summary>The graphic the looks tint: as set, else the image or other graphic on the button's own object.</summary>
    public UIGraphic? TargetGraphic
    {
        get => _targetGraphic.IsAlive() ? _targetGraphic : GetComponent<UIGraphic>();
        set
        {
            if (_targetGraphic.IsAlive())
            {
                _targetGraphic!.Tint = Color.White;
            }
            _targetGraphic = value;
            ApplyLook();
        }
    }

    public ButtonState State => !_interactable ? ButtonState.Disabled
        : _pressed && _hovered ? ButtonState.Pressed
        : _hovered ? ButtonState.Hover
        : ButtonState.Normal;

    /// <summary>The tint of the current state.</summary>
    public Color CurrentTint => State switch
    {
        ButtonState.Disabled => _disabledColor,
        ButtonState.Pressed => _pressedColor,
        ButtonState.Hover => _hoverColor,
        _ => _normalColor,
    };

    /// <summary>The pixel area that takes the pointer when the button has no graphic of its own.</summary>
    public Rect ScreenRect => UIRect.FrameOf(SceneObject, out _);

    internal void SetHover(bool hovered)
    {
        _hovered = hovered;
        ApplyLook();
    }

    internal void SetPressed(bool pressed)
    {
        _pressed = pressed && _interactable;
        ApplyLook();
    }

    /// <summary>Raises the click when the button can take one; true if it did.</summary>
    internal bool Click()
    {
        if (!_interactable || !IsActiveAndEnabled)
        {
            return false;
        }
        onClick.Invoke();
        return true;
    }

    protected internal override void OnEnable() => ApplyLook();

    protected internal override void OnDisable()
    {
        _hovered = false;
        _pressed = false;
        ApplyLook();
    }

    private void ApplyLook()
    {
        if (SceneObject is null)
        {
            return;
        }
        if (TargetGraphic is { } g)
        {
            g.Tint = CurrentTint;
        }
    }
}
