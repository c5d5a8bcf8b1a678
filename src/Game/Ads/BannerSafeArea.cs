using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.UI;

namespace Whiskerfling.Game.Ads;

/// <summary>
/// Keeps an interface rectangle clear of a banner along the bottom edge. A rectangle that stretches over its parent's
/// height (a panel holding the game's buttons) has its bottom edge moved up by the banner's height; any other (a
/// dialog, a notice, a line of text) is moved up just enough to clear the banner, and made smaller when it would not
/// fit between the banner and the top of the screen. Without a bottom banner it keeps its own layout.
/// </summary>
public sealed class BannerSafeArea : Component
{
    /// <summary>Extra room between the banner and the rectangle, in canvas units.</summary>
    public float margin = 6f;

    /// <summary>The panel's bottom inset now, in canvas units (a stretching rectangle).</summary>
    [NotSerialized] public float inset;

    /// <summary>How far the rectangle is moved up, in canvas units, and its scale against its own (any other).</summary>
    [NotSerialized] public float lift;
    [NotSerialized] public float shrink = 1f;

    private UIRect? _rect;
    private Vector2 _ownPosition;
    private Vector3 _ownScale;
    private (Rect? Banner, Vector2 Screen) _laidOutFor;
    private bool _laidOut;

    /// <summary>True for a rectangle that stretches over its parent's height.</summary>
    public bool Stretches => _rect is { } r && r.AnchorMin.Y <= 0f && r.AnchorMax.Y >= 1f;

    protected override void OnCreate()
    {
        _rect = GetComponent<UIRect>();
        if (_rect is not null)
        {
            _ownPosition = _rect.AnchoredPosition;
            _ownScale = Transform.LocalScale;
        }
    }

    // Laid out as soon as it shows too, so a press in its first frame lands where it is drawn.
    protected override void OnEnable() => LayOut();

    protected override void OnLateUpdate() => LayOut();

    private void LayOut()
    {
        if (_rect?.Canvas is not { } canvas || canvas.ScaleFactor <= 0 || HoldsPressedButton())
        {
            return;
        }
        var banner = BottomBanner(canvas);
        if (Stretches)
        {
            Inset(banner is { } b ? b.YMax / canvas.ScaleFactor + margin : 0f);
            return;
        }
        var key = (banner, canvas.ScreenSize);
        if (_laidOut && key == _laidOutFor)
        {
            return;
        }
        _laidOut = true;
        _laidOutFor = key;
        var gap = margin * canvas.ScaleFactor;
        KeepClear(banner is { } clear ? clear.YMax + gap : 0f, canvas.ScreenSize.Y - gap);
    }

    // A button of this rectangle is being pressed: it is not moved from under the pointer before the release.
    private bool HoldsPressedButton()
    {
        for (var t = Host.UI.EventSystem?.PressedButton?.Transform; t is not null; t = t.Parent)
        {
            if (t == Transform)
            {
                return true;
            }
        }
        return false;
    }

    // The banner's pixel rectangle when one shows along the bottom edge.
    private static Rect? BottomBanner(UICanvas canvas) =>
        AdController.instance?.bannerAd?.ScreenRect is { } banner && banner.Height > 0 && banner.Y <= canvas.ScreenSize.Y * 0.5f
            ? banner
            : null;

    private void Inset(float want)
    {
        if (MathF.Abs(want - inset) < 0.01f)
        {
            return;
        }
        inset = want;
        _rect!.AnchorMin = Vector2.Zero;
        _rect.AnchorMax = Vector2.One;
        _rect.AnchoredPosition = new Vector2(0, inset * 0.5f);
        _rect.SizeDelta = new Vector2(0, -inset);
    }

    // Lays the rectangle out as its own, then lifts (and if need be shrinks) it so that it lies between the floor and
    // the ceiling, in pixels.
    private void KeepClear(float floor, float ceiling)
    {
        var rect = _rect!;
        rect.AnchoredPosition = _ownPosition;
        Transform.LocalScale = _ownScale;
        lift = 0f;
        shrink = 1f;
        var own = rect.ScreenRect;
        if (floor <= 0f || own.Y >= floor || own.Height <= 0f)
        {
            return;
        }
        var room = ceiling - floor;
        if (own.Height > room && room > 0f)
        {
            shrink = room / own.Height;
            Transform.LocalScale = new Vector3(_ownScale.X * shrink, _ownScale.Y * shrink, _ownScale.Z);
        }
        var unit = 1f;
        if (Transform.Parent is { } parent)
        {
            UIRect.FrameOf(parent.SceneObject, out unit);
        }
        lift = (floor - rect.ScreenRect.Y) / unit;
        rect.AnchoredPosition = _ownPosition + new Vector2(0f, lift);
    }
}
