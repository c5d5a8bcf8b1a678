/*
 * Measures how fast a scene draws and prints the figures to the console. The public Run decides
 * whether a temporary data folder is needed and deletes it afterwards; the private Run does the
 * work between. That one locks the data folder, creates the host, builds the game or demo scene,
 * runs the window until a limit is reached, and then reads the window's statistics. The order
 * matters: the lock comes before the host, and the scene is counted before the host shuts down.
 */
using System.Globalization;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Hosting;
using Whiskerfling.Engine.Raylib;
using Whiskerfling.Engine.Rendering;

namespace Whiskerfling.Desktop.Windowed;

/// <summary>
/// `whiskerfling bench-draw`: the demo scene with a wall of extra shapes, or with --level the game scene at a level,
/// at 1280×720, drawn as fast as possible. Prints frames per second and where each frame's CPU time went.
/// </summary>
public static class DrawBenchmark
{
    public const double DefaultSeconds = 5;
    public const int ExtraShapes = 80;

    public static int Run(LaunchOptions options)
    {
        // A level moves the stored progress: keep a player's own folder out of it unless one is named.
        var scratch = options.Level is not null && options.DataDir is null ? Directory.CreateTempSubdirectory("whiskerfling-bench-") : null;
        try
        {
            // By the time this returns, the host and the lock have been disposed, so the folder is
            // deleted only after they are done with it.
            return Run(options, scratch?.FullName);
        }
        finally
        {
            try
            {
                scratch?.Delete(recursive: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // A leftover temp folder is harmless.
            }
        }
    }

    private static int Run(LaunchOptions options, string? dataDir)
    {
        // Comes before HostFactory.Create, which prunes old logs and opens a new one in this same
        // folder.
        if (!DataFolderGuard.Take(DataFolder.Resolve(dataDir ?? options.DataDir), Console.Error, out var folderLock, out var lockProblem))
        {
            return DataFolderGuard.ExitDataFolderInUse;
        }
        // Declared before the host and therefore disposed after it, so the folder stays locked
        // until the host is gone. It may be null, which using accepts.
        using var held = folderLock;
        using var host = HostFactory.Create(options, dataDir);
        DataFolderGuard.Report(host, lockProblem);
        host.Log.ConsoleLevel = LogLevel.Warning;
        string scene;
        if (options.Level is { } level)
        {
            // For an unknown key Build still loads the game scene, at the player's stored level.
            // Stopping here avoids reporting figures for a scene that was not asked for.
            if (!GameStartup.Build(host, level))
            {
                Console.Error.WriteLine($"bench-draw: \"{level}\" is not one of the game's levels.");
                return 2;
            }
            scene = $"game scene at {level}";
        }
        else
        {
            // Only a missing value takes the default: --shapes 0 draws the plain demo scene.
            var shapes = options.Shapes ?? ExtraShapes;
            DemoScene.Build(host, shapes);
            scene = $"demo scene with {shapes} extra shapes";
        }
        var seconds = options.Seconds ?? DefaultSeconds;
        // The time limit is set even when only --frames is given, so such a run also carries the
        // default limit of 5 seconds.
        var window = new GameWindow(host, new GameWindowOptions
        {
            Title = "Whiskerfling draw benchmark",
            Uncapped = true,
            FixedSize = (1280, 720),
            MaxSeconds = seconds,
            MaxFrames = options.Frames,
            WarmUpFrames = 30,
            ScreenshotPath = options.ScreenshotPath,
            FrameLogPath = options.FrameLogPath,
            BringToFrontRequested = folderLock is null ? null : folderLock.TakeRaiseRequest,
        });
        var exit = window.Run();
        if (exit != GameWindow.ExitOk)
        {
            return exit;
        }
        var s = window.Stats;
        // Keeps the decimal point the same on every system, whatever its regional settings.
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(c, $"bench-draw: {scene}, {s.Frames} frames in {s.WallSeconds:0.00} s at 1280x720, uncapped"));
        Console.WriteLine(string.Create(c, $"  fps                  {s.FramesPerSecond:0.0}"));
        Console.WriteLine(string.Create(c,
            $"  frame time           p50 {s.FrameMsPercentile(0.5):0.000}, p99 {s.FrameMsPercentile(0.99):0.000}, max {s.FrameMsPercentile(1):0.000} ms"));
        Console.WriteLine(string.Create(c, $"  process CPU          {s.ProcessCpuMsPerFrame:0.000} ms/frame  (every thread, the graphics driver's too)"));
        Console.WriteLine(string.Create(c, $"  update (host.Step)   {s.UpdateMsPerFrame:0.000} ms/frame"));
        Console.WriteLine(string.Create(c, $"  draw submission      {s.DrawMsPerFrame:0.000} ms/frame"));
        // The draw times are totals in seconds, so 0.6 s over 300 frames prints as 2.000 ms. The
        // frame check avoids dividing by zero.
        if (window.DrawTimes is { } t && s.Frames > 0)
        {
            Console.WriteLine(string.Create(c,
                $"    of which clear+sort {t.Prepare * 1000 / s.Frames:0.000}, meshes+sky+sprites {t.Meshes * 1000 / s.Frames:0.000}, particles {t.Particles * 1000 / s.Frames:0.000}, interface {t.Interface * 1000 / s.Frames:0.000} ms/frame"));
        }
        Console.WriteLine(string.Create(c, $"  end of frame (GL)    {s.PresentMsPerFrame:0.000} ms/frame  (raylib EndDrawing: flush, swap)"));
        var list = SceneDrawList.For(host);
        var drawn = list.Renderers.Count(r => r.IsDrawn);
        var particles = list.Emitters.Sum(e => e.IsActiveAndEnabled ? e.Particles.Count : 0);
        Console.WriteLine(string.Create(c,
            $"  scene                {window.LastTriangles} triangles, {window.LastDrawCalls} draw calls, {drawn} renderers, {list.Emitters.Count} emitters ({particles} particles), {list.Canvases.Count} canvases"));
        host.Shutdown();
        return 0;
    }
}
