using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Physics;

namespace Whiskerfling.Game.Hazards;

/// <summary>A puddle of slime: the cat landing in it is glued in place, becomes part of the puddle, and the level is lost.</summary>
public sealed class Slime : Component
{
    public bool isUsed;
    public float activationDelay = 0.5f;
    public float timeActivated;

    protected override void OnEnable()
    {
        timeActivated = Time.TimeF;
        isUsed = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (isUsed || !HazardSteps.Armed(Time, timeActivated, activationDelay) || HazardSteps.LevelHasEnded())
        {
            return;
        }
        if (HazardSteps.FindCat(other) is not { } jump)
        {
            return;
        }
        isUsed = true;
        var cat = jump.SceneObject;
        if (other.SceneObject.GetComponent<RigidBody>() is { } touching)
        {
            touching.IsKinematic = true;
        }
        HazardSteps.StopCat(cat, angular: true, freeze: true);
        cat.Transform.SetParent(Transform, keepWorldPose: true);
        HazardSteps.PlayClip(s => s.SlimeStuck);
        HazardSteps.EndLevelAsLost();
    }
}
