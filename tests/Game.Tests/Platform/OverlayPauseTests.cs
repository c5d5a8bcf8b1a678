/*
 * Opens overlays on a booted scene, two at a time, and checks when game time stops and when it
 * moves again. Pairs generates the cases, Overlays opens and closes each kind, and AssertFrozen
 * checks the scale as well as the clock. Time is stopped in two ways: by holds on Host.Pause,
 * which leave TimeScale alone, and by dialogs that set TimeScale themselves. EffectiveTimeScale
 * reflects both, which is why the tests read it. Boot has to come first, as it registers the
 * consent and review services the overlays need.
 */
using Whiskerfling.Engine.Core;
using Whiskerfling.Game.Ads;
using Whiskerfling.Game.Prompts;
using Whiskerfling.Game.Services.Ads;
using Whiskerfling.Game.Services.Consent;
using Whiskerfling.Game.Services.Review;
using Whiskerfling.Game.Tests.Support;
using Whiskerfling.Platform.Desktop.Consent;
using Whiskerfling.Platform.Desktop.Menus;

namespace Whiskerfling.Game.Tests.Platform;

/// <summary>
/// Every overlay that covers the game, two at a time in every order of opening and closing: game time stands still
/// while either is up and runs again once both are gone, at the rating panels' 0.85 when one of them was closed.
/// </summary>
[LongRunning]
public sealed class OverlayPauseTests
{
    /// <summary>
    /// Pairs takes its values from this enum, so a new member joins the test by itself. It also
    /// needs a branch in Open and in Close: neither switch has a default, and an unhandled overlay
    /// would open nothing and fail the first freeze check.
    /// </summary>
    public enum Overlay
    {
        PauseMenu,
        ConsentForm,
        AdTestPanel,
        FullScreenAd,
        ReviewDialog,
        RatingDialog,
        NoConnectionDialog,
    }

    /// <summary>
    /// Every pair, opened in both orders and closed in both orders. The rating dialog with the no-connection dialog is
    /// checked on its own below: both set the game's own time scale, so the game may run behind one of them.
    /// </summary>
    public static TheoryData<Overlay, Overlay, bool> Pairs()
    {
        // Seven overlays give 42 ordered pairs; without the two left out below 40 remain, and two
        // closing orders make 80 cases.
        var data = new TheoryData<Overlay, Overlay, bool>();
        var all = Enum.GetValues<Overlay>();
        foreach (var first in all)
        {
            foreach (var second in all)
            {
                if (first == second || (first, second) is (Overlay.RatingDialog, Overlay.NoConnectionDialog) or (Overlay.NoConnectionDialog, Overlay.RatingDialog))
                {
                    continue;
                }
                // True closes the overlay opened first while the later one stays up; false closes
                // them in reverse order of opening.
                data.Add(first, second, true);
                data.Add(first, second, false);
            }
        }
        return data;
    }

    /// <summary>
    /// The check after the first closing is the heart of the test: an overlay that sets time
    /// running when it closes must not undo the freeze of the one still open.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pairs))]
    public void TimeStandsStillWhileEitherIsUpAndRunsOnceBothAreGone(Overlay first, Overlay second, bool firstClosesFirst)
    {
        using var game = Boot();
        var stage = new Overlays(game);

        stage.Open(first);
        AssertFrozen(game, $"{first} open");
        stage.Open(second);
        AssertFrozen(game, $"{first} and {second} open");

        // With PauseMenu opened first, AdTestPanel second and firstClosesFirst true, the menu
        // closes and the panel must keep time frozen alone.
        var (closing, staying) = firstClosesFirst ? (first, second) : (second, first);
        stage.Close(closing);
        AssertFrozen(game, $"{staying} still open after {closing} closed");
        stage.Close(staying);

        // A hold left behind would keep the game frozen for good, so the holders are counted apart
        // from the time scale.
        Assert.Equal(0, game.Host.Pause.HolderCount);
        // The rating dialog leaves 0.85 behind whichever way the pair was opened or closed;
        // without it the scale is back at 1.
        var expected = first == Overlay.RatingDialog || second == Overlay.RatingDialog ? 0.85f : 1f;
        Assert.Equal(expected, game.Host.Time.EffectiveTimeScale);
        var before = game.Host.Time.Time;
        game.Runner.Seconds(0.5f);
        Assert.True(game.Host.Time.Time > before, "game time runs again");
    }

    /// <summary>
    /// Weaker than the test above: nothing is asserted between the two closings, and the final
    /// scale only has to be above 0, not at a given value.
    /// </summary>
    [Theory]
    [InlineData(Overlay.RatingDialog, Overlay.NoConnectionDialog, true)]
    [InlineData(Overlay.RatingDialog, Overlay.NoConnectionDialog, false)]
    [InlineData(Overlay.NoConnectionDialog, Overlay.RatingDialog, true)]
    [InlineData(Overlay.NoConnectionDialog, Overlay.RatingDialog, false)]
    public void TheRatingAndNoConnectionDialogsTogetherNeverLeaveTheGameFrozen(Overlay first, Overlay second, bool firstClosesFirst)
    {
        using var game = Boot();
        var stage = new Overlays(game);

        stage.Open(first);
        stage.Open(second);
        Assert.Equal(0f, game.Host.Time.EffectiveTimeScale);
        var (closing, staying) = firstClosesFirst ? (first, second) : (second, first);
        stage.Close(closing);
        stage.Close(staying);

        // The dialog's give-back must not put back the 0 the rating dialog set: the game runs once both are gone.
        Assert.True(game.Host.Time.EffectiveTimeScale > 0f, $"time scale {game.Host.Time.EffectiveTimeScale} after both closed");
        var before = game.Host.Time.Time;
        game.Runner.Seconds(0.5f);
        Assert.True(game.Host.Time.Time > before, "game time runs again");
    }

    /// <summary>
    /// Covers the two ways of stopping time on top of each other: the rating dialog writes
    /// TimeScale while the pause menu has its hold. Closing the dialog changes the scale
    /// underneath, and this may show only once the menu lets go.
    /// </summary>
    [Fact]
    public void TheRatingDialogClosedUnderThePauseMenuLeavesTheGameRunningAfterResume()
    {
        using var game = Boot();
        var menu = game.Host.FindObjectOfType<PauseMenu>()!;
        // F3 brings up the rating dialog; the Escape further down then opens the pause menu over
        // it.
        game.Runner.Key("F3");
        game.Runner.Frame();
        var dialog = game.Host.FindObjectOfType<NativeAndroidRateDialogListener>();
        Assert.NotNull(dialog);
        game.Runner.Key("Escape");
        game.Runner.Frame();
        Assert.True(menu.IsOpen);

        // "Later" under the pause menu: the game must not run behind the menu.
        game.Click(PlatformRig.Find(dialog!.SceneObject, "Panel/Later"));
        Assert.False(dialog.SceneObject.IsAlive());
        AssertFrozen(game, "the pause menu is still open");

        game.Click(menu.menu!.Transform.Find("Panel/Resume")!.SceneObject);
        Assert.False(menu.IsOpen);
        // The 0.85 the dialog set while the menu was open comes into effect only now that the hold
        // is gone.
        Assert.Equal(0.85f, game.Host.Time.EffectiveTimeScale);
        var before = game.Host.Time.Time;
        var steps = game.Host.Time.PhysicsStepCount;
        game.Runner.Seconds(1f);
        // One real second at scale 0.85 adds 0.85 s of game time; the tolerance of 0.02 absorbs
        // the length of a frame.
        Assert.Equal(0.85, game.Host.Time.Time - before, 0.02);
        Assert.True(game.Host.Time.PhysicsStepCount > steps);

        // The game takes input again: R restarts the level.
        var level = game.Manager.currentLevel;
        game.Runner.Key("R");
        // A restart puts another object in currentLevel, so the wait is for a different reference
        // that is also active, not merely for the old level to go away.
        Assert.True(game.Runner.Until(() => game.Manager.currentLevel != level && game.Manager.currentLevel is { ActiveInHierarchy: true }, 3f));
    }

    /// <summary>
    /// Giving back a hold may remove only that very hold. If releases were merely counted, the
    /// second Dispose of the menu's hold would also take away the ad's and start the game behind
    /// the ad.
    /// </summary>
    [Fact]
    public void AHoldGivenBackTwiceOrFromAnotherPauseChangesNothing()
    {
        using var game = Boot();
        var pause = game.Host.Pause;
        var menu = pause.Acquire("menu");
        var ad = pause.Acquire("ad");
        Assert.Equal(["menu", "ad"], pause.Holders);

        menu.Dispose();
        menu.Dispose();
        // This hold comes from a separate GamePause, so the release has to find that it is not one
        // of its own and leave the ad's hold in place.
        pause.Release(new GamePause().Acquire("elsewhere"));
        Assert.True(pause.IsHeld);
        Assert.Equal(["ad"], pause.Holders);
        Assert.Equal(0f, game.Host.Time.EffectiveTimeScale);
        // A hold stops only the effective scale. TimeScale keeps its own value, so nothing has to
        // be remembered and restored when the hold ends.
        Assert.Equal(1f, game.Host.Time.TimeScale);

        pause.Release(ad);
        Assert.False(pause.IsHeld);
        Assert.Equal(1f, game.Host.Time.EffectiveTimeScale);
    }

    /// <summary>
    /// Adds the desktop consent and review services to the host before any overlay opens: Overlays
    /// casts the consent service to DesktopConsent, and the review dialog belongs to the desktop
    /// review.
    /// </summary>
    private static GameSceneFixture Boot()
    {
        var game = GameSceneFixture.Boot();
        game.Host.Services.Add<IConsentInformation>(new DesktopConsent(game.Host));
        game.Host.Services.Add<IInAppReviewService>(new DesktopInAppReview(game.Host));
        Assert.True(game.UntilLevelShown());
        return game;
    }

    /// <summary>
    /// Checks the scale and then runs ten frames, because a scale of 0 alone would not show that
    /// the clock really stands. The comparison is exact, as frozen frames must add nothing at all.
    /// The text in when completes the failure message.
    /// </summary>
    private static void AssertFrozen(GameSceneFixture game, string when)
    {
        Assert.True(game.Host.Time.EffectiveTimeScale == 0f, $"time runs at {game.Host.Time.EffectiveTimeScale} with {when}");
        var before = game.Host.Time.Time;
        game.Runner.Frames(10);
        Assert.True(game.Host.Time.Time == before, $"game time moved with {when}");
    }

    /// <summary>Opens and closes each overlay the way the game does.</summary>
    private sealed class Overlays(GameSceneFixture game)
    {
        private IMediationInterstitial? _ad;

        private GameHost Host => game.Host;

        /// <summary>
        /// Each branch waits or asserts until its overlay is really up, so a failed opening is
        /// reported here and not later as time that failed to freeze.
        /// </summary>
        public void Open(Overlay overlay)
        {
            switch (overlay)
            {
                case Overlay.PauseMenu:
                    Host.FindObjectOfType<PauseMenu>()!.Open();
                    break;
                case Overlay.ConsentForm:
                    KeyboardShortcuts.ReopenConsentForm();
                    Assert.NotNull(Consent.OpenForm);
                    break;
                case Overlay.AdTestPanel:
                    Host.FindObjectOfType<TestingAds>()!.OpenPanel();
                    break;
                case Overlay.FullScreenAd:
                    _ad = game.AdNetwork.CreateInterstitial("wfinterst0000002");
                    _ad.Load();
                    // Loading takes some frames, so the scene runs for up to 5 s until the ad is
                    // ready; it may be shown only after that.
                    Assert.True(game.Runner.Until(_ad.IsReady, 5f));
                    _ad.Show();
                    Assert.NotNull(game.AdNetwork.FullScreen);
                    break;
                case Overlay.ReviewDialog:
                    game.Ads!.iapInstance!.showRateMenu();
                    // The review routine waits briefly before its request, so the dialog is not
                    // there on the frame of the call.
                    Assert.True(game.Runner.Until(() => Host.FindObjectOfType<ReviewDialog>() is not null, 2f));
                    break;
                case Overlay.RatingDialog:
                    Assert.NotNull(RateDialogs.Show(Host));
                    break;
                case Overlay.NoConnectionDialog:
                    // Switches the dialog object on without CheckInternet. No timed pass is then
                    // running that could close it in mid-test, and the freeze has to come from the
                    // dialog's own activation.
                    InternetCheckScript.Instance!.timeoutMenu!.SetActive(true);
                    break;
            }
            // One frame lets the new overlay start up before time is checked.
            game.Runner.Frame();
        }

        /// <summary>
        /// Expects the same overlay to have been opened before, since the objects are looked up
        /// without a null check.
        /// </summary>
        public void Close(Overlay overlay)
        {
            switch (overlay)
            {
                case Overlay.PauseMenu:
                    Host.FindObjectOfType<PauseMenu>()!.Resume();
                    break;
                case Overlay.ConsentForm:
                    Consent.OpenForm!.Decline();
                    break;
                case Overlay.AdTestPanel:
                    Host.FindObjectOfType<TestingAds>()!.ClosePanel();
                    break;
                case Overlay.FullScreenAd:
                    // Pressed again each time until it succeeds, for up to 5 s, as the ad need not
                    // accept closing at once. It acts on the network's current full-screen ad, not
                    // on _ad.
                    Assert.True(game.Runner.Until(game.AdNetwork.PressClose, 5f));
                    break;
                case Overlay.ReviewDialog:
                    Host.FindObjectOfType<ReviewDialog>()!.NotNow();
                    break;
                case Overlay.RatingDialog:
                    Host.FindObjectOfType<NativeAndroidRateDialogListener>()!.laterBtnClicked();
                    break;
                case Overlay.NoConnectionDialog:
                    InternetCheckScript.Instance!.timeoutMenu!.SetActive(false);
                    break;
            }
            game.Runner.Frame();
        }

        /// <summary>
        /// The cast holds because Boot registers a DesktopConsent under this interface.
        /// </summary>
        private DesktopConsent Consent => (DesktopConsent)Host.Services.Get<IConsentInformation>()!;
    }
}
