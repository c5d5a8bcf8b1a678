using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Effects;
using Whiskerfling.Engine.Physics;

namespace Whiskerfling.Game.Hazards;

/// <summary>
/// A snake's head. Lying in wait, it pulls the cat into its mouth and shuts it ("SnakeMouthClose"), whose animation
/// calls <see cref="LevelLose"/>; on a travelling snake (<see cref="isMoving"/>) it snaps the cat up in passing.
/// </summary>
public sealed class SnakeHead : Component
{
    public const string CloseState = "SnakeMouthClose";

    /// <summary>Playback speed of the head's animation once a travelling snake has caught the cat.</summary>
    public const float ChewSpeed = 2f;

    public AnimationPlayer? Anim;
    public bool isused;
    public bool isMoving;

    protected override void OnTriggerEnter(Collider other)
    {
        if (isused || HazardSteps.FindCat(other) is not { } jump)
        {
            return;
        }
        isused = true;
        var cat = jump.SceneObject;
        if (isMoving)
        {
            cat.SetActive(false);
            if (Transform.Parent?.SceneObject.GetComponent<AnimationPlayer>() is { } travel)
            {
                travel.Enabled = false;
            }
            else
            {
                Log.Warning($"SnakeHead on '{SceneObject.Name}' has no animation player on its parent to stop.");
            }
            if (Anim is not null)
            {
                Anim.Speed = ChewSpeed;
            }
            LevelLose();
            return;
        }

        HazardSteps.StopCat(cat, angular: true);
        var mouth = Transform.ChildCount > 0 ? Transform.GetChild(0).SceneObject.GetComponent<Collider>() : null;
        if (mouth is null)
        {
            Log.Warning($"SnakeHead on '{SceneObject.Name}' has no collider on its first child; the cat is not moved.");
        }
        else if (HazardSteps.CatBodyRoot(cat) is { } root)
        {
            root.Position = mouth.Bounds.Center + new Vector3(0f, CageTrap.SnapLift, 0f);
        }
        if (Anim is null)
        {
            Log.Warning($"SnakeHead on '{SceneObject.Name}' has no animation player; the mouth does not close.");
            return;
        }
        Anim.Play(CloseState);
    }

    /// <summary>The snake has the cat: a chomp (chewing on a travelling snake), then the level is lost.</summary>
    public void LevelLose()
    {
        HazardSteps.PlayClip(s => isMoving ? s.Chomping : s.Chomp);
        HazardSteps.EndLevelAsLost();
    }
}
