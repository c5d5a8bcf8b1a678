/*
 * Drives a booted game scene through house ads and checks that the card's button, picture and
 * title agree with the skin menu. Most tests start from Boot, page through interstitials with
 * ShowCard until a suitable promo is up, and reach into the scene by path with Part. ShowCard
 * leaves the ad it found open, so a test that wants another one has to close it first. The
 * rewarded test enters through an opened skin menu instead, and the skip-button test shows no ad.
 */
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Rendering;
using Whiskerfling.Engine.UI;
using Whiskerfling.Game.Care;
using Whiskerfling.Game.Tests.Care;
using Whiskerfling.Game.Tests.Support;
using Whiskerfling.Platform.Desktop.Ads;

namespace Whiskerfling.Game.Tests.Ads;

/// <summary>Every button on a house ad does something, and the ads show what they are about.</summary>
public sealed class HouseAdButtonsTests
{
    /// <summary>
    /// Waits for the first level to be shown, so that a test never acts on a half-started scene.
    /// The caller owns the fixture and disposes it.
    /// </summary>
    private static GameSceneFixture Boot()
    {
        var game = GameSceneFixture.Boot();
        Assert.True(game.UntilLevelShown());
        return game;
    }

    /// <summary>
    /// The path is relative to the HouseAdNetwork object. A missing object or part ends in a null
    /// reference exception instead of a failed assertion, so renaming a part of the card breaks the
    /// tests here.
    /// </summary>
    private static SceneObject Part(GameSceneFixture game, string path) =>
        game.Host.Find("HouseAdNetwork")!.Transform.Find(path)!.SceneObject;

    /// <summary>Shows house interstitials through the controller's own path until one with this promo is up.</summary>
    private static HouseFullScreen ShowCard(GameSceneFixture game, Func<HousePromo, bool> wanted)
    {
        // Tries at most as many ads as there are promos, closing each rejected one before the next
        // is created. It throws when none of them fits.
        for (var i = 0; i < HouseAdNetwork.Promos.Count; i++)
        {
            var ad = game.AdNetwork.CreateInterstitial("wfinterst0000002");
            ad.Clicked += info => game.Host.Log.Info("clicked " + info);
            ad.Load();
            Assert.True(game.Runner.Until(ad.IsReady, 5f));
            ad.Show();
            game.Runner.Frame();
            var screen = game.AdNetwork.FullScreen!;
            if (wanted(screen.Promo))
            {
                return screen;
            }
            // PressClose is itself the polled condition: it is pressed again and again until it
            // reports success, because the close button does not work from the first moment.
            Assert.True(game.Runner.Until(game.AdNetwork.PressClose, 5f));
        }
        throw new InvalidOperationException("No promo of that kind.");
    }

    [Fact]
    public void TryItOnClosesTheAdAsAClickAndOpensTheSkinMenuOnThatSkin()
    {
        using var game = Boot();
        var screen = ShowCard(game, p => p.Skin is not null);
        var skin = screen.Promo.Skin!.Value;
        var cta = Part(game, "FullScreen/Card/CallToAction");
        Assert.True(cta.ActiveInHierarchy);
        Assert.Equal("TRY IT ON", cta.GetComponentInChildren<UIText>()!.Text);
        // The card shows the skin itself in place of an icon.
        var card = Part(game, "FullScreen/Card/Skin").GetComponent<UIModelView>()!;
        Assert.True(card.HasModel);
        // A still cat: the window draws its picture once and keeps it while the card shows.
        Assert.True(card.Still);
        Assert.False(Part(game, "FullScreen/Card/Icon").ActiveSelf);

        game.Click(cta);

        // The click has to close the ad as well as report itself. The log line checked next is
        // written by the Clicked handler that ShowCard attached.
        Assert.Null(game.AdNetwork.FullScreen);
        Assert.True(game.Host.Log.Contains(Engine.Diagnostics.LogLevel.Info, "clicked house interstitial wfinterst0000002"));
        var menu = game.Host.FindObjectOfType<CatSelectionMenu>();
        Assert.NotNull(menu);
        Assert.Same(menu!.buttonInfos[skin].Button!.GetComponent<UIButton>(), UIEventSystem.For(game.Host)!.FocusedButton);
        // The range cuts off the ten characters of the prefix, leaving the skin's name in capitals
        // to compare with the menu's.
        Assert.Equal(menu.names[skin].ToUpperInvariant(), screen.Promo.Title["NEW SKIN: ".Length..]);
        // An ad left holding the pause or a changed time scale would freeze the menu it has just
        // opened.
        Assert.False(game.Host.Pause.IsHeld);
        Assert.Equal(1f, game.Host.Time.EffectiveTimeScale);
        Assert.Null(game.Manager.currentLevel);
    }

    [Fact]
    public void EverySkinPromoNamesTheSkinOfItsNumberAndTheOthersHaveNoButton()
    {
        using var game = Boot();
        // The names come from the menu's template, so no menu has to be opened. A promo's skin
        // number is the index into them.
        var names = game.Catalogue.LoadTemplate("CatSelectionMenu")!.GetComponent<CatSelectionMenu>()!.names;
        foreach (var promo in HouseAdNetwork.Promos)
        {
            if (promo.Skin is { } skin)
            {
                Assert.Equal("NEW SKIN: " + names[skin].ToUpperInvariant(), promo.Title);
            }
        }

        ShowCard(game, p => p.Skin is null);
        Assert.False(Part(game, "FullScreen/Card/CallToAction").ActiveInHierarchy);
        // With no skin to go to, the press is refused and the ad stays open.
        Assert.False(game.AdNetwork.PressCallToAction());
        Assert.NotNull(game.AdNetwork.FullScreen);
    }

    [Fact]
    public void SkinPromosOfferLockedSkinsAndPassOverOnesThePlayerHas()
    {
        using var game = Boot();
        var menu = game.Catalogue.LoadTemplate("CatSelectionMenu")!.GetComponent<CatSelectionMenu>()!;
        var skins = HouseAdNetwork.Promos.Where(p => p.Skin is not null).Select(p => p.Skin!.Value).ToList();
        Assert.NotEmpty(skins);
        Assert.All(skins, skin => Assert.Equal(CatSelectionMenu.UnlockingMethod.Reward, menu.buttonInfos[skin].UM));

        // The first promo with a skin is passed over once the player has that skin.
        game.Host.Prefs.SetInt(Flow.PrefsKeys.CatMatUnlocked(skins[0]), 1);
        var seen = new List<HousePromo>();
        // Two rounds' worth of ads, for example 8 for 4 promos, so an owned skin that was skipped
        // only the first time would still be caught.
        for (var i = 0; i < 2 * HouseAdNetwork.Promos.Count; i++)
        {
            seen.Add(ShowCard(game, _ => true).Promo);
            Assert.True(game.Runner.Until(game.AdNetwork.PressClose, 5f));
        }
        Assert.DoesNotContain(seen, p => p.Skin == skins[0]);
        Assert.Contains(seen, p => p.Skin is null);
        // The next skin must still turn up, which shows that owning one skin does not silence the
        // others.
        if (skins.Count > 1)
        {
            Assert.Contains(seen, p => p.Skin == skins[1]);
        }
    }

    [Fact]
    public void TheRewardedClipBehindASkinUnlockShowsThatSkin()
    {
        var (game, menu) = SkinMenu.Open(startAds: true);
        // The fixture comes out of a tuple, so this second variable is what gets it disposed.
        using var _ = game;
        const int rewardSkin = 3;
        Assert.Equal(CatSelectionMenu.UnlockingMethod.Reward, menu.buttonInfos[rewardSkin].UM);
        Assert.True(game.Runner.Until(() => game.Ads!.IsRewardedAdAvailable(), 6f));

        game.Click(menu.Button(rewardSkin));

        var screen = game.AdNetwork.FullScreen;
        Assert.Equal(HouseAdKind.Rewarded, screen?.Kind);
        Assert.Equal(rewardSkin, screen!.Promo.Skin);
        Assert.Equal("UNLOCK: " + menu.names[rewardSkin].ToUpperInvariant(), screen.Promo.Title);
        var picture = Part(game, "FullScreen/Card/Clip/Cat/Skin").GetComponent<UIModelView>()!;
        Assert.True(picture.IsActiveAndEnabled && picture.HasModel && picture.Still);
        // Dressed as the skin menu's own picture of that skin, not as the cat worn now.
        var dressed = SkinMaterial(picture);
        Assert.Equal(SkinMaterial(menu.Button(rewardSkin).GetComponent<UIModelView>()!), dressed);
        // Skin 0 must look different. Otherwise the equality above could hold just because both
        // views gave the same or an empty text.
        Assert.NotEqual(SkinMaterial(menu.Button(0).GetComponent<UIModelView>()!), dressed);
        Assert.False(Part(game, "FullScreen/Card/CallToAction").ActiveInHierarchy);
    }

    [Fact]
    public void TheSkipButtonCarriesAnAdMark()
    {
        using var game = Boot();
        var mark = game.Manager.SkipButon!.Transform.Find("AdMark")!.SceneObject;
        Assert.True(mark.ActiveSelf);
        Assert.Equal("AD", mark.GetComponentInChildren<UIText>()!.Text);
        var button = UIRect.FrameOf(game.Manager.SkipButon, out _);
        var badge = UIRect.FrameOf(mark, out _);
        // Compares areas: on a button of 200 by 100 the mark would have to stay below 5000.
        Assert.True(badge.Width * badge.Height < button.Width * button.Height / 4f, "the mark leaves the button's face free");
        // A mark that took raycasts would catch presses meant for the button beneath it.
        Assert.False(mark.GetComponent<UIImage>()!.RaycastTarget);
    }

    /// <summary>
    /// Boils a view down to the material names of its skinned renderers, in collection order. A
    /// renderer without a material adds an empty entry, and a view without skinned renderers gives
    /// an empty text.
    /// </summary>
    private static string SkinMaterial(UIModelView view)
    {
        var renderers = new List<Renderer>();
        view.CollectRenderers(renderers);
        return string.Join(",", renderers.OfType<SkinnedMeshRenderer>().Select(r => r.Material?.Name));
    }
}
