/*
 * Checks the sound synthesiser and the clips it builds. Tests lay tones, sweeps, noise or other
 * clips on a ToneSynth, call Build to get an AudioClip, and measure its samples by length, peak,
 * zero crossings or roughness, since exact waveforms would be brittle to compare. AudioClipTests
 * then covers turning clips into WAV bytes and back, including broken input.
 */
using System.Buffers.Binary;
using System.Text;
using Whiskerfling.Engine.Audio;

namespace Whiskerfling.Engine.Tests.Audio;

public class ToneSynthTests
{
    /// <summary>
    /// Counts sign changes between neighbouring samples, with zero taken as positive. A steady tone
    /// crosses twice per cycle, so the count is about 2 × hz × seconds; fewer than two samples give
    /// 0.
    /// </summary>
    private static int ZeroCrossings(ReadOnlySpan<float> s)
    {
        var n = 0;
        for (var i = 1; i < s.Length; i++)
        {
            if ((s[i - 1] < 0f) != (s[i] < 0f))
            {
                n++;
            }
        }
        return n;
    }

    [Theory]
    [InlineData(22050, 0.25f)]
    [InlineData(44100, 1f)]
    [InlineData(8000, 0.1f)]
    public void A_tone_has_its_length(int rate, float seconds)
    {
        var clip = new ToneSynth(rate).Tone(Waveform.Sine, 440, seconds).Build("Beep");
        // A length that is not whole is rounded: 0.25 s at 22050 Hz is 5512.5, and MathF.Round
        // takes a half to the even number, 5512. The clip is then a little short of 0.25 s, so its
        // length is compared to three decimals.
        Assert.Equal((int)MathF.Round(seconds * rate), clip.Samples.Length);
        Assert.Equal(seconds, clip.Length, 3);
        Assert.Equal(rate, clip.SampleRate);
        Assert.Equal("Beep", clip.Name);
    }

    [Fact]
    public void Layers_at_later_times_lengthen_the_mix()
    {
        var s = new ToneSynth(10000).Tone(Waveform.Square, 200, 0.2f);
        // End is read before the noise is added, so the noise starts at 0.2 + 0.1 = 0.3 s and
        // lasts to 0.6 s, or 6000 samples at 10000 Hz. The call changes s itself, so its result
        // can be dropped.
        s.Noise(0.3f, at: s.End + 0.1f);
        Assert.Equal(0.6f, s.End, 4);
        Assert.Equal(6000, s.Build("x").Samples.Length);
    }

    [Theory]
    [InlineData(Waveform.Sine, 441f)]
    [InlineData(Waveform.Square, 300f)]
    [InlineData(Waveform.Triangle, 1000f)]
    [InlineData(Waveform.Saw, 150f)]
    public void A_tone_has_its_pitch(Waveform wave, float hz)
    {
        // The envelope has no attack, decay or release and sustains at full level, so the tone
        // keeps its strength for the whole second. A 441 Hz sine should then cross about 882
        // times, give or take 3 for the ends.
        var clip = new ToneSynth(44100).Tone(wave, hz, 1f, new Envelope(0, 0, 1, 0)).Build("t");
        Assert.InRange(ZeroCrossings(clip.Samples), 2 * hz - 3, 2 * hz + 3);
    }

    [Fact]
    public void A_sweep_moves_between_its_pitches()
    {
        var clip = new ToneSynth(44100).Sweep(Waveform.Sine, 200, 2000, 1f, new Envelope(0, 0, 1, 0)).Build("s");
        // A tenth of the one-second clip is 4410 samples, or 0.1 s, hence the factor 2 × 0.1 that
        // turns the pitches below into crossings.
        var tenth = clip.Samples.Length / 10;
        var first = ZeroCrossings(clip.Samples.AsSpan(0, tenth));
        var last = ZeroCrossings(clip.Samples.AsSpan(clip.Samples.Length - tenth));
        // Exponential glide: about 200·1.26 Hz in the first tenth, 2000/1.12 Hz in the last.
        Assert.InRange(first, 2 * 0.1 * 200, 2 * 0.1 * 260);
        // Allows 350 to 400 crossings. A linear glide would average about 1910 Hz here and also
        // pass, so it is the bound on the first tenth, at most 52, that tells the two apart.
        Assert.InRange(last, 2 * 0.1 * 1750, 2 * 0.1 * 2000);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_loud_mix_is_brought_under_the_peak(bool normalize)
    {
        var s = new ToneSynth();
        for (var i = 0; i < 6; i++)
        {
            // Six full-volume squares from 100 to 285 Hz overlap from time 0, so with the noise
            // below their sum goes far beyond 1.
            s.Tone(Waveform.Square, 100 + i * 37, 0.5f, Envelope.Flat, 1f);
        }
        s.Noise(0.5f, volume: 1f);
        var clip = s.Build("Explosion", normalize: normalize);
        // 0.89 is the peak used when Build is given none. Too loud a mix is lowered to it whether
        // or not normalising is asked for.
        Assert.Equal(0.89f, clip.Peak, 4);
        Assert.All(clip.Samples, v => Assert.InRange(v, -1f, 1f));
    }

    [Fact]
    public void A_quiet_mix_is_raised_to_the_peak_only_when_normalised()
    {
        // The sine peaks near 0.1, well under the requested 0.8. Normalising raises it to 0.8;
        // without that the peak only acts as a ceiling and the level stays as mixed.
        AudioClip Make(bool normalize) => new ToneSynth().Tone(Waveform.Sine, 440, 0.2f, volume: 0.1f).Build("q", 0.8f, normalize);
        Assert.Equal(0.8f, Make(true).Peak, 4);
        Assert.InRange(Make(false).Peak, 0.09f, 0.1f);
    }

    [Fact]
    public void The_peak_is_kept_below_one()
    {
        // Both the volume and the requested peak are above 1, so the result stays under 1 only if
        // Build limits the peak it is given.
        var clip = new ToneSynth().Tone(Waveform.Square, 440, 0.1f, volume: 3f).Build("x", peak: 1.5f);
        Assert.True(clip.Peak < 1f);
    }

    [Fact]
    public void An_empty_synth_builds_an_empty_clip()
    {
        var clip = new ToneSynth().Build("silence");
        Assert.Empty(clip.Samples);
        Assert.Equal(0f, clip.Length);
    }

    /// <summary>
    /// The values are attack, decay, sustain level, release, duration, time and expected amplitude.
    /// With stages of 0.1, 0.1 and 0.2 s in a 1 s sound, 0.15 s is halfway down the decay from 1 to
    /// 0.5, giving 0.75. The release starts at 0.8 s, so 0.9 s is halfway from 0.5 to 0, giving
    /// 0.25. At the end and after it the amplitude is 0.
    /// </summary>
    [Theory]
    [InlineData(0.005f, 0.1f, 0.5f, 0.2f, 1f, 0.0025f, 0.5f)]
    [InlineData(0.1f, 0.1f, 0.5f, 0.2f, 1f, 0.05f, 0.5f)]
    [InlineData(0.1f, 0.1f, 0.5f, 0.2f, 1f, 0.15f, 0.75f)]
    [InlineData(0.1f, 0.1f, 0.5f, 0.2f, 1f, 0.5f, 0.5f)]
    [InlineData(0.1f, 0.1f, 0.5f, 0.2f, 1f, 0.9f, 0.25f)]
    [InlineData(0.1f, 0.1f, 0.5f, 0.2f, 1f, 1f, 0f)]
    [InlineData(0.1f, 0.1f, 0.5f, 0.2f, 1f, 1.1f, 0f)]
    // Stages longer than the sound shrink in proportion: attack 0.5 → 0.25 of a 0.5 s sound.
    [InlineData(0.5f, 0f, 1f, 0.5f, 0.5f, 0.125f, 0.5f)]
    public void Envelope_follows_its_stages(float a, float d, float s, float r, float duration, float t, float expected)
    {
        Assert.Equal(expected, new Envelope(a, d, s, r).AmplitudeAt(t, duration), 4);
    }

    [Fact]
    public void Enveloped_sounds_start_and_end_silent()
    {
        var clip = new ToneSynth(22050).Tone(Waveform.Square, 300, 0.3f, Envelope.Pluck).Build("p");
        Assert.InRange(MathF.Abs(clip.Samples[0]), 0f, 1e-3f);
        // The last sample lies just before the end of the release, so it is only close to zero and
        // gets a wider margin than the first.
        Assert.InRange(MathF.Abs(clip.Samples[^1]), 0f, 0.01f);
    }

    [Fact]
    public void Noise_repeats_with_its_seed()
    {
        // A new synth for each call, so equal results come from the seed and not from shared
        // state.
        float[] Noise(int seed) => new ToneSynth(seed: seed).Noise(0.1f).Build("n").Samples;
        Assert.Equal(Noise(3), Noise(3));
        Assert.NotEqual(Noise(3), Noise(4));
    }

    [Fact]
    public void A_low_pass_darkens_noise()
    {
        // The average step between neighbouring samples: high frequencies make big jumps, so
        // filtering them out lowers it.
        static float Roughness(float[] s)
        {
            var sum = 0f;
            for (var i = 1; i < s.Length; i++)
            {
                sum += MathF.Abs(s[i] - s[i - 1]);
            }
            return sum / s.Length;
        }
        var bright = new ToneSynth(22050).Noise(0.5f).Build("b");
        var dark = new ToneSynth(22050).Noise(0.5f, lowPassHz: 500).Build("d");
        Assert.True(Roughness(dark.Samples) < Roughness(bright.Samples) * 0.3f);
    }

    /// <summary>
    /// A4 is 440 Hz and each semitone multiplies by the twelfth root of 2, so A5, twelve up, is
    /// 880. The rows also cover a sharp, a flat, and an octave below zero, where the minus in "B-1"
    /// belongs to the octave.
    /// </summary>
    [Theory]
    [InlineData("A4", 440f)]
    [InlineData("A5", 880f)]
    [InlineData("C4", 261.63f)]
    [InlineData("C#4", 277.18f)]
    [InlineData("Eb3", 155.56f)]
    [InlineData("B-1", 15.434f)]
    public void Note_names_give_frequencies(string note, float hz) => Assert.Equal(hz, ToneSynth.NoteFrequency(note), 1);

    /// <summary>
    /// An unknown letter, a missing octave and an octave that is not a number.
    /// </summary>
    [Theory]
    [InlineData("H4")]
    [InlineData("A")]
    [InlineData("C#x")]
    public void Bad_note_names_are_refused(string note) => Assert.Throws<FormatException>(() => ToneSynth.NoteFrequency(note));

    [Fact]
    public void Mixing_a_clip_resamples_it()
    {
        var source = new ToneSynth(11025).Tone(Waveform.Sine, 441, 0.5f, new Envelope(0, 0, 1, 0)).Build("s");
        // The source has a quarter of the target's rate. Copied sample by sample, it would last
        // about 0.125 s and sound four times too high; resampled, it keeps its 0.5 s and ends at
        // 0.75 s.
        var clip = new ToneSynth(44100).Mix(source, at: 0.25f).Build("m");
        Assert.Equal(0.75f, clip.Length, 3);
        Assert.All(clip.Samples.AsSpan(0, 11025).ToArray(), v => Assert.Equal(0f, v));
        // The first 11025 samples are the 0.25 s of silence before the clip. After them 441 Hz for
        // 0.5 s gives 441 crossings.
        Assert.InRange(ZeroCrossings(clip.Samples.AsSpan(11025)), 441 - 3, 441 + 3);
    }
}

public class AudioClipTests
{
    [Fact]
    public void Wav_header_describes_16_bit_mono_pcm()
    {
        var clip = new AudioClip("c", 22050, [0f, 0.5f, -1f, 1.5f, -0.25f]);
        var wav = clip.ToWav();
        var s = wav.AsSpan();
        // A 44-byte header, then five samples of two bytes each.
        Assert.Equal(44 + 10, wav.Length);
        Assert.Equal("RIFF", Encoding.ASCII.GetString(wav, 0, 4));
        // The RIFF size leaves out the first eight bytes, which are the tag and the size field
        // itself.
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(s[4..]));
        Assert.Equal("WAVE", Encoding.ASCII.GetString(wav, 8, 4));
        Assert.Equal("fmt ", Encoding.ASCII.GetString(wav, 12, 4));
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(s[16..]));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(s[20..]));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(s[22..]));
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(s[24..]));
        // Bytes per second: 22050 samples × 2 bytes × 1 channel.
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(s[28..]));
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(s[32..]));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(s[34..]));
        Assert.Equal("data", Encoding.ASCII.GetString(wav, 36, 4));
        Assert.Equal(10, BinaryPrimitives.ReadInt32LittleEndian(s[40..]));
        // Samples are scaled by 32767 and rounded: 0.5 gives 16383.5, stored as 16384, and -0.25
        // gives -8192. 1.5 is clamped to full scale instead of wrapping round to a negative
        // number.
        short[] expected = [0, 16384, -32767, 32767, -8192];
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i], BinaryPrimitives.ReadInt16LittleEndian(s[(44 + 2 * i)..]));
        }
    }

    [Fact]
    public void Wav_reads_back()
    {
        var clip = new ToneSynth(16000).Sweep(Waveform.Triangle, 300, 600, 0.2f).Build("z");
        var back = AudioClip.FromWav("z", clip.ToWav());
        Assert.Equal(clip.SampleRate, back.SampleRate);
        Assert.Equal(clip.Samples.Length, back.Samples.Length);
        for (var i = 0; i < clip.Samples.Length; i++)
        {
            // One 16-bit step at most.
            Assert.InRange(MathF.Abs(clip.Samples[i] - back.Samples[i]), 0f, 1f / 32767f);
        }
    }

    /// <summary>
    /// Three bytes are too few for a header; the second row has the RIFF and WAVE tags but no
    /// format or data chunk after them.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' })]
    public void Broken_wav_is_refused(byte[] bytes) => Assert.Throws<FormatException>(() => AudioClip.FromWav("bad", bytes));

    [Fact]
    public void A_truncated_data_chunk_is_refused()
    {
        var wav = new AudioClip("c", 8000, new float[100]).ToWav();
        // The whole file is 44 + 200 bytes. Cut to 60, it holds 16 bytes of sound while its header
        // still promises 200, and that must be an error rather than a shorter clip.
        Assert.Throws<FormatException>(() => AudioClip.FromWav("cut", wav.AsSpan(0, 60)));
    }
}
