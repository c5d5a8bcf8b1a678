using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Effects;
using Whiskerfling.Engine.Physics;

namespace Whiskerfling.Game.Hazards;

/// <summary>
/// A dog catcher's loop on a pole. A cat sliding in at <see cref="CatchThreshold"/> or slower is caught
/// ("DogCatcher") and the level is lost; a faster cat hitting it smashes it to pieces and flies on.
/// Its first child is the whole catcher, its second the catcher in pieces.
/// </summary>
public sealed class DogCatcher : Component
{
    public const string CatchState = "DogCatcher";

    // How the pieces of a smashed catcher fly.
    public const float SmashRadius = 6f;
    public const float SmashUpwards = 0.8f;
    public const float SmashRandomness = 0.6f;

    public LayerMask validLayer;
    public bool isUsed;
    public float activationDelay = 0.5f;
    public float timeActivated;
    public AnimationPlayer? Anim;

    /// <summary>Speed in units per second at or below which the cat is caught, above which it smashes the catcher.</summary>
    public float CatchThreshold = 8f;

    protected override void OnEnable()
    {
        timeActivated = Time.TimeF;
        isUsed = false;
    }

    private bool Ignores() => isUsed || !HazardSteps.Armed(Time, timeActivated, activationDelay);

    protected override void OnTriggerEnter(Collider other)
    {
        if (Ignores() || !HazardSteps.LayerCounts(validLayer, other.SceneObject) || HazardSteps.FindCat(other) is not { } jump)
        {
            return;
        }
        if (other.SceneObject.GetComponent<RigidBody>() is not { } body || body.Velocity.Length() > CatchThreshold)
        {
            return;
        }
        isUsed = true;
        Destroy(GetComponent<RigidBody>());
        if (Anim is not null)
        {
            Anim.Play(CatchState);
        }
        jump.SceneObject.SetActive(false);
        if (!HazardSteps.LevelHasEnded())
        {
            HazardSteps.EndLevelAsLost();
        }
    }

    protected override void OnContactBegin(Collision collision)
    {
        if (Ignores() || !HazardSteps.LayerCounts(validLayer, collision.SceneObject) || HazardSteps.FindCat(collision.SceneObject) is null)
        {
            return;
        }
        if (collision.Body is null || ImpactSpeed(collision) <= CatchThreshold)
        {
            return;
        }
        isUsed = true;
        Host.Physics.IgnoreCollision(collision.Collider, collision.ThisCollider);
        foreach (var collider in SceneObject.GetComponentsInChildren<Collider>())
        {
            collider.Enabled = false;
        }
        Destroy(GetComponent<RigidBody>());
        if (Transform.ChildCount < 2)
        {
            Log.Warning($"DogCatcher on '{SceneObject.Name}' needs the whole catcher and its pieces as its first two children.");
            return;
        }
        Transform.GetChild(0).SceneObject.SetActive(false);
        var pieces = Transform.GetChild(1).SceneObject;
        pieces.SetActive(true);
        ExplodeChildren3D(pieces, SmashRadius, SmashUpwards, false, SmashRandomness);
    }

    /// <summary>
    /// The other body's speed as it met the catcher. Read after the step, its velocity has already been taken by
    /// the contact, so it is rebuilt from the relative velocity at the start of the contact and the catcher's own.
    /// </summary>
    private float ImpactSpeed(Collision collision)
    {
        var own = GetComponent<RigidBody>() is { } body ? body.Velocity : Vector3.Zero;
        return (collision.RelativeVelocity + own).Length();
    }

    /// <summary>
    /// Blows apart the bodies on <paramref name="parent"/> and its descendants: each becomes dynamic and gets an
    /// explosion impulse from the parent's position plus a push away from it, turned towards a random direction
    /// by <paramref name="randomness"/> (0 straight out, 1 anywhere).
    /// </summary>
    public static void ExplodeChildren3D(SceneObject? parent, float radius, float upwardsModifier, bool detach, float randomness)
    {
        if (!parent.IsAlive())
        {
            return;
        }
        var random = parent!.Host?.Random;
        if (random is null)
        {
            return;
        }
        var centre = parent.Transform.Position;
        var r = Math.Clamp(randomness, 0f, 1f);
        foreach (var body in parent.GetComponentsInChildren<RigidBody>())
        {
            if (!body.IsAlive())
            {
                continue;
            }
            body.IsKinematic = false;
            if (detach)
            {
                body.Transform.SetParent(null, keepWorldPose: true);
            }
            var d = MathX.SafeNormalize(body.WorldCenterOfMass - centre);
            var e = MathX.SafeNormalize(MathX.Slerp(d, random.OnUnitSphere(), r));
            var f = random.Range(0.1f, 2.5f);
            body.AddExplosionForce(f, centre, radius, upwardsModifier, ForceMode.Impulse);
            var g = random.Range(0.5f, 1.2f);
            body.AddForce(e * (f * 0.1f * g), ForceMode.Impulse);
        }
    }
}
