using System.Numerics;

namespace Whiskerfling.Game.Tests.Support;

/// <summary>One play of a shipped level in a fresh session (and seed), as verify-levels plays it.</summary>
public static class FreshPlay
{
    /// <summary>
    /// Replaces <paramref name="session"/> with a new one, starts <paramref name="level"/> after <paramref name="wait"/>
    /// seconds, flings by <paramref name="dragUp"/> (no fling when null) and runs until the level ends.
    /// </summary>
    public static LevelOutcome Run(ref LevelSession session, string level, float? dragUp, float wait, int seed = 1, float seconds = LevelPlayRequest.DefaultSeconds)
    {
        session.Dispose();
        session = new LevelSession(LevelPlayer.DefaultContentRoot, seed);
        Assert.Null(session.Start(level, wait));
        if (dragUp is { } dy)
        {
            Assert.True(session.Fling(new Vector2(0f, dy)));
        }
        return session.RunUntilEnd(seconds).Outcome;
    }
}
