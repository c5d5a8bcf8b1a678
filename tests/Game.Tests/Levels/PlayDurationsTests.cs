/*
 * Records made-up results in PlayDurations and checks the order it proposes for the next run. The
 * expected length of a play is its wait plus the seconds it took, and infinity when nothing is
 * known.
 */
using System.Numerics;

namespace Whiskerfling.Game.Tests.Levels;

/// <summary>The order a check plays in: never played first, then the longest the last time.</summary>
public sealed class PlayDurationsTests
{
    private static LevelPlayRequest Play(float wait, float drag) => new("Level3", new Vector2(0, drag)) { Wait = wait };

    private static LevelPlayResult Took(double seconds, string? error = null) => new("Level3", LevelOutcome.Lost, seconds, error);

    [Fact]
    public void NeverPlayedGoFirstInTheGivenOrderThenTheLongestWaitAndPlayTogether()
    {
        var durations = new PlayDurations();
        LevelPlayRequest[] requests = [Play(0.5f, -0.3f), Play(0.5f, 0f), Play(3f, -0.3f), Play(3f, 0f), Play(1.5f, 0.3f)];
        durations.Record(requests[0], Took(6));   // 6.5 s
        durations.Record(requests[1], Took(2));   // 2.5 s
        durations.Record(requests[2], Took(1));   // 4 s
        durations.Record(requests[3], Took(3.5)); // 6.5 s, after the equal one given before it

        // Request 4 has no record and leads. Requests 0 and 3 tie at 6.5 s and keep their given
        // order, then come 4 s and 2.5 s.
        Assert.Equal([4, 0, 3, 2, 1], durations.LongestFirst(requests));
        Assert.Equal(4, durations.Expected(requests[2]), 3);
        Assert.Equal(double.PositiveInfinity, durations.Expected(requests[4]));
    }

    [Fact]
    public void APlayThatCouldNotRunIsForgottenAndALaterPlayReplacesTheLastTime()
    {
        var durations = new PlayDurations();
        var request = Play(1.5f, 0.1f);

        durations.Record(request, Took(8));
        durations.Record(request, Took(2));
        // The wait of 1.5 plus the later 2 s; the 8 s recorded before no longer count.
        Assert.Equal(3.5, durations.Expected(request), 3);

        // A failed play clears the record instead of storing its 0 s, which would have sent the
        // request to the back.
        durations.Record(request, Took(0, "the play failed"));
        Assert.Equal(double.PositiveInfinity, durations.Expected(request));
        Assert.Equal([0, 1], durations.LongestFirst([request, Play(0.5f, 0f)]));
    }
}
