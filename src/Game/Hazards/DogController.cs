using System.Collections;
using System.Numerics;
using Whiskerfling.Engine.Assets;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Effects;
using Whiskerfling.Engine.Physics;

namespace Whiskerfling.Game.Hazards;

/// <summary>
/// A walking dog: it turns back when something other than the cat enters its volume and collapses, barking, as a
/// ragdoll when the cat runs into it. Every entry is followed by a short dead time. It never ends a level.
/// </summary>
public sealed class DogController : Component
{
    [ValueRange(0, 100)] public float moveSpeed = 5f;
    public Vector3 moveDirection = new(0f, 0f, 1f);
    public bool TurnAround = true;
    public float triggerCooldown = 0.5f;
    public bool canTrigger = true;
    public AnimationPlayer? Anim;
    public RigidBody[] RigidBodies = [];
    public bool IsUsed;

    protected override void OnStart() => RigidBodies = [.. SceneObject.GetComponentsInChildren<RigidBody>()];

    protected override void OnUpdate() =>
        Transform.Position += Vector3.Transform(moveDirection, Transform.Rotation) * moveSpeed * Time.DeltaTime;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!canTrigger || IsUsed)
        {
            return;
        }
        if (HazardSteps.FindCat(other) is not null)
        {
            IsUsed = true;
            if (!HazardSteps.LevelHasEnded())
            {
                Collapse();
            }
            HazardSteps.HapticPop(Prefs, 2);
        }
        else if (TurnAround)
        {
            Transform.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        }
        StartTask(TriggerCooldown());
    }

    /// <summary>The dead time after a trigger entry.</summary>
    public IEnumerator TriggerCooldown()
    {
        canTrigger = false;
        yield return Wait.Seconds(triggerCooldown);
        canTrigger = true;
    }

    private void Collapse()
    {
        HazardSteps.PlayClip(s => s.Bark);
        HazardSteps.Collapse(Anim, RigidBodies);
        Enabled = false;
    }
}
