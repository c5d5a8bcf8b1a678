using System.Numerics;
using Whiskerfling.Engine;

namespace Whiskerfling.Desktop.Commands;

/// <summary>
/// Plays one level of the game scene headless with one drag: the game scene is loaded at that level, the player
/// presses on a free spot of the screen, drags, releases, and the game runs until the level ends or the time is up.
/// Each play has its own host and a throw-away data folder, so no player profile is read or written. Game managers
/// are process-wide singletons: run plays one after another in a process, or in separate processes.
/// </summary>
public sealed class LevelPlayer
{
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
        using var session = new LevelSession(ContentRoot, consoleLevel: ConsoleLevel);
        return session.SceneLevelKeys(out error) ?? [];
    }

    public LevelPlayResult Play(LevelPlayRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var dataFolder = Directory.CreateTempSubdirectory("whiskerfling-play-");
        try
        {
            using var session = new LevelSession(ContentRoot, request.Seed, Path.Combine(dataFolder.FullName, "prefs.json"), ConsoleLevel, ScreenSize);
            if (session.Start(request.Level, request.Wait) is { } error)
            {
                return new LevelPlayResult(request.Level, LevelOutcome.None, 0, error);
            }
            if (!session.Fling(request.Drag))
            {
                return new LevelPlayResult(request.Level, LevelOutcome.None, 0, "every press point tried is covered by the interface");
            }
            var (outcome, seconds) = session.RunUntilEnd(request.Seconds);
            return new LevelPlayResult(request.Level, outcome, seconds);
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
}
