using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Input;
using Whiskerfling.Engine.Physics;
using Whiskerfling.Engine.Rendering;
using Whiskerfling.Engine.UI;
using Whiskerfling.Game.Flow;

namespace Whiskerfling.Game.Cat;

/// <summary>
/// The player's control of the cat: press to aim, drag up or down to turn the head and its arrow,
/// release to launch once. Afterwards it only watches whether the cat rests too long.
/// </summary>
public sealed class JumpController : Component
{
    private static readonly Vector3 ArrowScale = new(0.07f, 0.18f, 0.07f);
    private const float RestPitch = -100f;

    public RigidBody? torsoRb;
    public RigidBody? headRb;
    public SceneObject? dragIndicator;
    public float forceMultiplier = 10f;
    public float crouchForce = 5f;
    public Vector2 dragStart;
    public bool isDragging;
    public FixedJoint? legJointL;
    public FixedJoint? legJointR;
    public RigidBody? SpineRigidbody1;
    public RigidBody? SpineRigidbody2;
    public CharacterJoint? CJ;
    public float threshold = 1f;
    public float waitTime = 3f;
    public float lowVelocityTimer;
    public bool actionTriggered;
    public bool hasJumped;
    public SpriteRenderer? arrowSpriteRenderer;
    public Color originalArrowColor;
    public bool hasdragged;
    public SceneObject? Ice;
    public float dragSensitivity = 3.4f;
    public UIHitTester? UiRaycaster;
    public float inputSensitivity = 10f;
    public RigidBody[] RB = [];
    public SceneObject? Eyes;
    public bool ReverseGravity;
    public float gravityScale = -1f;

    // A release waiting for the head to reach the rest pose: a press and release within one frame (a tap), or a
    // release before any physics step since the press, launches once a step has turned the head.
    private bool _releasePending;
    private long _pressStep;

    protected override void OnStart()
    {
        var gm = GameManager.Instance;
        if (gm.IsAlive())
        {
            UiRaycaster = gm!.UiRayCaster;
        }
        if (Prefs.GetInt(PrefsKeys.LevelNumber, PrefsKeys.LevelNumberDefault) <= 4)
        {
            waitTime = 1f;
        }
        if (dragIndicator is not null)
        {
            dragIndicator.SetActive(false);
            arrowSpriteRenderer = dragIndicator.GetComponentInChildren<SpriteRenderer>(includeInactive: true);
            if (arrowSpriteRenderer is not null)
            {
                originalArrowColor = arrowSpriteRenderer.Color;
            }
            dragIndicator.Transform.LocalScale = ArrowScale;
        }
        RB = [.. GetComponentsInChildren<RigidBody>()];
    }

    protected override void OnUpdate()
    {
        if (hasJumped)
        {
            WatchRest();
            return;
        }
        var input = Input;
        if (input.PointerDown)
        {
            var events = input.PointerEvents;
            var press = FirstDown(events);
            BeginAim(events[press].Position);
            // Released again within the frame: a tap, launched from the rest pose once the head has turned.
            _releasePending = isDragging && press < events.Count - 1;
        }
        else if (_releasePending)
        {
            if (HeadHasTurned)
            {
                Launch();
            }
        }
        else if (input.PointerHeld && isDragging)
        {
            Aim(input);
        }
        else if (input.PointerUp && isDragging)
        {
            if (HeadHasTurned)
            {
                Launch();
            }
            else
            {
                _releasePending = true;
            }
        }
    }

    // A physics step has run since the press, so the rest pose asked for then is the head's pose now.
    private bool HeadHasTurned => Time.PhysicsStepCount > _pressStep;

    private static int FirstDown(IReadOnlyList<PointerEvent> events)
    {
        for (var i = 0; i < events.Count; i++)
        {
            if (events[i].IsDown)
            {
                return i;
            }
        }
        return 0;
    }

    protected override void OnPhysicsStep()
    {
        if (!ReverseGravity)
        {
            return;
        }
        var pull = Host.Physics.Gravity * gravityScale;
        foreach (var rb in RB)
        {
            if (!rb.IsAlive())
            {
                continue;
            }
            rb.UseGravity = false;
            rb.AddForce(pull, ForceMode.Acceleration);
        }
    }

    private void WatchRest()
    {
        var speed = torsoRb.IsAlive() ? torsoRb!.Velocity.Length() : 0f;
        if (speed < threshold)
        {
            lowVelocityTimer += Time.DeltaTime;
            if (lowVelocityTimer >= waitTime && !actionTriggered)
            {
                LevelRestartOnCatNotMoving();
                actionTriggered = true;
            }
        }
        else
        {
            lowVelocityTimer = 0f;
            actionTriggered = false;
        }
    }

    private void BeginAim(Vector2 press)
    {
        if (IsOverUI(press))
        {
            return;
        }
        dragStart = press;
        isDragging = true;
        _pressStep = Time.PhysicsStepCount;
        dragIndicator?.SetActive(true);
        if (SpineRigidbody2.IsAlive())
        {
            SpineRigidbody2!.Constraints = BodyConstraints.None;
        }
        TurnHead(RestPitch);
    }

    private void Aim(PointerInput input)
    {
        TurnOffGhost();
        if (headRb.IsAlive())
        {
            headRb!.Constraints = BodyConstraints.FreezeAll;
        }
        var pointer = new Vector2(input.PointerPosition.X, input.PointerPosition.Y);
        var height = input.ScreenHeight > 0 ? input.ScreenHeight : 1f;
        var d = (pointer - dragStart) / height;
        if ((double)d.Length() >= 0.01 || hasdragged)
        {
            UpdateArrow(d);
            hasdragged = true;
        }
        else
        {
            TurnHead(RestPitch);
        }
        if (Eyes is not null)
        {
            Eyes.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        }
    }

    private void Launch()
    {
        isDragging = false;
        _releasePending = false;
        dragIndicator?.SetActive(false);
        if (headRb.IsAlive())
        {
            headRb!.Constraints = BodyConstraints.None;
        }
        TurnOffGhost();
        if (CJ.IsAlive())
        {
            var limit = CJ!.LowTwistLimit;
            limit.Limit = -120f;
            CJ.LowTwistLimit = limit;
        }
        if (torsoRb.IsAlive())
        {
            torsoRb!.Constraints = BodyConstraints.FreezePositionX;
        }
        var u = dragIndicator is null ? Vector3.Zero : MathX.SafeNormalize(dragIndicator.Transform.Up);
        RemoveCrouchAndStretchForce();
        Destroy(legJointL);
        Destroy(legJointR);
        if (SpineRigidbody1.IsAlive())
        {
            SpineRigidbody1!.IsKinematic = false;
        }
        if (SpineRigidbody2.IsAlive())
        {
            SpineRigidbody2!.IsKinematic = false;
        }
        var f = forceMultiplier;
        SpineRigidbody1?.AddForce(new Vector3(-u.X * f, u.Y * f, u.Z * f), ForceMode.Impulse);
        SoundManager.instance?.PlayThrowSound();
    }

    private static void TurnOffGhost()
    {
        var gm = GameManager.Instance;
        if (!gm.IsAlive())
        {
            return;
        }
        gm!.currentLevel?.GetComponent<LevelManager>()?.TurnOffGhost();
    }

    /// <summary>Moves the head body to a pitch; yaw and roll take the head's world y and z coordinates as degrees.</summary>
    private void TurnHead(float pitch)
    {
        if (!headRb.IsAlive())
        {
            return;
        }
        var p = headRb!.Transform.Position;
        headRb.MoveRotation(MathX.Euler(pitch, p.Y, p.Z));
    }

    /// <summary>Turns the head to the pitch the vertical drag asks for and resets the arrow's look.</summary>
    public void UpdateArrow(Vector2 dragVector)
    {
        var v = dragVector.Y * dragSensitivity;
        var t = v >= -1f ? (MathF.Min(v, 1f) + 1f) / 2f : 0f;
        var pitch = 165f * t - 200f;
        TurnHead(pitch);
        if (dragIndicator is not null)
        {
            dragIndicator.Transform.LocalScale = ArrowScale;
        }
        if (arrowSpriteRenderer is not null)
        {
            arrowSpriteRenderer.Color = originalArrowColor;
        }
    }

    /// <summary>
    /// True when the pointer is over an element of the game canvas, or of a dialog drawn over the game (as the host
    /// decided for this frame).
    /// </summary>
    public bool IsPointerOverUI() => IsOverUI(new Vector2(Input.PointerPosition.X, Input.PointerPosition.Y));

    // The same test for a press made at another point of the frame.
    private bool IsOverUI(Vector2 point)
    {
        var ui = Host.UI;
        var hits = ui.HitsAt(point);
        if (UiRaycaster is { IsDestroyed: false, IsActiveAndEnabled: true } && UiRaycaster.Canvas is { } canvas)
        {
            for (var i = 0; i < hits.Count; i++)
            {
                if (ReferenceEquals(hits[i].Canvas, canvas))
                {
                    return true;
                }
            }
        }
        // Dialogs (consent, rating, no connection) have canvases of their own.
        return ui.EventSystem is not null && hits.Count > 0;
    }

    public void RemoveCrouchAndStretchForce()
    {
        if (torsoRb.IsAlive())
        {
            var v = torsoRb!.Velocity;
            torsoRb.Velocity = new Vector3(v.X, 0f, v.Z);
        }
        hasJumped = true;
    }

    public void LevelRestartOnCatNotMoving()
    {
        var gm = GameManager.Instance;
        if (gm.IsAlive() && !gm!.LevelHasEnded)
        {
            gm.isWin = false;
            gm.LevelEnded();
        }
    }

    public void ApplyCrouchForce()
    {
        torsoRb?.AddForce(new Vector3(0f, -crouchForce * inputSensitivity, 0f), ForceMode.Force);
    }

    public void ApplyStretchForce()
    {
    }
}
