using System.Numerics;
using Whiskerfling.Engine.Diagnostics;

namespace Whiskerfling.Headless;

/// <summary>
/// Plays one level of the game scene headless with one drag: the game scene is loaded at that level, the player
/// presses on a free spot of the screen, drags, releases, and the game runs until the level ends or the time is up.
/// Each play has its own host with its preferences in memory, so no player profile is read or written and a killed
/// play leaves nothing behind.
/// Plays on different threads run side by side.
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

    /// <summary>Whether plays take the parsed content from what the process holds of the folder already; on unless turned off.</summary>
    public bool ShareContent { get; init; } = true;

    /// <summary>The level keys of the game scene, in playing order; empty (with the reason) when the scene cannot be read.</summary>
    public IReadOnlyList<string> LevelKeys(out string? error)
    {
        using var session = new LevelSession(ContentRoot, consoleLevel: ConsoleLevel, shareContent: ShareContent);
        return session.SceneLevelKeys(out error) ?? [];
    }

    public LevelPlayResult Play(LevelPlayRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        using var session = new LevelSession(ContentRoot, request.Seed, preferencesPath: null, ConsoleLevel, ScreenSize, ShareContent);
        if (request.LevelFile is { } file)
        {
            session.Catalogue.UseTemplateFile(request.Level, file);
        }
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
}
