using System.Numerics;
using Whiskerfling.Engine.Assets;

namespace Whiskerfling.Headless;

/// <summary>
/// Plays a level for a spread of aims after each of a few waits, every play on a host of its own and as many at once
/// as there are processors (or <see cref="Parallel"/>): the check verify-levels runs on every level, and a level
/// editor on the level being made. The aims are vertical drags spread evenly from <see cref="LowestDrag"/> to
/// <see cref="HighestDrag"/> of the screen height, lowest first.
/// </summary>
public sealed class LevelChecker
{
    public const int DefaultAims = 33;
    public const float LowestDrag = -0.3f;
    public const float HighestDrag = 0.3f;

    /// <summary>Game seconds between a level's arrival and the press that every level is checked at.</summary>
    public static IReadOnlyList<float> DefaultWaits { get; } = [0.5f, 1.5f, 3f];

    public LevelChecker(LevelPlayer? player = null)
    {
        Player = player ?? new LevelPlayer { ConsoleLevel = null };
    }

    public LevelPlayer Player { get; }

    /// <summary>Plays run at once; one per processor unless told.</summary>
    public int Parallel { get; init; } = Environment.ProcessorCount;

    public int Aims { get; init; } = DefaultAims;

    public IReadOnlyList<float> Waits { get; init; } = DefaultWaits;

    /// <summary>Game seconds each play waits after the release for the level to end.</summary>
    public float Seconds { get; init; } = LevelPlayRequest.DefaultSeconds;

    public int Seed { get; init; } = 1;

    /// <summary>The drags of <paramref name="aims"/> evenly spread aims, lowest first (one aim: no vertical drag).</summary>
    public static Vector2[] AimDrags(int aims)
    {
        if (aims <= 1)
        {
            return aims == 1 ? [Vector2.Zero] : [];
        }
        var drags = new Vector2[aims];
        for (var i = 0; i < aims; i++)
        {
            drags[i] = new Vector2(0, LowestDrag + (HighestDrag - LowestDrag) * i / (aims - 1));
        }
        return drags;
    }

    /// <summary>Checks the content's level <paramref name="level"/> (a key).</summary>
    /// <exception cref="OperationCanceledException">Cancelled: plays under way finish, no more start.</exception>
    public LevelCheck Check(string level, CancellationToken cancel = default) => CheckAll([level], cancel)[0];

    /// <summary>
    /// Checks the level template file at <paramref name="path"/>, played under the key of its file name in place of
    /// any content level of that key; the rest (game scene, templates the level places) comes from the content.
    /// </summary>
    /// <exception cref="ArgumentException">The file name is not a valid level key.</exception>
    /// <exception cref="OperationCanceledException">Cancelled: plays under way finish, no more start.</exception>
    public LevelCheck CheckFile(string path, CancellationToken cancel = default)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        var key = Path.GetFileNameWithoutExtension(path);
        if (AssetCatalogue.KeyProblem(key) is { } problem)
        {
            throw new ArgumentException($"The level file's name gives no level key: {problem}", nameof(path));
        }
        return Run([key], Path.GetFullPath(path), cancel)[0];
    }

    /// <summary>Checks several levels of the content in one pass over the processors; the checks are in the order of the keys.</summary>
    /// <exception cref="OperationCanceledException">Cancelled: plays under way finish, no more start.</exception>
    public IReadOnlyList<LevelCheck> CheckAll(IReadOnlyList<string> levels, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(levels);
        return Run(levels, null, cancel);
    }

    private LevelCheck[] Run(IReadOnlyList<string> levels, string? file, CancellationToken cancel)
    {
        var drags = AimDrags(Aims);
        var waits = Waits.ToArray();
        var requests = (
            from level in levels
            from wait in waits
            from drag in drags
            select new LevelPlayRequest(level, drag) { Seconds = Seconds, Seed = Seed, Wait = wait, LevelFile = file }).ToList();
        var results = new PlayPool(Parallel, Player).RunAll(requests, cancel);
        var perLevel = waits.Length * drags.Length;
        return [.. levels.Select((level, l) => new LevelCheck(level, waits, drags,
            [.. waits.Select((_, w) => (IReadOnlyList<LevelPlayResult>)results.AsSpan(l * perLevel + w * drags.Length, drags.Length).ToArray())]))];
    }
}
