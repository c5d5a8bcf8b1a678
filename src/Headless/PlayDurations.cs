using System.Collections.Concurrent;
using System.Numerics;

namespace Whiskerfling.Headless;

/// <summary>
/// The game seconds each play of a check took the last time it was played (its wait, and the time from the release to
/// its end), by level, wait and drag: a check starts its longest plays first, so no long play is left alone at the end
/// while the other processors wait. Only the order of the plays depends on it, never a result.
/// </summary>
public sealed class PlayDurations
{
    private readonly ConcurrentDictionary<(string Level, float Wait, Vector2 Drag), double> _seconds = new();

    /// <summary>Game seconds a play of <paramref name="request"/> is expected to take: the last time's, or infinity when never played.</summary>
    public double Expected(LevelPlayRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        return _seconds.TryGetValue(Key(request), out var seconds) ? seconds : double.PositiveInfinity;
    }

    /// <summary>Remembers how long a play of <paramref name="request"/> took; a play that could not run is forgotten.</summary>
    public void Record(LevelPlayRequest request, LevelPlayResult result)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(result);
        if (result.Error is null)
        {
            _seconds[Key(request)] = request.Wait + result.Seconds;
        }
        else
        {
            _seconds.TryRemove(Key(request), out _);
        }
    }

    /// <summary>
    /// The order to play <paramref name="requests"/> in: those never played first, then the longest expected; equals
    /// in the order given. Each element is an index into <paramref name="requests"/>.
    /// </summary>
    public int[] LongestFirst(IReadOnlyList<LevelPlayRequest> requests)
    {
        ArgumentNullException.ThrowIfNull(requests);
        // OrderByDescending is stable: equals keep the order given.
        return [.. Enumerable.Range(0, requests.Count).OrderByDescending(i => Expected(requests[i]))];
    }

    private static (string, float, Vector2) Key(LevelPlayRequest request) => (request.Level, request.Wait, request.Drag);
}
