using System.Collections;
using System.Numerics;
using Whiskerfling.Engine;

namespace Whiskerfling.Game;

/// <summary>
/// A computer-driven cat: the self-jumping cat aimed at a target, as well as its difficulty lets it. A harder cat
/// shows its arrow for less time and aims closer. It never ends a level by itself.
/// </summary>
public sealed class EnemyCat : SelfJumpingCat
{
    public enum Diffculty
    {
        Easy = 0,
        Medium = 1,
        Hard = 2,
    }

    // Ai Diffculty Settings
    public Diffculty AiDifficulty = Diffculty.Easy;
    public SceneObject? target;

    /// <summary>Arrow show time and aim error radius of a difficulty; none for a value outside the table.</summary>
    public static (float ArrowShowDuration, float AimError)? Settings(Diffculty difficulty) => difficulty switch
    {
        Diffculty.Easy => (2.5f, 3f),
        Diffculty.Medium => (1.5f, 2f),
        Diffculty.Hard => (1f, 0.05f),
        _ => null,
    };

    protected override void OnStart()
    {
        var aimError = 0f;
        if (Settings(AiDifficulty) is { } settings)
        {
            arrowShowDuration = settings.ArrowShowDuration;
            aimError = settings.AimError;
        }
        if (target.IsAlive())
        {
            var t = target!.Transform.Position;
            var s = Transform.Position;
            simulatedDragVector = new Vector2(-(t.Z - s.Z), t.Y - s.Y) + Random.InsideUnitCircle() * aimError;
        }
        StartJumping();
    }
}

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

/// <summary>
/// Makes a finishing volume a race: an enemy cat that reaches it before the level has ended loses the level for the
/// player. Put it beside the volume's own finishing component.
/// </summary>
public sealed class EnemyFinish : Component
{
    public bool isUsed;

    protected override void OnTriggerEnter(Collider other)
    {
        if (isUsed || other.SceneObject.GetComponentInParent<EnemyCat>() is null || HazardSteps.LevelHasEnded())
        {
            return;
        }
        isUsed = true;
        HazardSteps.EndLevelAsLost();
    }
}
