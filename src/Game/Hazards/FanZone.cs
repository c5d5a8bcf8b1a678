using System.Numerics;
using Whiskerfling.Engine.Assets;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Physics;

namespace Whiskerfling.Game.Hazards;

/// <summary>
/// A wind volume: every physics step each body in the valid layers with a collider inside it is pushed along
/// <see cref="windDirection"/> (the fan's own axes), once per collider inside.
/// </summary>
public sealed class FanZone : Component
{
    [ValueRange(0, 100)] public float windForce = 10f;
    public Vector3 windDirection = new(0f, 0f, 1f);
    public LayerMask validLayer;

    /// <summary>The wind's world direction: <see cref="windDirection"/> normalised and turned with the fan.</summary>
    public Vector3 WorldWind => Vector3.Transform(MathX.SafeNormalize(windDirection), Transform.Rotation);

    protected override void OnTriggerStay(Collider other)
    {
        if (other.AttachedBody is not { } body || !HazardSteps.LayerCounts(validLayer, other.SceneObject))
        {
            return;
        }
        body.AddForce(WorldWind * windForce, ForceMode.Force);
    }
}
