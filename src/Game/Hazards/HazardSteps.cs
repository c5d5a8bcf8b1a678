using System.Numerics;
using Whiskerfling.Engine.Audio;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Effects;
using Whiskerfling.Engine.Physics;
using Whiskerfling.Engine.Rendering;
using Whiskerfling.Engine.Storage;
using Whiskerfling.Game.Cat;
using Whiskerfling.Game.Flow;
using Whiskerfling.Game.Services.Device;

namespace Whiskerfling.Game.Hazards;

/// <summary>
/// The steps every hazard and device is built from: finding the cat behind a collider, the layer and arming tests,
/// stopping or launching the cat's bodies, ending the level as lost, sounds, haptics and things spawned during play.
/// </summary>
public static class HazardSteps
{
    /// <summary>Lengths of 1e-5 or less count as no direction.</summary>
    public const float MinDirectionLength = 1e-5f;

    // ---- the cat ----

    /// <summary>The nearest jump controller on the collider's object or one of its ancestors, or none.</summary>
    public static JumpController? FindCat(Collider? collider) => collider is null ? null : FindCat(collider.SceneObject);

    /// <summary>The nearest jump controller on the object or one of its ancestors, or none.</summary>
    public static JumpController? FindCat(SceneObject? from) => from.IsAlive() ? from!.GetComponentInParent<JumpController>() : null;

    /// <summary>Every rigid body on the cat object and its active descendants (the ragdoll parts).</summary>
    public static List<RigidBody> CatBodies(SceneObject cat) => cat.GetComponentsInChildren<RigidBody>();

    /// <summary>The cat model: the cat object's second child.</summary>
    public static Transform? CatModel(SceneObject cat) => Child(cat.Transform, 1);

    /// <summary>The cat body root: the first child of the first child of the cat model.</summary>
    public static Transform? CatBodyRoot(SceneObject cat) => Child(Child(CatModel(cat), 0), 0);

    /// <summary>The skinned mesh renderer on the cat object's first child.</summary>
    public static SkinnedMeshRenderer? CatSkinMesh(SceneObject cat) => Child(cat.Transform, 0)?.SceneObject.GetComponent<SkinnedMeshRenderer>();

    private static Transform? Child(Transform? parent, int index) =>
        parent is not null && index < parent.ChildCount ? parent.GetChild(index) : null;

    // ---- tests ----

    /// <summary>The object's layer is in the mask.</summary>
    public static bool LayerCounts(LayerMask mask, SceneObject obj) => mask.Contains(obj.Layer);

    /// <summary>The arming time has passed: game clock − <paramref name="timeActivated"/> is at least <paramref name="activationDelay"/>.</summary>
    public static bool Armed(FrameClock clock, float timeActivated, float activationDelay) => clock.TimeF - timeActivated >= activationDelay;

    /// <summary>The level has ended; false without a game manager.</summary>
    public static bool LevelHasEnded() => GameManager.Instance is { } gm && gm.LevelHasEnded;

    // ---- acting on the cat ----

    /// <summary>
    /// Stops every non-kinematic body: linear velocity to zero, angular too when <paramref name="angular"/>; with
    /// <paramref name="freeze"/> the body also loses gravity and becomes kinematic. Kinematic bodies are left alone.
    /// </summary>
    public static void StopBodies(IEnumerable<RigidBody> bodies, bool angular, bool freeze = false)
    {
        foreach (var body in bodies)
        {
            if (!body.IsAlive() || body.IsKinematic)
            {
                continue;
            }
            body.Velocity = Vector3.Zero;
            if (angular || freeze)
            {
                body.AngularVelocity = Vector3.Zero;
            }
            if (freeze)
            {
                body.UseGravity = false;
                body.IsKinematic = true;
            }
        }
    }

    /// <summary>Collapses a character as a ragdoll: its animation stops and every live body becomes dynamic.</summary>
    public static void Collapse(AnimationPlayer? anim, IEnumerable<RigidBody> bodies)
    {
        if (anim is not null)
        {
            anim.Enabled = false;
        }
        foreach (var body in bodies)
        {
            if (body.IsAlive())
            {
                body.IsKinematic = false;
            }
        }
    }

    /// <summary>Stops the cat's bodies (see <see cref="StopBodies"/>).</summary>
    public static void StopCat(SceneObject cat, bool angular, bool freeze = false) => StopBodies(CatBodies(cat), angular, freeze);

    /// <summary>
    /// Sends every non-kinematic cat body off with the same velocity: <paramref name="direction"/> normalised, turned
    /// by <paramref name="rotation"/>, times <paramref name="force"/>.
    /// </summary>
    public static void LaunchCat(SceneObject cat, Vector3 direction, Quaternion rotation, float force)
    {
        var velocity = Vector3.Transform(MathX.SafeNormalize(direction), rotation) * force;
        foreach (var body in CatBodies(cat))
        {
            if (body.IsKinematic)
            {
                continue;
            }
            body.Velocity = Vector3.Zero;
            body.AddForce(velocity, ForceMode.VelocityChange);
        }
    }

    /// <summary>Gives the cat skin mesh another material (burnt, frozen).</summary>
    public static void SetCatLook(SceneObject cat, Material? material)
    {
        if (CatSkinMesh(cat) is { } skin)
        {
            skin.Material = material;
        }
    }

    // ---- the game around ----

    /// <summary>Ends the level as lost through the game manager; the manager ignores all but the first end of a level.</summary>
    public static void EndLevelAsLost()
    {
        if (GameManager.Instance is not { } gm)
        {
            return;
        }
        gm.isWin = false;
        gm.LevelEnded();
    }

    /// <summary>Plays one of the sound manager's clips, when there is a sound manager.</summary>
    public static void PlayClip(Func<SoundManager, AudioClip?> clip)
    {
        if (SoundManager.instance is { } sound)
        {
            sound.PlaySound(clip(sound));
        }
    }

    /// <summary>The haptic pop, <paramref name="times"/> times, when haptics are switched on.</summary>
    public static void HapticPop(PreferencesStore prefs, int times = 1)
    {
        if (!prefs.IsHapticOn())
        {
            return;
        }
        for (var i = 0; i < times; i++)
        {
            Haptics.Pop();
        }
    }

    /// <summary>The parent for objects spawned during play: the current level, or none without one.</summary>
    public static Transform? SpawnParent() =>
        GameManager.Instance is { } gm && gm.currentLevel.IsAlive() ? gm.currentLevel!.Transform : null;

    /// <summary>A copy of <paramref name="template"/> at a pose under the current level.</summary>
    public static SceneObject Spawn(Component owner, SceneObject template, Vector3 position, Quaternion rotation) =>
        owner.Instantiate(template, position, rotation, SpawnParent());
}
