using System.Collections;
using System.Numerics;
using Whiskerfling.Engine.Assets;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Effects;
using Whiskerfling.Engine.Physics;
using Whiskerfling.Game.Cat;

namespace Whiskerfling.Game.Hazards;

/// <summary>
/// A cannon the player uses: the cat entering it is swallowed, the barrel tilts by <see cref="barrelTiltAngle"/> over
/// <see cref="tiltDuration"/> and the cat is shot out along <see cref="launchDirection"/>, turned by the cannon's
/// rotation, at <see cref="launchForce"/>. It fires once; the barrel keeps its tilt.
/// </summary>
public sealed class CannonLauncher : Component
{
    public const string LoadState = "CannonLoad";
    public const string LaunchState = "CannonLaunch";

    /// <summary>Time the loaded cat waits in the tilted barrel before the shot.</summary>
    public const float WaitBeforeShot = 0.3f;

    public AnimationPlayer? Anim;
    public bool isused;
    public JumpController? jumpAnimal;
    [ValueRange(0, 100)] public float launchForce = 10f;
    public Vector3 launchDirection = new(0f, 1f, 0f);
    public SceneObject? Shootposition;
    public Vector3 spawnRotationEuler = Vector3.Zero;

    // Barrel visuals
    public float barrelTiltAngle = 30f;
    public float tiltDuration = 0.3f;
    public SceneObject? barrel;
    public Quaternion barrelDefaultRot = Quaternion.Identity;
    public SceneObject? Arrows;

    protected override void OnCreate()
    {
        if (Transform.ChildCount > 1)
        {
            barrel = Transform.GetChild(1).SceneObject;
            barrelDefaultRot = barrel.Transform.LocalRotation;
        }
        else
        {
            Log.Warning($"CannonLauncher on '{SceneObject.Name}' has no barrel (second child); it will not tilt.");
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (isused || HazardSteps.FindCat(other) is not { } jump)
        {
            return;
        }
        jumpAnimal = jump;
        isused = true;
        Arrows?.SetActive(false);
        var cat = jump.SceneObject;
        HazardSteps.StopCat(cat, angular: true);
        if (HazardSteps.CatBodyRoot(cat) is { } root)
        {
            if (Shootposition is null)
            {
                Log.Warning($"CannonLauncher on '{SceneObject.Name}' has no Shootposition; the cat is not moved.");
            }
            else
            {
                root.Position = Shootposition.Transform.Position;
            }
            root.Rotation = MathX.Euler(spawnRotationEuler);
        }
        cat.SetActive(false);
        HazardSteps.PlayClip(s => s.CannonLoad);
        Anim?.Play(LoadState);
        StartTask(Launch());
    }

    /// <summary>Tilts the barrel, waits, then fires the loaded cat.</summary>
    public IEnumerator Launch()
    {
        if (barrel is { } b)
        {
            var start = b.Transform.LocalRotation;
            var target = barrelDefaultRot * MathX.Euler(-barrelTiltAngle, 0f, 0f);
            var t = 0f;
            while (t < 1f)
            {
                t += Time.DeltaTime / tiltDuration;
                b.Transform.LocalRotation = Quaternion.Slerp(start, target, Math.Clamp(t, 0f, 1f));
                yield return Wait.NextFrame;
            }
        }
        yield return Wait.Seconds(WaitBeforeShot);
        if (!jumpAnimal.IsAlive())
        {
            yield break;
        }
        var cat = jumpAnimal!.SceneObject;
        cat.SetActive(true);
        HazardSteps.LaunchCat(cat, launchDirection, Transform.Rotation, launchForce);
        HazardSteps.PlayClip(s => s.CannonLaunch);
        Anim?.Play(LaunchState);
        HazardSteps.HapticPop(Prefs, times: 2);
    }

    protected override void OnDestroy() => StopAllTasks();
}
