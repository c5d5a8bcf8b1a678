using System.Numerics;
using Whiskerfling.Engine;
using Whiskerfling.Game;

namespace Whiskerfling.Desktop.Commands;

/// <summary>
/// Plays one level of the game scene headless: the game scene is loaded at that level, the player presses on a free
/// spot of the screen, drags, releases, and the game runs until the level ends or the time is up. Each play has its
/// own host and a throw-away data folder, so no player profile is read or written. Game managers are process-wide
/// singletons: run plays one after another in a process, or in separate processes.
/// </summary>
public sealed class LevelPlayer
{
    public const string GameScene = "MainMenu";

    /// <summary>Frames between the level appearing and the press: the cat settles and the goals arm.</summary>
    public const int SettleFrames = 36;

    /// <summary>Frames over which the pointer moves from the press point to the end of the drag.</summary>
    public const int DragFrames = 8;

    /// <summary>Frames the pointer rests at the end of the drag before the release.</summary>
    public const int HoldFrames = 2;

    /// <summary>Game seconds allowed for the level to be shown.</summary>
    public const float LoadSeconds = 10f;

    /// <summary>Screen points tried for the press, as fractions of the screen: the middle first, then around it.</summary>
    private static readonly Vector2[] PressCandidates =
    [
        new(0.5f, 0.5f), new(0.4f, 0.5f), new(0.6f, 0.5f), new(0.5f, 0.4f), new(0.5f, 0.6f),
        new(0.3f, 0.5f), new(0.7f, 0.5f), new(0.3f, 0.35f), new(0.7f, 0.35f), new(0.3f, 0.65f), new(0.7f, 0.65f),
    ];

    public LevelPlayer(string? contentRoot = null)
    {
        ContentRoot = Path.GetFullPath(contentRoot ?? DefaultContentRoot);
    }

    /// <summary>The content folder shipped beside the executable.</summary>
    public static string DefaultContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    public string ContentRoot { get; }

    /// <summary>Screen size of the headless plays, in pixels.</summary>
    public Vector2 ScreenSize { get; init; } = new(1280, 720);

    /// <summary>Log lines at or above this level go to standard error; null keeps the log quiet.</summary>
    public LogLevel? ConsoleLevel { get; init; } = LogLevel.Error;

    /// <summary>The level keys of the game scene, in playing order; empty (with the reason) when the scene cannot be read.</summary>
    public IReadOnlyList<string> LevelKeys(out string? error)
    {
        using var session = new Session(this, seed: 1, dataFolder: null);
        var keys = session.SceneLevelKeys(out error);
        return keys ?? [];
    }

    public LevelPlayResult Play(LevelPlayRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var dataFolder = Directory.CreateTempSubdirectory("whiskerfling-play-");
        try
        {
            using var session = new Session(this, request.Seed, dataFolder.FullName);
            return session.Play(request);
        }
        finally
        {
            try
            {
                dataFolder.Delete(recursive: true);
            }
            catch (IOException)
            {
                // A leftover temp folder is harmless.
            }
        }
    }

    /// <summary>The first candidate press point that is on no element of the game canvas, or null.</summary>
    public static Vector2? FreePressPoint(UIHitTester? hitTester, Vector2 screenSize)
    {
        foreach (var c in PressCandidates)
        {
            var p = c * screenSize;
            if (hitTester is null || !hitTester.IsOverUI(p))
            {
                return p;
            }
        }
        return null;
    }

    /// <summary>One host with the game scene registered.</summary>
    private sealed class Session : IDisposable
    {
        private readonly LevelPlayer _player;
        private readonly GameHost _host;
        private readonly HeadlessRunner _runner;
        private readonly AssetCatalogue _catalogue;

        public Session(LevelPlayer player, int seed, string? dataFolder)
        {
            _player = player;
            var log = new PlatformLog
            {
                WriteToConsole = player.ConsoleLevel is not null,
                ConsoleLevel = player.ConsoleLevel ?? LogLevel.Error,
            };
            _host = new GameHost(new GameHostOptions
            {
                Seed = seed,
                Log = log,
                PreferencesPath = dataFolder is null ? null : Path.Combine(dataFolder, "prefs.json"),
            });
            _runner = new HeadlessRunner(_host) { ScreenSize = player.ScreenSize };
            _catalogue = new AssetCatalogue(player.ContentRoot, _host);
            _catalogue.RegisterAssembly(typeof(GameManager).Assembly);
            _catalogue.RegisterScene(GameScene);
        }

        public List<string>? SceneLevelKeys(out string? error)
        {
            if (!_catalogue.TryLoadTemplate(GameScene, out var scene, out error))
            {
                return null;
            }
            var manager = scene!.SelfAndDescendants().SelectMany(o => o.Components).OfType<GameManager>().FirstOrDefault();
            if (manager is null)
            {
                error = $"the scene \"{GameScene}\" has no GameManager";
                return null;
            }
            return [.. manager.LevelKeys];
        }

        public LevelPlayResult Play(LevelPlayRequest request)
        {
            LevelPlayResult Fail(string why) => new(request.Level, LevelOutcome.None, 0, why);

            var keys = SceneLevelKeys(out var error);
            if (keys is null)
            {
                return Fail(error!);
            }
            // Loading the level now keeps it cached, so the game's own load arrives on a fixed frame.
            if (!_catalogue.TryLoadTemplate(request.Level, out _, out error))
            {
                return Fail(error!);
            }
            var index = keys.IndexOf(request.Level);
            if (index < 0)
            {
                index = keys.Count;
                keys.Add(request.Level);
            }
            _host.Prefs.SetInt(PrefsKeys.LevelNumber, index);
            _host.Prefs.SetInt(PrefsKeys.LevelNumberUI, index);

            _host.Scenes.LoadNow(GameScene);
            if (GameManager.Instance is not { } manager)
            {
                return Fail($"the scene \"{GameScene}\" has no live GameManager");
            }
            manager.LevelKeys = keys;
            var shown = _runner.Until(() => manager.currentLevel is { ActiveInHierarchy: true } && !manager.isLoadingLevel, LoadSeconds);
            if (!shown)
            {
                return Fail($"the level \"{request.Level}\" was not shown within {LoadSeconds} s");
            }
            _runner.Frames(SettleFrames);

            var screen = _runner.ScreenSize;
            if (FreePressPoint(manager.UiRayCaster, screen) is not { } start)
            {
                return Fail("every press point tried is covered by the interface");
            }
            var end = start + request.Drag * screen.Y;
            _runner.Press(start.X, start.Y);
            _runner.Frame();
            for (var i = 1; i <= DragFrames; i++)
            {
                var p = Vector2.Lerp(start, end, i / (float)DragFrames);
                _runner.Move(p.X, p.Y);
                _runner.Frame();
            }
            _runner.Frames(HoldFrames);
            _runner.Release();

            var released = _host.Time.Time;
            var ended = _runner.Until(() => manager.LevelHasEnded, request.Seconds);
            var seconds = _host.Time.Time - released;
            if (!ended)
            {
                return new LevelPlayResult(request.Level, LevelOutcome.None, seconds);
            }
            return new LevelPlayResult(request.Level, manager.isWin ? LevelOutcome.Won : LevelOutcome.Lost, seconds);
        }

        public void Dispose()
        {
            _host.Dispose();
            _host.Log.Dispose();
        }
    }
}
