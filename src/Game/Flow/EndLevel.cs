/*
 * Turns the cat's entry into a trigger volume into the end of the level. OnEnable arms the volume;
 * OnTriggerEnter filters the collider, applies the effects to the cat, then hands the outcome to
 * the game manager through isWin and LevelEnded. Effects on the cat come before the check for an
 * ended level, while the expressions, splash and outcome come after it.
 */
using Whiskerfling.Engine.Assets;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Effects;
using Whiskerfling.Engine.Physics;
using Whiskerfling.Engine.Rendering;
using Whiskerfling.Game.Cat;

namespace Whiskerfling.Game.Flow;

/// <summary>
/// A finishing volume: the cat entering it wins the level (the goal) or loses it (water, fire...).
/// Armed <see cref="activationDelay"/> seconds after it is enabled; fires once until enabled again.
/// </summary>
public sealed class EndLevel : Component
{
    public bool WiningTrigger;
    public bool CatDissapearOnTouch;
    public bool EmitePartical;
    public bool CatBurned;
    [Prefab] public SceneObject? particleEffect;
    public Material? BurnMat;
    public LayerMask validLayer;
    public SceneObject? Sadexpression;
    public SceneObject? happyExpression;
    public SceneObject? HeartEyes;
    public bool isUsed;
    public float activationDelay = 0.5f;
    public float timeActivated;

    protected override void OnEnable()
    {
        timeActivated = Time.TimeF;
        isUsed = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // Enabled at 10 s with the default delay, an entry at 10.4 s is ignored without using up
        // the volume; one at 10.5 s counts.
        if (isUsed || Time.TimeF - timeActivated < activationDelay)
        {
            return;
        }
        if (!validLayer.Contains(other.SceneObject.Layer))
        {
            return;
        }
        // The collider may sit on a child of the cat, so the controller is looked up through its
        // parents.
        var jump = other.SceneObject.GetComponentInParent<JumpController>();
        if (jump is null)
        {
            return;
        }
        var cat = jump.SceneObject;
        isUsed = true;

        if (CatDissapearOnTouch)
        {
            cat.SetActive(false);
        }
        if (CatBurned)
        {
            // The skin is looked for only on the cat's first child, so the child order matters
            // here.
            var skin = cat.Transform.ChildCount > 0 ? cat.Transform.GetChild(0).SceneObject.GetComponent<SkinnedMeshRenderer>() : null;
            if (skin is not null)
            {
                skin.Material = BurnMat;
            }
            var sound = SoundManager.instance;
            sound?.PlaySound(sound.Burnt);
        }

        var gm = GameManager.Instance;
        // An outcome already decided must stand: the manager reads isWin again a second after the
        // end, so it may not be overwritten here.
        if (gm.IsAlive() && gm!.LevelHasEnded)
        {
            return;
        }
        if (gm.IsAlive())
        {
            gm!.isWin = WiningTrigger;
        }

        if (WiningTrigger)
        {
            Sadexpression?.SetActive(false);
            happyExpression?.SetActive(true);
            HeartEyes?.SetActive(true);
            GetComponent<ActivateRagDoll>()?.ActivateRagDool();
        }

        if (EmitePartical)
        {
            SpawnSplash(other, gm);
        }

        if (gm.IsAlive())
        {
            // Comes last because LevelEnded reads isWin at once to choose between win and loss.
            gm!.LevelEnded();
        }
    }

    private void SpawnSplash(Collider other, GameManager? gm)
    {
        if (particleEffect is not null)
        {
            var point = other.ClosestPoint(Transform.Position);
            point.Y += 0.3f;
            // Under the current level, the effect is removed together with it.
            var parent = gm.IsAlive() && gm!.currentLevel.IsAlive() ? gm.currentLevel!.Transform : null;
            var effect = Instantiate(particleEffect, point, particleEffect.Transform.Rotation, parent);
            effect.GetComponentInChildren<ParticleEmitter>()?.Play();
        }
        // Plays even when no particle effect is set.
        var sound = SoundManager.instance;
        sound?.PlaySound(sound.Splash);
    }
}
