using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Rendering;

namespace Whiskerfling.Game.Flow;

/// <summary>
/// Gives the level's camera its focus, the cat's start and the winning goal, so that a narrow window that cuts the
/// level's sides still shows both.
/// </summary>
public sealed class LevelFraming : Component
{
    protected override void OnStart()
    {
        if (GetComponent<Camera>() is not { } camera || GetComponentInParent<LevelManager>() is not { CatTransformation: { } start } manager)
        {
            return;
        }
        foreach (var end in manager.GetComponentsInChildren<EndLevel>())
        {
            if (end.WiningTrigger)
            {
                camera.Focus = (start.Position, end.Transform.Position);
                return;
            }
        }
    }
}
