using System.Numerics;
using Whiskerfling.Engine;

namespace Whiskerfling.Game;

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

/// <summary>
/// The hit part of a cannonball (a child of the ball's body): the first thing it enters gets the impact effect; a cat
/// is knocked back along the ball's flight, may be burnt, and the level is lost. The hit part is gone after that.
/// </summary>
public sealed class CanonBall : Component
{
    public SceneObject? Partical;
    public Material? BurnMat;
    public float knockbackForce = 20f;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!SceneObject.IsAlive())
        {
            return;
        }
        if (Partical is null)
        {
            Log.Warning($"CanonBall on '{SceneObject.Name}' has no Partical; no impact effect.");
        }
        else
        {
            var effect = HazardSteps.Spawn(this, Partical, Transform.Position, Transform.Rotation);
            effect.GetComponentInChildren<ParticleEmitter>()?.Play();
        }
        if (HazardSteps.FindCat(other) is { } jump && !HazardSteps.LevelHasEnded())
        {
            var cat = jump.SceneObject;
            var ball = Transform.Parent?.SceneObject.GetComponent<RigidBody>();
            var d = MathX.SafeNormalize(ball?.Velocity ?? Vector3.Zero);
            foreach (var body in HazardSteps.CatBodies(cat))
            {
                if (body.IsKinematic)
                {
                    continue;
                }
                body.Velocity = Vector3.Zero;
                body.AddForce(d * knockbackForce, ForceMode.Impulse);
            }
            if (BurnMat is not null)
            {
                HazardSteps.SetCatLook(cat, BurnMat);
            }
            HazardSteps.EndLevelAsLost();
        }
        Destroy(SceneObject);
    }
}

/// <summary>
/// A snowflake: the first thing it enters destroys it; a cat is stopped, frozen in its ice shell when there is a
/// freeze look, and the level is lost.
/// </summary>
public sealed class SnowFlakeBullet : Component
{
    public Material? FreezeMat;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!SceneObject.IsAlive())
        {
            return;
        }
        if (HazardSteps.FindCat(other) is { } jump && !HazardSteps.LevelHasEnded())
        {
            var cat = jump.SceneObject;
            HazardSteps.StopCat(cat, angular: false);
            if (FreezeMat is not null)
            {
                HazardSteps.SetCatLook(cat, FreezeMat);
                jump.Ice?.SetActive(true);
                HazardSteps.PlayClip(s => s.Freeze);
            }
            HazardSteps.EndLevelAsLost();
        }
        Destroy(SceneObject);
    }
}
