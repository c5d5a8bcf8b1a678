using System.Diagnostics;

namespace Whiskerfling.Engine.Raylib;

/// <summary>
/// Where the time of the window's frames went: our update, our draw submission, and raylib's end of frame (flush,
/// swap, wait), with the spread of whole-frame times over the last <see cref="KeptFrames"/> frames.
/// </summary>
public sealed class FrameStats
{
    /// <summary>Frame times kept for the percentiles.</summary>
    public const int KeptFrames = 1 << 16;

    private readonly float[] _frameMs = new float[KeptFrames];

    public long Frames { get; private set; }
    public double UpdateSeconds { get; private set; }
    public double DrawSeconds { get; private set; }
    public double PresentSeconds { get; private set; }
    public double WallSeconds { get; private set; }

    /// <summary>CPU time of the whole process (every thread, the graphics driver's too) over the counted frames.</summary>
    public double ProcessCpuSeconds { get; set; }

    public double UpdateMsPerFrame => Frames == 0 ? 0 : UpdateSeconds * 1000 / Frames;
    public double DrawMsPerFrame => Frames == 0 ? 0 : DrawSeconds * 1000 / Frames;
    public double PresentMsPerFrame => Frames == 0 ? 0 : PresentSeconds * 1000 / Frames;
    public double ProcessCpuMsPerFrame => Frames == 0 ? 0 : ProcessCpuSeconds * 1000 / Frames;
    public double FramesPerSecond => WallSeconds <= 0 ? 0 : Frames / WallSeconds;

    public void Add(long updateTicks, long drawTicks, long presentTicks, long wallTicks)
    {
        _frameMs[Frames % KeptFrames] = (float)(wallTicks * 1000.0 / Stopwatch.Frequency);
        Frames++;
        UpdateSeconds += updateTicks / (double)Stopwatch.Frequency;
        DrawSeconds += drawTicks / (double)Stopwatch.Frequency;
        PresentSeconds += presentTicks / (double)Stopwatch.Frequency;
        WallSeconds += wallTicks / (double)Stopwatch.Frequency;
    }

    /// <summary>The frame time below which the given share (0–1) of the kept frames fall, in milliseconds (nearest rank).</summary>
    public double FrameMsPercentile(double share)
    {
        var count = (int)Math.Min(Frames, KeptFrames);
        if (count == 0)
        {
            return 0;
        }
        var sorted = _frameMs.AsSpan(0, count).ToArray();
        Array.Sort(sorted);
        var rank = (int)Math.Ceiling(Math.Clamp(share, 0, 1) * count) - 1;
        return sorted[Math.Clamp(rank, 0, count - 1)];
    }

    public void Reset()
    {
        Frames = 0;
        UpdateSeconds = DrawSeconds = PresentSeconds = WallSeconds = ProcessCpuSeconds = 0;
    }
}
