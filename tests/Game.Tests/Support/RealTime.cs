using Whiskerfling.Engine.Hosting;

namespace Whiskerfling.Game.Tests.Support;

/// <summary>
/// Waits on work that runs on other threads (a fetch, a send, an ad network's callback) by checking its result, with
/// a bound so generous that only a stuck one reaches it, however loaded the machine.
/// </summary>
public static class RealTime
{
    public static readonly TimeSpan Patience = TimeSpan.FromMinutes(1);

    /// <summary>
    /// Checks <paramref name="done"/> every few milliseconds, stepping a frame of <paramref name="runner"/> in between
    /// when given; false once <see cref="Patience"/> has passed.
    /// </summary>
    public static bool Until(Func<bool> done, HeadlessRunner? runner = null, int pollMs = 5)
    {
        var until = DateTime.UtcNow + Patience;
        while (!done())
        {
            if (DateTime.UtcNow >= until)
            {
                return false;
            }
            runner?.Frame();
            Thread.Sleep(pollMs);
        }
        return true;
    }
}
