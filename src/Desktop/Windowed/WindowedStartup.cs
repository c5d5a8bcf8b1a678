using Whiskerfling.Engine.Assets;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Hosting;
using Whiskerfling.Engine.Raylib;
using Whiskerfling.Game.Flow;

namespace Whiskerfling.Desktop.Windowed;

/// <summary>The windowed run and the headless run of a scene built by <c>buildScene</c>.</summary>
public static class WindowedStartup
{
    public const int DefaultHeadlessFrames = 60;

    public static int RunWindowed(LaunchOptions options, Action<GameHost> buildScene)
    {
        if (!DataFolderGuard.Take(DataFolder.Resolve(options.DataDir), Console.Error, out var folderLock, out var lockProblem))
        {
            return DataFolderGuard.ExitDataFolderInUse;
        }
        using var held = folderLock;
        using var host = HostFactory.Create(options);
        DataFolderGuard.Report(host, lockProblem);
        JitWarmUp? warmUp = null;
        var warmUpDone = !options.WarmUp;
        var window = new GameWindow(host, new GameWindowOptions
        {
            MaxFrames = options.Frames,
            MaxSeconds = options.Seconds,
            ScreenshotPath = options.ScreenshotPath,
            FixedSize = options.Size,
            FrameLogPath = options.FrameLogPath,
            BringToFrontRequested = folderLock is null ? null : folderLock.TakeRaiseRequest,
            // Started once, while the consent or loading screen shows; gone before the game scene's first frame.
            AfterStep = () =>
            {
                var beforeGame = host.ActiveScene.Name is GameBootstrap.ConsentScene or GameBootstrap.LoadingScene;
                if (!warmUpDone && beforeGame)
                {
                    warmUp = StartWarmUp(host);
                    warmUpDone = true;
                }
                else if (warmUp is not null && !beforeGame)
                {
                    StopWarmUp(host, warmUp);
                    warmUp = null;
                }
            },
        });
        // Built once the window offers its services (keeping the screen awake), which the first scene may ask for.
        buildScene(host);
        int exit;
        try
        {
            exit = window.Run();
        }
        finally
        {
            if (warmUp is not null)
            {
                StopWarmUp(host, warmUp);
            }
        }
        if (exit == GameWindow.ExitNoDisplay)
        {
            // Nothing was played: whatever the start-up changed in memory is not written.
            return exit;
        }
        host.Shutdown();
        return exit;
    }

    // Before the game scene, the level the player will start on is played once in a throwaway host.
    private static JitWarmUp? StartWarmUp(GameHost host)
    {
        if (host.Services.Get<AssetCatalogue>() is not { } catalogue)
        {
            return null;
        }
        var keys = GameBootstrap.LevelKeys(catalogue);
        if (keys.Count == 0)
        {
            return null;
        }
        var index = host.Prefs.GetLevelNumber();
        // The stored number may exceed the level count or be negative, and % keeps the sign in C#.
        // With 5 keys, 7 gives 2, and -1 gives -1, then 4, then 4.
        return JitWarmUp.Start(GameStartup.ContentRoot, keys, ((index % keys.Count) + keys.Count) % keys.Count);
    }

    private static void StopWarmUp(GameHost host, JitWarmUp warmUp)
    {
        // Stopped first, so the log line below reports the final Failure and Reached.
        warmUp.Stop();
        host.Log.Info(warmUp.Failure is { } failure
            ? $"Warm-up stopped: {failure}"
            : $"Warm-up reached: {(warmUp.Reached.Length > 0 ? warmUp.Reached : "nothing")}.");
    }

    public static int RunHeadless(LaunchOptions options, Action<GameHost> buildScene)
    {
        using var host = HostFactory.Create(options);
        buildScene(host);
        var runner = new HeadlessRunner(host);
        // A time limit wins over a frame count; with neither, DefaultHeadlessFrames are run.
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
