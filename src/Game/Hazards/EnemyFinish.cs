using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Physics;

namespace Whiskerfling.Game.Hazards;

/// <summary>
/// Makes a finishing volume a race: an enemy cat that reaches it before the level has ended loses the level for the
/// player. Put it beside the volume's own finishing component.
/// </summary>
public sealed class EnemyFinish : Component
{
    public bool isUsed;

    protected override void OnTriggerEnter(Collider other)
    {
        if (isUsed || other.SceneObject.GetComponentInParent<EnemyCat>() is null || HazardSteps.LevelHasEnded())
        {
            return;
        }
        isUsed = true;
        HazardSteps.EndLevelAsLost();
    }
}
