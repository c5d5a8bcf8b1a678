/*
 * Tests the trigger that frees ragdoll bodies, the component that pulses on collisions, and the
 * desktop haptics behind such pulses. The first two classes build a small physics scene in their
 * constructor, move or throw an object, and step frames so that contacts are reported. Haptic
 * calls are captured by a recorder registered as a service, while the desktop tests measure camera
 * shake or record rumble. Each test case runs on a fresh game that is disposed afterwards.
 */
using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Input;
using Whiskerfling.Engine.Physics;
using Whiskerfling.Engine.Rendering;
using Whiskerfling.Game.Flow;
using Whiskerfling.Game.Services.Device;
using Whiskerfling.Game.Tests.Support;
using Whiskerfling.Platform.Desktop.Devices;

namespace Whiskerfling.Game.Tests.Playable;

/// <summary>
/// Covers both ways to free the bodies: an object entering the trigger, which works once, and a
/// direct call, which can be repeated.
/// </summary>
public sealed class ActivateRagDollTests : IDisposable
{
    private readonly HeadlessGame _play = HeadlessGame.ForTests();
    private readonly ActivateRagDoll _ragdoll;
    private readonly RigidBody[] _bodies;
    private readonly SceneObject _intruder;

    public ActivateRagDollTests()
    {
        var volume = _play.Create("Volume");
        volume.Transform.Position = new Vector3(0, 0, 0);
        var box = volume.AddComponent<BoxCollider>();
        box.Size = new Vector3(1, 1, 1);
        box.IsTrigger = true;
        _bodies = [MakeBody("Arm", 3f), MakeBody("Leg", 4f)];
        _ragdoll = volume.AddComponent<ActivateRagDoll>();
        // The null entry between the two bodies makes sure that an empty slot does not stop the
        // bodies after it from being freed.
        _ragdoll.RigidBodies = [_bodies[0], null, _bodies[1]];
        _ragdoll.validLayer = LayerMask.Of("Props");

        _intruder = _play.Create("Ball");
        _intruder.Layer = GameLayers.Props;
        // The box reaches from -0.5 to 0.5 on z, so a ball of radius 0.2 at -5 starts well outside
        // and a later move to the origin counts as an entry.
        _intruder.Transform.Position = new Vector3(0, 0, -5);
        _intruder.AddComponent<RigidBody>().UseGravity = false;
        _intruder.AddComponent<SphereCollider>().Radius = 0.2f;
        _play.Runner.Frames(2);
    }

    public void Dispose() => _play.Dispose();

    /// <summary>
    /// The body starts kinematic and so hangs at height 5 until it is freed. At x 3 or 4 it is
    /// clear of the trigger.
    /// </summary>
    private RigidBody MakeBody(string name, float x)
    {
        var o = _play.Create(name);
        o.Transform.Position = new Vector3(x, 5, 0);
        var rb = o.AddComponent<RigidBody>();
        rb.IsKinematic = true;
        o.AddComponent<SphereCollider>().Radius = 0.2f;
        return rb;
    }

    /// <summary>
    /// Moves the ball straight into the volume. The frames after it give physics time to report the
    /// overlap.
    /// </summary>
    private void Enter()
    {
        _intruder.Transform.Position = Vector3.Zero;
        _play.Runner.Frames(3);
    }

    private void Leave()
    {
        _intruder.Transform.Position = new Vector3(0, 0, -5);
        _play.Runner.Frames(3);
    }

    /// <summary>
    /// The bodies are frozen again by hand before the second entry, so they would come loose if the
    /// used flag did not block it.
    /// </summary>
    [Fact]
    public void AnEntryOnAValidLayerFreesTheBodiesOnce()
    {
        Enter();
        Assert.True(_ragdoll.isused);
        Assert.All(_bodies, b => Assert.False(b.IsKinematic));

        foreach (var b in _bodies)
        {
            b.IsKinematic = true;
        }
        Leave();
        Enter();
        Assert.All(_bodies, b => Assert.True(b.IsKinematic));
    }

    [Fact]
    public void AnEntryOnAnotherLayerIsIgnored()
    {
        _intruder.Layer = GameLayers.Level;
        Enter();
        Assert.False(_ragdoll.isused);
        Assert.All(_bodies, b => Assert.True(b.IsKinematic));
    }

    /// <summary>
    /// The direct call neither sets the used flag nor obeys it: it frees the bodies before an entry
    /// and again after one has set the flag. The fall below height 5 shows that they are really
    /// simulated.
    /// </summary>
    [Fact]
    public void TheCallFreesTheBodiesEveryTimeWithoutTheFlag()
    {
        _ragdoll.ActivateRagDool();
        Assert.All(_bodies, b => Assert.False(b.IsKinematic));
        Assert.False(_ragdoll.isused);

        Enter();
        foreach (var b in _bodies)
        {
            b.IsKinematic = true;
        }
        _ragdoll.ActivateRagDool();
        Assert.All(_bodies, b => Assert.False(b.IsKinematic));
        _play.Runner.Seconds(0.5f);
        Assert.All(_bodies, b => Assert.True(b.Position.Y < 5f, "freed bodies fall"));
    }
}

public sealed class CollosionVibrationTests : IDisposable
{
    private readonly HeadlessGame _play = HeadlessGame.ForTests();
    private readonly RecordingHaptics _haptics = new();
    private readonly SceneObject _ball;
    private readonly SceneObject _wall;

    public CollosionVibrationTests()
    {
        // The recorder takes the place of a haptics device, so the tests can count pops and peeks.
        _play.Host.Services.Add<IHaptics>(_haptics);
        // A frictionless floor the ball lands on while it rolls on: its speed after the touch is its speed along the floor.
        _wall = _play.Create("Floor");
        _wall.Layer = GameLayers.Level;
        _wall.Transform.Position = new Vector3(0, -0.5f, 0);
        var floorBody = _wall.AddComponent<RigidBody>();
        floorBody.IsKinematic = true;
        floorBody.Friction = 0f;
        _wall.AddComponent<BoxCollider>().Size = new Vector3(3, 1, 40);

        // The floor's top is at 0 and the ball's underside at 0.01, so the two do not touch until
        // the ball is thrown.
        _ball = _play.Create("Ball");
        _ball.Transform.Position = new Vector3(0, 0.21f, 0);
        var rb = _ball.AddComponent<RigidBody>();
        rb.UseGravity = false;
        rb.Friction = 0f;
        rb.EnableCcd = false;
        _ball.AddComponent<SphereCollider>().Radius = 0.2f;
        _ball.AddComponent<CollosionVibration>().validLayer = LayerMask.Of("Level");
        _play.Runner.Frame();
    }

    public void Dispose() => _play.Dispose();

    /// <summary>
    /// The downward 0.2 closes the 0.01 gap in about 0.05 seconds, while the rest of the speed
    /// carries the ball along the floor. The checks confirm that it landed and that just the
    /// forward speed is left. At speed 5 it travels 2.5 units, well within the floor's length.
    /// </summary>
    private void Throw(float speed)
    {
        var rb = _ball.GetComponent<RigidBody>()!;
        rb.Velocity = new Vector3(0, -0.2f, speed);
        _play.Runner.Seconds(0.5f);
        Assert.True(_ball.Transform.Position.Y < 0.205f, "the ball touched the floor");
        Assert.Equal(speed, rb.Velocity.Length(), 1e-4f);
    }

    /// <summary>
    /// The limit itself counts as a hit. With the downward 0.2 included, the 1.99 throw leaves at
    /// slightly over 2, yet it expects no pop, so the speed must be judged without that part.
    /// </summary>
    [Theory]
    [InlineData(2.0f, 1)]
    [InlineData(1.99f, 0)]
    [InlineData(5f, 1)]
    public void AHitAtTwoUnitsPerSecondOrFasterPops(float speed, int pops)
    {
        Throw(speed);
        Assert.Equal(pops, _haptics.Pops);
        Assert.Equal(0, _haptics.Peeks);
    }

    /// <summary>
    /// The setting is stored after the component's first frame, so it has to take effect on a game
    /// that is already running.
    /// </summary>
    [Fact]
    public void WithHapticsOffNothingPulses()
    {
        _play.Host.Prefs.SetInt("Haptic", 0);
        Throw(5f);
        Assert.Equal(0, _haptics.Pops);
    }

    /// <summary>
    /// Throw still asserts that the ball touched the floor, so zero pops come from the layer mask
    /// and not from a miss.
    /// </summary>
    [Fact]
    public void AHitOnAnotherLayerDoesNotPulse()
    {
        _wall.Layer = GameLayers.Props;
        Throw(5f);
        Assert.Equal(0, _haptics.Pops);
    }
}

public sealed class DesktopHapticsTests : IDisposable
{
    private readonly HeadlessGame _play = HeadlessGame.ForTests();
    private readonly Camera _camera;

    public DesktopHapticsTests()
    {
        _camera = _play.Add<Camera>("Camera");
        _play.Runner.Frame();
    }

    public void Dispose() => _play.Dispose();

    /// <summary>
    /// Runs the pulse, then steps 60 frames, keeping the largest camera offset and the real time of
    /// the last frame that still shook. A pulse that causes no shake gives zero for the duration.
    /// The fixed frame count also lets one shake die out before the next is measured.
    /// </summary>
    private (float Peak, float Seconds) Measure(Action pulse)
    {
        pulse();
        var peak = 0f;
        var start = _play.Host.Time.RealTime;
        var last = start;
        for (var i = 0; i < 60; i++)
        {
            _play.Runner.Frame();
            var offset = _camera.ShakeOffset.Length();
            peak = MathF.Max(peak, offset);
            if (_camera.IsShaking)
            {
                last = _play.Host.Time.RealTime;
            }
        }
        return (peak, (float)(last - start));
    }

    [Fact]
    public void APopIsAWeakerShorterShakeThanAPeek()
    {
        var haptics = new DesktopHaptics();
        var pop = Measure(haptics.Pop);
        var peek = Measure(haptics.Peek);

        Assert.InRange(pop.Peak, 0.001f, DesktopHaptics.PopStrength + 1e-4f);
        // The lower bound makes the peek at least one and a half times as strong as the measured
        // pop, not just larger.
        Assert.InRange(peek.Peak, pop.Peak * 1.5f, DesktopHaptics.PeekStrength + 1e-4f);
        Assert.True(pop.Seconds < peek.Seconds, $"pop {pop.Seconds} s, peek {peek.Seconds} s");
        Assert.InRange(peek.Seconds, 0.1f, 0.3f);
    }

    /// <summary>
    /// The pad is supplied through the second delegate and stores pulses in call order, so index 0
    /// is the pop and index 1 the peek.
    /// </summary>
    [Fact]
    public void AConnectedGamepadRumblesWeakerAndShorterForAPopThanForAPeek()
    {
        var pad = new RecordingRumble();
        var haptics = new DesktopHaptics(() => _camera, () => pad);

        haptics.Pop();
        haptics.Peek();

        Assert.Equal(2, pad.Pulses.Count);
        var (popStrength, popSeconds) = pad.Pulses[0];
        var (peekStrength, peekSeconds) = pad.Pulses[1];
        Assert.True(popStrength < peekStrength, $"pop {popStrength}, peek {peekStrength}");
        Assert.True(popSeconds < peekSeconds, $"pop {popSeconds} s, peek {peekSeconds} s");
        Assert.InRange(peekStrength, 0.01f, 1f);
    }

    private sealed class RecordingRumble : IRumble
    {
        public List<(float Strength, float Seconds)> Pulses { get; } = [];

        public void Rumble(float strength, float seconds) => Pulses.Add((strength, seconds));
    }

    /// <summary>
    /// The lookup returns null although the scene does have a camera. That camera must stay still,
    /// so the haptics may not fall back to finding one themselves.
    /// </summary>
    [Fact]
    public void WithoutACameraPulsesDoNothing()
    {
        var haptics = new DesktopHaptics(() => null);
        haptics.Initialise();
        haptics.Pop();
        haptics.Peek();
        Assert.True(haptics.IsInitialised);
        Assert.False(_camera.IsShaking);
    }
}
