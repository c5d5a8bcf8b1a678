namespace Whiskerfling.Engine.Effects;

/// <summary>What an animation track drives on its target object.</summary>
public enum AnimatedProperty
{
    /// <summary>Local position.</summary>
    Position,
    /// <summary>Local rotation as Euler degrees (interpolated per angle, so turns past 180° are possible).</summary>
    Rotation,
    /// <summary>Local scale.</summary>
    Scale,
    /// <summary>The object's active flag: on when the key's x is above 0.5; steps, no blending.</summary>
    Active,
    /// <summary>The anchored position (x, y) of a UI rectangle.</summary>
    AnchoredPosition,
}
