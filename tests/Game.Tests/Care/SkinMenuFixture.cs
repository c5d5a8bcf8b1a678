using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Storage;
using Whiskerfling.Engine.UI;
using Whiskerfling.Game.Care;
using Whiskerfling.Game.Cat;
using Whiskerfling.Game.Tests.Support;

namespace Whiskerfling.Game.Tests.Care;

/// <summary>The game scene with the shipped skin menu opened from a played level, and clicks through the event system.</summary>
internal static class SkinMenu
{
    /// <summary>
    /// Boots the game (on the fixture levels, or the shipped ones whose cats can be dressed; the ad service started
    /// when asked), waits for the level, opens the skin menu and runs its first frame.
    /// </summary>
    public static (GameSceneFixture Game, CatSelectionMenu Menu) Open(Action<PreferencesStore>? prefs = null, bool shippedLevels = false,
        Action<GameSceneOptions>? more = null, bool startAds = false)
    {
        var game = GameSceneFixture.Boot(o =>
        {
            o.Prefs = prefs;
            if (shippedLevels)
            {
                o.LevelKeys = null;
            }
            more?.Invoke(o);
        });
        if (startAds)
        {
            game.Ads!.StartAdController();
        }
        Assert.True(game.UntilLevelShown());
        game.Manager.GotoCatSelectionMenu();
        game.Runner.Frame();
        var menu = game.Host.FindObjectOfType<CatSelectionMenu>() ?? throw new InvalidOperationException("No skin menu opened.");
        return (game, menu);
    }

    /// <summary>The dresser of the cat the current level created (a few frames after the level is shown).</summary>
    public static CatSetter LevelCat(GameSceneFixture game)
    {
        CatSetter? setter = null;
        Assert.True(game.Runner.Until(() => (setter = game.Host.FindObjectOfType<JumpController>()?.GetComponent<CatSetter>()) is not null, 1f));
        return setter!;
    }

    public static SceneObject Button(this CatSelectionMenu menu, int skin) => menu.buttonInfos[skin].Button!;

    /// <summary>True when the button still shows its lock badge and lock panel.</summary>
    public static bool ShowsLock(this CatSelectionMenu menu, int skin)
    {
        var t = menu.Button(skin).Transform;
        return t.GetChild(0).SceneObject.ActiveSelf && t.GetChild(1).SceneObject.ActiveSelf;
    }

    public static string RequirementText(this CatSelectionMenu menu, int skin) =>
        menu.Button(skin).Transform.GetChild(1).GetChild(0).SceneObject.GetComponent<UIText>()!.Text;

    /// <summary>Clicks like <see cref="Click"/>; the game time of the frame in which <paramref name="done"/> became true.</summary>
    public static double ClickAndTime(this GameSceneFixture game, SceneObject element, Func<bool> done)
    {
        var r = element.GetComponent<UIRect>()!.ScreenRect;
        game.Runner.Press(r.X + r.Width / 2, r.Y + r.Height / 2);
        game.Runner.Frame();
        if (done())
        {
            return game.Host.Time.Time;
        }
        game.Runner.Release();
        game.Runner.Frame();
        Assert.True(done(), "the click had no effect");
        return game.Host.Time.Time;
    }

    /// <summary>Presses and releases the pointer over an interface element, one frame each.</summary>
    public static void Click(this GameSceneFixture game, SceneObject element)
    {
        var r = element.GetComponent<UIRect>()!.ScreenRect;
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        game.Runner.Press(centre.X, centre.Y);
        game.Runner.Frame();
        game.Runner.Release();
        game.Runner.Frame();
    }
}
