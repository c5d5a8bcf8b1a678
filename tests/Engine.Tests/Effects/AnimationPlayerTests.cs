/*
 * Exercises AnimationPlayer through a scene fixture that steps a host in simulated time. A state
 * carries timed events, which call operations on components by name, and tracks, which pose the
 * player's object or its children. Most tests build an object with Cage, call Play, advance the
 * fixture, and then read either the calls recorded by CageProbe or the pose. States must be added
 * before Play names them.
 */
using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Effects;
using Whiskerfling.Engine.Tests.Rendering;

namespace Whiskerfling.Engine.Tests.Effects;

/// <summary>
/// Target for the events: they name an operation as text, and the probe records the call so that a
/// test can check its time, order and argument.
/// </summary>
public sealed class CageProbe : Component
{
    public List<float> Calls { get; } = [];
    public List<string> Args { get; } = [];
    public List<int> Numbers { get; } = [];
    /// <summary>
    /// Lets a test run code in the middle of event handling, such as switching the player to
    /// another state.
    /// </summary>
    public Action? OnLose { get; set; }

    public void LevelLose()
    {
        // The engine time is stored instead of a counter, so one list shows both how often and
        // when the event fired.
        Calls.Add(Time.TimeF);
        OnLose?.Invoke();
    }

    public void Say(string text) => Args.Add(text);

    /// <summary>
    /// Events carry their argument as text, so a recorded 1 also shows that "1" was converted to an
    /// int.
    /// </summary>
    public void Count(int n) => Numbers.Add(n);

    public void Explode() => throw new InvalidOperationException("boom");
}

public class AnimationPlayerTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Puts the probe and the player on one object and adds the states without choosing a default,
    /// so the test itself decides when to call Play.
    /// </summary>
    private static (AnimationPlayer Player, CageProbe Probe) Cage(SceneFixture f, params AnimationState[] states)
    {
        var obj = f.Create("Cage");
        var probe = obj.AddComponent<CageProbe>();
        var player = obj.AddComponent<AnimationPlayer>();
        foreach (var s in states)
        {
            player.AddState(s);
        }
        return (player, probe);
    }

    [Theory]
    [InlineData(1f, 0.8f)]
    [InlineData(2f, 0.4f)]
    [InlineData(0.5f, 1.6f)]
    public void An_event_fires_once_at_its_time(float speed, float expectedAt)
    {
        using var f = new SceneFixture();
        var (player, probe) = Cage(f, new AnimationState("FoodTrap", 1f).Event(0.8f, "CageProbe", "LevelLose"));
        player.Speed = speed;
        f.Frames(1);
        // Read just before Play, so the measured time is relative to the start of the state and
        // not to the start of the host.
        var start = f.Host.Time.TimeF;
        player.Play("FoodTrap");
        f.Seconds(4f);
        var at = Assert.Single(probe.Calls) - start;
        // The event time is divided by the speed: 0.8 s at speed 2 is due after 0.4 s, at speed
        // 0.5 after 1.6 s. It can only fire on a frame, so up to one frame of delay is accepted,
        // plus a small rounding margin.
        Assert.InRange(at, expectedAt - 1e-4f, expectedAt + Frame + 1e-4f);
        Assert.False(player.IsPlaying);
        Assert.Equal("FoodTrap", player.CurrentState);
    }

    [Fact]
    public void A_looping_state_fires_its_events_once_per_pass()
    {
        using var f = new SceneFixture();
        var (player, probe) = Cage(f, new AnimationState("Walk", 0.5f, loop: true)
            .Event(0f, "CageProbe", "Count", argument: "0")
            .Event(0.5f, "CageProbe", "Count", argument: "1"));
        player.Play("Walk");
        f.Seconds(1.6f);
        Assert.True(player.IsPlaying);
        // Passes of 0.5 s end at 0.5, 1.0 and 1.5 s, which gives three pairs of 0 and 1. The
        // fourth pass has begun by 1.6 s, hence the last 0 without its 1.
        Assert.Equal([0, 1, 0, 1, 0, 1, 0], probe.Numbers);
    }

    [Fact]
    public void Events_at_the_start_and_end_of_a_state_fire()
    {
        using var f = new SceneFixture();
        // The end event is added first on purpose: the expected order follows the event times, not
        // the order of adding.
        var (player, probe) = Cage(f, new AnimationState("Shut", 0.3f)
            .Event(0.3f, "CageProbe", "Say", argument: "end")
            .Event(0f, "CageProbe", "Say", argument: "start"));
        player.Play("Shut");
        f.Seconds(1f);
        Assert.Equal(["start", "end"], probe.Args);
    }

    [Fact]
    public void A_disabled_player_does_not_advance()
    {
        using var f = new SceneFixture();
        var (player, probe) = Cage(f, new AnimationState("FoodTrap", 1f).Event(0.5f, "CageProbe", "LevelLose"));
        player.Play("FoodTrap");
        f.Seconds(0.25f);
        var t = player.CurrentTime;
        player.Enabled = false;
        // Long enough to pass the event at 0.5 s if the player were still advancing. After
        // enabling, 0.25 s plus 0.3 s passes it, which shows that the time resumes where it
        // stopped.
        f.Seconds(1f);
        Assert.Empty(probe.Calls);
        Assert.Equal(t, player.CurrentTime);
        player.Enabled = true;
        f.Seconds(0.3f);
        Assert.Single(probe.Calls);
    }

    [Fact]
    public void Speed_zero_holds_the_pose()
    {
        using var f = new SceneFixture();
        // The empty path makes the track move the player's own object.
        var (player, _) = Cage(f, new AnimationState("Lift", 1f).Track("", AnimatedProperty.Position, (0f, Vector3.Zero), (1f, new Vector3(0, 2, 0))));
        player.Play("Lift");
        f.Seconds(0.5f);
        player.Speed = 0f;
        var y = player.Transform.LocalPosition.Y;
        f.Seconds(0.5f);
        Assert.Equal(y, player.Transform.LocalPosition.Y);
        Assert.True(player.IsPlaying);
    }

    [Fact]
    public void An_unknown_state_is_logged_and_changes_nothing()
    {
        using var f = new SceneFixture();
        var (player, _) = Cage(f, new AnimationState("Bounce", 0.5f));
        player.Play("Bounce");
        // The name is misspelled deliberately; the running state has to survive the failed call.
        player.Play("Bonuce");
        Assert.True(f.Host.Log.Contains(LogLevel.Error, "\"Bonuce\""));
        Assert.Equal("Bounce", player.CurrentState);
        Assert.True(player.IsPlaying);
    }

    [Fact]
    public void Tracks_pose_children_by_path()
    {
        using var f = new SceneFixture();
        var (player, _) = Cage(f, new AnimationState("Open", 1f)
            .Track("Lid/Hinge", AnimatedProperty.Rotation, (0f, Vector3.Zero), (1f, new Vector3(90, 0, 0)))
            .Track("Lid", AnimatedProperty.Scale, (0f, Vector3.One), (1f, new Vector3(3, 3, 3)))
            .Track("Lid/Lamp", AnimatedProperty.Active, (0f, Vector3.Zero), (0.6f, Vector3.One)));
        // The children are created after the state was added, so track paths must not be resolved
        // for good when AddState is called.
        var lid = f.Create("Lid", player.SceneObject);
        var hinge = f.Create("Hinge", lid);
        var lamp = f.Create("Lamp", lid);
        player.Play("Open");
        // No frame has run yet, so Play itself must apply the pose at time zero.
        Assert.False(lamp.ActiveSelf);
        f.Seconds(0.5f);
        // Halfway through, 0 to 90 degrees gives 45 and a scale of 1 to 3 gives 2. The lamp is
        // still off, since its second key at 0.6 s has not been reached.
        Assert.Equal(45f, hinge.Transform.LocalEulerAngles.X, 1);
        Assert.Equal(2f, lid.Transform.LocalScale.X, 2);
        Assert.False(lamp.ActiveSelf);
        f.Seconds(1f);
        Assert.Equal(90f, hinge.Transform.LocalEulerAngles.X, 1);
        Assert.True(lamp.ActiveSelf);
    }

    [Fact]
    public void Keys_are_held_outside_their_range_and_sorted()
    {
        var track = new AnimationTrack { property = AnimatedProperty.Position };
        // The keys are added latest first, so sampling is only right if they are put in time
        // order.
        track.keys.Add(new Keyframe(1f, new Vector3(4, 0, 0)));
        track.keys.Add(new Keyframe(0.5f, new Vector3(2, 0, 0)));
        using var f = new SceneFixture();
        var (player, _) = Cage(f, new AnimationState("S", 2f) { tracks = [track] });
        player.Play("S");
        // Time 0 lies before the first key at 0.5 s, so that key's 2 is held. At 0.75 s, midway
        // between the keys, the value is 3, and after the last key it stays 4.
        Assert.Equal(2f, player.Transform.LocalPosition.X);
        Assert.Equal(3f, track.Sample(0.75f).X, 4);
        Assert.Equal(4f, track.Sample(1.5f).X);
    }

    [Fact]
    public void Events_can_call_a_child_and_any_component_with_the_operation()
    {
        using var f = new SceneFixture();
        // An empty component name accepts any component that has the operation, and the path moves
        // the search to the child. The player's own probe has LevelLose too, so it would be called
        // if the path were ignored.
        var (player, own) = Cage(f, new AnimationState("S", 0.2f)
            .Event(0.1f, "", "LevelLose", path: "Door"));
        var door = f.Add<CageProbe>("Door", player.SceneObject);
        player.Play("S");
        f.Seconds(0.5f);
        Assert.Single(door.Calls);
        Assert.Empty(own.Calls);
    }

    /// <summary>
    /// The cases differ in what is missing: the operation on a component that was found, the
    /// component itself, or any component with the operation when no name is given.
    /// </summary>
    [Theory]
    [InlineData("CageProbe", "Nothing", "has no operation \"Nothing\"")]
    [InlineData("Missing", "LevelLose", "no Missing on 'Cage'")]
    [InlineData("", "Nothing", "no component on 'Cage' has an operation \"Nothing\"")]
    public void A_broken_event_is_logged(string component, string operation, string message)
    {
        using var f = new SceneFixture();
        var (player, _) = Cage(f, new AnimationState("S", 0.2f).Event(0.1f, component, operation));
        player.Play("S");
        f.Seconds(0.5f);
        Assert.True(f.Host.Log.Contains(LogLevel.Error, message), string.Join("\n", f.Host.Log.Entries));
    }

    [Fact]
    public void A_throwing_event_is_logged_when_the_host_does_not_rethrow()
    {
        // With rethrowing off, the exception from Explode ends up in the log, and the event at 0.2
        // s must still fire.
        using var f = new SceneFixture(rethrow: false);
        var (player, probe) = Cage(f, new AnimationState("S", 0.3f)
            .Event(0.1f, "CageProbe", "Explode")
            .Event(0.2f, "CageProbe", "LevelLose"));
        player.Play("S");
        f.Seconds(0.5f);
        Assert.True(f.Host.Log.Contains(LogLevel.Error, "boom"));
        Assert.Single(probe.Calls);
    }

    [Fact]
    public void An_event_that_plays_another_state_ends_the_old_pass()
    {
        using var f = new SceneFixture();
        // Both events of A are due at 0.1 s. The first one switches to B, so the second must be
        // dropped although it falls in the same step; B's own event follows about 0.5 s later.
        var (player, probe) = Cage(f,
            new AnimationState("A", 1f).Event(0.1f, "CageProbe", "LevelLose").Event(0.1f, "CageProbe", "Say", argument: "late"),
            new AnimationState("B", 1f).Event(0.5f, "CageProbe", "Say", argument: "b"));
        probe.OnLose = () => player.Play("B");
        player.Play("A");
        f.Seconds(1f);
        Assert.Single(probe.Calls);
        Assert.Equal(["b"], probe.Args);
        Assert.Equal("B", player.CurrentState);
    }

    [Fact]
    public void The_default_state_plays_on_enable()
    {
        using var f = new SceneFixture();
        var obj = new SceneObject("Granny");
        var player = obj.AddComponent<AnimationPlayer>();
        player.AddState(new AnimationState("Walk", 1f, loop: true));
        player.DefaultState = "Walk";
        // Attaching is what enables the player, so the state and DefaultState have to be set
        // before this line.
        f.Host.Attach(obj, null);
        Assert.Equal("Walk", player.CurrentState);
        Assert.True(player.IsPlaying);
    }

    [Fact]
    public void Instances_get_their_own_copy_of_the_states()
    {
        using var f = new SceneFixture();
        var template = new SceneObject("Trap");
        var player = template.AddComponent<AnimationPlayer>();
        player.AddState(new AnimationState("Bounce", 0.5f).Event(0.2f, "CageProbe", "LevelLose"));
        var copy = f.Host.Instantiate(template).GetComponent<AnimationPlayer>()!;
        // Changing the event in the copy would show up in the template if the two shared their
        // states or event lists.
        copy.States[0].events[0].time = 0.4f;
        Assert.Equal(0.2f, player.States[0].events[0].time);
        Assert.NotSame(player.States[0], copy.States[0]);
    }
}
