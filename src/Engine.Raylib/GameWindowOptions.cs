namespace Whiskerfling.Engine.Raylib;

public sealed class GameWindowOptions
{
    public string Title { get; set; } = "Whiskerfling";

    /// <summary>Stop after this many frames (scripted runs); none runs until the window closes.</summary>
    public int? MaxFrames { get; set; }

    /// <summary>Stop after this many seconds of real time.</summary>
    public double? MaxSeconds { get; set; }

    /// <summary>A PNG of the last frame goes here when the run ends after <see cref="MaxFrames"/> or <see cref="MaxSeconds"/>.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>The folder holding fonts/ and resources/.</summary>
    public string ContentFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Ignore the game's frame rate and draw as fast as possible (benchmarks).</summary>
    public bool Uncapped { get; set; }

    /// <summary>Open at this size instead of the remembered one, and remember nothing (benchmarks, tests).</summary>
    public (int Width, int Height)? FixedSize { get; set; }

    /// <summary>Frames not counted in <see cref="GameWindow.Stats"/> (warm-up).</summary>
    public int WarmUpFrames { get; set; }

    /// <summary>Called after every step of the host, before the frame is drawn.</summary>
    public Action? AfterStep { get; set; }

    /// <summary>A file to write one line per frame to (<see cref="FrameLog"/>), if any.</summary>
    public string? FrameLogPath { get; set; }

    /// <summary>Asked before every frame, minimised or not; true brings the window to the front. Must not allocate.</summary>
    public Func<bool>? BringToFrontRequested { get; set; }
}
