using System.Globalization;
using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Rendering;
using Whiskerfling.Engine.UI;
using Whiskerfling.Game.Care;
using Whiskerfling.Game.Services.Ads;

namespace Whiskerfling.Platform.Desktop.Ads;

/// <summary>
/// The house network's own view (content: <c>templates/HouseAdView</c>): a canvas above the game's with the
/// full-screen card or clip and the banner strip. It binds to the template's objects and looks, and brings them in
/// line with the network every frame. A skin's card and clip show the cat in that skin (a still copy of the cat on
/// the "Preview" layer), and a skin's card offers to try it on. It also runs the network's due work every frame,
/// whatever the game's time scale, even when its objects are missing (then nothing shows).
/// </summary>
public sealed class HouseAdView : Component
{
    /// <summary>The content template of the view.</summary>
    public const string Template = "HouseAdView";

    public SceneObject fullScreen = null!;
    public UIImage card = null!;
    public UIText header = null!;
    public UIImage icon = null!;
    public UIText title = null!;
    public UIText line = null!;

    /// <summary>The rewarded clip's stage, its hopping cat and its fish.</summary>
    public UIRect clip = null!;
    public UIRect clipCat = null!;
    public UIRect clipFish = null!;

    /// <summary>How far the clip's cat moves to the right over the clip, in canvas units.</summary>
    public float catTravel;
    public UIText countdown = null!;
    public UIRect progress = null!;
    public UIRect progressFill = null!;
    public SceneObject callToAction = null!;
    public UIText callToActionText = null!;

    /// <summary>The pictures of a skin's cat: on the card in place of the icon, and as the clip's hopping cat.</summary>
    public UIModelView cardSkin = null!;
    public UIModelView clipSkin = null!;
    public SceneObject close = null!;
    public UIRect banner = null!;

    public HouseCardLook interstitialLook;
    public HouseCardLook appOpenLook;
    public HouseCardLook rewardedLook;

    /// <summary>The call to action of a skin's promo, the one kind of card with somewhere to go.</summary>
    public string skinCallToAction = "";

    /// <summary>The countdown of the clip ("{seconds}" stands for the seconds left) and its line once the reward is earned.</summary>
    public string rewardCountdown = "";
    public string rewardEarned = "";

    /// <summary>Banner heights in canvas units (adaptive, standard) and the standard banner's widest width.</summary>
    public float adaptiveBannerHeight = 84f;
    public float bannerHeight = 72f;
    public float bannerMaxWidth = 640f;

    internal HouseAdNetwork? Network { get; set; }

    private bool _bound;
    private UICanvas? _canvas;
    private Vector2 _catStart;
    private Vector2 _fishStart;
    private HouseAdNetwork.HouseBanner? _shownBanner;
    private bool _shownEarned;
    private int _shownSecondsLeft = -1;
    private HouseAdNetwork.HouseBanner? _laidOutBanner;
    private Vector2 _laidOutCanvas;
    private UIImage? _clipIcon;
    private SceneObject? _skinModel;
    private SceneObject? _skinStage;
    private int _skinShown = -1;
    private HouseFullScreen? _countdownScreen;
    private string[] _countdownTexts = [];

    protected override void OnCreate()
    {
        _canvas = GetComponent<UICanvas>();
        object?[] parts = [_canvas, fullScreen, card, header, icon, title, line, clip, clipCat, clipFish, countdown, progress, progressFill, callToAction,
            callToActionText, cardSkin, clipSkin, close, banner];
        _bound = Array.TrueForAll(parts, p => p is not null);
        if (!_bound)
        {
            Log.Error($"HouseAdView: the view's canvas or objects are missing ({Array.FindAll(parts, p => p is null).Length} of {parts.Length}); house ads run without showing.");
            return;
        }
        _catStart = clipCat.AnchoredPosition;
        _fishStart = clipFish.AnchoredPosition;
        _clipIcon = clipCat.GetComponent<UIImage>();
    }

    protected override void OnDestroy()
    {
        if (_skinStage.IsAlive())
        {
            SceneObject.Host?.Destroy(_skinStage!);
        }
    }

    protected override void OnUpdate()
    {
        Network?.Tick();
        Sync();
    }

    /// <summary>The close button of the card.</summary>
    public void PressClose() => Network?.PressClose();

    /// <summary>The card's call to action: the skin menu, on the card's skin.</summary>
    public void PressCallToAction() => Network?.PressCallToAction();

    /// <summary>Brings the view in line with the network's state (also called right after a change).</summary>
    internal void Sync()
    {
        if (Network is not { } network || !_bound)
        {
            return;
        }
        SyncFullScreen(network);
        SyncBanner(network);
    }

    /// <summary>The banner's rectangle in window pixels.</summary>
    internal Rect? BannerRect(HouseAdNetwork.HouseBanner shown)
    {
        if (!this.IsAlive() || !_bound)
        {
            return null;
        }
        if (_shownBanner != shown)
        {
            SyncBanner(Network!);
        }
        return banner.SceneObject.ActiveSelf ? banner.ScreenRect : null;
    }

    private void SyncFullScreen(HouseAdNetwork network)
    {
        var screen = network.FullScreen;
        if (screen is null)
        {
            fullScreen.SetActive(false);
            return;
        }
        fullScreen.SetActive(true);
        var elapsed = (float)(Host.Time.RealTime - screen.OpenedAt);
        var rewarded = screen.Kind == HouseAdKind.Rewarded;
        close.SetActive(network.CanClose(screen));
        var skin = ShowSkin(screen.Promo.Skin);
        clip.SceneObject.SetActive(rewarded);
        icon.SceneObject.SetActive(!rewarded && !skin);
        cardSkin.SceneObject.SetActive(!rewarded && skin);
        if (_clipIcon is not null)
        {
            _clipIcon.Enabled = !skin;
        }
        clipSkin.SceneObject.SetActive(skin);
        // Only a skin's card has somewhere to go: the skin menu, on that skin.
        callToAction.SetActive(!rewarded && screen.Promo.Skin is not null && HouseAdNetwork.CanTryOn);
        callToActionText.Text = skinCallToAction;
        countdown.SceneObject.SetActive(rewarded);
        progress.SceneObject.SetActive(rewarded);
        title.Text = screen.Promo.Title;
        line.Text = screen.Promo.Line;
        switch (screen.Kind)
        {
            case HouseAdKind.Rewarded:
                ShowLook(rewardedLook);
                ShowClip(screen, elapsed);
                break;
            case HouseAdKind.AppOpen:
                ShowLook(appOpenLook);
                ShowIcon(screen.Promo.Icon, appOpenLook.icon);
                break;
            default:
                ShowLook(interstitialLook);
                ShowIcon(screen.Promo.Icon, interstitialLook.icon);
                break;
        }
    }

    /// <summary>Dresses the still cat of the skin pictures in a skin (none hides them); true when one is shown.</summary>
    private bool ShowSkin(int? skin)
    {
        if (skin is not { } k || k < 0)
        {
            return false;
        }
        if (k != _skinShown || !_skinModel.IsAlive())
        {
            if (_skinModel.IsAlive())
            {
                Host.DestroyNow(_skinModel!);
            }
            _skinModel = CatLooks.Template(this, CatTemplate) is { } cat ? CatLooks.Place(Host, cat, SkinStage(), Layers.Preview, k) : null;
            _skinShown = k;
            cardSkin.Target = _skinModel;
            clipSkin.Target = _skinModel;
        }
        return _skinModel is not null;
    }

    private const string CatTemplate = "Cat";

    // The still cat's own root beside the view, kept across scene changes as the view is.
    private Transform SkinStage()
    {
        if (!_skinStage.IsAlive())
        {
            _skinStage = Host.CreateObject("HouseAdSkin");
            _skinStage.Layer = Layers.Preview;
            _skinStage.SurviveSceneChanges();
        }
        return _skinStage!.Transform;
    }

    private void ShowLook(HouseCardLook look)
    {
        card.Color = look.card;
        header.Text = look.header;
        title.Color = look.title;
        line.Color = look.line;
    }

    private void ShowIcon(string iconName, Color tint)
    {
        if (icon.Sprite?.IconName != iconName)
        {
            // A new sprite only when the icon changes: the card is brought up to date every frame it shows.
            icon.Sprite = new Sprite(iconName, iconName: iconName);
        }
        icon.Color = tint;
    }

    /// <summary>The countdown, the progress bar and the clip: the cat hops along the stage towards the fish.</summary>
    private void ShowClip(HouseFullScreen screen, float elapsed)
    {
        var secondsLeft = (int)Math.Ceiling(Math.Max(0.0, screen.ClipSeconds - elapsed));
        if (screen.RewardEarned != _shownEarned || secondsLeft != _shownSecondsLeft)
        {
            _shownEarned = screen.RewardEarned;
            _shownSecondsLeft = secondsLeft;
            countdown.Text = screen.RewardEarned ? rewardEarned : CountdownText(screen, secondsLeft);
        }
        var t = (float)Math.Clamp(elapsed / screen.ClipSeconds, 0, 1);
        progressFill.SizeDelta = new Vector2(progress.SizeDelta.X * t, 0);
        var hop = MathF.Abs(MathF.Sin(elapsed * 5f)) * 50f;
        clipCat.AnchoredPosition = new Vector2(_catStart.X + catTravel * t, _catStart.Y + hop);
        clipCat.SceneObject.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Sin(elapsed * 5f) * 0.3f);
        clipFish.AnchoredPosition = new Vector2(_fishStart.X, _fishStart.Y + MathF.Sin(elapsed * 3f) * 8f);
    }

    // The countdown's lines for every second of a clip are made when it opens, so the ticking clip allocates nothing.
    private string CountdownText(HouseFullScreen screen, int secondsLeft)
    {
        if (_countdownScreen != screen)
        {
            _countdownScreen = screen;
            var count = (int)Math.Clamp(Math.Ceiling(screen.ClipSeconds), 0, MaxCountdownTexts) + 1;
            _countdownTexts = new string[count];
            for (var i = 0; i < count; i++)
            {
                _countdownTexts[i] = FormatCountdown(i);
            }
        }
        return secondsLeft >= 0 && secondsLeft < _countdownTexts.Length ? _countdownTexts[secondsLeft] : FormatCountdown(secondsLeft);
    }

    private const int MaxCountdownTexts = 120;

    private string FormatCountdown(int secondsLeft) =>
        rewardCountdown.Replace("{seconds}", secondsLeft.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);

    private void SyncBanner(HouseAdNetwork network)
    {
        var shown = network.VisibleBanner as HouseAdNetwork.HouseBanner;
        _shownBanner = shown;
        banner.SceneObject.SetActive(shown is not null);
        // Laid out again only when the banner or the window's size changes.
        if (shown is null || (shown == _laidOutBanner && _canvas!.Size == _laidOutCanvas))
        {
            return;
        }
        _laidOutBanner = shown;
        _laidOutCanvas = _canvas!.Size;
        var width = shown.Size.Adaptive ? _canvas.Size.X : Math.Min(_canvas.Size.X, bannerMaxWidth);
        banner.SizeDelta = new Vector2(width, shown.Size.Adaptive ? adaptiveBannerHeight : bannerHeight);
        banner.AnchorMin = banner.AnchorMax = new Vector2(0.5f, shown.Position == MediationBannerPosition.TOP_CENTER ? 1 : 0);
        banner.Pivot = banner.AnchorMin;
    }
}
