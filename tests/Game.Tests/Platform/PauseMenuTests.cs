/*
 * Works the desktop pause menu in a booted scene by keys and clicks and reads the results from its
 * labels, the host's clock and quit flag, the preferences and a fake window. Boot registers that
 * window as IWindowControls, so sound and fullscreen changes end up in plain properties. A key
 * press takes effect on a frame, so a frame is run before the result is checked. The fixture comes
 * back inside a tuple, and the test disposes it through a using variable of its own.
 */
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Input;
using Whiskerfling.Game.Flow;
using Whiskerfling.Game.Tests.Support;
using Whiskerfling.Platform.Desktop.Menus;

namespace Whiskerfling.Game.Tests.Platform;

/// <summary>The desktop pause menu over frozen time, its buttons, and the mute key's notice.</summary>
public sealed class PauseMenuTests
{
    /// <summary>
    /// Stores whatever it is given without limiting it, so keeping the volume within range is left
    /// to the menu. The start at 0.8 leaves two steps of 0.1 before the top.
    /// </summary>
    private sealed class FakeWindow : IWindowControls
    {
        public float Volume { get; set; } = 0.8f;
        public bool Muted { get; set; }
        public bool Fullscreen { get; set; }
    }

    private static (GameSceneFixture Game, PauseMenu Menu, FakeWindow Window) Boot()
    {
        var game = GameSceneFixture.Boot();
        var window = new FakeWindow();
        game.Host.Services.Add<IWindowControls>(window);
        Assert.True(game.UntilLevelShown());
        var menu = game.Host.FindObjectOfType<PauseMenu>()!;
        Assert.NotNull(menu);
        Assert.False(menu.IsOpen);
        return (game, menu, window);
    }

    private static SceneObject Button(PauseMenu menu, string name) => menu.menu!.Transform.Find("Panel/" + name)!.SceneObject;

    [Fact]
    public void EscapeFreezesGameTimeUnderTheMenuAndASecondEscapeResumes()
    {
        var (game, menu, _) = Boot();
        using var _game = game;
        game.Runner.Key("Escape");
        game.Runner.Frame();
        Assert.True(menu.IsOpen);
        Assert.Equal(0f, game.Host.Time.EffectiveTimeScale);
        var frozenAt = game.Host.Time.Time;
        game.Runner.Seconds(2f);
        // Exact equality is meant: two real seconds must add nothing to a frozen clock.
        Assert.Equal(frozenAt, game.Host.Time.Time);
        // Escape only opens the menu; leaving the game is left to the Quit button.
        Assert.False(game.Host.QuitRequested);

        game.Runner.Key("Escape");
        game.Runner.Frame();
        Assert.False(menu.IsOpen);
        Assert.Equal(1f, game.Host.Time.EffectiveTimeScale);
        game.Runner.Seconds(0.5f);
        Assert.True(game.Host.Time.Time > frozenAt);
    }

    [Fact]
    public void EveryButtonDoesWhatItSays()
    {
        var (game, menu, window) = Boot();
        using var _game = game;
        menu.Open();
        game.Runner.Frame();
        Assert.Equal("Sound 80%", menu.volumeLabel!.Text);

        // The volume goes 0.8, 0.9, 1.0, and the third click must stay at 1.0. One click down then
        // gives 0.9, which shows that the extra click was not stored up.
        game.Click(Button(menu, "VolumeUp"));
        game.Click(Button(menu, "VolumeUp"));
        game.Click(Button(menu, "VolumeUp"));
        Assert.Equal(1f, window.Volume, 3);
        Assert.Equal("Sound 100%", menu.volumeLabel.Text);
        game.Click(Button(menu, "VolumeDown"));
        Assert.Equal(0.9f, window.Volume, 3);

        game.Click(Button(menu, "Mute"));
        Assert.True(window.Muted);
        Assert.Equal("Unmute", menu.muteLabel!.Text);
        // Turning the volume up while muted also brings the sound back, so the player hears the
        // change.
        game.Click(Button(menu, "VolumeUp"));
        Assert.False(window.Muted);

        game.Click(Button(menu, "Fullscreen"));
        Assert.True(window.Fullscreen);
        Assert.Equal("Fullscreen: on", menu.fullscreenLabel!.Text);

        Assert.True(game.Prefs.IsHapticOn());
        game.Click(Button(menu, "Vibration"));
        Assert.False(game.Prefs.IsHapticOn());
        Assert.Equal("Vibration: off", menu.vibrationLabel!.Text);
        // The game's own haptic button has to follow the menu, or the two would show different
        // states for one preference.
        Assert.Same(game.Manager.HapticOff, game.Manager.Haptic!.Sprite);

        // "Show last throw" is on until switched off, and the choice is kept in the preferences.
        Assert.Equal("Show last throw: on", menu.lastThrowLabel!.Text);
        game.Click(Button(menu, "LastThrow"));
        // The default passed in is the opposite of the expected value, here and below, so a choice
        // that was never stored fails the check.
        Assert.Equal(0, game.Prefs.GetInt("ShowLastThrow", 1));
        Assert.Equal("Show last throw: off", menu.lastThrowLabel.Text);
        game.Click(Button(menu, "LastThrow"));
        Assert.Equal(1, game.Prefs.GetInt("ShowLastThrow", 0));
        Assert.Equal("Show last throw: on", menu.lastThrowLabel.Text);

        game.Click(Button(menu, "Resume"));
        Assert.False(menu.IsOpen);
        Assert.Equal(1f, game.Host.Time.EffectiveTimeScale);

        // Resume closed the menu, so it is opened again for Quit. Quit comes last and is seen only
        // as a request on the host.
        menu.Open();
        game.Runner.Frame();
        game.Click(Button(menu, "Quit"));
        Assert.True(game.Host.QuitRequested);
    }

    /// <summary>
    /// The menu stays unopened here, so the key and its notice work during play and do not depend
    /// on the menu's panel.
    /// </summary>
    [Fact]
    public void MTogglesTheSoundWithASmallNoticeThatGoesAway()
    {
        var (game, menu, window) = Boot();
        using var _game = game;
        Assert.False(menu.NoticeObject!.ActiveInHierarchy);
        Assert.Same(menu.noticePanel, menu.NoticeObject);

        game.Runner.Key("M");
        game.Runner.Frame();
        Assert.True(window.Muted);
        Assert.True(menu.NoticeObject!.ActiveInHierarchy);
        Assert.Equal("Sound off", menu.notice!.Text);

        game.Runner.Key("M");
        game.Runner.Frame();
        Assert.False(window.Muted);
        Assert.Equal("Sound on", menu.notice.Text);
        // Waits just past the menu's own notice time, counted from the second press, so the test
        // still holds if that time is changed.
        game.Runner.Seconds(menu.noticeSeconds + 0.1f);
        Assert.False(menu.NoticeObject!.ActiveInHierarchy);
    }
}
