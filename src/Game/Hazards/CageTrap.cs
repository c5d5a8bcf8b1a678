using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Effects;
using Whiskerfling.Engine.Physics;

namespace Whiskerfling.Game.Hazards;

/// <summary>
/// A cage over a bait: the cat entering its volume is stopped and snapped under the cage, which drops
/// ("FoodTrap"); the drop's animation calls <see cref="LevelLose"/> once the cage has shut.
/// </summary>
public sealed class CageTrap : Component
{
    public const string CloseState = "FoodTrap";

    /// <summary>Height above the centre point the cat is placed at.</summary>
    public const float SnapLift = 0.2f;

    public AnimationPlayer? Anim;
    public bool isused;
    public SceneObject? CenterPoint;

    protected override void OnTriggerEnter(Collider other)
    {
        if (isused || HazardSteps.FindCat(other) is not { } jump)
        {
            return;
        }
        isused = true;
        var cat = jump.SceneObject;
        HazardSteps.StopCat(cat, angular: true);
        if (CenterPoint is null)
        {
            Log.Warning($"CageTrap on '{SceneObject.Name}' has no CenterPoint; the cat is not moved.");
        }
        else if (HazardSteps.CatBodyRoot(cat) is { } root)
        {
            root.Position = CenterPoint.Transform.Position + new Vector3(0f, SnapLift, 0f);
        }
        if (Anim is null)
        {
            Log.Warning($"CageTrap on '{SceneObject.Name}' has no animation player; the cage does not close.");
            return;
        }
        Anim.Play(CloseState);
    }

    /// <summary>Called by the closing animation once the cage has shut: the level is lost.</summary>
    public void LevelLose() => HazardSteps.EndLevelAsLost();
}
