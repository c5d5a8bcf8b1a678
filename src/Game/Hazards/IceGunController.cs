using Whiskerfling.Engine.Assets;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Effects;

namespace Whiskerfling.Game.Hazards;

/// <summary>An ice gun firing snowflakes along its muzzle on a fixed rhythm, for as long as it exists.</summary>
public sealed class IceGunController : Component
{
    public SceneObject? SnowPrefab;
    public SceneObject? firePoint;
    public float shootForce = 10f;
    [ValueRange(0, 3600, AboveMin = true)] public float fireInterval = 4f;
    [ValueRange(0, 3600)] public float StartFire = 1f;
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
