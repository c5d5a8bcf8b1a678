using Whiskerfling.Engine.Assets;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Physics;

namespace Whiskerfling.Game.Hazards;

/// <summary>
/// A vacuum cleaner: bodies in its suction volume are pulled towards <see cref="vacuumMouth"/>, and a cat touching
/// it is swallowed (the cat vanishes, the figure <see cref="Cat"/> inside shows) and the level is lost.
/// </summary>
public sealed class VacuumController : Component
{
    public LayerMask validLayers;
    public SceneObject? vacuumMouth;
    [ValueRange(0, 100)] public float suctionForce = 10f;
    public SceneObject? Cat;

    protected override void OnTriggerStay(Collider other)
    {
        if (!HazardSteps.LayerCounts(validLayers, other.SceneObject) || other.AttachedBody is not { } body)
        {
            return;
        }
        if (vacuumMouth is null)
        {
            Log.Warning($"VacuumController on '{SceneObject.Name}' has no vacuumMouth; it pulls nothing.");
            return;
        }
        var d = MathX.SafeNormalize(vacuumMouth.Transform.Position - other.Transform.Position);
        body.AddForce(d * suctionForce, ForceMode.Acceleration);
    }

    protected override void OnContactBegin(Collision collision)
    {
        if (!HazardSteps.LayerCounts(validLayers, collision.SceneObject))
        {
            return;
        }
        if (HazardSteps.FindCat(collision.Body?.SceneObject ?? collision.SceneObject) is not { } jump)
        {
            return;
        }
        jump.SceneObject.SetActive(false);
        if (Cat is null)
        {
            Log.Warning($"VacuumController on '{SceneObject.Name}' has no Cat figure to show.");
        }
        else
        {
            Cat.SetActive(true);
        }
        HazardSteps.PlayClip(s => s.Vacuumm);
        HazardSteps.EndLevelAsLost();
    }
}
