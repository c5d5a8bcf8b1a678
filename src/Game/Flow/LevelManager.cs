using System.Collections;
using System.Numerics;
using Whiskerfling.Engine.Assets;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Game.Cat;
using Whiskerfling.Game.Hazards;

namespace Whiskerfling.Game.Flow;

/// <summary>
/// Sits on a level's root: creates the player's cat at the start marker, runs the tutorial hand and the
/// repeating ghost demonstration on the first levels, and takes the controls away when the level ends.
/// </summary>
public sealed class LevelManager : Component, ILevelControls
{
    private static readonly Vector3 GhostOffset = new(0.5f, 0f, 0f);

    [Prefab] public SceneObject? catPrefab;
    public Transform? CatTransformation;
    public SceneObject? TutHand;
    public SceneObject? catInstance;
    public bool isGhosCat;
    public float ResetGhostTimer = 4f;
    [Prefab] public SceneObject? GhostCat;
    public Vector2 dragVec;
    public float force;
    public float MaxArrowSize;
    public SceneObject? currentGhost;
    [NotSerialized] public TaskHandle? GhostRoutine;
    public Vector3 dragStartPos;
    public bool isDragging;

    protected override void OnStart()
    {
        if (catPrefab is null || CatTransformation is null)
        {
            Log.Error($"LevelManager on '{SceneObject.Name}': the cat template or the start marker is missing; no cat is created.");
        }
        else
        {
            catInstance = Instantiate(catPrefab, CatTransformation.Position, CatTransformation.Rotation, Transform);
            catInstance.Transform.LocalScale = CatTransformation.LocalScale;
        }

        var n = Prefs.GetInt(PrefsKeys.LevelNumberUI, PrefsKeys.LevelNumberUIDefault);
        if (TutHand is not null && n <= 2)
        {
            TutHand.SetActive(true);
            StartTutorial();
        }
        if (n == 11 && TutHand is not null)
        {
            TutHand.SetActive(true);
            StartTutorial();
        }
    }

    protected override void OnUpdate()
    {
        var input = Input;
        if (input.PointerDown)
        {
            dragStartPos = input.PointerPosition;
            isDragging = false;
            if (currentGhost.IsAlive())
            {
                Destroy(currentGhost);
                StopTask(GhostRoutine);
            }
        }
        if (input.PointerHeld && !isDragging && Vector3.Distance(input.PointerPosition, dragStartPos) > 0.2f)
        {
            isDragging = true;
            TutHand?.SetActive(false);
        }
    }

    /// <summary>Shows a new ghost and restarts the ghost cycle; only on levels that ask for the ghost.</summary>
    public void StartTutorial()
    {
        if (!isGhosCat)
        {
            return;
        }
        if (GhostCat is null || CatTransformation is null)
        {
            Log.Error($"LevelManager on '{SceneObject.Name}': the ghost template or the start marker is missing; no ghost is shown.");
            return;
        }
        currentGhost = Instantiate(GhostCat, CatTransformation.Position + GhostOffset, CatTransformation.Rotation, Transform);
        var ghost = currentGhost.GetComponent<GhostJumpWithArrow>();
        if (ghost is not null)
        {
            ghost.maxArrowLength = MaxArrowSize;
            ghost.forceMultiplier = force;
            ghost.simulatedDragVector = dragVec;
        }
        StopTask(GhostRoutine);
        GhostRoutine = StartTask(RestartTutorialAfterDelay());
    }

    public void TurnTutBackOn()
    {
        TutHand?.SetActive(true);
        StartTutorial();
    }

    /// <summary>Removes the ghost and stops its cycle; with no ghost shown it leaves the cycle alone.</summary>
    public void TurnOffGhost()
    {
        if (!currentGhost.IsAlive())
        {
            return;
        }
        Destroy(currentGhost);
        StopTask(GhostRoutine);
    }

    /// <summary>Takes the controls away from the cat and moves it to the default layer.</summary>
    public void RemoveJumpScript()
    {
        var jump = catInstance.IsAlive() ? catInstance!.GetComponent<JumpController>() : null;
        if (jump is null)
        {
            return;
        }
        Destroy(jump);
        SetLayerRecursively(catInstance, Layers.Default);
    }

    public static void SetLayerRecursively(SceneObject? obj, int newLayer)
    {
        if (obj is null)
        {
            return;
        }
        obj.Layer = newLayer;
        foreach (var child in obj.Transform.Children.ToArray())
        {
            SetLayerRecursively(child.SceneObject, newLayer);
        }
    }

    /// <summary>The ghost cycle: the ghost is shown for <see cref="ResetGhostTimer"/> seconds, then replaced 0.2 s later.</summary>
    public IEnumerator RestartTutorialAfterDelay()
    {
        yield return Wait.Seconds(ResetGhostTimer);
        if (currentGhost.IsAlive())
        {
            Destroy(currentGhost);
        }
        yield return Wait.Seconds(0.2f);
        StartTutorial();
    }
}
