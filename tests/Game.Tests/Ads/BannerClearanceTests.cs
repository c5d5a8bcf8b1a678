/*
 * Boots the real game scenes, brings up one screen at a time in several window sizes and checks
 * that no visible text or active button overlaps the banner's rectangle. Open puts up a named
 * screen, Banner gives the banner's place or null, and AssertClear walks the canvases and compares
 * rectangles. A banner must be on screen before AssertClear runs, and a few frames must pass after
 * a change so that the layout can follow. Further tests cover how elements lift, shrink and return
 * as the banner comes and goes.
 */
using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.UI;
using Whiskerfling.Game.Ads;
using Whiskerfling.Game.Prompts;
using Whiskerfling.Game.Services.Device;
using Whiskerfling.Game.Tests.Support;
using Whiskerfling.Platform.Desktop.Ads;
using Whiskerfling.Platform.Desktop.Consent;
using Whiskerfling.Platform.Desktop.Menus;

namespace Whiskerfling.Game.Tests.Ads;

/// <summary>Nothing a player must read or press lies under the banner: every screen of the game, in several window shapes.</summary>
[LongRunning]
public sealed class BannerClearanceTests
{
    public static readonly TheoryData<string, int, int> Screens = Sizes(
        "hud", "sound notice", "pause menu", "consent form from the pause menu", "rating dialog", "review dialog",
        "no connection", "skin menu");

    /// <summary>
    /// Pairs each screen with five window sizes, wide and tall, so the eight names above give 40
    /// cases. Every name needs a case in Open.
    /// </summary>
    private static TheoryData<string, int, int> Sizes(params string[] screens)
    {
        var data = new TheoryData<string, int, int>();
        foreach (var screen in screens)
        {
            foreach (var (w, h) in new[] { (1280, 720), (1920, 1080), (405, 720), (720, 1280), (1024, 768) })
            {
                data.Add(screen, w, h);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void NoTextOrButtonOfTheGameSceneIsUnderTheBanner(string screen, int width, int height)
    {
        using var game = GameSceneFixture.Boot();
        game.Runner.ScreenSize = new Vector2(width, height);
        Assert.True(game.UntilLevelShown());
        // Gives the banner time to load after the level appears; without one the comparison would
        // have nothing to compare with.
        game.Runner.Seconds(2.5f);
        Assert.NotNull(Banner(game));

        Open(game, screen);
        game.Runner.Frames(3);

        AssertClear(game, screen);
    }

    [Theory]
    [InlineData(1280, 720, true)]
    [InlineData(405, 720, false)] // the banner is lower than the line's own place
    [InlineData(1920, 1080, true)]
    public void TheLoadingScreensLineIsAboveTheBanner(int width, int height, bool moves)
    {
        // The fixture is told not to load its scene, so the test can set the window size first and
        // then enter the loading scene itself.
        using var game = GameSceneFixture.Boot(o => o.LoadScene = false);
        game.Runner.ScreenSize = new Vector2(width, height);
        game.Host.Scenes.LoadNow("Loading");
        // The banner has to come while the loading scene is still up, which the scene name below
        // confirms.
        Assert.True(game.Runner.Until(() => Banner(game) is not null, 2.9f), "no banner on the loading screen");
        game.Runner.Frame();
        Assert.Equal("Loading", game.Host.ActiveScene.Name);
        var line = game.Host.Find("LoadingText")!;
        // The line is lifted only where the banner would reach it; in the 405 by 720 window it
        // keeps its own place.
        Assert.Equal(moves, line.GetComponent<BannerSafeArea>()!.lift > 0f);

        AssertClear(game, "loading");
    }

    [Fact]
    public void AnElementMovesBackWhenTheBannerGoesAndADialogTooTallForTheRoomShrinks()
    {
        using var game = GameSceneFixture.Boot();
        game.Runner.ScreenSize = new Vector2(1280, 720);
        Assert.True(game.UntilLevelShown());
        game.Runner.Seconds(2.5f);
        var before = Panel(game, "consent form from the pause menu");
        var safe = before.GetComponent<BannerSafeArea>()!;
        // At 720 px a unit is 720 / 540 = 1.33 px, so the panel wants about 667 px while the
        // banner leaves 720 - 72 = 648. The scale therefore has to be below about 0.97.
        var rect = before.GetComponent<UIRect>()!;
        // The consent panel is 500 of the dialog's 540 units: above a 72 px banner it must shrink to fit.
        Assert.InRange(safe.shrink, 0.8f, 0.99f);
        // Y grows upwards, so YMax is the top edge. The shrunken panel must also keep a margin
        // there, not just clear the banner.
        Assert.True(rect.ScreenRect.YMax <= 720f - 5.5f, $"{rect.ScreenRect} reaches the top");
        var banner = Banner(game)!.Value;
        // A gap of 0 to 12 px: the panel neither overlaps the banner nor floats far above it.
        Assert.InRange(rect.ScreenRect.Y - banner.YMax, 0f, 12f);

        AdConstants.disableAds();
        game.Runner.Frames(2);

        // Everything must return to exact defaults, in the component's own values and in the
        // transform, or small offsets would remain after the banner has gone.
        Assert.Equal(1f, safe.shrink);
        Assert.Equal(0f, safe.lift);
        Assert.Equal(Vector2.Zero, rect.AnchoredPosition);
        Assert.Equal(Vector3.One, before.Transform.LocalScale);
    }

    [Fact]
    public void ABannerThatArrivesDuringAPressMovesTheMenuOnlyAfterTheRelease()
    {
        using var game = GameSceneFixture.Boot();
        game.Runner.ScreenSize = new Vector2(1280, 720);
        Assert.True(game.UntilLevelShown());
        // The menu has to be laid out without a banner first, otherwise there would be no later
        // move to hold back.
        Assert.Null(Banner(game));
        var menu = game.Host.FindObjectOfType<PauseMenu>()!;
        menu.Open();
        game.Runner.Frame();
        var quit = menu.menu!.Transform.Find("Panel/Quit")!.SceneObject.GetComponent<UIRect>()!;
        var before = quit.ScreenRect;

        // The pointer goes down on the middle of the button and stays down until Release, while
        // the banner arrives.
        game.Runner.Press(before.Center.X, before.Center.Y);
        Assert.True(game.Runner.Until(() => Banner(game) is not null, 4f), "no banner came");
        game.Runner.Frames(2);
        Assert.True(quit.ScreenRect.Approximately(before), "the button moved under the pressing pointer");
        game.Runner.Release();
        game.Runner.Frames(2);

        // The press counts only because the button stayed under the pointer until the release; a
        // button that had moved away would have missed it.
        Assert.True(game.Host.QuitRequested);
        Assert.False(quit.ScreenRect.Overlaps(Banner(game)!.Value));
    }

    /// <summary>
    /// Works only for a screen that opens a ConsentForm, since the panel is looked up inside that
    /// form.
    /// </summary>
    private static SceneObject Panel(GameSceneFixture game, string screen)
    {
        Open(game, screen);
        game.Runner.Frames(3);
        return game.Host.FindObjectOfType<ConsentForm>()!.SceneObject.Transform.Find("Panel")!.SceneObject;
    }

    /// <summary>
    /// Null covers a missing controller, no banner object, a hidden banner and one without height,
    /// so callers need a single test for "nothing on screen".
    /// </summary>
    private static Rect? Banner(GameSceneFixture game) =>
        game.Ads?.bannerAd?.ScreenRect is { Height: > 0 } r ? r : null;

    private static void Open(GameSceneFixture game, string screen)
    {
        switch (screen)
        {
            case "hud":
                break;
            case "sound notice":
                game.Host.FindObjectOfType<PauseMenu>()!.ShowNotice(PauseMenu.SoundOff);
                break;
            case "pause menu":
                game.Host.FindObjectOfType<PauseMenu>()!.Open();
                break;
            case "consent form from the pause menu":
                game.Host.FindObjectOfType<PauseMenu>()!.Open();
                // The pause menu gets a frame before the form opens on top of it. The form's
                // result is ignored.
                game.Runner.Frame();
                new DesktopConsent(game.Host).ShowPrivacyOptionsForm(_ => { });
                break;
            case "rating dialog":
                RateDialogs.Show(game.Host);
                break;
            case "review dialog":
                game.Host.Instantiate(game.Catalogue.LoadResource<SceneObject>("ReviewDialog")!);
                break;
            case "no connection":
                // The connection is cut before the level ends, because the timeout menu is
                // expected to follow that end.
                game.Network.Reachability = NetworkReachability.NotReachable;
                game.EndLevel(won: true);
                game.Runner.Seconds(1.2f);
                Assert.True(InternetCheckScript.Instance!.timeoutMenu!.ActiveSelf);
                break;
            case "skin menu":
                game.Manager.GotoCatSelectionMenu();
                break;
            // Fails loudly, since a misspelt name would otherwise be checked as the plain hud.
            default:
                throw new ArgumentException(screen);
        }
    }

    // Every shown text with words in it and every button, on every canvas but the ads' own.
    private static void AssertClear(GameSceneFixture game, string screen)
    {
        var banner = Banner(game)!.Value;
        var checkedCount = 0;
        foreach (var canvas in game.Host.DrawList.Canvases)
        {
            // The ads' own canvas is left out: the banner's graphics lie inside the banner and
            // would fail the check.
            if (canvas.GetComponent<HouseAdView>() is not null)
            {
                continue;
            }
            foreach (var graphic in canvas.DrawOrder())
            {
                var words = graphic is UIText { Text.Length: > 0 } text && !string.IsNullOrWhiteSpace(text.Text);
                // A disabled button is passed over unless its graphic is a text with words.
                var button = graphic.GetComponent<UIButton>() is { IsActiveAndEnabled: true };
                if (!words && !button)
                {
                    continue;
                }
                checkedCount++;
                var r = graphic.ScreenRect;
                Assert.False(r.Overlaps(banner), $"{screen}: {graphic.SceneObject.Name} ({r}) is under the banner ({banner})");
            }
        }
        // Guards against a pass in which no text or button was found at all.
        Assert.True(checkedCount > 0, $"{screen}: nothing was checked");
    }
}
