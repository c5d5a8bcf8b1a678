/*
 * Puts each kind of house ad on screen in an AdWorld and reads back the texts, colours, sizes and
 * active flags of the HouseAdView. Interstitial, rewarded and banner ads are requested from the ad
 * controller after StartAndLoad, while the app-open card goes through AppOpenAdManager. Frames are
 * run between a request and the checks, because the view follows the network's state over time.
 * The last test takes the view's content away and checks that the ad itself still opens and
 * closes.
 */
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Rendering;
using Whiskerfling.Engine.UI;
using Whiskerfling.Game.Ads;
using Whiskerfling.Game.Tests.Support;
using Whiskerfling.Platform.Desktop.Ads;

namespace Whiskerfling.Game.Tests.Ads;

/// <summary>The house network's view as content: what its card, clip and banner show for each kind of ad.</summary>
public sealed class HouseAdViewTests
{
    /// <summary>
    /// Throws instead of returning null, so a view that was never created is reported as such and
    /// not as a null reference further on.
    /// </summary>
    private static HouseAdView View(AdWorld world) =>
        world.Host.FindObjectOfType<HouseAdView>() ?? throw new InvalidOperationException("no house-ad view");

    /// <summary>
    /// Compares channel by channel to three decimals, so float rounding in a tint does not fail a
    /// test.
    /// </summary>
    private static void AssertColor(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 3);
        Assert.Equal(expected.G, actual.G, 3);
        Assert.Equal(expected.B, actual.B, 3);
        Assert.Equal(expected.A, actual.A, 3);
    }

    /// <summary>
    /// Each row gives red, green and blue only; the test adds an alpha of 1. The kind picks the
    /// route by which the ad is shown, and anything but "appOpen" is shown as an interstitial.
    /// </summary>
    public static TheoryData<string, string, float, float, float, float, float, float> PromoCards => new()
    {
        // kind, header, card colour, icon tint
        { "interstitial", "FROM WHISKERFLING", 1f, 0.96f, 0.86f, 1f, 0.55f, 0.2f },
        { "appOpen", "WELCOME BACK", 0.86f, 0.94f, 1f, 0.2f, 0.45f, 0.85f },
    };

    [Theory]
    [MemberData(nameof(PromoCards))]
    public void APromoCardShowsItsHeaderColoursPromoAndCallToActionAndHidesWhenClosed(
        string kind, string header, float cardR, float cardG, float cardB, float iconR, float iconG, float iconB)
    {
        // The app-open case runs without the ad controller, since that ad is loaded through its
        // own manager.
        using var world = AdWorld.Create(withController: kind != "appOpen");
        if (kind == "appOpen")
        {
            // After a first finished level the first loaded app-open ad shows at once.
            world.Prefs.SetInt("AppOpencheck_", 1);
            AppOpenAdManager.Instance.LoadAOA();
            world.Runner.Seconds(1.2f);
            world.Runner.Frame();
        }
        else
        {
            world.StartAndLoad();
            world.ClockAt(60);
            world.Ads.ShowAd(AdController.AdType.INTERSTITIAL);
            world.Runner.Frame();
        }

        var view = View(world);
        var promo = world.Network.FullScreen!.Promo;
        Assert.True(view.fullScreen.ActiveSelf);
        Assert.Equal(header, view.header.Text);
        Assert.Equal(promo.Title, view.title.Text);
        Assert.Equal(promo.Line, view.line.Text);
        AssertColor(new Color(cardR, cardG, cardB, 1f), view.card.Color);
        AssertColor(new Color(0.12f, 0.16f, 0.25f, 1f), view.title.Color);
        Assert.True(view.icon.SceneObject.ActiveSelf);
        Assert.Equal(promo.Icon, view.icon.Sprite?.IconName);
        AssertColor(new Color(iconR, iconG, iconB, 1f), view.icon.Color);
        // A level pack's card has nowhere to go, so it offers nothing; it shows its icon, not a skin.
        Assert.Null(promo.Skin);
        Assert.False(view.callToAction.ActiveSelf);
        Assert.False(view.cardSkin.SceneObject.ActiveSelf);
        Assert.False(view.clip.SceneObject.ActiveSelf);
        Assert.False(view.countdown.SceneObject.ActiveSelf);
        // The close button comes late: it is still hidden after the first frame and must be there
        // once another 2.1 seconds have passed.
        Assert.False(view.close.ActiveSelf);
        world.Runner.Seconds(2.1f);
        Assert.True(view.close.ActiveSelf);

        world.CloseFullScreen();
        // The view hides its card in a frame after the ad has closed, not necessarily within the
        // closing call.
        world.Runner.Frame();
        Assert.False(view.fullScreen.ActiveSelf);
    }

    [Fact]
    public void TheRewardedClipCountsDownFillsItsBarAndSaysWhenTheRewardIsEarned()
    {
        using var world = AdWorld.Create();
        world.StartAndLoad();
        world.Ads.ShowAd(AdController.AdType.REWARDED);
        world.Runner.Frame();

        var view = View(world);
        Assert.Equal("REWARDED VIDEO", view.header.Text);
        AssertColor(new Color(0.12f, 0.17f, 0.26f, 1f), view.card.Color);
        Assert.True(view.clip.SceneObject.ActiveSelf);
        Assert.False(view.icon.SceneObject.ActiveSelf);
        Assert.False(view.callToAction.ActiveSelf);
        // The seconds left are rounded up. Just after the start nearly 5 remain and 5 is shown;
        // 2.5 seconds later about 2.5 remain and 3 is shown.
        Assert.Equal("Reward in 5 s  (closing now skips it)", view.countdown.Text);

        world.Runner.Seconds(2.5f);
        Assert.Equal("Reward in 3 s  (closing now skips it)", view.countdown.Text);
        // The full bar is 540 wide, so halfway through it should be near 270. The range of 243 to
        // 297 leaves room for the extra frame.
        Assert.InRange(view.progressFill.SizeDelta.X, 540 * 0.45f, 540 * 0.55f);

        // Brings the total to a little over 5.5 seconds, past the end of the clip, so the bar must
        // stop at its full width and not run beyond it.
        world.Runner.Seconds(3f);
        Assert.Equal("Reward earned! Close to collect.", view.countdown.Text);
        Assert.Equal(540, view.progressFill.SizeDelta.X, 0.01f);
        // The cat has hopped the whole way to the fish's side of the stage.
        Assert.Equal(60 + 380, view.clipCat.AnchoredPosition.X, 0.01f);
    }

    [Fact]
    public void TheBannerIsA640By72StripAtTheMiddleOfTheBottomEdgeWithTheHouseLine()
    {
        using var world = AdWorld.Create();
        world.StartAndLoad();
        world.Ads.ShowBannerAd(AdController.BannerAdTypes.BANNER);
        world.Runner.Seconds(1.2f);
        // The banner is requested a second time after 1.2 seconds of running, and its rectangle is
        // read only after that.
        world.Ads.ShowBannerAd(AdController.BannerAdTypes.BANNER);

        // A left edge of 320 centres a width of 640 on a screen 1280 wide, since (1280 - 640) / 2
        // = 320. The 0 puts it on the bottom edge.
        Assert.Equal(new Rect(320, 0, 640, 72), world.Ads.bannerAd!.ScreenRect);
        // The text is found by its position as the banner's second child, so reordering the
        // children breaks this line.
        var text = View(world).banner.SceneObject.Transform.GetChild(1).SceneObject.GetComponent<UIText>()!;
        Assert.Equal("WHISKERFLING \u2022 New level pack: Rooftops", text.Text);
    }

    [Fact]
    public void WithoutItsTemplateTheViewShowsNothingButTheAdsStillLoadShowAndClose()
    {
        // The unique name keeps test runs from sharing a folder. It exists but holds nothing, so
        // the view's template cannot be found.
        var empty = Path.Combine(Path.GetTempPath(), "whiskerfling-no-view-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(empty);
        try
        {
            using var world = AdWorld.Create(content: empty);
            world.StartAndLoad();
            world.ClockAt(60);
            world.Ads.ShowAd(AdController.AdType.INTERSTITIAL);
            world.Runner.Frame();

            Assert.Equal(HouseAdKind.Interstitial, world.Network.FullScreen?.Kind);
            // Exactly one error: the failed load must not be reported again for each ad or frame.
            Assert.Equal(1, world.Host.Log.Count(LogLevel.Error, "The house-ad view cannot be loaded"));
            Assert.Null(world.Ads.bannerAd?.ScreenRect);
            world.CloseFullScreen();
            Assert.Null(world.Network.FullScreen);
        }
        finally
        {
            // The world is declared inside the try block, so it is disposed before its content
            // folder is deleted.
            Directory.Delete(empty, recursive: true);
        }
    }
}
