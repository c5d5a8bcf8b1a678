/*
 * Runs the desktop in-app review prompt inside a booted game. `Open` waits for a level to be
 * shown, registers the desktop review service and asks for the rate menu, then returns the game
 * with the dialog that appears. The tests reach the dialog's parts by scene path, feed clicks,
 * text and keys through the runner, and step frames so that input takes effect. Results are read
 * from recorded analytics events, the log, the time scale and whether the dialog's object is still
 * alive.
 */
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Game.Prompts;
using Whiskerfling.Game.Services.Analytics;
using Whiskerfling.Game.Services.Review;
using Whiskerfling.Game.Tests.Support;
using Whiskerfling.Platform.Desktop.Menus;

namespace Whiskerfling.Game.Tests.Platform;

/// <summary>The desktop review service: our review dialog, its comment line and where a review goes.</summary>
public sealed class ReviewDialogTests
{
    /// <summary>
    /// The caller owns the returned game and has to dispose it. When `withAnalytics` is false, the
    /// analytics service is taken out before the prompt is raised, so the dialog meets a host
    /// without one from the start.
    /// </summary>
    private static (GameSceneFixture Game, ReviewDialog Dialog) Open(bool withAnalytics = true)
    {
        var game = GameSceneFixture.Boot();
        Assert.True(game.UntilLevelShown());
        if (!withAnalytics)
        {
            game.Host.Services.Remove<IAnalytics>();
        }
        game.Host.Services.Add<IInAppReviewService>(new DesktopInAppReview(game.Host));
        game.Ads!.iapInstance!.showRateMenu();
        game.Runner.Seconds(0.2f);
        var dialog = game.Host.FindObjectOfType<ReviewDialog>();
        Assert.NotNull(dialog);
        return (game, dialog!);
    }

    private static SceneObject Part(ReviewDialog dialog, string path) => PlatformRig.Find(dialog.SceneObject, path);

    /// <summary>
    /// Filters by event name, so other events recorded during the run cannot upset a `Single` or
    /// `Empty` check.
    /// </summary>
    private static List<(string Name, IReadOnlyList<AnalyticsParameter> Parameters)> Reviews(GameSceneFixture game) =>
        game.Analytics.Events.Where(e => e.Name == "InAppReview").ToList();

    [Fact]
    public void ASubmittedReviewGoesToAnalyticsWithItsStarsAndCommentAndThanksThePlayer()
    {
        var (game, dialog) = Open();
        using var _ = game;
        Assert.Equal(0f, game.Host.Time.EffectiveTimeScale);
        Assert.False(dialog.submitButton!.Interactable);

        // Stars are numbered from 0: part 3 is the fourth star, which lights four sprites and is
        // reported as 4.
        game.Click(Part(dialog, "Panel/Stars/3"));
        game.Click(Part(dialog, "Panel/Comment"));
        game.Runner.Type("Lovely catz");
        game.Runner.Frame();
        // Backspace removes the "z" and the "s" typed next makes "Lovely cats". The frames between
        // keep text and key presses in separate steps.
        game.Runner.Key("Backspace");
        game.Runner.Frame();
        game.Runner.Type("s");
        game.Runner.Key("R");
        game.Runner.Frame();
        // The trailing bar belongs to the displayed text only; the analytics parameter checked
        // below lacks it.
        Assert.Equal("Lovely cats|", dialog.comment!.Text);
        Assert.Equal(4, dialog.stars.Count(s => s.Sprite == dialog.activeStar));
        var level = game.Manager.currentLevel;

        game.Click(Part(dialog, "Panel/Submit"));
        game.Runner.Frame();

        var review = Assert.Single(Reviews(game));
        Assert.Equal([AnalyticsParameter.Int("stars", 4), AnalyticsParameter.Text("comment", "Lovely cats")], review.Parameters);
        Assert.False(dialog.SceneObject.IsAlive());
        Assert.NotNull(game.Host.FindObjectOfType<IOSRateMenuSupportManager>());
        // Submitting leaves time stopped while the follow-up menu is present, whereas declining
        // brings the scale back to 1.
        Assert.Equal(0f, game.Host.Time.EffectiveTimeScale);
        Assert.Null(game.Host.Input.TextFocus);
        // R went into the comment, not to the restart button.
        Assert.Same(level, game.Manager.currentLevel);
    }

    [Fact]
    public void NotNowSendsNothingAndGivesTimeBack()
    {
        var (game, dialog) = Open();
        using var _ = game;
        game.Click(Part(dialog, "Panel/Stars/4"));

        game.Click(Part(dialog, "Panel/NotNow"));

        Assert.Empty(Reviews(game));
        Assert.False(dialog.SceneObject.IsAlive());
        Assert.Null(game.Host.FindObjectOfType<IOSRateMenuSupportManager>());
        Assert.Equal(1f, game.Host.Time.EffectiveTimeScale);
    }

    [Fact]
    public void SubmitNeedsAStar()
    {
        var (game, dialog) = Open();
        using var _ = game;

        game.Click(Part(dialog, "Panel/Submit"));
        // Calling the method directly bypasses the button's disabled state, so the missing star
        // must be refused by `Submit` itself.
        dialog.Submit();

        Assert.True(dialog.SceneObject.IsAlive());
        Assert.Empty(Reviews(game));
    }

    [Fact]
    public void WithoutAnalyticsTheReviewGoesToTheLogAndTheCommentIsCutAtItsLimit()
    {
        var (game, dialog) = Open(withAnalytics: false);
        using var _ = game;
        game.Click(Part(dialog, "Panel/Stars/0"));
        game.Click(Part(dialog, "Panel/Comment"));
        // 150 characters go in and 120 reach the log. Star 0 counts as one star, and Enter submits
        // from the comment line without a click on the button.
        game.Runner.Type(new string('x', 150));
        game.Runner.Frame();
        game.Runner.Key("Enter");
        game.Runner.Frame();

        Assert.False(dialog.SceneObject.IsAlive());
        Assert.True(game.Host.Log.Contains(LogLevel.Info, $"In-app review submitted: 1 of 5 stars, comment \"{new string('x', 120)}\"."));
    }

    [Fact]
    public void ASecondPromptWhileTheDialogIsOpenOpensNoSecondDialog()
    {
        var (game, _) = Open();
        using var __ = game;

        game.Ads!.iapInstance!.showRateMenu();
        game.Runner.Seconds(0.3f);

        // Counts across all objects, because a lookup by type returns one dialog and would not
        // reveal a second.
        Assert.Single(game.Host.AllObjects(), o => o.GetComponent<ReviewDialog>() is not null);
    }
}
