using System.Collections.Concurrent;

namespace Whiskerfling.Engine.Diagnostics;

/// <summary>Work posted from any thread runs on the main thread at the start of the next frame.</summary>
public sealed class MainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action work) => _queue.Enqueue(work);

    public bool HasWork => !_queue.IsEmpty;

    internal void Drain(PlatformLog log, bool rethrow)
    {
        // Only what was queued before draining began runs now; work posted meanwhile waits a frame.
        var n = _queue.Count;
        for (var i = 0; i < n && _queue.TryDequeue(out var work); i++)
        {
            try
            {
                work();
            }
            catch (Exception ex) when (!rethrow)
            {
                log.Error($"Posted work threw: {ex}");
            }
        }
    }
}
