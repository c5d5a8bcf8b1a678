using System.Globalization;
using Whiskerfling.Engine;
using Whiskerfling.Engine.Raylib;

namespace Whiskerfling.Desktop;

/// <summary>
/// `whiskerfling bench-draw`: the demo scene with a wall of extra shapes at 1280×720, drawn as fast as possible.
/// Prints frames per second and where each frame's CPU time went.
/// </summary>
public static class DrawBenchmark
{
    public const double DefaultSeconds = 5;
    public const int ExtraShapes = 80;

    public static int Run(LaunchOptions options)
    {
        using var host = HostFactory.Create(options);
        host.Log.ConsoleLevel = LogLevel.Warning;
        DemoScene.Build(host, options.Shapes ?? ExtraShapes);
        var seconds = options.Seconds ?? DefaultSeconds;
        var window = new GameWindow(host, new GameWindowOptions
        {
            Title = "Whiskerfling draw benchmark",
            Uncapped = true,
            FixedSize = (1280, 720),
            MaxSeconds = seconds,
            MaxFrames = options.Frames,
            WarmUpFrames = 30,
            ScreenshotPath = options.ScreenshotPath,
        });
        var exit = window.Run();
        if (exit != GameWindow.ExitOk)
        {
            return exit;
        }
        var s = window.Stats;
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(c, $"bench-draw: {s.Frames} frames in {s.WallSeconds:0.00} s at 1280x720, uncapped"));
        Console.WriteLine(string.Create(c, $"  fps                  {s.FramesPerSecond:0.0}"));
        Console.WriteLine(string.Create(c, $"  update (host.Step)   {s.UpdateMsPerFrame:0.000} ms/frame"));
        Console.WriteLine(string.Create(c, $"  draw submission      {s.DrawMsPerFrame:0.000} ms/frame"));
        if (window.DrawTimes is { } t && s.Frames > 0)
        {
            Console.WriteLine(string.Create(c,
                $"    of which sky {t.Sky * 1000 / s.Frames:0.000}, meshes+sprites {t.Meshes * 1000 / s.Frames:0.000}, particles {t.Particles * 1000 / s.Frames:0.000}, interface {t.Interface * 1000 / s.Frames:0.000} ms/frame"));
        }
        Console.WriteLine(string.Create(c, $"  end of frame (GL)    {s.PresentMsPerFrame:0.000} ms/frame  (raylib EndDrawing: flush, swap)"));
        Console.WriteLine(string.Create(c, $"  scene                {window.LastTriangles} triangles, {window.LastDrawCalls} draw calls"));
        host.Shutdown();
        return 0;
    }
}
