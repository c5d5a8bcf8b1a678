/*
 * Sets the reversed-gravity flag on a cat that enters, then plays particles, sound and haptics;
 * nothing here clears it.
 */
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Effects;
using Whiskerfling.Engine.Physics;

namespace Whiskerfling.Game.Hazards;

/// <summary>A glowing volume that turns the cat's gravity around for the rest of the level.</summary>
public sealed class InvertGravity : Component
{
    public LayerMask validLayers;
    public ParticleEmitter? Ps;

    protected override void OnTriggerEnter(Collider other)
    {
        // The layer tested is that of the object that entered, even when the cat is found from it.
        if (!HazardSteps.LayerCounts(validLayers, other.SceneObject) || HazardSteps.FindCat(other) is not { } jump)
        {
            return;
        }
        // Assigned, not toggled: entering again keeps gravity reversed, though the effects below
        // repeat.
        jump.ReverseGravity = true;
        if (Ps is null)
        {
            Log.Warning($"InvertGravity on '{SceneObject.Name}' has no Ps; no effect is shown.");
        }
        else
        {
            Ps.Play();
        }
        HazardSteps.PlayClip(s => s.ReverseGravity);
        HazardSteps.HapticPop(Prefs);
    }
}
