/*
 * Adds a sprite and an aspect flag to a drawn element, and catches the pointer unless
 * RaycastTarget is turned off.
 */
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Rendering;

namespace Whiskerfling.Engine.UI;

/// <summary>A sprite (or a plain colour without one) filling its rectangle.</summary>
public sealed class UIImage : UIGraphic
{
    [Serialized("sprite")] private Sprite? _sprite;
    [Serialized("preserveAspect")] private bool _preserveAspect;

    public UIImage() : base(raycastTarget: true)
    {
    }

    public Sprite? Sprite
    {
        get => _sprite;
        set => _sprite = value;
    }

    public bool PreserveAspect
    {
        get => _preserveAspect;
        set => _preserveAspect = value;
    }

    /// <summary>
    /// The sprite's own colour is a further factor, so a white, untinted image still draws in it.
    /// </summary>
    public override Color DrawColor => _sprite is null ? base.DrawColor : base.DrawColor * _sprite.Color;
}
