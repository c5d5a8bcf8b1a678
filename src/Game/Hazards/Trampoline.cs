using System.Numerics;
using Whiskerfling.Engine.Assets;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Effects;
using Whiskerfling.Engine.Physics;

namespace Whiskerfling.Game.Hazards;

/// <summary>
/// A springy mat that bounces the cat, and the tutorial's ghost cat, along its up axis ("Bounce"). The fourth
/// bounce of the player's cat on the same trampoline loses the level; the ghost's bounces are never counted.
/// </summary>
public sealed class Trampoline : Component
{
    public const string BounceState = "Bounce";

    /// <summary>Bounces of the player's cat after which the next one loses the level.</summary>
    public const int AllowedJumps = 3;

    [ValueRange(0, 100)] public float launchForce = 10f;
    public Vector3 launchDirection = new(0f, 1f, 0f);
    public LayerMask validLayers;
    public float cooldownTime = 1f;
    public int NumberOfJumps;

    private readonly CatCooldown _cooldown = new();

    /// <summary>Cats this trampoline ignores for now.</summary>
    public IReadOnlyCollection<SceneObject> cooldownCats => _cooldown.cooldownCats;

    protected override void OnTriggerEnter(Collider other)
    {
        var entering = other.SceneObject;
        if (!HazardSteps.LayerCounts(validLayers, entering))
        {
            return;
        }
        if (entering.Layer == Host.LayerNames.NameToLayer("GhostLayer"))
        {
            BounceGhost(entering);
            return;
        }
        if (HazardSteps.FindCat(other) is not { } jump || _cooldown.Contains(jump.SceneObject))
        {
            return;
        }
        var cat = jump.SceneObject;
        Bounce(cat);
        NumberOfJumps++;
        if (NumberOfJumps > AllowedJumps && !HazardSteps.LevelHasEnded())
        {
            HazardSteps.EndLevelAsLost();
        }
        HazardSteps.HapticPop(Prefs, 2);
        _cooldown.Start(this, cat, cooldownTime);
    }

    // The ghost bounces every time, uncounted, without cooldown or haptics.
    private void BounceGhost(SceneObject entering)
    {
        if (entering.GetComponentInParent<GhostJumpWithArrow>() is not { } ghost)
        {
            return;
        }
        Bounce(ghost.SceneObject);
    }

    private void Bounce(SceneObject cat)
    {
        HazardSteps.LaunchCat(cat, launchDirection, Transform.Rotation, launchForce);
        HazardSteps.PlayClip(s => s.Trampoline);
        if (GetComponent<AnimationPlayer>() is { } anim)
        {
            anim.Play(BounceState);
        }
        else
        {
            Log.Warning($"Trampoline on '{SceneObject.Name}' has no animation player; the mat does not bounce.");
        }
    }
}
