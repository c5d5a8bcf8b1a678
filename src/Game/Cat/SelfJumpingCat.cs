/*
 * Plays a cat's jump without player input. Starting it normalises the aim and begins a timed task
 * that lengthens the arrow frame by frame, waits, then jumps. The task leaves the head's pitch in
 * angleX, and physics steps keep turning the head to that pitch until hasJumped is set. That flag
 * also makes later jump calls do nothing.
 */
using System.Collections;
using System.Numerics;
using Whiskerfling.Engine.Assets;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Physics;
using Whiskerfling.Engine.Rendering;

namespace Whiskerfling.Game.Cat;

/// <summary>
/// A ragdoll cat that launches itself the way a player would: its arrow grows while the head holds the aim,
/// then it lets go of its legs and jumps with one impulse and a spin.
/// </summary>
public abstract class SelfJumpingCat : Component
{
    // Physics References
    public RigidBody? torsoRb;
    public RigidBody? headRb;
    public RigidBody? SpineRigidbody1;
    public RigidBody? SpineRigidbody2;
    public FixedJoint? legJointL;
    public FixedJoint? legJointR;
    public CharacterJoint? CJ;

    // Arrow Visual
    public SceneObject? dragIndicator;
    public SpriteRenderer? arrowSpriteRenderer;
    public float arrowShowDuration = 1f;
    public float maxArrowLength = 3f;

    // Simulated Jump Settings
    public Vector2 simulatedDragVector = new(1f, 1f);
    [ValueRange(0, 100)] public float forceMultiplier = 10f;
    [ValueRange(0, 600)] public float jumpDelay = 0.5f;
    public bool hasJumped;
    public float angleX;

    protected override void OnStart() => StartJumping();

    /// <summary>Normalises the aim, hides the arrow and starts the arrow-and-jump task.</summary>
    protected void StartJumping()
    {
        // From here only the aim's direction counts; the launch strength comes from
        // forceMultiplier.
        simulatedDragVector = MathX.SafeNormalize(simulatedDragVector);
        if (dragIndicator is null)
        {
            Log.Error($"{GetType().Name} on '{SceneObject.Name}' has no dragIndicator; it does not jump.");
            return;
        }
        dragIndicator.SetActive(false);
        // Inactive children are included because the arrow has just been hidden. A renderer
        // assigned beforehand is kept.
        arrowSpriteRenderer ??= dragIndicator.GetComponentInChildren<SpriteRenderer>(includeInactive: true);
        StartTask(SimulateArrowAndJump());
    }

    protected override void OnPhysicsStep()
    {
        if (!hasJumped)
        {
            HoldHead();
        }
    }

    /// <summary>Grows the arrow over <see cref="arrowShowDuration"/>, waits <see cref="jumpDelay"/>, then jumps.</summary>
    public IEnumerator SimulateArrowAndJump()
    {
        dragIndicator?.SetActive(true);
        var t = 0f;
        // With a duration of 1 and a maximum of 3, the length at t = 0.5 is 2.95 * 0.5 + 0.05 =
        // 1.525. A duration of zero or less skips the loop, so angleX and the arrow's scale stay
        // as they were.
        while (t < arrowShowDuration)
        {
            t += Time.DeltaTime;
            var k = Math.Clamp(t / arrowShowDuration, 0f, 1f);
            UpdateArrowFromDirection(simulatedDragVector, (maxArrowLength - 0.05f) * k + 0.05f);
            yield return Wait.NextFrame;
        }
        yield return Wait.Seconds(jumpDelay);
        PerformJump();
        dragIndicator?.SetActive(false);
    }

    /// <summary>Turns the head to show the aim and sets the arrow's length.</summary>
    public void UpdateArrowFromDirection(Vector2 screenDrag, float arrowScale)
    {
        // The default aim (1, 1) gives -45 - 30 = -75 degrees; straight up gives -30.
        angleX = MathF.Atan2(-screenDrag.X, screenDrag.Y) * MathX.Rad2Deg - 30f;
        HoldHead();
        if (dragIndicator is not null)
        {
            dragIndicator.Transform.LocalScale = new Vector3(0.08f, arrowScale, 0.08f);
        }
    }

    private void HoldHead()
    {
        if (headRb.IsAlive())
        {
            headRb!.MoveRotation(MathX.Euler(angleX, 0f, 0f));
        }
    }

    public void PerformJump()
    {
        if (hasJumped)
        {
            return;
        }
        // Set before the bodies are released, so the next physics step no longer holds the head.
        // It stays set even if the missing spine body ends the method early.
        hasJumped = true;
        var x = simulatedDragVector.X;
        var y = simulatedDragVector.Y;
        var m = forceMultiplier;
        if (CJ.IsAlive())
        {
            var limit = CJ!.LowTwistLimit;
            limit.Limit = -120f;
            CJ.LowTwistLimit = limit;
        }
        if (legJointL.IsAlive())
        {
            Destroy(legJointL);
        }
        if (legJointR.IsAlive())
        {
            Destroy(legJointR);
        }
        // Both spine bodies must stop being kinematic before the impulse, as a kinematic body does
        // not respond to forces.
        if (SpineRigidbody1.IsAlive())
        {
            SpineRigidbody1!.IsKinematic = false;
        }
        if (SpineRigidbody2.IsAlive())
        {
            SpineRigidbody2!.IsKinematic = false;
        }
        if (!SpineRigidbody1.IsAlive())
        {
            return;
        }
        // The aim's X becomes a push along negative z: the default aim with a multiplier of 10
        // gives about (0, 7.07, -7.07).
        SpineRigidbody1!.AddForce(new Vector3(0f, y * m, -x * m), ForceMode.Impulse);
        var angle = MathF.Atan2(y, x) * MathX.Rad2Deg;
        var length = simulatedDragVector.Length();
        var amount = length < 0.2f ? 200f : MathF.Min(length, 1f) * 1000f;
        // Aims to the left or straight up spin positively about z, others negatively; the default
        // aim, at 45 degrees, gets about -1000.
        var sign = (angle > -180f && angle < -90f) || (angle >= 90f && angle <= 180f) ? 1f : -1f;
        SpineRigidbody1.AddTorque(new Vector3(0f, 0f, sign * amount), ForceMode.VelocityChange);
    }
}
