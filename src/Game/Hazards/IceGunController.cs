using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Effects;

namespace Whiskerfling.Game.Hazards;

/// <summary>An ice gun firing snowflakes along its muzzle on a fixed rhythm, for as long as it exists.</summary>
public sealed class IceGunController : Component
{
    public SceneObject? SnowPrefab;
    public SceneObject? firePoint;
    public float shootForce = 10f;
    public float fireInterval = 4f;
    public float StartFire = 1f;
    public AnimationPlayer? IceGunAnimator;

    protected override void OnStart() => InvokeRepeating(ShooterSteps.FireOperation, StartFire, fireInterval);

    /// <summary>One shot: the "Shoot" animation, the clip and a snowflake.</summary>
    public void Fire()
    {
        IceGunAnimator?.Play(ShooterSteps.ShootState);
        HazardSteps.PlayClip(s => s.SnowBullet);
        ShooterSteps.Shoot(this, SnowPrefab, firePoint, shootForce);
    }
}
