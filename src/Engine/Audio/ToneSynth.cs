using System.Globalization;

namespace Whiskerfling.Engine.Audio;

/// <summary>
/// Builds sound clips from layers mixed on one timeline: tones, pitch sweeps and noise bursts, each with an envelope,
/// a volume and a start time. <see cref="Build"/> normalises the mix so its peak stays below 1 (nothing clips).
/// Deterministic: the noise comes from the synth's own seeded generator.
/// </summary>
/// <example><code>
/// var zap = new ToneSynth()
///     .Sweep(Waveform.Square, 1800, 200, 0.25f, Envelope.Percussive, 0.6f)
///     .Noise(0.1f, Envelope.Percussive, 0.3f, lowPassHz: 4000)
///     .Build("Zap");
/// </code></example>
public sealed class ToneSynth
{
    public const int DefaultSampleRate = 22050;
    public const float DefaultPeak = 0.89f;

    private float[] _buffer = [];
    private int _length;
    private uint _noiseState;

    public ToneSynth(int sampleRate = DefaultSampleRate, int seed = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        SampleRate = sampleRate;
        _noiseState = seed == 0 ? 0x9E3779B9u : (uint)seed;
    }

    public int SampleRate { get; }

    /// <summary>End of the mix so far, in seconds (the start time for a layer that should follow).</summary>
    public float End => (float)_length / SampleRate;

    /// <summary>A steady tone.</summary>
    public ToneSynth Tone(Waveform wave, float frequency, float seconds, Envelope? envelope = null, float volume = 0.5f, float at = 0f) =>
        Sweep(wave, frequency, frequency, seconds, envelope, volume, at);

    /// <summary>A tone gliding from one pitch to another; exponential glides sound even across octaves.</summary>
    public ToneSynth Sweep(Waveform wave, float fromHz, float toHz, float seconds, Envelope? envelope = null, float volume = 0.5f, float at = 0f, bool exponential = true)
    {
        if (wave == Waveform.Noise)
        {
            return Noise(seconds, envelope, volume, at);
        }
        var env = envelope ?? Envelope.Flat;
        var (start, count) = Reserve(at, seconds);
        var phase = 0.0;
        exponential &= fromHz > 0f && toHz > 0f;
        for (var i = 0; i < count; i++)
        {
            var t = (float)i / SampleRate;
            var k = count > 1 ? (float)i / (count - 1) : 0f;
            var f = exponential ? fromHz * MathF.Pow(toHz / fromHz, k) : fromHz + (toHz - fromHz) * k;
            _buffer[start + i] += Shape(wave, phase) * env.AmplitudeAt(t, seconds) * volume;
            phase += f / SampleRate;
            phase -= Math.Floor(phase);
        }
        return this;
    }

    /// <summary>A burst of white noise, optionally darkened by a low-pass filter (0 Hz: none).</summary>
    public ToneSynth Noise(float seconds, Envelope? envelope = null, float volume = 0.5f, float at = 0f, float lowPassHz = 0f)
    {
        var env = envelope ?? Envelope.Flat;
        var (start, count) = Reserve(at, seconds);
        var alpha = lowPassHz > 0f ? 1f - MathF.Exp(-2f * MathF.PI * lowPassHz / SampleRate) : 1f;
        var y = 0f;
        for (var i = 0; i < count; i++)
        {
            var t = (float)i / SampleRate;
            y += alpha * (NextNoise() - y);
            _buffer[start + i] += y * env.AmplitudeAt(t, seconds) * volume;
        }
        return this;
    }

    /// <summary>Adds an existing clip (resampled to this rate if needed) at a start time.</summary>
    public ToneSynth Mix(AudioClip clip, float volume = 1f, float at = 0f)
    {
        var (start, count) = Reserve(at, clip.Length);
        var ratio = (double)clip.SampleRate / SampleRate;
        for (var i = 0; i < count; i++)
        {
            var src = i * ratio;
            var j = (int)src;
            if (j >= clip.Samples.Length)
            {
                break;
            }
            var next = j + 1 < clip.Samples.Length ? clip.Samples[j + 1] : clip.Samples[j];
            var frac = (float)(src - j);
            _buffer[start + i] += (clip.Samples[j] + (next - clip.Samples[j]) * frac) * volume;
        }
        return this;
    }

    /// <summary>Makes the mix at least this long (trailing silence).</summary>
    public ToneSynth Silence(float seconds, float at = 0f)
    {
        Reserve(at, seconds);
        return this;
    }

    /// <summary>
    /// The mix as a clip. With <paramref name="normalize"/> it is scaled so its peak is exactly <paramref name="peak"/>;
    /// without, it is only scaled down when louder than that. <paramref name="peak"/> is kept below 1.
    /// </summary>
    public AudioClip Build(string name, float peak = DefaultPeak, bool normalize = true)
    {
        peak = Math.Clamp(peak, 0f, 0.999f);
        var samples = _buffer.AsSpan(0, _length).ToArray();
        var max = 0f;
        foreach (var s in samples)
        {
            max = MathF.Max(max, MathF.Abs(s));
        }
        if (max > 0f && (normalize || max > peak))
        {
            var k = peak / max;
            for (var i = 0; i < samples.Length; i++)
            {
                samples[i] *= k;
            }
        }
        return new AudioClip(name, SampleRate, samples);
    }

    /// <summary>Frequency in Hz of a note name such as "A4" (440), "C#5" or "Eb3" (equal temperament).</summary>
    public static float NoteFrequency(string note)
    {
        var s = note.Trim();
        if (s.Length < 2)
        {
            throw new FormatException($"\"{note}\" is not a note name.");
        }
        var semis = char.ToUpperInvariant(s[0]) switch
        {
            'C' => -9,
            'D' => -7,
            'E' => -5,
            'F' => -4,
            'G' => -2,
            'A' => 0,
            'B' => 2,
            _ => throw new FormatException($"\"{note}\" is not a note name."),
        };
        var i = 1;
        if (s[i] is '#')
        {
            semis++;
            i++;
        }
        else if (s[i] is 'b')
        {
            semis--;
            i++;
        }
        if (!int.TryParse(s.AsSpan(i), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var octave))
        {
            throw new FormatException($"\"{note}\" is not a note name.");
        }
        semis += (octave - 4) * 12;
        return 440f * MathF.Pow(2f, semis / 12f);
    }

    private static float Shape(Waveform wave, double phase)
    {
        var p = (float)phase;
        return wave switch
        {
            Waveform.Sine => MathF.Sin(2f * MathF.PI * p),
            Waveform.Square => p < 0.5f ? 1f : -1f,
            Waveform.Triangle => 1f - 4f * MathF.Abs(p - 0.5f),
            Waveform.Saw => 2f * p - 1f,
            _ => 0f,
        };
    }

    private float NextNoise()
    {
        // xorshift32: fast, repeatable.
        var x = _noiseState;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _noiseState = x;
        return x / (float)uint.MaxValue * 2f - 1f;
    }

    private (int Start, int Count) Reserve(float at, float seconds)
    {
        var start = (int)MathF.Round(MathF.Max(0f, at) * SampleRate);
        var count = (int)MathF.Round(MathF.Max(0f, seconds) * SampleRate);
        var end = start + count;
        if (end > _buffer.Length)
        {
            Array.Resize(ref _buffer, Math.Max(end, _buffer.Length * 2));
        }
        _length = Math.Max(_length, end);
        return (start, count);
    }
}
