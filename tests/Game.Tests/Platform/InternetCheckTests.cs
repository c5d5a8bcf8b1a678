/*
 * Drives the scene's InternetCheckScript while the test sets the network state by hand. Game boots
 * a scene and fixes which start-up work is still pending; the test then starts a check directly,
 * through the dialog's button or by ending a level. Results are read from the dialog's active
 * state, the time scale, the logged ad requests and the fetch counter. Checker and Dialog go
 * through a static Instance, so they can be used only after Game has booted a scene.
 */
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Game.Ads;
using Whiskerfling.Game.Analytics;
using Whiskerfling.Game.Prompts;
using Whiskerfling.Game.Services.Device;
using Whiskerfling.Game.Tests.Support;

namespace Whiskerfling.Game.Tests.Platform;

/// <summary>The connectivity check of the game scene, with the network state set by the test.</summary>
public sealed class InternetCheckTests
{
    /// <summary>
    /// For both arguments false means present but not done yet, true means done, and null means the
    /// object is missing: no ad controller at all, or a destroyed analytics manager.
    /// </summary>
    private static GameSceneFixture Game(bool? sdkStarted = false, bool? configLoaded = false)
    {
        var game = GameSceneFixture.Boot(o => o.WithAdController = sdkStarted is not null);
        Assert.True(game.UntilLevelShown());
        if (game.Ads is { } ads)
        {
            ads.isSdkInitialized = sdkStarted ?? false;
        }
        if (configLoaded is null)
        {
            Component.Destroy(YarvAnalysisManager.Instance!.SceneObject);
            // Gives the destruction a frame to go through before the test runs its check.
            game.Runner.Frame();
        }
        else
        {
            YarvAnalysisManager.Instance!.isRemoteDataLoaded = configLoaded.Value;
        }
        // The fetch the scene starts once analytics is up does not count here.
        game.RemoteConfig.Fetches = 0;
        return game;
    }

    private static InternetCheckScript Checker => InternetCheckScript.Instance!;

    private static SceneObject Dialog => Checker.timeoutMenu!;


    /// <summary>
    /// Work is caught up on only where an argument is false. For example (null, false) expects 0 ad
    /// starts, as there is no controller to start, and 1 fetch; (true, true) expects neither.
    /// </summary>
    [Theory]
    [InlineData(false, false, 1, 1)]
    [InlineData(true, false, 0, 1)]
    [InlineData(false, true, 1, 0)]
    [InlineData(true, true, 0, 0)]
    [InlineData(null, false, 0, 1)]
    [InlineData(false, null, 1, 0)]
    public void AReachableCheckEndsAtOnceAndCatchesUpOnlyOnWhatIsPending(bool? sdkStarted, bool? configLoaded, int starts, int fetches)
    {
        using var game = Game(sdkStarted, configLoaded);

        Checker.CheckInternet();

        Assert.False(Dialog.ActiveSelf);
        Assert.Null(Checker.timeCoroutine);
        Assert.Equal(starts, game.AdRequests("StartAdController", ""));
        Assert.Equal(fetches, game.RemoteConfig.Fetches);
        Assert.Equal(configLoaded is null, game.Host.Log.Contains(LogLevel.Error, "YarvAnalysisManager instance is null"));
        Assert.Equal(1f, game.Host.Time.TimeScale);
    }

    /// <summary>
    /// Passes come five seconds apart, so a network that returns at 12 s is noticed by the pass at
    /// 15 s, not at the moment it returns.
    /// </summary>
    [Fact]
    public void DownForTwelveSecondsTheDialogFreezesTimeUntilThePassAtFifteen()
    {
        using var game = Game();
        game.Network.Reachability = NetworkReachability.NotReachable;
        // A scale other than 1 shows that the dialog gives back the value it found and does not
        // simply reset time to normal.
        game.Host.Time.TimeScale = 0.85f;
        var gameTime = game.Host.Time.Time;
        var start = game.Host.Time.RealTime;

        Checker.CheckInternet();
        Assert.True(Dialog.ActiveSelf);
        Assert.Equal(0f, game.Host.Time.TimeScale);
        Assert.Equal(0, game.AdRequests("StartAdController", ""));

        game.Runner.Seconds(12f);
        game.Network.Reachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        Assert.True(game.Runner.Until(() => !Dialog.ActiveSelf, 5f));

        Assert.InRange(game.Host.Time.RealTime - start, 14.95, 15.1);
        // About 15 real seconds went by without moving game time, so the wait between passes has
        // to count real time or it would never end.
        Assert.Equal(gameTime, game.Host.Time.Time, 6);
        Assert.Equal(0.85f, game.Host.Time.TimeScale);
        Assert.Null(Checker.timeCoroutine);
        Assert.Equal(1, game.AdRequests("StartAdController", ""));
        Assert.Equal(1, game.RemoteConfig.Fetches);

        // Six seconds is longer than one wait, so a pass still running after success would show up
        // as a second ad request.
        game.Runner.Seconds(6f);
        Assert.Equal(1, game.AdRequests("StartAdController", ""));
    }

    [Fact]
    public void AfterALevelOnAnOfflineDeviceTheDialogShowsOverTheFrozenLevel()
    {
        using var game = Game();
        game.Network.Reachability = NetworkReachability.NotReachable;

        game.EndLevel(won: true);
        // The check follows the end of the level with a short delay, which has to fit into these
        // 1.2 seconds.
        game.Runner.Seconds(1.2f);

        Assert.True(Dialog.ActiveSelf);
        Assert.Equal(0f, game.Host.Time.TimeScale);
        var frozenAt = game.Host.Time.Time;
        game.Runner.Seconds(3f);
        Assert.Equal(frozenAt, game.Host.Time.Time, 6);

        game.Network.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        // The dialog has now been up for at least 3 s; 2.5 s more takes it past the five-second
        // pass that sees the network again.
        game.Runner.Seconds(2.5f);
        Assert.False(Dialog.ActiveSelf);
        Assert.Equal(1f, game.Host.Time.TimeScale);
        Assert.True(game.UntilLevelShown());
    }

    [Fact]
    public void TheButtonOnADesktopFailsToReachWifiAndChecksAgainAtOnce()
    {
        using var game = Game();
        // The WiFi call fails on a desktop, and the test wants that failure in the log, not thrown
        // into the test.
        game.Host.RethrowExceptions = false;
        game.Network.Reachability = NetworkReachability.NotReachable;
        Checker.CheckInternet();
        game.Runner.Seconds(1f);
        // Kept before the click, because the button's new check replaces or clears the field and
        // the old wait could no longer be examined.
        var waiting = Checker.timeCoroutine!;
        game.Network.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;

        game.Click(PlatformRig.Find(Dialog, "Panel/WifiButton"));

        Assert.True(AdConstants.resumeFromAds);
        Assert.True(game.Host.Log.Contains(LogLevel.Error, "Failed to set WiFi state: the Android Java bridge is not available on this platform"));
        Assert.False(waiting.IsRunning);
        Assert.False(Dialog.ActiveSelf);
        Assert.Equal(1, game.AdRequests("StartAdController", ""));
    }

    /// <summary>
    /// The first wait would pass at 5 s and 10 s. The button at 4 s moves the next pass to 9 s, so
    /// the dialog is still up at 8.5 s and closes by 9.1 s, which the old rhythm could not do.
    /// </summary>
    [Fact]
    public void TheButtonWhileStillOfflineRestartsTheFiveSecondWait()
    {
        using var game = Game();
        game.Network.Reachability = NetworkReachability.NotReachable;
        Checker.CheckInternet();
        game.Runner.Seconds(4f);
        var first = Checker.timeCoroutine!;

        Checker.InternetCheckButton();
        game.Runner.Seconds(4.5f);

        Assert.False(first.IsRunning);
        Assert.True(Checker.timeCoroutine!.IsRunning);
        Assert.True(Dialog.ActiveSelf);
        game.Network.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        game.Runner.Seconds(0.6f);
        Assert.False(Dialog.ActiveSelf);
    }

    /// <summary>
    /// Reachability is left as booted, so the event belongs to the checker's start and not to a
    /// lost connection. The extra frames would reveal a repeated send.
    /// </summary>
    [Fact]
    public void TheNoConnectionEventIsSentOnceWhenTheCheckerStarts()
    {
        using var game = Game();
        game.Runner.Frames(5);

        Assert.Single(game.Analytics.Events, e => e.Name == "NoInternetConnection" && e.Parameters.Count == 0);
    }
}
