using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Physics;

namespace Whiskerfling.Game.Hazards;

/// <summary>
/// A crusher: the cat entering its volume is frozen where it is and flattened (the cat model gets
/// <see cref="Scale"/> and is shifted by <see cref="positionAdjustment"/>), and the level is lost.
/// Once the level has ended it does nothing.
/// </summary>
public sealed class CrushingController : Component
{
    public LayerMask validLayers;
    public Vector3 Scale;
    public Vector3 positionAdjustment;

    protected override void OnTriggerEnter(Collider other)
    {
        if (HazardSteps.LevelHasEnded() || !HazardSteps.LayerCounts(validLayers, other.SceneObject) || HazardSteps.FindCat(other) is not { } jump)
        {
            return;
        }
        var cat = jump.SceneObject;
        HazardSteps.StopCat(cat, angular: true, freeze: true);
        if (HazardSteps.CatModel(cat) is { } model)
        {
            model.LocalScale = Scale;
            model.LocalPosition += positionAdjustment;
        }
        HazardSteps.EndLevelAsLost();
    }
}
