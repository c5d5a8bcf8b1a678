using System.Diagnostics;
using System.Numerics;
using Whiskerfling.Engine;
using Whiskerfling.Game;

namespace Whiskerfling.Desktop;

/// <summary>
/// While the loading scene shows, a throwaway headless host on a thread of its own builds the first level the player
/// will see, flings the cat through it and swaps in the next level, so the code those moments run is compiled before
/// the player gets there. The host holds only level content (no game managers, which are process-wide), is current
/// only on its own thread, and is stopped and discarded before the game scene opens.
/// </summary>
public sealed class JitWarmUp
{
    /// <summary>The warm-up ends by itself this long after it starts, inside the loading scene's 3 s.</summary>
    public const double DefaultMaxSeconds = 2.5;

    private const float Frame = 1f / 60f;

    private readonly string _contentRoot;
    private readonly string _level;
    private readonly string? _nextLevel;
    private readonly double _maxSeconds;
    private readonly Thread _thread;
    private volatile bool _stop;

    private JitWarmUp(string contentRoot, string level, string? nextLevel, double maxSeconds)
    {
        _contentRoot = contentRoot;
        _level = level;
        _nextLevel = nextLevel;
        _maxSeconds = maxSeconds;
        _thread = new Thread(Run) { IsBackground = true, Name = "JIT warm-up", Priority = ThreadPriority.BelowNormal };
    }

    /// <summary>What the warm-up got through: "level", "fling", "swap" as they are reached.</summary>
    public string Reached { get; private set; } = "";

    /// <summary>Why it stopped early, if it failed.</summary>
    public string? Failure { get; private set; }

    /// <summary>Starts warming the level the stored progress points at (and the one after it).</summary>
    public static JitWarmUp Start(string contentRoot, IReadOnlyList<string> levelKeys, int levelIndex, double maxSeconds = DefaultMaxSeconds)
    {
        var index = Math.Clamp(levelIndex, 0, Math.Max(0, levelKeys.Count - 1));
        var next = index + 1 < levelKeys.Count ? levelKeys[index + 1] : null;
        var warmUp = new JitWarmUp(contentRoot, levelKeys.Count > 0 ? levelKeys[index] : "", next, maxSeconds);
        warmUp._thread.Start();
        return warmUp;
    }

    /// <summary>Waits up to <paramref name="timeout"/> for the warm-up to end by itself; true when it has.</summary>
    public bool Wait(TimeSpan timeout) => _thread.Join(timeout);

    /// <summary>Asks the warm-up to stop and waits for its thread, which stops after the frame it is in.</summary>
    public void Stop()
    {
        _stop = true;
        _thread.Join();
    }

    private void Run()
    {
        var clock = Stopwatch.StartNew();
        bool Over() => _stop || clock.Elapsed.TotalSeconds > _maxSeconds;
        try
        {
            using var host = new GameHost(new GameHostOptions { Isolated = true, Log = new PlatformLog { WriteToConsole = false } });
            var runner = new HeadlessRunner(host) { ScreenSize = new Vector2(1280, 720) };
            var catalogue = GameBootstrap.Install(host, _contentRoot);
            if (_level.Length == 0 || Load(runner, catalogue, _level, Over) is not { } level)
            {
                return;
            }
            Reached = "level";
            // Past the goal's arming time, then one fling and a short flight with its landings.
            if (!Frames(runner, 40, Over))
            {
                return;
            }
            var centre = runner.ScreenSize / 2;
            runner.Press(centre.X, centre.Y);
            for (var i = 1; i <= 8 && !Over(); i++)
            {
                runner.Move(centre.X, centre.Y + runner.ScreenSize.Y * 0.2f * i / 8);
                runner.Frame();
            }
            runner.Release();
            if (!Frames(runner, 90, Over))
            {
                return;
            }
            Reached = "fling";
            if (_nextLevel is not null)
            {
                host.Destroy(level);
                if (Load(runner, catalogue, _nextLevel, Over) is not null && Frames(runner, 5, Over))
                {
                    Reached = "swap";
                }
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Failure = ex.GetType().Name + ": " + ex.Message;
        }
    }

    private static SceneObject? Load(HeadlessRunner runner, AssetCatalogue catalogue, string key, Func<bool> over)
    {
        SceneObject? level = null;
        var done = false;
        catalogue.InstantiateAsync(key, null, result =>
        {
            level = result.Instance;
            done = true;
        });
        while (!done && !over())
        {
            runner.Frame();
            if (!done)
            {
                Thread.Sleep(1);
            }
        }
        return level;
    }

    private static bool Frames(HeadlessRunner runner, int count, Func<bool> over)
    {
        for (var i = 0; i < count; i++)
        {
            if (over())
            {
                return false;
            }
            runner.Frame();
        }
        return true;
    }
}
