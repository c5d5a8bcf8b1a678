using System.Numerics;
using Whiskerfling.Engine.Assets;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Hosting;
using Whiskerfling.Engine.UI;
using Whiskerfling.Game.Flow;

namespace Whiskerfling.Headless;

/// <summary>
/// A headless game showing one level of the game scene, as the game itself loads it (stored level index set to the
/// level's place in the level list), stepped at fixed frames with a scripted pointer.
/// Everything it runs belongs to its own host, so sessions on different threads play side by side.
/// </summary>
public sealed class LevelSession : IDisposable
{
    /// <summary>Game seconds allowed for the level to be shown.</summary>
    public const float LoadSeconds = 10f;

    /// <summary>Game seconds between the level appearing and <see cref="Start"/> returning, unless told otherwise: the cat settles and the goals arm.</summary>
    public const float SettleSeconds = 0.6f;

    /// <summary>Frames over which the pointer moves from the press point to the end of a drag.</summary>
    public const int DragFrames = 8;

    /// <summary>Frames the pointer rests at the end of a drag before the release.</summary>
    public const int HoldFrames = 2;

    /// <summary>Screen points tried for a press, as fractions of the screen: the middle first, then around it.</summary>
    private static readonly Vector2[] PressCandidates =
    [
        new(0.5f, 0.5f), new(0.4f, 0.5f), new(0.6f, 0.5f), new(0.5f, 0.4f), new(0.5f, 0.6f),
        new(0.3f, 0.5f), new(0.7f, 0.5f), new(0.3f, 0.35f), new(0.7f, 0.35f), new(0.3f, 0.65f), new(0.7f, 0.65f),
    ];

    private readonly HeadlessGame _game;
    private readonly AssetCatalogue _catalogue;

    /// <param name="contentRoot">The content folder.</param>
    /// <param name="seed">Seed of the game's random numbers.</param>
    /// <param name="preferencesPath">Where the preferences are kept; null keeps them in memory.</param>
    /// <param name="consoleLevel">Log lines at or above this level go to the console; null keeps the log quiet.</param>
    /// <param name="screenSize">The screen in pixels; 1280×720 unless given.</param>
    /// <param name="shareContent">Whether the content is taken from (and added to) what the process has parsed of the folder already (<see cref="SharedContent"/>); otherwise this session reads every file itself.</param>
    public LevelSession(string contentRoot, int seed = 1, string? preferencesPath = null, LogLevel? consoleLevel = null, Vector2? screenSize = null,
        bool shareContent = true)
    {
        _game = new HeadlessGame(new HeadlessGameOptions
        {
            Seed = seed,
            PreferencesPath = preferencesPath,
            ConsoleLevel = consoleLevel,
            ScreenSize = screenSize ?? new Vector2(1280, 720),
        });
        _catalogue = _game.InstallGame(contentRoot);
        if (shareContent)
        {
            _catalogue.ShareContent(SharedContent.For(contentRoot));
        }
    }

    public GameHost Host => _game.Host;

    public HeadlessRunner Runner => _game.Runner;

    public AssetCatalogue Catalogue => _catalogue;

    /// <summary>The game scene's manager, once <see cref="Start"/> has succeeded.</summary>
    public GameManager? Manager { get; private set; }

    /// <summary>The level being shown, once <see cref="Start"/> has succeeded.</summary>
    public SceneObject? Level => Manager?.currentLevel;

    /// <summary>The level keys of the game scene, in playing order; null (with the reason) when the scene cannot be read.</summary>
    public List<string>? SceneLevelKeys(out string? error)
    {
        Host.MakeCurrent();
        return GameBootstrap.TryReadLevelKeys(_catalogue, out var keys, out error) ? keys : null;
    }

    /// <summary>
    /// Loads the game scene at <paramref name="levelKey"/> (a key outside the scene's list is played after its last level)
    /// and steps until the level is shown, then <paramref name="waitSeconds"/> of game time more. Null on success,
    /// else why it failed.
    /// </summary>
    public string? Start(string levelKey, float waitSeconds = SettleSeconds)
    {
        var keys = SceneLevelKeys(out var error);
        if (keys is null)
        {
            return error;
        }
        // Loading the level now keeps it cached, so the game's own load arrives on a fixed frame.
        if (!_catalogue.TryLoadTemplate(levelKey, out var level, out error))
        {
            return error;
        }
        if (level!.SelfAndDescendants().Any(o => o.GetComponent<GameManager>() is not null))
        {
            // Its manager would replace the game scene's (the newest wins) and take the game down with it.
            return $"the level \"{levelKey}\" has a GameManager of its own; the game scene's manager plays the levels";
        }
        var index = keys.IndexOf(levelKey);
        if (index < 0)
        {
            index = keys.Count;
            keys.Add(levelKey);
        }
        GameBootstrap.MoveProgressTo(Host.Prefs, index);

        Host.Scenes.LoadNow(GameBootstrap.GameScene);
        if (GameManager.Instance is not { } manager)
        {
            return $"the scene \"{GameBootstrap.GameScene}\" has no live GameManager";
        }
        manager.LevelKeys = keys;
        if (!Runner.Until(() => manager.currentLevel is { ActiveInHierarchy: true } && !manager.isLoadingLevel, LoadSeconds))
        {
            return $"the level \"{levelKey}\" was not shown within {LoadSeconds} s";
        }
        Manager = manager;
        Runner.Seconds(waitSeconds);
        return null;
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

    /// <summary>
    /// Presses on a free spot of the screen, drags by <paramref name="drag"/> (fractions of the screen height, y up)
    /// over a few frames and releases. False when every spot tried is covered by the interface.
    /// </summary>
    public bool Fling(Vector2 drag)
    {
        var screen = Runner.ScreenSize;
        if (FreePressPoint(Manager?.UiRayCaster, screen) is not { } start)
        {
            return false;
        }
        var end = start + drag * screen.Y;
        Runner.Press(start.X, start.Y);
        Runner.Frame();
        for (var i = 1; i <= DragFrames; i++)
        {
            var p = Vector2.Lerp(start, end, i / (float)DragFrames);
            Runner.Move(p.X, p.Y);
            Runner.Frame();
        }
        Runner.Frames(HoldFrames);
        Runner.Release();
        return true;
    }

    /// <summary>Steps until the level ends or <paramref name="seconds"/> of game time pass; the outcome and the time taken.</summary>
    public (LevelOutcome Outcome, double Seconds) RunUntilEnd(float seconds)
    {
        if (Manager is not { } manager)
        {
            throw new InvalidOperationException("No level has been started.");
        }
        var from = Host.Time.Time;
        var ended = Runner.Until(() => manager.LevelHasEnded, seconds);
        var taken = Host.Time.Time - from;
        return (!ended ? LevelOutcome.None : manager.isWin ? LevelOutcome.Won : LevelOutcome.Lost, taken);
    }

    public void Dispose() => _game.Dispose();
}
