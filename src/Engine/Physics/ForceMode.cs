namespace Whiskerfling.Engine.Physics;

/// <summary>How <see cref="RigidBody.AddForce"/> and <see cref="RigidBody.AddTorque"/> read their vector.</summary>
public enum ForceMode
{
    /// <summary>A force over one fixed step; heavier bodies change less.</summary>
    Force,

    /// <summary>An acceleration over one fixed step; mass is ignored.</summary>
    Acceleration,

    /// <summary>An instant impulse; heavier bodies change less.</summary>
    Impulse,

    /// <summary>An instant change of velocity; mass is ignored.</summary>
    VelocityChange,
}
