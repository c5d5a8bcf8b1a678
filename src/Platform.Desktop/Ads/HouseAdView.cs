using System.Globalization;
using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Rendering;
using Whiskerfling.Engine.UI;
using Whiskerfling.Game.Services.Ads;

namespace Whiskerfling.Platform.Desktop.Ads;

/// <summary>
/// The house network's own view: a canvas above the game's with the full-screen card or clip and the banner strip.
/// It also runs the network's due work every frame, whatever the game's time scale.
/// </summary>
public sealed class HouseAdView : Component
{
    private const float CardWidth = 660f;
    private const float CardHeight = 460f;

    internal HouseAdNetwork? Network { get; set; }

    private UICanvas _canvas = null!;
    private SceneObject _fullScreen = null!;
    private UIImage _card = null!;
    private UIImage _icon = null!;
    private UIText _header = null!;
    private UIText _title = null!;
    private UIText _line = null!;
    private UIText _countdown = null!;
    private SceneObject _stage = null!;
    private UIRect _clipCat = null!;
    private UIRect _clipFish = null!;
    private UIRect _progressFill = null!;
    private SceneObject _progressBar = null!;
    private SceneObject _close = null!;
    private SceneObject _cta = null!;
    private UIText _ctaText = null!;
    private SceneObject _banner = null!;
    private UIRect _bannerRect = null!;
    private UIText _bannerText = null!;
    private HouseAdNetwork.HouseBanner? _shownBanner;
    private bool _shownEarned;
    private int _shownSecondsLeft = -1;
    private HouseAdNetwork.HouseBanner? _laidOutBanner;
    private Vector2 _laidOutCanvas;

    protected override void OnCreate()
    {
        _canvas = SceneObject.AddComponent<UICanvas>();
        _canvas.ReferenceResolution = new Vector2(960, 720);
        _canvas.ScaleMode = CanvasScaleMode.Expand;
        _canvas.SortOrder = 1000;
        SceneObject.AddComponent<UIHitTester>();

        _fullScreen = Child(SceneObject, "FullScreen", out var fullRect);
        fullRect.Stretch();
        Image(_fullScreen, new Color(0.055f, 0.09f, 0.15f, 0.94f));

        var card = Child(_fullScreen, "Card", out var cardRect);
        Place(cardRect, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(CardWidth, CardHeight));
        _card = Image(card, Color.White);

        var badge = Child(card, "AdBadge", out var badgeRect);
        Place(badgeRect, new Vector2(0, 1), new Vector2(44, -26), new Vector2(64, 32));
        Image(badge, new Color(0.98f, 0.75f, 0.2f, 1f));
        Text(Child(badge, "Label", out var badgeLabel), "AD", 22, new Color(0.2f, 0.12f, 0f, 1f), bold: true);
        badgeLabel.Stretch();

        _header = Text(Child(card, "Header", out var headerRect), "", 30, new Color(0.35f, 0.4f, 0.5f, 1f), bold: true);
        Place(headerRect, new Vector2(0.5f, 1), new Vector2(0, -48), new Vector2(CardWidth - 160, 44));

        _icon = Image(Child(card, "Icon", out var iconRect), Color.White);
        Place(iconRect, new Vector2(0.5f, 0.5f), new Vector2(0, 70), new Vector2(150, 150));
        _icon.RaycastTarget = false;

        _stage = Child(card, "Clip", out var stageRect);
        Place(stageRect, new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(CardWidth - 80, 170));
        Image(_stage, new Color(0.45f, 0.75f, 0.95f, 1f)).RaycastTarget = false;
        var ground = Child(_stage, "Ground", out var groundRect);
        groundRect.AnchorMin = Vector2.Zero;
        groundRect.AnchorMax = new Vector2(1, 0);
        groundRect.Pivot = new Vector2(0.5f, 0);
        groundRect.SizeDelta = new Vector2(0, 36);
        Image(ground, new Color(0.36f, 0.66f, 0.3f, 1f)).RaycastTarget = false;
        var cat = Child(_stage, "Cat", out _clipCat);
        Place(_clipCat, new Vector2(0, 0), new Vector2(60, 70), new Vector2(84, 84));
        Image(cat, new Color(1f, 0.62f, 0.25f, 1f), "skins").RaycastTarget = false;
        var fish = Child(_stage, "Fish", out _clipFish);
        Place(_clipFish, new Vector2(1, 0), new Vector2(-70, 60), new Vector2(64, 64));
        Image(fish, new Color(0.95f, 0.95f, 1f, 1f), "fish").RaycastTarget = false;

        _title = Text(Child(card, "Title", out var titleRect), "", 40, new Color(0.12f, 0.16f, 0.25f, 1f), bold: true);
        Place(titleRect, new Vector2(0.5f, 0.5f), new Vector2(0, -70), new Vector2(CardWidth - 40, 56));
        _line = Text(Child(card, "Line", out var lineRect), "", 26, new Color(0.3f, 0.34f, 0.42f, 1f));
        Place(lineRect, new Vector2(0.5f, 0.5f), new Vector2(0, -118), new Vector2(CardWidth - 40, 40));

        _countdown = Text(Child(card, "Countdown", out var countRect), "", 30, Color.White, bold: true);
        Place(countRect, new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(CardWidth - 40, 44));
        var bar = _progressBar = Child(card, "Progress", out var barRect);
        Place(barRect, new Vector2(0.5f, 0), new Vector2(0, 34), new Vector2(CardWidth - 120, 14));
        Image(bar, new Color(1f, 1f, 1f, 0.25f)).RaycastTarget = false;
        var fill = Child(bar, "Fill", out _progressFill);
        _progressFill.AnchorMin = Vector2.Zero;
        _progressFill.AnchorMax = new Vector2(0, 1);
        _progressFill.Pivot = new Vector2(0, 0.5f);
        Image(fill, new Color(1f, 0.82f, 0.25f, 1f)).RaycastTarget = false;

        _cta = Child(card, "CallToAction", out var ctaRect);
        Place(ctaRect, new Vector2(0.5f, 0), new Vector2(0, 52), new Vector2(240, 56));
        Image(_cta, new Color(0.2f, 0.62f, 0.3f, 1f)).RaycastTarget = false;
        _ctaText = Text(Child(_cta, "Label", out var ctaLabel), "", 28, Color.White, bold: true);
        ctaLabel.Stretch();

        _close = Child(card, "Close", out var closeRect);
        Place(closeRect, new Vector2(1, 1), new Vector2(-40, -40), new Vector2(64, 64));
        Image(_close, new Color(0.2f, 0.22f, 0.28f, 1f), "close");
        _close.AddComponent<UIButton>().onClick.AddListener(() => Network?.PressClose());

        _banner = Child(SceneObject, "Banner", out _bannerRect);
        _bannerRect.AnchorMin = _bannerRect.AnchorMax = new Vector2(0.5f, 0);
        _bannerRect.Pivot = new Vector2(0.5f, 0);
        Image(_banner, new Color(1f, 0.97f, 0.9f, 1f));
        var bannerIcon = Child(_banner, "Icon", out var bannerIconRect);
        Place(bannerIconRect, new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(52, 52));
        Image(bannerIcon, new Color(1f, 0.55f, 0.2f, 1f), "skins").RaycastTarget = false;
        _bannerText = Text(Child(_banner, "Text", out var bannerTextRect), "", 22, new Color(0.15f, 0.18f, 0.28f, 1f), bold: true);
        bannerTextRect.Stretch();
        bannerTextRect.SizeDelta = new Vector2(-150, 0);
        var bannerBadge = Child(_banner, "AdBadge", out var bannerBadgeRect);
        Place(bannerBadgeRect, new Vector2(1, 0.5f), new Vector2(-34, 0), new Vector2(44, 26));
        Image(bannerBadge, new Color(0.98f, 0.75f, 0.2f, 1f)).RaycastTarget = false;
        Text(Child(bannerBadge, "Label", out var bannerBadgeLabel), "AD", 16, new Color(0.2f, 0.12f, 0f, 1f), bold: true);
        bannerBadgeLabel.Stretch();

        _fullScreen.SetActive(false);
        _banner.SetActive(false);
    }

    protected override void OnUpdate()
    {
        Network?.Tick();
        Sync();
    }

    /// <summary>Brings the view in line with the network's state (also called right after a change).</summary>
    internal void Sync()
    {
        if (Network is not { } network)
        {
            return;
        }
        SyncFullScreen(network);
        SyncBanner(network);
    }

    /// <summary>The banner's rectangle in window pixels.</summary>
    internal Rect? BannerRect(HouseAdNetwork.HouseBanner banner)
    {
        if (!this.IsAlive())
        {
            return null;
        }
        if (_shownBanner != banner)
        {
            SyncBanner(Network!);
        }
        return _banner.ActiveSelf ? _bannerRect.ScreenRect : null;
    }

    private void SyncFullScreen(HouseAdNetwork network)
    {
        var screen = network.FullScreen;
        if (screen is null)
        {
            if (_fullScreen.ActiveSelf)
            {
                _fullScreen.SetActive(false);
            }
            return;
        }
        _fullScreen.SetActive(true);
        var now = Host.Time.RealTime;
        var elapsed = (float)(now - screen.OpenedAt);
        var rewarded = screen.Kind == HouseAdKind.Rewarded;
        _close.SetActive(network.CanClose(screen));
        _stage.SetActive(rewarded);
        _icon.SceneObject.SetActive(!rewarded);
        _cta.SetActive(!rewarded);
        _ctaText.Text = screen.Promo.Title.StartsWith("LEVEL", StringComparison.Ordinal) ? "PLAY NOW" : "TRY IT ON";
        _countdown.SceneObject.SetActive(rewarded);
        _progressBar.SetActive(rewarded);
        _title.Text = screen.Promo.Title;
        _line.Text = screen.Promo.Line;
        switch (screen.Kind)
        {
            case HouseAdKind.Rewarded:
                _card.Color = new Color(0.12f, 0.17f, 0.26f, 1f);
                _header.Text = "REWARDED VIDEO";
                _title.Color = Color.White;
                _line.Color = new Color(0.8f, 0.85f, 0.95f, 1f);
                var left = Math.Max(0.0, screen.ClipSeconds - elapsed);
                var secondsLeft = (int)Math.Ceiling(left);
                if (screen.RewardEarned != _shownEarned || secondsLeft != _shownSecondsLeft)
                {
                    _shownEarned = screen.RewardEarned;
                    _shownSecondsLeft = secondsLeft;
                    _countdown.Text = screen.RewardEarned
                        ? "Reward earned! Close to collect."
                        : "Reward in " + secondsLeft.ToString(CultureInfo.InvariantCulture) + " s  (closing now skips it)";
                }
                var t = (float)Math.Clamp(elapsed / screen.ClipSeconds, 0, 1);
                _progressFill.SizeDelta = new Vector2((CardWidth - 120) * t, 0);
                // The clip: the cat hops along the stage towards the fish.
                var hop = MathF.Abs(MathF.Sin(elapsed * 5f)) * 50f;
                _clipCat.AnchoredPosition = new Vector2(60 + (CardWidth - 80 - 200) * t, 70 + hop);
                _clipCat.SceneObject.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Sin(elapsed * 5f) * 0.3f);
                _clipFish.AnchoredPosition = new Vector2(-70, 60 + MathF.Sin(elapsed * 3f) * 8f);
                break;
            case HouseAdKind.AppOpen:
                ShowPromoCard(screen.Promo.Icon, new Color(0.86f, 0.94f, 1f, 1f), "WELCOME BACK", new Color(0.2f, 0.45f, 0.85f, 1f));
                break;
            default:
                ShowPromoCard(screen.Promo.Icon, new Color(1f, 0.96f, 0.86f, 1f), "FROM WHISKERFLING", new Color(1f, 0.55f, 0.2f, 1f));
                break;
        }
    }

    /// <summary>The light card of the promo screens: its colour, header and icon tint.</summary>
    private void ShowPromoCard(string iconName, Color card, string header, Color icon)
    {
        _card.Color = card;
        _header.Text = header;
        _title.Color = new Color(0.12f, 0.16f, 0.25f, 1f);
        _line.Color = new Color(0.3f, 0.34f, 0.42f, 1f);
        if (_icon.Sprite?.IconName != iconName)
        {
            // A new sprite only when the icon changes: the card is brought up to date every frame it shows.
            _icon.Sprite = Icon(iconName);
        }
        _icon.Color = icon;
    }

    private void SyncBanner(HouseAdNetwork network)
    {
        var banner = network.VisibleBanner as HouseAdNetwork.HouseBanner;
        _shownBanner = banner;
        if (_banner.ActiveSelf != (banner is not null))
        {
            _banner.SetActive(banner is not null);
        }
        // Laid out again only when the banner or the window's size changes.
        if (banner is null || (banner == _laidOutBanner && _canvas.Size == _laidOutCanvas))
        {
            return;
        }
        _laidOutBanner = banner;
        _laidOutCanvas = _canvas.Size;
        var width = banner.Size.Adaptive ? _canvas.Size.X : Math.Min(_canvas.Size.X, 640f);
        _bannerRect.SizeDelta = new Vector2(width, banner.Size.Adaptive ? 84f : 72f);
        _bannerRect.AnchorMin = _bannerRect.AnchorMax = new Vector2(0.5f, banner.Position == MediationBannerPosition.TOP_CENTER ? 1 : 0);
        _bannerRect.Pivot = _bannerRect.AnchorMin;
        _bannerText.Text = "WHISKERFLING \u2022 New level pack: Rooftops";
    }

    // ---- building ----

    private static Sprite Icon(string name) => new(name, iconName: name);

    private SceneObject Child(SceneObject parent, string name, out UIRect rect)
    {
        var obj = Host.CreateObject(name, parent.Transform);
        rect = obj.AddComponent<UIRect>();
        return obj;
    }

    private static void Place(UIRect rect, Vector2 anchor, Vector2 position, Vector2 size)
    {
        rect.AnchorMin = rect.AnchorMax = anchor;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
    }

    private static UIImage Image(SceneObject obj, Color color, string? icon = null)
    {
        var image = obj.AddComponent<UIImage>();
        image.Color = color;
        if (icon is not null)
        {
            image.Sprite = Icon(icon);
        }
        return image;
    }

    private static UIText Text(SceneObject obj, string text, float size, Color color, bool bold = false)
    {
        var label = obj.AddComponent<UIText>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Bold = bold;
        return label;
    }
}
