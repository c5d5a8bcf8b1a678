/*
 * Checks how the analytics manager starts up against a service whose dependency check can fail,
 * hang or throw. FlakyAnalytics plays that service and records when it was asked, which consents
 * it was given and which events reached it. The manager makes its first attempt as frames run and
 * tries again after ten seconds of game time if the service is unavailable. Tests with a
 * FlakyAnalytics must set hostRef before the first frame, because the service reads its clock
 * through it.
 */
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Game.Ads;
using Whiskerfling.Game.Services.Analytics;
using Whiskerfling.Game.Tests.Support;

namespace Whiskerfling.Game.Tests.Analytics;

public sealed class AnalyticsStartupTests
{
    /// <summary>Analytics service whose dependency check fails a given number of times, at the game times it is asked.</summary>
    private sealed class FlakyAnalytics(int failures, Func<double> now) : IAnalytics
    {
        /// <summary>
        /// Failures still to come. It keeps falling below zero after the last one, which does no
        /// harm because only values above zero count as failures.
        /// </summary>
        private int _left = failures;

        public List<double> Checks { get; } = [];
        public List<IReadOnlyList<KeyValuePair<ConsentType, AnalyticsConsent>>> Consents { get; } = [];
        public List<string> Events { get; } = [];
        /// <summary>
        /// When set, its task is handed out in place of the counted answers, so a test decides when
        /// and how the check ends.
        /// </summary>
        public TaskCompletionSource<DependencyStatus>? Pending { get; set; }

        public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) => Events.Add(name);

        /// <summary>
        /// Stores a copy of the list, so each attempt keeps its own record.
        /// </summary>
        public void SetConsent(IReadOnlyList<KeyValuePair<ConsentType, AnalyticsConsent>> consent) => Consents.Add([.. consent]);

        public Task<DependencyStatus> CheckAndFixDependenciesAsync()
        {
            Checks.Add(now());
            if (Pending is { } pending)
            {
                return pending.Task;
            }
            // The value is tested before it is lowered: with 2 failures the answers are
            // unavailable, unavailable, then available.
            return Task.FromResult(_left-- > 0 ? DependencyStatus.UnavailableUpdating : DependencyStatus.Available);
        }
    }

    [Fact]
    public void StartUpIsRetriedEvery10SecondsOfGameTimeAndAdEventsAreDroppedUntilItSucceeds()
    {
        GameHost? hostRef = null;
        // The host does not exist until the world is built, so the clock is a function that looks
        // it up only when a check is made.
        var service = new FlakyAnalytics(2, () => hostRef!.Time.Time);
        using var world = new AnalyticsWorld(frameTime: 0.1f, analytics: service);
        hostRef = world.Host;
        var raised = 0;
        world.Manager.OnFirebaseInitialized.AddListener(() => raised++);

        world.Runner.Frame();
        world.Manager.AdAnalysis(AdController.AdType.INTERSTITIAL);
        world.Runner.Seconds(9.5f);
        Assert.False(world.Manager.sendAnalytics);
        world.Manager.AdAnalysis(AdController.AdType.REWARDED);
        // About 20.6 seconds have now passed, enough for attempts at roughly 0, 10 and 20 seconds.
        world.Runner.Seconds(11f);

        Assert.Equal(3, service.Checks.Count);
        Assert.Equal(10.0, service.Checks[1] - service.Checks[0], 3);
        Assert.Equal(10.0, service.Checks[2] - service.Checks[1], 3);
        Assert.True(world.Manager.sendAnalytics);
        Assert.True(world.Manager.isRemoteDataLoaded);
        // Listeners are told after every attempt, the failed ones included, so being called does
        // not mean that analytics is on.
        Assert.Equal(3, raised);
        Assert.Equal(2, world.Log.Count(LogLevel.Info, "=================> Firebase Initialization Failed =================>"));
        Assert.Equal(1, world.Log.Count(LogLevel.Info, "<color=green>=================> Firebase Initialized Successfully =================></color>"));
        Assert.Equal(3, world.Log.Count(LogLevel.Info, "Checking Dependencies"));
        Assert.Equal([true, true, true], world.CrashReporter.Switches);
        // Neither early ad event was kept for later; only the one sent after the success arrives.
        Assert.Empty(service.Events);

        world.Manager.AdAnalysis(AdController.AdType.INTERSTITIAL);
        Assert.Equal(["ad_interstitial"], service.Events);
        // No more attempts once one succeeded.
        world.Runner.Seconds(30f);
        Assert.Equal(3, service.Checks.Count);
    }

    [Fact]
    public void EveryAttemptGrantsTheFourConsentTypesInOrder()
    {
        GameHost? hostRef = null;
        var service = new FlakyAnalytics(1, () => hostRef!.Time.Time);
        using var world = new AnalyticsWorld(frameTime: 0.5f, analytics: service);
        hostRef = world.Host;

        // One failure and 11 seconds give exactly two attempts, each of which must grant the full
        // set again.
        world.Runner.Seconds(11f);

        Assert.Equal(2, service.Consents.Count);
        Assert.All(service.Consents, c => Assert.Equal(
            [
                new(ConsentType.AdUserData, AnalyticsConsent.Granted),
                new(ConsentType.AnalyticsStorage, AnalyticsConsent.Granted),
                new(ConsentType.AdPersonalization, AnalyticsConsent.Granted),
                new KeyValuePair<ConsentType, AnalyticsConsent>(ConsentType.AdStorage, AnalyticsConsent.Granted),
            ], c));
    }

    [Fact]
    public void AFailedRetryWaitsWhileGameTimeIsFrozen()
    {
        GameHost? hostRef = null;
        // Uses the real-time clock here, though only the number of checks matters in this test.
        var service = new FlakyAnalytics(5, () => hostRef!.Time.RealTime);
        using var world = new AnalyticsWorld(frameTime: 0.5f, analytics: service);
        hostRef = world.Host;

        world.Runner.Frame();
        world.Host.Time.TimeScale = 0f;
        // Thirty seconds would cover three retries if the wait ignored the time scale.
        world.Runner.Seconds(30f);
        Assert.Single(service.Checks);

        world.Host.Time.TimeScale = 1f;
        // The ten-second wait goes on only now that game time runs again.
        world.Runner.Seconds(10.5f);
        Assert.Equal(2, service.Checks.Count);
    }

    [Fact]
    public async Task ACheckFinishingOnAnotherThreadContinuesOnTheMainThreadInALaterFrame()
    {
        GameHost? hostRef = null;
        var service = new FlakyAnalytics(0, () => hostRef!.Time.Time) { Pending = new() };
        using var world = new AnalyticsWorld(analytics: service);
        hostRef = world.Host;
        int? raisedOn = null;
        world.Manager.OnFirebaseInitialized.AddListener(() => raisedOn = Environment.CurrentManagedThreadId);

        world.Runner.Frame();
        await Task.Run(() => service.Pending.SetResult(DependencyStatus.Available));
        // Gives a continuation that wrongly ran on the other thread time to show itself before the
        // checks.
        await Task.Delay(50);
        Assert.False(world.Manager.sendAnalytics);
        Assert.Null(raisedOn);

        // Read after the awaits, since the test itself may have resumed on a different thread.
        // What counts is the thread that runs the next frame.
        var mainThread = Environment.CurrentManagedThreadId;
        world.Runner.Frame();
        Assert.True(world.Manager.sendAnalytics);
        Assert.Equal(mainThread, raisedOn);
    }

    [Fact]
    public void AFaultedCheckEndsTheAttemptWithoutARetryButStillTellsTheListeners()
    {
        GameHost? hostRef = null;
        var service = new FlakyAnalytics(0, () => hostRef!.Time.Time) { Pending = new() };
        using var world = new AnalyticsWorld(frameTime: 0.5f, analytics: service);
        hostRef = world.Host;
        var raised = 0;
        world.Manager.OnFirebaseInitialized.AddListener(() => raised++);
        // The check has already failed before the first frame asks for it.
        service.Pending.SetException(new InvalidOperationException("no service"));

        // Long enough for two retries, so a single check shows that an exception, unlike an
        // unavailable answer, ends the attempts.
        world.Runner.Seconds(25f);

        Assert.Single(service.Checks);
        Assert.Equal(1, raised);
        Assert.False(world.Manager.sendAnalytics);
    }

    [Fact]
    public void TheFirstSuccessfulStartUpStartsTheFirstFetchOnce()
    {
        using var world = new AnalyticsWorld();
        world.Manager.fetchWhenInitialized = true;
        world.Started();
        // A second call after the successful start-up must not start another fetch.
        world.Manager.firebaseAnalysis();

        // No remote configuration service here: the fetch says so, once.
        Assert.Equal(1, world.Log.Count(LogLevel.Info, "No remote configuration service"));
    }
}
