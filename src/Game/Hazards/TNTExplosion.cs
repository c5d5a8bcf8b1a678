using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Effects;
using Whiskerfling.Engine.Physics;
using Whiskerfling.Engine.Rendering;

namespace Whiskerfling.Game.Hazards;

/// <summary>
/// A crate of explosives that blows up on the first touch of anything: the explosion effect shows, a cat is thrown
/// back, burnt and the level lost, and the crate is gone.
/// </summary>
public sealed class TNTExplosion : Component
{
    public SceneObject? Partical;
    public Material? BurnMat;

    // Several colliders can enter in one step; the crate goes only at the end of the frame.
    private bool _exploded;

    protected override void OnTriggerEnter(Collider other)
    {
        if (_exploded)
        {
            return;
        }
        _exploded = true;
        if (Partical is null)
        {
            Log.Warning($"TNTExplosion on '{SceneObject.Name}' has no Partical; the blast shows nothing.");
        }
        else
        {
            var blast = HazardSteps.Spawn(this, Partical, Transform.Position, Transform.Rotation);
            foreach (var emitter in blast.GetComponentsInChildren<ParticleEmitter>())
            {
                emitter.Play();
            }
        }
        if (HazardSteps.FindCat(other) is { } jump && !HazardSteps.LevelHasEnded())
        {
            var cat = jump.SceneObject;
            foreach (var body in HazardSteps.CatBodies(cat))
            {
                if (!body.IsKinematic)
                {
                    body.Velocity = -body.Velocity;
                }
            }
            if (BurnMat is not null)
            {
                HazardSteps.SetCatLook(cat, BurnMat);
            }
            HazardSteps.EndLevelAsLost();
        }
        HazardSteps.PlayClip(s => s.Explosion);
        Destroy(SceneObject);
    }
}
