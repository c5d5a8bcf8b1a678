using Whiskerfling.Engine;
using Whiskerfling.Engine.Raylib;

namespace Whiskerfling.Desktop;

/// <summary>The windowed run and the headless run of a scene built by <c>buildScene</c>.</summary>
public static class WindowedStartup
{
    public const int DefaultHeadlessFrames = 60;

    public static int RunWindowed(LaunchOptions options, Action<GameHost> buildScene)
    {
        using var host = HostFactory.Create(options);
        buildScene(host);
        var window = new GameWindow(host, new GameWindowOptions
        {
            MaxFrames = options.Frames,
            MaxSeconds = options.Seconds,
            ScreenshotPath = options.ScreenshotPath,
            FixedSize = options.Size,
        });
        var exit = window.Run();
        if (exit == GameWindow.ExitNoDisplay)
        {
            // Nothing was played: whatever the start-up changed in memory is not written.
            return exit;
        }
        host.Shutdown();
        return exit;
    }

    public static int RunHeadless(LaunchOptions options, Action<GameHost> buildScene)
    {
        using var host = HostFactory.Create(options);
        buildScene(host);
        var runner = new HeadlessRunner(host);
        if (options.Seconds is { } seconds)
        {
            runner.Seconds((float)seconds);
        }
        else
        {
            runner.Frames(options.Frames ?? DefaultHeadlessFrames);
        }
        host.Log.Info($"Headless run finished after {host.Time.FrameCount} frames.");
        host.Shutdown();
        return 0;
    }
}
