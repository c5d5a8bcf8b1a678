using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Physics;
using Whiskerfling.Engine.Rendering;

namespace Whiskerfling.Game.Hazards;

/// <summary>
/// A snowflake: the first thing it enters destroys it; a cat is stopped, frozen in its ice shell when there is a
/// freeze look, and the level is lost.
/// </summary>
public sealed class SnowFlakeBullet : Component
{
    public Material? FreezeMat;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!SceneObject.IsAlive())
        {
            return;
        }
        if (HazardSteps.FindCat(other) is { } jump && !HazardSteps.LevelHasEnded())
        {
            var cat = jump.SceneObject;
            HazardSteps.StopCat(cat, angular: false);
            if (FreezeMat is not null)
            {
                HazardSteps.SetCatLook(cat, FreezeMat);
                jump.Ice?.SetActive(true);
                HazardSteps.PlayClip(s => s.Freeze);
            }
            HazardSteps.EndLevelAsLost();
        }
        Destroy(SceneObject);
    }
}
