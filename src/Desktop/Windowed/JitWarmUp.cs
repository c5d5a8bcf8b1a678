using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Whiskerfling.Engine.Assets;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Hosting;
using Whiskerfling.Game.Flow;
using Whiskerfling.Platform.Desktop;

namespace Whiskerfling.Desktop.Windowed;

/// <summary>
/// While the consent and loading screens show, a throwaway headless host on a thread of its own builds the first level the player
/// will see, flings the cat through it, swaps in the next level and saves its own preferences file, so the code those
/// moments run is compiled before the player gets there; then the game's own methods are compiled without being run
/// (the win and the managers, which the level alone does not reach). The host holds only level content (no game
/// managers, which are process-wide), is current only on its own thread, and is stopped and discarded before the
/// game scene opens.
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

    /// <summary>What the warm-up got through: "level", "fling", "swap", "saved", "compiled" as they are reached.</summary>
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
        DirectoryInfo? data = null;
        try
        {
            data = Directory.CreateTempSubdirectory("whiskerfling-warm-up-");
            Play(data.FullName, Over);
            if (Reached == "saved" && !Over())
            {
                CompileGameMethods(Over);
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Failure = ex.GetType().Name + ": " + ex.Message;
        }
        finally
        {
            try
            {
                data?.Delete(recursive: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // A leftover temp folder is harmless.
            }
        }
    }

    private void Play(string dataFolder, Func<bool> over)
    {
        using var host = new GameHost(new GameHostOptions
        {
            Log = new PlatformLog { WriteToConsole = false },
            PreferencesPath = Path.Combine(dataFolder, "prefs.json"),
        });
        var runner = new HeadlessRunner(host) { ScreenSize = new Vector2(1280, 720) };
        var catalogue = DesktopPlatform.Install(host, _contentRoot);
        if (_level.Length == 0 || Load(runner, catalogue, _level, over) is not { } level)
        {
            return;
        }
        Reached = "level";
        // Past the goal's arming time, then one fling and a short flight with its landings.
        if (!Frames(runner, 40, over))
        {
            return;
        }
        var centre = runner.ScreenSize / 2;
        runner.Press(centre.X, centre.Y);
        for (var i = 1; i <= 8 && !over(); i++)
        {
            runner.Move(centre.X, centre.Y + runner.ScreenSize.Y * 0.2f * i / 8);
            runner.Frame();
        }
        runner.Release();
        if (!Frames(runner, 90, over))
        {
            return;
        }
        Reached = "fling";
        if (_nextLevel is null)
        {
            return;
        }
        host.Destroy(level);
        if (Load(runner, catalogue, _nextLevel, over) is null || !Frames(runner, 5, over))
        {
            return;
        }
        Reached = "swap";
        // A won level is saved at once: the first save builds the serializer's caches.
        host.Prefs.SetInt(PrefsKeys.LevelNumberUI, 1);
        host.Prefs.Save();
        Reached = "saved";
    }

    // Compiles every method of the game's own assemblies that has a body and no open type parameters. Nothing runs.
    private void CompileGameMethods(Func<bool> over)
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic
            | BindingFlags.DeclaredOnly;
        foreach (var assembly in new[] { typeof(GameManager).Assembly, typeof(GameHost).Assembly })
        {
            foreach (var type in assembly.GetTypes())
            {
                if (type.ContainsGenericParameters)
                {
                    continue;
                }
                foreach (var method in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
                {
                    if (over())
                    {
                        return;
                    }
                    if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() is null)
                    {
                        continue;
                    }
                    RuntimeHelpers.PrepareMethod(method.MethodHandle);
                }
            }
        }
        Reached = "compiled";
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
