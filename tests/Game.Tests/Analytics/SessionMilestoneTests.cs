/*
 * Checks the session timer, which reports a mark for each flagged minute of real time, from 1 to
 * 40. Timer creates the component and sets its flags, the tests step the world's clock, and the
 * results are read from the recorded events, currentMinutes and the static minute hooks. A mark is
 * reported about 1.5 seconds after its minute, so the step lengths are chosen around that delay.
 * Hooks are static and must be removed again after each test.
 */
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Game.Analytics;
using Whiskerfling.Game.Tests.Support;
using Threshold = Whiskerfling.Game.Analytics.YarvSessionAnalyticsManager.SessionThreshold;

namespace Whiskerfling.Game.Tests.Analytics;

public sealed class SessionMilestoneTests
{
    /// <summary>
    /// Small enough that the time measured for the first mark stays within the 0.1 second
    /// tolerance.
    /// </summary>
    private const float Frame = 0.05f;

    /// <summary>
    /// Sets flags by field name through reflection, for example "for10minutes"; a name with no
    /// matching public field throws. The flags are in place before the next frame is stepped.
    /// </summary>
    private static YarvSessionAnalyticsManager Timer(AnalyticsWorld world, params string[] flags)
    {
        var timer = world.Host.CreateObject("Session").AddComponent<YarvSessionAnalyticsManager>();
        foreach (var flag in flags)
        {
            typeof(YarvSessionAnalyticsManager).GetField(flag)!.SetValue(timer, true);
        }
        return timer;
    }

    /// <summary>
    /// EveryFlagSetReportsTwelveMarksInOrderWithinFortyMinutes builds its field names from Minutes,
    /// so a wrong number here would break that test too.
    /// </summary>
    [Theory]
    [InlineData(Threshold.Session_1_Minutes, 1)]
    [InlineData(Threshold.Session_5_Minutes, 5)]
    [InlineData(Threshold.Session_10_Minutes, 10)]
    [InlineData(Threshold.Session_25_Minutes, 25)]
    [InlineData(Threshold.Session_40_Minutes, 40)]
    public void MarksHaveTheirMinutes(Threshold mark, int minutes) =>
        Assert.Equal(minutes, YarvSessionAnalyticsManager.Minutes(mark));

    [Fact]
    public void OnlyFlaggedMarksAreReportedAtTheirMinuteOfRealTimeWhileGameTimeIsFrozen()
    {
        using var world = new AnalyticsWorld(Frame).Started();
        var timer = Timer(world, "for1minutes", "for10minutes");
        var hooks = new List<string>();
        YarvSessionAnalyticsManager.on1minute one = () => hooks.Add("1");
        // The two-minute flag stays off, so this hook must not run; it shows that unflagged marks
        // skip their hooks as well as their events.
        YarvSessionAnalyticsManager.on2minute two = () => hooks.Add("2");
        YarvSessionAnalyticsManager.on1minuteMethod += one;
        YarvSessionAnalyticsManager.on2minuteMethod += two;
        try
        {
            // With game time stopped, marks can arrive only if the timer counts real time.
            world.Host.Time.TimeScale = 0f;
            var start = world.Host.Time.RealTime;
            var frozenAt = world.Host.Time.Time;
            world.Runner.Frame();
            double? reportedAt = null;
            while (world.Host.Time.RealTime - start < 600)
            {
                world.Runner.Frame();
                if (reportedAt is null && world.Analytics.Events.Count > 0)
                {
                    reportedAt = world.Host.Time.RealTime - start;
                }
            }
            // 60 seconds plus the delay of about 1.5.
            Assert.Equal(61.5, reportedAt!.Value, 0.1);
            Assert.Equal(["Session_1_Minutes"], world.EventNames());
            Assert.Equal(1, timer.currentMinutes);
            Assert.Equal(["1"], hooks);

            // The delay does not add up from mark to mark: the ten-minute mark is still missing at
            // about 601.4 seconds and there at about 601.6.
            world.Runner.Seconds(1.4f);
            Assert.Equal(1, timer.currentMinutes);
            world.Runner.Seconds(0.2f);
            Assert.Equal(10, timer.currentMinutes);
            Assert.Equal(["Session_1_Minutes", "Session_10_Minutes"], world.EventNames());
            Assert.Equal(
                [("SESSION", "Session_1_Minutes"), ("SESSION", "Session_10_Minutes")],
                world.Attribution.Events.Select(e => (e.Name, Assert.Single(e.Values, v => v.Key == "SESSION").Value)));
            // Game time has not moved, so the marks cannot have come from it.
            Assert.Equal(frozenAt, world.Host.Time.Time);
        }
        finally
        {
            YarvSessionAnalyticsManager.on1minuteMethod -= one;
            YarvSessionAnalyticsManager.on2minuteMethod -= two;
        }
    }

    [Fact]
    public void WithEveryFlagOffTheWholeSessionReportsNothingAndTheTimerEnds()
    {
        using var world = new AnalyticsWorld(1f).Started();
        var timer = Timer(world);

        // Goes past the last mark at 40 minutes (2400 seconds), so an empty task list means that
        // the timer ended by itself.
        world.Runner.Seconds(2500f);

        Assert.Empty(world.Analytics.Events);
        Assert.Equal(0, timer.currentMinutes);
        Assert.Equal(0, world.Host.Tasks.Count);
    }

    [Fact]
    public void EveryFlagSetReportsTwelveMarksInOrderWithinFortyMinutes()
    {
        using var world = new AnalyticsWorld(0.5f).Started();
        // Turns each mark into its flag name, so a mark added to the enum needs a matching public
        // field.
        var flags = Enum.GetValues<Threshold>().Select(m => $"for{YarvSessionAnalyticsManager.Minutes(m)}minutes").ToArray();
        var timer = Timer(world, flags);

        world.Runner.Seconds(30f);
        Assert.Empty(world.Analytics.Events);
        // The total is 2402 seconds, just past the 2401.5 at which the last mark is due.
        world.Runner.Seconds(2372f);

        Assert.Equal(Enum.GetNames<Threshold>(), world.EventNames());
        Assert.Equal(40, timer.currentMinutes);
        Assert.Equal(0, world.Host.Tasks.Count);
    }

    /// <summary>
    /// While sendAnalytics is off, a mark still sets currentMinutes and calls its hook, but its
    /// event is dropped, not queued. At 90 seconds the first mark has passed unsent; by 130 the
    /// second, due near 121.5, is sent alone.
    /// </summary>
    [Fact]
    public void AMarkReachedBeforeAnalyticsStartedIsNotSentLaterButStillCounts()
    {
        using var world = new AnalyticsWorld(0.25f).Started();
        world.Manager.sendAnalytics = false;
        var timer = Timer(world, "for1minutes", "for2minutes");
        var ones = 0;
        YarvSessionAnalyticsManager.on1minute hook = () => ones++;
        YarvSessionAnalyticsManager.on1minuteMethod += hook;
        try
        {
            world.Runner.Seconds(90f);
            Assert.Equal(1, timer.currentMinutes);
            Assert.Equal(1, ones);
            world.Manager.sendAnalytics = true;
            world.Runner.Seconds(40f);
        }
        finally
        {
            YarvSessionAnalyticsManager.on1minuteMethod -= hook;
        }

        Assert.Equal(["Session_2_Minutes"], world.EventNames());
        Assert.Equal(2, timer.currentMinutes);
    }

    [Fact]
    public void WithoutAnAnalyticsManagerTheTimerStopsAfterItsFirstWait()
    {
        using var world = new AnalyticsWorld(0.25f).Started();
        Component.Destroy(world.Manager.SceneObject);
        // Lets the destruction take effect before the timer is created.
        world.Runner.Frame();
        var timer = Timer(world, "for1minutes");

        // Runs past the first mark at about 61.5 seconds, where the timer finds no manager, logs
        // the error and leaves currentMinutes at 0.
        world.Runner.Seconds(70f);

        Assert.Equal(0, timer.currentMinutes);
        Assert.Empty(world.Analytics.Events);
        Assert.True(world.Log.Contains(LogLevel.Error, "YarvAnalysisManager instance is null."));
    }
}
