/*
 * Shocks the cat that enters the trigger, once per enabling. OnTriggerEnter gathers the cat's
 * bodies into allBodies, halts them and starts ShockRoutine, a timed task that reads that field
 * anew each round, so the field must be filled before the task starts. The shock and the zap also
 * happen after the level has ended; the sparks and the loss do not. isUsed blocks further entries,
 * while isShocking keeps two shocks from overlapping.
 */
using System.Collections;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Effects;
using Whiskerfling.Engine.Physics;

namespace Whiskerfling.Game.Hazards;

/// <summary>
/// A beam between two posts: the cat entering it is stopped and shocked for <see cref="shockDuration"/> seconds
/// (small random kicks every <see cref="forceInterval"/>), sparks ride on it and the level is lost.
/// </summary>
public sealed class ElectricBeam : Component
{
    public SceneObject? particleEffect;
    public LayerMask validLayer;
    public bool isUsed;
    public float activationDelay = 0.5f;
    public float timeActivated;
    public RigidBody[] allBodies = [];
    public float shockDuration = 5f;
    public float shockForce = 0.01f;
    public float forceInterval = 0.025f;
    public bool isShocking;

    protected override void OnEnable()
    {
        // Restarts the arming time: enabled at 12.0 with a delay of 0.5, the beam ignores entries
        // before 12.5 and is not used up by them.
        timeActivated = Time.TimeF;
        isUsed = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (isUsed || !HazardSteps.Armed(Time, timeActivated, activationDelay))
        {
            return;
        }
        if (!HazardSteps.LayerCounts(validLayer, other.SceneObject) || HazardSteps.FindCat(other) is not { } jump)
        {
            return;
        }
        var cat = jump.SceneObject;
        isUsed = true;
        allBodies = [.. HazardSteps.CatBodies(cat)];
        HazardSteps.StopBodies(allBodies, angular: false);
        TriggerShock();
        HazardSteps.PlayClip(s => s.Zap);
        if (HazardSteps.LevelHasEnded())
        {
            return;
        }
        if (HazardSteps.CatBodyRoot(cat) is { } root)
        {
            if (particleEffect is null)
            {
                Log.Warning($"ElectricBeam on '{SceneObject.Name}' has no particleEffect; no sparks.");
            }
            else
            {
                var sparks = Instantiate(particleEffect, root.Position, particleEffect.Transform.Rotation, root);
                sparks.GetComponentInChildren<ParticleEmitter>()?.Play();
            }
        }
        HazardSteps.EndLevelAsLost();
    }

    /// <summary>Starts the shock unless one is running.</summary>
    public void TriggerShock()
    {
        if (!isShocking)
        {
            StartTask(ShockRoutine());
        }
    }

    /// <summary>Kicks every shocked body at random, <see cref="forceInterval"/> apart, for <see cref="shockDuration"/> seconds.</summary>
    public IEnumerator ShockRoutine()
    {
        isShocking = true;
        // Adds up nominal intervals, not measured time: 5 / 0.025 gives about 200 rounds.
        // forceInterval must be above zero, or the loop never ends.
        var timer = 0f;
        while (timer < shockDuration)
        {
            foreach (var body in allBodies)
            {
                // The task spans many frames, so a body may be destroyed or frozen between rounds.
                if (!body.IsAlive() || body.IsKinematic)
                {
                    continue;
                }
                // Keeps linear kicks from adding up between rounds; spin is not cleared, so
                // torques carry over.
                body.Velocity = System.Numerics.Vector3.Zero;
                var p = Random.InsideUnitSphere();
                var q = Random.InsideUnitSphere();
                body.AddForce(p * shockForce, ForceMode.Impulse);
                body.AddTorque(q * shockForce, ForceMode.Impulse);
            }
            timer += forceInterval;
            yield return Wait.Seconds(forceInterval);
        }
        isShocking = false;
    }

    protected override void OnDestroy() => StopAllTasks();
}
