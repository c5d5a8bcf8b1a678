using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Physics;

namespace Whiskerfling.Game.Hazards;

/// <summary>A glass pane of shard bodies that shatters once when the cat flies into it; the cat flies on.</summary>
public sealed class GlassBreak : Component
{
    // How the shards fly.
    public const float ShatterRadius = 6f;
    public const float ShatterUpwards = 0.8f;
    public const float MinShardForce = 1f;
    public const float MaxShardForce = 2f;

    public bool isUsed;

    protected override void OnTriggerEnter(Collider other)
    {
        if (isUsed || HazardSteps.FindCat(other) is null)
        {
            return;
        }
        isUsed = true;
        var centre = Transform.Position;
        foreach (var body in GetComponentsInChildren<RigidBody>())
        {
            if (!body.IsAlive())
            {
                continue;
            }
            body.IsKinematic = false;
            var f = Random.Range(MinShardForce, MaxShardForce);
            body.AddExplosionForce(f, centre, ShatterRadius, ShatterUpwards, ForceMode.Impulse);
        }
        HazardSteps.PlayClip(s => s.GlassBroken);
    }
}
