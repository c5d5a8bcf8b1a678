/*
 * Plays a level and walks the pause menu without a mouse, running the real game host on scripted
 * keys. A test starts a level, which puts a key feed into the host; it then sets keys on the feed
 * and steps the runner, and the host pulls the keys in through the feed. The feed passes them
 * through the same frame builder that the window uses, so the key mapping is tested together with
 * the game and its menus. Keys must be set before the frames that are meant to see them.
 */
using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Input;
using Whiskerfling.Engine.Raylib.Input;
using Whiskerfling.Engine.UI;
using Whiskerfling.Game.Cat;
using Whiskerfling.Headless;
using Whiskerfling.Platform.Desktop.Menus;

namespace Whiskerfling.Desktop.Tests.Window;

/// <summary>Levels played and menus used with keys and a gamepad alone, through the window's input mapping.</summary>
public sealed class KeyPlayTests : IDisposable
{
    /// <summary>
    /// Each test case gets its own session, since xUnit creates the class anew, and Dispose closes
    /// it afterwards.
    /// </summary>
    private readonly LevelSession _session = new(LevelPlayer.DefaultContentRoot);

    public void Dispose() => _session.Dispose();

    /// <summary>The window's mapping with scripted keys instead of a keyboard: keys held until let go, presses for one frame.</summary>
    private sealed class KeyFeed : IInputFeed
    {
        private readonly InputFrameBuilder _builder;
        private readonly HashSet<string> _held = [];
        private readonly List<string> _pressed = [];

        /// <summary>
        /// Tells the builder that a point is covered when a UI raycast hits anything there. The
        /// event system is looked up on each call, and without one nothing counts as covered.
        /// </summary>
        public KeyFeed(GameHost host) =>
            _builder = new InputFrameBuilder(p => UIEventSystem.For(host) is { } ui && ui.RaycastAll(p).Count > 0);

        public float StickY { get; set; }

        /// <summary>
        /// A key going down is both a press and the start of a hold, so it enters both collections;
        /// the press ends after one feed and the hold lasts until Let.
        /// </summary>
        public void Hold(string key)
        {
            _held.Add(key);
            _pressed.Add(key);
        }

        public void Let(string key) => _held.Remove(key);

        public void Press(string key) => _pressed.Add(key);

        public void Feed(PointerInput input)
        {
            var raw = new RawInputFrame { WindowSize = new Vector2(1280, 720), MousePosition = new Vector2(5, 5), StickY = StickY };
            raw.KeysHeld.UnionWith(_held);
            raw.KeysPressed.AddRange(_pressed);
            // Cleared once copied, so a press reaches the game in a single frame even when the
            // runner steps many.
            _pressed.Clear();
            _builder.Apply(raw, input);
        }
    }

    /// <summary>
    /// The level has to start first, because the feed is built around the session's host. A null
    /// result from Start means that no problem was reported.
    /// </summary>
    private KeyFeed Start(string level)
    {
        Assert.Null(_session.Start(level));
        var feed = new KeyFeed(_session.Host);
        _session.Host.InputFeed = feed;
        return feed;
    }

    [Theory]
    [InlineData("Up", "Space")]
    [InlineData("PadUp", "PadA")]
    [InlineData(null, "PadA")]
    public void The_first_level_is_won_by_swinging_the_aim_up_and_launching(string? aimKey, string launchKey)
    {
        var feed = Start("Level1");
        if (aimKey is null)
        {
            feed.StickY = 1f;
        }
        else
        {
            feed.Hold(aimKey);
        }
        // The aim swings for 0.8 s of game time, which decides the angle of the throw and so
        // whether the level is won.
        _session.Runner.Seconds(0.8f);
        feed.StickY = 0f;
        if (aimKey is not null)
        {
            feed.Let(aimKey);
        }
        // Letting go of the aim key does not throw: the cat is still being dragged until the
        // launch key arrives.
        Assert.True(_session.Level!.GetComponentInChildren<JumpController>()!.isDragging);
        feed.Press(launchKey);

        var (outcome, _) = _session.RunUntilEnd(LevelPlayRequest.DefaultSeconds);
        Assert.Equal(LevelOutcome.Won, outcome);
    }

    [Fact]
    public void The_pause_menu_is_opened_walked_and_used_with_the_gamepad()
    {
        var feed = Start("Level4");
        feed.Press("PadStart");
        _session.Runner.Frame();
        var menu = _session.Host.FindObjectOfType<PauseMenu>()!;
        Assert.True(menu.IsOpen);
        var events = UIEventSystem.For(_session.Host)!;

        // The first step shows where the focus is; A there resumes.
        feed.Press("PadDown");
        _session.Runner.Frame();
        Assert.Equal("Resume", events.FocusedButton!.SceneObject.Name);
        Assert.Equal(
            ["Resume", "VolumeDown", "VolumeUp", "Mute", "Fullscreen", "Vibration", "LastThrow", "Privacy", "Quit"],
            events.MenuButtons(_session.Runner.ScreenSize).Select(b => b.SceneObject.Name));

        // Stick and d-pad do not aim the cat behind the menu.
        feed.Hold("PadUp");
        // One held press moves the focus a single step in these 0.3 s, from Resume at the top
        // round to Quit at the bottom.
        _session.Runner.Seconds(0.3f);
        feed.Let("PadUp");
        Assert.False(_session.Level!.GetComponentInChildren<JumpController>()!.isDragging);
        Assert.Equal("Quit", events.FocusedButton!.SceneObject.Name);
        // Two separate presses go up from Quit past Privacy to LastThrow.
        feed.Press("PadUp");
        _session.Runner.Frame();
        feed.Press("PadUp");
        _session.Runner.Frame();
        Assert.Equal("LastThrow", events.FocusedButton!.SceneObject.Name);
        feed.Press("PadA");
        _session.Runner.Frame();
        // The fallback of 1 makes the check fail if the button stored nothing.
        Assert.Equal(0, _session.Host.Prefs.GetInt("ShowLastThrow", 1));
        feed.Press("PadUp");
        _session.Runner.Frame();
        Assert.Equal("Vibration", events.FocusedButton!.SceneObject.Name);
        feed.Press("PadA");
        _session.Runner.Frame();
        Assert.Equal(0, _session.Host.Prefs.GetInt("Haptic", 1));

        feed.Press("PadStart");
        _session.Runner.Frame();
        Assert.False(menu.IsOpen);
        // Closing the menu has to set time running again at full speed.
        Assert.Equal(1f, _session.Host.Time.EffectiveTimeScale);

        // B restarts the level.
        var level = _session.Level;
        // A restart builds a new level object, so the one kept above must no longer be the
        // session's after a second of play.
        feed.Press("PadB");
        _session.Runner.Seconds(1f);
        Assert.NotSame(level, _session.Level);
    }
}
