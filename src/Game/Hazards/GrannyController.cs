using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Effects;
using Whiskerfling.Engine.Physics;
using Whiskerfling.Game.Flow;

namespace Whiskerfling.Game.Hazards;

/// <summary>
/// A granny going about her day: when the cat reaches her she laughs, stops her animation and collapses as a
/// ragdoll. She never ends the level.
/// </summary>
public sealed class GrannyController : Component
{
    public bool isUsed;
    public float activationDelay = 0.5f;
    public float timeActivated;
    public AnimationPlayer? Anim;
    public RigidBody[] RigidBodies = [];

    protected override void OnEnable()
    {
        timeActivated = Time.TimeF;
        isUsed = false;
        RigidBodies = [.. SceneObject.GetComponentsInChildren<RigidBody>()];
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (isUsed || !HazardSteps.Armed(Time, timeActivated, activationDelay) || HazardSteps.FindCat(other) is null)
        {
            return;
        }
        isUsed = true;
        SoundManager.instance?.PlayGrannyLaugh();
        HazardSteps.Collapse(Anim, RigidBodies);
    }
}
