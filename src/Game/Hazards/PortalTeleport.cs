using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Physics;

namespace Whiskerfling.Game.Hazards;

/// <summary>
/// A portal: a cat entering it comes out of <see cref="outPortal"/> as one rigid piece, its body root on the exit with
/// the exit's orientation and its motion turned the same way; the cat is then ignored for <see cref="cooldownTime"/>.
/// </summary>
public sealed class PortalTeleport : Component
{
    public SceneObject? outPortal;
    public LayerMask validLayers;
    public float cooldownTime = 1f;
    private readonly CatCooldown _cooldown = new();

    /// <summary>The cats this portal ignores for now.</summary>
    public IReadOnlyCollection<SceneObject> cooldownCats => _cooldown.cooldownCats;

    protected override void OnTriggerEnter(Collider other)
    {
        if (_cooldown.ReadyCat(other, validLayers) is not { } cat)
        {
            return;
        }
        if (outPortal is null || HazardSteps.CatBodyRoot(cat) is not { } root)
        {
            Log.Warning($"PortalTeleport on '{SceneObject.Name}' has no outPortal or the cat no body root; no teleport.");
            return;
        }
        var exit = outPortal.Transform;
        var turn = exit.Rotation * Quaternion.Inverse(root.Rotation);
        var rootAt = root.Position;
        // Every pose is read before any is written: moving a part moves the parts under it.
        var moves = HazardSteps.CatBodies(cat)
            .Where(b => !b.IsKinematic)
            .Select(b => (Body: b, V: b.Velocity, W: b.AngularVelocity, At: b.Transform.Position, Rot: b.Transform.Rotation))
            .ToList();
        foreach (var (body, v, w, at, rot) in moves)
        {
            body.Transform.Position = exit.Position + Vector3.Transform(at - rootAt, turn);
            body.Transform.Rotation = Quaternion.Normalize(turn * rot);
            body.Velocity = Vector3.Transform(v, turn);
            body.AngularVelocity = Vector3.Transform(w, turn);
        }
        HazardSteps.PlayClip(s => s.PortalSound);
        _cooldown.Start(this, cat, cooldownTime);
    }
}
