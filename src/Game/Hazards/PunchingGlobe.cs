using System.Numerics;
using Whiskerfling.Engine.Assets;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Effects;
using Whiskerfling.Engine.Physics;

namespace Whiskerfling.Game.Hazards;

/// <summary>A boxing glove that knocks the cat away along its punch direction; it never ends the level.</summary>
public sealed class PunchingGlobe : Component
{
    [ValueRange(0, 100)] public float launchForce = 10f;
    public Vector3 launchDirection = new(0f, 1f, 0f);
    public LayerMask validLayers;
    public float cooldownTime = 1f;
    public ParticleEmitter? PS;

    private readonly CatCooldown _cooldown = new();

    /// <summary>Cats this glove ignores for now.</summary>
    public IReadOnlyCollection<SceneObject> cooldownCats => _cooldown.cooldownCats;

    protected override void OnTriggerEnter(Collider other)
    {
        if (_cooldown.ReadyCat(other, validLayers) is not { } cat)
        {
            return;
        }
        HazardSteps.LaunchCat(cat, launchDirection, Transform.Rotation, launchForce);
        HazardSteps.PlayClip(s => s.Punch);
        PS?.Play();
        HazardSteps.HapticPop(Prefs, 2);
        _cooldown.Start(this, cat, cooldownTime);
    }
}
