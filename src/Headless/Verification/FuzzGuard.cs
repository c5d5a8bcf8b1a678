namespace Whiskerfling.Headless.Verification;

/// <summary>Runs one fuzz variant on a thread of its own: an exception that escapes is a crash, no answer in time a hang.</summary>
internal static class FuzzGuard
{
    /// <param name="play">Plays the variant; its token is cancelled once the variant counts as hung.</param>
    /// <param name="hangSeconds">Real seconds the variant may take.</param>
    /// <param name="stackBytes">The thread's stack size, 0 for the default.</param>
    public static (FuzzOutcome, string) Run(Func<CancellationToken, (FuzzOutcome, string)> play, double hangSeconds, int stackBytes = 0)
    {
        var hung = (FuzzOutcome.Hang, $"no result within {hangSeconds} s");
        var outcome = hung;
        using var stop = new CancellationTokenSource();
        var thread = new Thread(() =>
        {
            try
            {
                outcome = play(stop.Token);
            }
            catch (Exception ex)
            {
                outcome = (FuzzOutcome.Crash, ex.ToString());
            }
        }, stackBytes)
        { IsBackground = true };
        thread.Start();
        if (!thread.Join(TimeSpan.FromSeconds(hangSeconds)))
        {
            stop.Cancel();
            return hung;
        }
        return outcome;
    }
}
