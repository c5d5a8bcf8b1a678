using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Effects;
using Whiskerfling.Engine.Physics;
using Whiskerfling.Engine.Rendering;

namespace Whiskerfling.Game.Hazards;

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
