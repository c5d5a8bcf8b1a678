using Whiskerfling.Engine.Assets;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Effects;

namespace Whiskerfling.Game.Hazards;

/// <summary>A wall cannon firing cannonballs along its muzzle on a fixed rhythm, for as long as it exists.</summary>
public sealed class CanonController : Component
{
    public SceneObject? ballPrefab;
    public SceneObject? firePoint;
    public float shootForce = 10f;
    [ValueRange(0, 3600, AboveMin = true)] public float fireInterval = 4f;
    [ValueRange(0, 3600)] public float StartFire = 1f;
    public ParticleEmitter? fireParticles;
    public AnimationPlayer? cannonAnimator;

    protected override void OnStart() => InvokeRepeating(ShooterSteps.FireOperation, StartFire, fireInterval);

    /// <summary>One shot: the "Shoot" animation, the muzzle flash, the clip and a cannonball.</summary>
    public void Fire()
    {
        cannonAnimator?.Play(ShooterSteps.ShootState);
        fireParticles?.Play();
        HazardSteps.PlayClip(s => s.Canon);
        ShooterSteps.Shoot(this, ballPrefab, firePoint, shootForce);
    }
}
