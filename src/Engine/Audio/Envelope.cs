namespace Whiskerfling.Engine.Audio;

/// <summary>
/// Attack–decay–sustain–release loudness over a sound of a given length: up from 0 to 1 over <see cref="Attack"/>
/// seconds, down to <see cref="Sustain"/> (0..1) over <see cref="Decay"/>, held, then down to 0 over the last
/// <see cref="Release"/> seconds. When the stages are longer than the sound they are shortened in proportion.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>Full level throughout (with a 2 ms fade at each end against clicks).</summary>
    public static Envelope Flat => new(0.002f, 0f, 1f, 0.002f);

    /// <summary>A struck sound: fast attack, falling to quiet.</summary>
    public static Envelope Pluck => new(0.004f, 0.12f, 0.25f, 0.08f);

    /// <summary>Fast attack, then a fall to silence over the whole length.</summary>
    public static Envelope Percussive => new(0.002f, 0f, 1f, 10f);

    /// <summary>Rises gently and falls gently.</summary>
    public static Envelope Soft => new(0.05f, 0.05f, 0.8f, 0.15f);

    /// <summary>Loudness 0..1 at <paramref name="t"/> seconds into a sound of <paramref name="duration"/> seconds.</summary>
    public float AmplitudeAt(float t, float duration)
    {
        if (duration <= 0f || t < 0f || t > duration)
        {
            return 0f;
        }
        float a = MathF.Max(0f, Attack), d = MathF.Max(0f, Decay), r = MathF.Max(0f, Release);
        var s = Math.Clamp(Sustain, 0f, 1f);
        var total = a + d + r;
        if (total > duration)
        {
            var k = duration / total;
            a *= k;
            d *= k;
            r *= k;
        }
        float level;
        if (t < a)
        {
            level = t / a;
        }
        else if (t < a + d)
        {
            level = 1f - (1f - s) * ((t - a) / d);
        }
        else
        {
            level = s;
        }
        var releaseStart = duration - r;
        if (t > releaseStart && r > 0f)
        {
            level = MathF.Min(level, s * ((duration - t) / r));
        }
        return Math.Clamp(level, 0f, 1f);
    }
}
