using System.Collections;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Physics;

namespace Whiskerfling.Game.Hazards;

/// <summary>
/// Cats a device has just acted on and ignores for a while. Each action starts its own timed task on the owner,
/// which adds the cat at once and removes it again after the cooldown.
/// </summary>
public sealed class CatCooldown
{
    private readonly HashSet<SceneObject> _cats = [];

    /// <summary>The cats being ignored.</summary>
    public IReadOnlyCollection<SceneObject> cooldownCats => _cats;

    public bool Contains(SceneObject cat) => _cats.Contains(cat);

    /// <summary>
    /// The cat that <paramref name="other"/> belongs to when its layer is in <paramref name="validLayers"/> and that cat
    /// is not cooling down; otherwise none.
    /// </summary>
    public SceneObject? ReadyCat(Collider other, LayerMask validLayers) =>
        HazardSteps.LayerCounts(validLayers, other.SceneObject) && HazardSteps.FindCat(other) is { } jump && !Contains(jump.SceneObject)
            ? jump.SceneObject
            : null;

    /// <summary>Starts the cooldown task for <paramref name="catRoot"/> on <paramref name="owner"/>.</summary>
    public TaskHandle Start(Component owner, SceneObject catRoot, float cooldownTime) => owner.StartTask(Cooldown(catRoot, cooldownTime));

    private IEnumerator Cooldown(SceneObject catRoot, float cooldownTime)
    {
        _cats.Add(catRoot);
        yield return Wait.Seconds(cooldownTime);
        _cats.Remove(catRoot);
    }
}
