using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.UI;

namespace Whiskerfling.Game.Ads;

/// <summary>
/// Keeps a stretched interface panel clear of the banner: while a bottom banner shows, the panel's bottom edge
/// moves up by the banner's height, so no game button sits under it.
/// </summary>
public sealed class BannerSafeArea : Component
{
    /// <summary>Extra room between the banner and the panel, in canvas units.</summary>
    public float margin = 6f;

    /// <summary>The panel's bottom inset now, in canvas units.</summary>
    [NotSerialized] public float inset;

    private UIRect? _rect;

    protected override void OnCreate() => _rect = GetComponent<UIRect>();

    protected override void OnLateUpdate()
    {
        if (_rect is null)
        {
            return;
        }
        var want = 0f;
        if (AdController.instance?.bannerAd?.ScreenRect is { } banner && banner.Height > 0 && _rect.Canvas is { } canvas && canvas.ScaleFactor > 0)
        {
            var screenHeight = canvas.ScreenSize.Y;
            // Only a banner along the bottom edge pushes the panel up.
            if (banner.Y <= screenHeight * 0.5f)
            {
                want = (banner.Y + banner.Height) / canvas.ScaleFactor + margin;
            }
        }
        if (MathF.Abs(want - inset) < 0.01f)
        {
            return;
        }
        inset = want;
        _rect.AnchorMin = Vector2.Zero;
        _rect.AnchorMax = Vector2.One;
        _rect.AnchoredPosition = new Vector2(0, inset * 0.5f);
        _rect.SizeDelta = new Vector2(0, -inset);
    }
}
