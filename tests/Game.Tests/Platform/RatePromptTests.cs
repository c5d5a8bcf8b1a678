/*
 * Follows the rating prompts from opening to closing and checks what they leave behind in
 * preferences, time scale, ad requests and review calls. A star click sets the dialog's index,
 * lights the stars and enables the rate button; that button then goes on to the review only for an
 * index above 2, while Later drops the choice. OpenDialog shows the dialog that suits the window,
 * and the review service of the fixture counts requests and launches. The dialog and the wait
 * panel set TimeScale to 0 themselves and leave 0.85 when they close.
 */
using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.UI;
using Whiskerfling.Game.Ads;
using Whiskerfling.Game.Cat;
using Whiskerfling.Game.Flow;
using Whiskerfling.Game.Prompts;
using Whiskerfling.Game.Tests.Support;

namespace Whiskerfling.Game.Tests.Platform;

/// <summary>The rating dialog, the wait panel and the in-app review routine, in the game scene.</summary>
public sealed class RatePromptTests
{
    /// <summary>
    /// Without ads there is no ad controller, and as the review runs through it, the review cannot
    /// launch either.
    /// </summary>
    private static GameSceneFixture Game(bool withAds = true)
    {
        var game = GameSceneFixture.Boot(o => o.WithAdController = withAds);
        Assert.True(game.UntilLevelShown());
        return game;
    }

    /// <summary>
    /// Runs a frame after showing the dialog, so it has started up before the test looks at it or
    /// clicks.
    /// </summary>
    private static NativeAndroidRateDialogListener OpenDialog(GameSceneFixture game)
    {
        var dialog = RateDialogs.Show(game.Host)!.GetComponent<NativeAndroidRateDialogListener>()!;
        game.Runner.Frame();
        return dialog;
    }

    /// <summary>
    /// Counts from 0, so valid values are 0 to 4 and Star(dialog, 3) is the fourth star.
    /// </summary>
    private static SceneObject Star(NativeAndroidRateDialogListener dialog, int i) => dialog.stars[i].SceneObject;

    /// <summary>
    /// A square window counts as landscape: 800 by 800 takes the landscape template, and only a
    /// window taller than wide takes the portrait one.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, RateDialogs.Landscape)]
    [InlineData(800, 800, RateDialogs.Landscape)]
    [InlineData(720, 1280, RateDialogs.Portrait)]
    public void TheWindowsShapeChoosesTheDialog(int width, int height, string template)
    {
        using var game = Game();
        // Has to be set before the dialog opens, as the template is chosen from the window's shape
        // when it is shown.
        game.Runner.ScreenSize = new Vector2(width, height);

        var dialog = OpenDialog(game);

        Assert.Equal(template, dialog.SceneObject.Name);
        Assert.Equal(template, RateDialogs.TemplateFor(new Vector2(width, height)));
        // The panel must lie wholly inside the window, or its buttons could not all be reached.
        var panel = UIRect.FrameOf(PlatformRig.Find(dialog.SceneObject, "Panel"), out _);
        Assert.True(panel.X >= 0 && panel.Y >= 0 && panel.X + panel.Width <= width && panel.Y + panel.Height <= height, $"{panel}");
    }

    [Theory]
    [InlineData(RateDialogs.Landscape)]
    [InlineData(RateDialogs.Portrait)]
    public void TheDialogOpensOverFrozenTimeWithTheRateButtonDisabled(string template)
    {
        using var game = Game();
        // Instantiates the template by name and so passes over the choice by window shape; both
        // layouts are checked at the same screen size.
        var dialog = game.Host.Instantiate(game.Catalogue.LoadResource<SceneObject>(template)!).GetComponent<NativeAndroidRateDialogListener>()!;
        game.Runner.Frame();

        Assert.Equal(0f, game.Host.Time.TimeScale);
        Assert.False(dialog.rateButton!.Interactable);
        Assert.Equal("Enjoying Whiskerfling", dialog.title!.Text);
        // The index is 1 before any star is picked, so it cannot tell whether a choice was made.
        // The disabled rate button does that.
        Assert.Equal(1, dialog.index);
        Assert.Equal(5, dialog.stars.Length);
        // The names matter: a click reads the star's number from its object's name, so they have
        // to match the positions in the array.
        Assert.Equal(["0", "1", "2", "3", "4"], dialog.stars.Select(s => s.SceneObject.Name));
        Assert.False(dialog.finalPanel!.ActiveSelf);
    }

    /// <summary>
    /// With the ring already shown, the click moves it to star 3 and Left goes on to star 2.
    /// Without it, the click shows nothing and the first key only reveals the ring on star 3
    /// without moving it.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheKeysFocusMovesToTheStarTheMousePressed(bool keysFirst)
    {
        using var game = Game();
        var dialog = OpenDialog(game);
        var events = UIEventSystem.For(game.Host)!;
        if (keysFirst)
        {
            game.Runner.Key("Down");
            game.Runner.Frame();
            Assert.Same(Star(dialog, 0), events.FocusedButton?.SceneObject);
        }

        game.Click(Star(dialog, 3));

        // A shown ring follows the mouse; a click alone shows none, and the first key then shows it on that star.
        Assert.Same(keysFirst ? Star(dialog, 3) : null, events.FocusedButton?.SceneObject);
        game.Runner.Key("Left");
        game.Runner.Frame();
        Assert.Same(Star(dialog, keysFirst ? 2 : 3), events.FocusedButton?.SceneObject);
        // Moving the focus is not choosing: the index stays with the clicked star until another is
        // pressed.
        Assert.Equal(3, dialog.index);
    }

    [Fact]
    public void AClickOnAButtonOfNoMenuHidesTheFocusRing()
    {
        using var game = Game();
        var dialog = OpenDialog(game);
        var events = UIEventSystem.For(game.Host)!;
        game.Runner.Key("Down");
        game.Runner.Frame();
        Assert.NotNull(events.FocusedButton);
        // Closes the dialog first, so the next click falls on a scene button that is part of no
        // menu.
        game.Click(PlatformRig.Find(dialog.SceneObject, "Panel/Later"));
        game.Runner.Frame();

        game.Click(game.Host.Find("RestartButton")!);

        Assert.Null(events.FocusedButton);
    }

    /// <summary>
    /// The star number counts from 0 and the lit stars from 1. Star 2 lights three and keeps the
    /// final panel hidden; star 3 lights four and shows it.
    /// </summary>
    [Theory]
    [InlineData(0, 1, false)]
    [InlineData(2, 3, false)]
    [InlineData(3, 4, true)]
    [InlineData(4, 5, true)]
    public void AStarLightsItselfAndThoseBeforeItAndAboveTwoShowsTheFinalPanel(int star, int lit, bool finalPanel)
    {
        using var game = Game();
        var dialog = OpenDialog(game);

        game.Click(Star(dialog, star));

        Assert.Equal(star, dialog.index);
        // The count alone would accept the wrong stars, and the check below alone would accept
        // extra ones. Together they prove that exactly the first ones are lit.
        Assert.Equal(lit, dialog.stars.Count(s => s.Sprite == dialog.activeStar));
        Assert.All(dialog.stars.Take(lit), s => Assert.Same(dialog.activeStar, s.Sprite));
        Assert.True(dialog.rateButton!.Interactable);
        Assert.Equal(finalPanel, dialog.finalPanel!.ActiveSelf);
    }

    /// <summary>
    /// Star 2 leaves the rate key at 1 and launches nothing. Star 3 sets it to 0 and launches one
    /// review. Star 4 without ads still sets the key and the flags, but with no ad controller there
    /// is no launch and no banner request.
    /// </summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(1, true)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    public void RateAfterAStarAboveTwoLeadsToTheReviewAndStopsPrompts(int star, bool withAds)
    {
        using var game = Game(withAds);
        var dialog = OpenDialog(game);
        game.Click(Star(dialog, star));

        game.Click(dialog.rateButton!.SceneObject);
        // The review starts after a short delay, so the scene has to run on before the launches
        // are counted.
        game.Runner.Seconds(0.5f);

        var above = star > 2;
        Assert.Equal(above ? 0 : 1, game.Prefs.GetInt(PrefsKeys.RateKey, PrefsKeys.RateKeyDefault));
        Assert.Equal(above && withAds ? 1 : 0, game.Review.Launches);
        // These flags are static, so the row with star 2 holds only if no value from an earlier
        // scene is carried over.
        Assert.Equal(above, AdConstants.resumeFromAds);
        Assert.Equal(above, AdConstants.IsAdWasShowing);
        Assert.False(dialog.SceneObject.IsAlive());
        Assert.Equal(0.85f, game.Host.Time.TimeScale);
        Assert.Equal(above && withAds ? 1 : 0, game.AdRequests("DestroyBannerAd", "BANNER"));
    }

    /// <summary>
    /// The same press is made twice at the centre of the screen. The second one, after the dialog
    /// has closed, does start a drag, which proves that the dialog stopped the first and not a
    /// badly chosen spot.
    /// </summary>
    [Fact]
    public void APressOnADialogDoesNotAimTheCatBehindIt()
    {
        using var game = GameSceneFixture.Boot(o => o.LevelKeys = ["Level1"]);
        Assert.True(game.UntilLevelShown());
        game.Runner.Seconds(1f);
        var cat = game.Host.FindObjectOfType<JumpController>()!;
        var dialog = OpenDialog(game);
        var centre = game.Runner.ScreenSize / 2;

        game.Runner.Press(centre.X, centre.Y);
        game.Runner.Frames(3);
        Assert.False(cat.isDragging);
        game.Runner.Release();
        game.Runner.Frames(2);
        dialog.laterBtnClicked();
        game.Runner.Frames(2);

        game.Runner.Press(centre.X, centre.Y);
        game.Runner.Frames(3);
        Assert.True(cat.isDragging);
    }

    [Fact]
    public void LaterClosesTheDialogAndLeavesThePromptsOn()
    {
        using var game = Game();
        var dialog = OpenDialog(game);
        // Five stars are chosen first to show that Later ignores the choice: the rate key stays at
        // 1 and no review is requested.
        game.Click(Star(dialog, 4));

        game.Click(PlatformRig.Find(dialog.SceneObject, "Panel/Later"));

        Assert.False(dialog.SceneObject.IsAlive());
        Assert.Equal(0.85f, game.Host.Time.TimeScale);
        Assert.Equal(1, game.Prefs.GetInt(PrefsKeys.RateKey, PrefsKeys.RateKeyDefault));
        Assert.Equal(0, game.Review.Requests);
    }

    /// <summary>
    /// A star's number is parsed from its object's name. When that fails, the click must leave the
    /// dialog as it was and only log an error, not choose a star by accident.
    /// </summary>
    [Fact]
    public void AStarWhoseNameIsNoNumberChangesNothing()
    {
        using var game = Game();
        var dialog = OpenDialog(game);
        // Lets the failure be logged without being thrown on into the test.
        game.Host.RethrowExceptions = false;
        Star(dialog, 3).Name = "three";

        dialog.starsClicked(Star(dialog, 3));

        Assert.Equal(1, dialog.index);
        Assert.False(dialog.rateButton!.Interactable);
        Assert.False(dialog.finalPanel!.ActiveSelf);
        Assert.True(game.Host.Log.Contains(LogLevel.Error, "Rating dialog:"));
    }

    [Fact]
    public void TheWaitPanelShowsOkAfterAboutAFifthLessThanASecondAndKeepsTimeFrozen()
    {
        using var game = Game();
        var panel = game.Host.Instantiate(game.Catalogue.LoadTemplate("RateWaitPanel")!).GetComponent<IOSRateMenuSupportManager>()!;
        game.Runner.Frame();
        Assert.Equal(0f, game.Host.Time.TimeScale);
        Assert.True(panel.txt_Loading!.SceneObject.ActiveSelf);
        Assert.False(panel.txt_Ok!.SceneObject.ActiveSelf);

        // Sets time running behind the panel's back. The scale must be 0 again afterwards, so the
        // panel has to keep time frozen while it loads and not only when it opens.
        game.Host.Time.TimeScale = 1f;
        // Still loading after 0.78 s and done after 0.88 s. As time is frozen, the panel has to
        // count real seconds.
        game.Runner.Seconds(0.78f);
        Assert.Equal(0f, game.Host.Time.TimeScale);
        Assert.False(panel.txt_Ok.SceneObject.ActiveSelf);

        game.Runner.Seconds(0.1f);
        Assert.False(panel.txt_Loading.SceneObject.ActiveSelf);
        Assert.True(panel.txt_Ok.SceneObject.ActiveSelf);

        game.Click(PlatformRig.Find(panel.txt_Ok.SceneObject, "OkButton"));
        Assert.False(panel.SceneObject.IsAlive());
        Assert.Equal(0.85f, game.Host.Time.TimeScale);
    }

    /// <summary>
    /// An error of 0 is success and leads to one launch. With 3 the request is still made once, but
    /// no launch may follow.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(3, 0)]
    public void TheReviewRoutineLaunchesOnlyAfterASuccessfulRequest(int requestError, int launches)
    {
        using var game = Game();
        game.Review.RequestError = requestError;
        // With game time stopped, the routine's delay can pass only if it counts real time, as it
        // must behind a frozen prompt.
        game.Host.Time.TimeScale = 0f;

        game.Ads!.iapInstance!.showRateMenu();
        // Brackets the delay: no request yet after 0.08 s, but one by 0.18 s.
        game.Runner.Seconds(0.08f);
        Assert.Equal(0, game.Review.Requests);
        game.Runner.Seconds(0.1f);

        Assert.Equal(1, game.Review.Requests);
        Assert.Equal(launches, game.Review.Launches);
    }

    /// <summary>
    /// A key of 1 lets the prompt through. A key of 0, which the rate button stores after a high
    /// rating, blocks it before the ad controller is asked.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    public void TheMilestonePromptRunsTheReviewWhileTheRateKeyAllows(int rateKey, int reviews)
    {
        using var game = Game();
        game.Prefs.SetInt(PrefsKeys.RateKey, rateKey);

        game.Manager.showRateus();
        game.Runner.Seconds(0.2f);

        Assert.Equal(reviews, game.AdRequests("PromptRateMenu", "false"));
        Assert.Equal(reviews, game.Review.Launches);
        // Taking the medium rectangle away leaves the banner where it is.
        Assert.Equal(0, game.AdRequests("DestroyBannerAd", "BANNER"));
    }
}
