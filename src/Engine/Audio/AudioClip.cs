/*
 * Holds mono samples in memory and converts them to and from 16-bit PCM WAVE bytes. ToWav writes
 * one fixed header followed by the samples, while FromWav walks the chunks of a file, remembers
 * the format and returns a clip at the first data chunk. Both directions scale by 32767, so full
 * scale maps to 1 and back.
 */
using System.Buffers.Binary;

namespace Whiskerfling.Engine.Audio;

/// <summary>A mono sound: float samples (nominally −1..1) at a sample rate.</summary>
public sealed class AudioClip
{
    /// <summary>
    /// Keeps the given array without copying, so later writes to it change the clip. The rate must
    /// be positive because Length divides by it.
    /// </summary>
    public AudioClip(string name, int sampleRate, float[] samples)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        Name = name;
        SampleRate = sampleRate;
        Samples = samples;
    }

    public string Name { get; }
    public int SampleRate { get; }
    public float[] Samples { get; }
    /// <summary>Channels of the samples: clips are mono.</summary>
    public int Channels { get; } = 1;

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Samples.Length / SampleRate;

    /// <summary>Largest absolute sample value.</summary>
    public float Peak
    {
        get
        {
            // Starting at 0 makes an empty clip's peak 0.
            var peak = 0f;
            foreach (var s in Samples)
            {
                peak = MathF.Max(peak, MathF.Abs(s));
            }
            return peak;
        }
    }

    /// <summary>The clip as a RIFF/WAVE file: 16-bit PCM, mono. Samples beyond ±1 are clamped.</summary>
    public byte[] ToWav()
    {
        // 12 bytes of RIFF header, 24 of format chunk and 8 of data chunk header.
        const int headerSize = 44;
        var dataSize = Samples.Length * 2;
        var bytes = new byte[headerSize + dataSize];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out its own first 8 bytes: 44 − 8 = 36, plus the samples.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataSize);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], SampleRate);
        // Bytes per second: at 2 bytes per mono sample, a rate of 22050 gives 44100.
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataSize);
        for (var i = 0; i < Samples.Length; i++)
        {
            // Clamping comes first so the value fits a short: 1.5 becomes 32767, and 0.5 becomes
            // 16384.
            var v = (short)MathF.Round(Math.Clamp(Samples[i], -1f, 1f) * short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(span[(headerSize + i * 2)..], v);
        }
        return bytes;
    }

    /// <summary>Reads a 16-bit PCM RIFF/WAVE file; several channels are mixed down to mono.</summary>
    public static AudioClip FromWav(string name, ReadOnlySpan<byte> wav)
    {
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav[8..12].SequenceEqual("WAVE"u8))
        {
            throw new FormatException($"\"{name}\" is not a RIFF/WAVE file.");
        }
        int channels = 0, rate = 0, bits = 0;
        var pos = 12;
        // A chunk header takes 8 bytes; fewer left over at the end are ignored.
        while (pos + 8 <= wav.Length)
        {
            var id = wav.Slice(pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(wav[(pos + 4)..]);
            var body = pos + 8;
            // Checked before any body is read, so the slices below stay inside the file. A size
            // above int.MaxValue reads as negative and is refused here.
            if (size < 0 || body + size > wav.Length)
            {
                throw new FormatException($"\"{name}\": a chunk runs past the end of the file.");
            }
            // The bit depth ends at byte 16 of the body, so a shorter format chunk is skipped like
            // an unknown one.
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                var format = BinaryPrimitives.ReadInt16LittleEndian(wav[body..]);
                channels = BinaryPrimitives.ReadInt16LittleEndian(wav[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(wav[(body + 4)..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(wav[(body + 14)..]);
                if (format != 1 || bits != 16 || channels < 1 || rate <= 0)
                {
                    throw new FormatException($"\"{name}\": only 16-bit PCM is read.");
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Channels stays 0 until a format chunk has been accepted, and the frame count
                // below divides by it.
                if (channels == 0)
                {
                    throw new FormatException($"\"{name}\": the data chunk comes before the format chunk.");
                }
                // Integer division drops an incomplete last frame: 10 bytes of stereo give 2
                // frames.
                var frames = size / (2 * channels);
                var samples = new float[frames];
                for (var f = 0; f < frames; f++)
                {
                    var sum = 0f;
                    for (var c = 0; c < channels; c++)
                    {
                        // Channels are interleaved within each frame. The lowest input, −32768,
                        // comes out just below −1.
                        sum += BinaryPrimitives.ReadInt16LittleEndian(wav[(body + (f * channels + c) * 2)..]) / (float)short.MaxValue;
                    }
                    // Averaging instead of summing keeps the mix within the range of its channels.
                    samples[f] = sum / channels;
                }
                return new AudioClip(name, rate, samples);
            }
            // Chunks start on even offsets, so an odd size is followed by a pad byte: size 5
            // advances 6.
            pos = body + size + (size & 1);
        }
        throw new FormatException($"\"{name}\": no data chunk.");
    }

    public override string ToString() => Name;
}
