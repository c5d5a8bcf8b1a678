/*
 * Checks the runner that feeds input to a host and advances it without a window. Press, Move,
 * Release and Touch set up input that components see in the next frame, so each test queues input
 * first and then calls Frame. At the default frame time 60 frames make one second, which the
 * expected frame counts rely on.
 */
using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Hosting;
using Whiskerfling.Engine.Input;

namespace Whiskerfling.Engine.Tests.Core;

public class HeadlessRunnerTests
{
    private sealed class PointerWatcher : Component
    {
        public List<(long Frame, bool Down, bool Held, bool Up, Vector3 At)> Seen { get; } = [];

        /// <summary>
        /// Samples the pointer once per update together with the frame number, so a test can
        /// compare whole rows and notice an edge that comes a frame early or late.
        /// </summary>
        protected internal override void OnUpdate() =>
            Seen.Add((Time.FrameCount, Input.PointerDown, Input.PointerHeld, Input.PointerUp, Input.PointerPosition));
    }

    [Fact]
    public void PressMoveReleaseGivesDownAndUpEdgesOnTheRightFrames()
    {
        using var host = TestHosts.Create(rethrow: true);
        var watcher = host.CreateObject("w").AddComponent<PointerWatcher>();
        var runner = new HeadlessRunner(host);
        // An idle first frame records the state before any input, with no edges and the pointer at
        // the origin.
        runner.Frame();

        runner.Press(100, 200);
        runner.Frame();                 // frame 2: down
        runner.Move(150, 250);
        runner.Frames(2);               // frames 3, 4: held
        runner.Release();
        runner.Frame();                 // frame 5: up
        runner.Frame();                 // frame 6: idle

        // Held is already true in the down frame and already false in the up frame, so the two
        // edges do not overlap. The position stays where the pointer was last after the release.
        Assert.Equal(
        [
            (1L, false, false, false, Vector3.Zero),
            (2L, true, true, false, new Vector3(100, 200, 0)),
            (3L, false, true, false, new Vector3(150, 250, 0)),
            (4L, false, true, false, new Vector3(150, 250, 0)),
            (5L, false, false, true, new Vector3(150, 250, 0)),
            (6L, false, false, false, new Vector3(150, 250, 0)),
        ], watcher.Seen);
    }

    [Fact]
    public void SecondPressAfterAReleaseGivesANewDownEdge()
    {
        using var host = TestHosts.Create(rethrow: true);
        var watcher = host.CreateObject("w").AddComponent<PointerWatcher>();
        var runner = new HeadlessRunner(host);
        runner.Press(1, 1);
        runner.Frame();
        runner.Release();
        // The release gets a frame of its own, so the watcher sees an up edge between the two
        // presses.
        runner.Frame();
        runner.Press(2, 2);
        runner.Frame();
        Assert.Equal([true, false, true], watcher.Seen.Select(s => s.Down));
        Assert.Equal([false, true, false], watcher.Seen.Select(s => s.Up));
    }

    [Fact]
    public void TouchesLastOneFrame()
    {
        using var host = TestHosts.Create(rethrow: true);
        var runner = new HeadlessRunner(host);
        runner.Touch(new Touch(0, new Vector2(5, 6), TouchPhase.Began));
        runner.Frame();
        Assert.Equal(1, host.Input.TouchCount);
        Assert.Equal(new Vector2(5, 6), host.Input.Touches[0].Position);
        // No Ended touch is sent, yet the count falls to 0, so a test must send a touch again for
        // each frame in which it should exist.
        runner.Frame();
        Assert.Equal(0, host.Input.TouchCount);
    }

    /// <summary>
    /// A partial frame is rounded up: 0.01 s is 0.6 of a frame and still runs one. Exact multiples
    /// must not gain a frame through float error, so 0.5 s stays at 30.
    /// </summary>
    [Theory]
    [InlineData(1f, 60)]
    [InlineData(0.5f, 30)]
    [InlineData(0.01f, 1)]
    public void SecondsRunsWholeFramesCoveringTheTime(float seconds, int frames)
    {
        using var host = TestHosts.Create(rethrow: true);
        new HeadlessRunner(host).Seconds(seconds);
        Assert.Equal(frames, host.Time.FrameCount);
    }

    [Fact]
    public void UntilStopsAsSoonAsTheConditionHoldsOrGivesUp()
    {
        using var host = TestHosts.Create(rethrow: true);
        var runner = new HeadlessRunner(host);
        Assert.True(runner.Until(() => host.Time.FrameCount >= 10, 1f));
        Assert.Equal(10, host.Time.FrameCount);
        // When the condition does not come true, the whole limit is used. 0.5 s is 30 frames,
        // which takes the counter from 10 to 40.
        Assert.False(runner.Until(() => false, 0.5f));
        Assert.Equal(40, host.Time.FrameCount);
    }
}
