using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Physics;

namespace Whiskerfling.Game.Hazards;

/// <summary>What the two shooters share: a repeating "Fire" from <c>StartFire</c> on, every <c>fireInterval</c>.</summary>
public static class ShooterSteps
{
    public const string FireOperation = "Fire";
    public const string ShootState = "Shoot";

    /// <summary>
    /// A copy of <paramref name="projectile"/> at the muzzle's pose under the current level; a body on its root
    /// leaves along the muzzle's forward axis at <paramref name="speed"/>.
    /// </summary>
    public static SceneObject? Shoot(Component owner, SceneObject? projectile, SceneObject? firePoint, float speed)
    {
        if (projectile is null || firePoint is null)
        {
            Log.Warning($"{owner.GetType().Name} on '{owner.SceneObject.Name}' has no projectile or firePoint; nothing is fired.");
            return null;
        }
        var muzzle = firePoint.Transform;
        var shot = HazardSteps.Spawn(owner, projectile, muzzle.Position, muzzle.Rotation);
        if (shot.GetComponent<RigidBody>() is { } body)
        {
            body.Velocity = muzzle.Forward * speed;
        }
        return shot;
    }
}
