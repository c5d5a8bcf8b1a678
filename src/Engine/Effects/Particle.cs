using System.Numerics;
using Whiskerfling.Engine.Rendering;

namespace Whiskerfling.Engine.Effects;

/// <summary>One live particle. <see cref="Position"/> is in the world; the colour and size are this frame's.</summary>
public struct Particle
{
    /// <summary>World position as of the emitter's last update.</summary>
    public Vector3 Position;

    /// <summary>Position in the emitter's simulation space (world, or the emitter's local space).</summary>
    public Vector3 SimulationPosition;

    public Vector3 Velocity;
    public Color Color;
    public float Size;
    public float StartSize;
    public float Age;
    public float Lifetime;

    /// <summary>Age over lifetime, 0 at birth, 1 at death.</summary>
    public readonly float NormalizedAge => Lifetime > 0 ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}
