using System.Collections;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Effects;
using Whiskerfling.Engine.Physics;
using Whiskerfling.Engine.Rendering;

namespace Whiskerfling.Game.Hazards;

/// <summary>
/// Water that switches on and off for ever: green light, a flashing warning, the jet and its trigger on with a red
/// light, another warning, then off again. With the defaults the water runs for 3 s of every 7 s.
/// </summary>
public sealed class WaterToggle : Component
{
    /// <summary>Green time before the first warning of a cycle.</summary>
    public const float OffWait = 2f;

    /// <summary>Red time with the water on before the second warning.</summary>
    public const float OnWait = 2f;

    /// <summary>Time after the water goes off before the cycle starts again.</summary>
    public const float AfterOffWait = 1f;

    /// <summary>Length of the warning before the water comes on.</summary>
    public const float WarningBeforeOn = 1f;

    public Collider? targetCollider;
    public ParticleEmitter? PS;
    public Renderer? circleRenderer;
    public Color Greencolor = new(0f, 1f, 0f, 1f);
    public Color RedColor = new(1f, 0f, 0f, 1f);
    public float flashInterval = 0.1f;
    public float preTriggerFlashDuration = 1f;

    protected override void OnStart()
    {
        targetCollider ??= GetComponent<Collider>();
        circleRenderer ??= GetComponent<Renderer>();
        StartTask(ToggleTriggerLoop());
    }

    /// <summary>The water's cycle, for the life of the component.</summary>
    public IEnumerator ToggleTriggerLoop()
    {
        while (true)
        {
            yield return Wait.Seconds(OffWait);
            yield return FlashColor(WarningBeforeOn, RedColor, Greencolor);
            SetColor(RedColor);
            if (targetCollider is not null)
            {
                targetCollider.IsTrigger = true;
                targetCollider.Enabled = true;
            }
            if (PS is not null)
            {
                PS.Loop = true;
                PS.Play();
            }
            yield return Wait.Seconds(OnWait);
            yield return FlashColor(preTriggerFlashDuration, RedColor, Greencolor);
            if (PS is not null)
            {
                PS.Loop = false;
                PS.Stop();
            }
            SetColor(Greencolor);
            if (targetCollider is not null)
            {
                targetCollider.IsTrigger = false;
                targetCollider.Enabled = false;
            }
            yield return Wait.Seconds(AfterOffWait);
        }
    }

    /// <summary>Alternates the light between the colours, <paramref name="colorB"/> first, every <see cref="flashInterval"/>.</summary>
    public IEnumerator FlashColor(float duration, Color colorA, Color colorB)
    {
        var elapsed = 0f;
        var toggle = false;
        while (elapsed < duration)
        {
            SetColor(toggle ? colorA : colorB);
            toggle = !toggle;
            yield return Wait.Seconds(flashInterval);
            elapsed += flashInterval;
        }
    }

    /// <summary>Sets the light's own "_Color", when it has a renderer whose material has one.</summary>
    public void SetColor(Color color)
    {
        if (circleRenderer?.Material is { } material && material.HasColor(Material.MainColorProperty))
        {
            material.SetColor(Material.MainColorProperty, color);
        }
    }
}
