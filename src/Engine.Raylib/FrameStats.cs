using System.Diagnostics;

namespace Whiskerfling.Engine.Raylib;

/// <summary>Where the time of the window's frames went: our update, our draw submission, and raylib's end of frame (flush, swap, wait).</summary>
public sealed class FrameStats
{
    public long Frames { get; private set; }
    public double UpdateSeconds { get; private set; }
    public double DrawSeconds { get; private set; }
    public double PresentSeconds { get; private set; }
    public double WallSeconds { get; private set; }

    public double UpdateMsPerFrame => Frames == 0 ? 0 : UpdateSeconds * 1000 / Frames;
    public double DrawMsPerFrame => Frames == 0 ? 0 : DrawSeconds * 1000 / Frames;
    public double PresentMsPerFrame => Frames == 0 ? 0 : PresentSeconds * 1000 / Frames;
    public double FramesPerSecond => WallSeconds <= 0 ? 0 : Frames / WallSeconds;

    public void Add(long updateTicks, long drawTicks, long presentTicks, long wallTicks)
    {
        Frames++;
        UpdateSeconds += updateTicks / (double)Stopwatch.Frequency;
        DrawSeconds += drawTicks / (double)Stopwatch.Frequency;
        PresentSeconds += presentTicks / (double)Stopwatch.Frequency;
        WallSeconds += wallTicks / (double)Stopwatch.Frequency;
    }

    public void Reset()
    {
        Frames = 0;
        UpdateSeconds = DrawSeconds = PresentSeconds = WallSeconds = 0;
    }
}
