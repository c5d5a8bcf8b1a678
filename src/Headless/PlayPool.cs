namespace Whiskerfling.Headless;

/// <summary>
/// Runs headless plays in this process, several at a time: a worker thread per slot takes the next request and plays
/// it on a host of its own, so plays never see each other's game state and each gives what a play alone would.
/// </summary>
public sealed class PlayPool
{
    public PlayPool(int parallel, LevelPlayer? player = null)
    {
        Parallel = Math.Max(1, parallel);
        Player = player ?? new LevelPlayer { ConsoleLevel = null };
    }

    public int Parallel { get; }

    public LevelPlayer Player { get; }

    /// <summary>Plays every request; the results are in the order of the requests.</summary>
    public LevelPlayResult[] RunAll(IReadOnlyList<LevelPlayRequest> requests, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(requests);
        var results = new LevelPlayResult[requests.Count];
        var next = -1;
        void Work()
        {
            int i;
            while (!cancel.IsCancellationRequested && (i = Interlocked.Increment(ref next)) < requests.Count)
            {
                results[i] = PlayOne(requests[i]);
            }
        }
        var workers = Enumerable.Range(0, Math.Min(Parallel, requests.Count))
            .Select(n => new Thread(Work) { IsBackground = true, Name = $"play {n}" })
            .ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());
        cancel.ThrowIfCancellationRequested();
        return results;
    }

    private LevelPlayResult PlayOne(LevelPlayRequest request)
    {
        try
        {
            return Player.Play(request);
        }
        catch (Exception ex)
        {
            // One broken play must not stop the others; it reports why instead.
            return new LevelPlayResult(request.Level, LevelOutcome.None, 0, $"the play failed: {ex.GetType().Name}: {ex.Message}");
        }
    }
}
