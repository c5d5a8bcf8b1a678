/*
 * Checks the way from scripted input to what a game sees in a frame. Calls on HeadlessRunner queue
 * keys, text and pointer actions, and the next Frame delivers them to the host's input. Presses,
 * releases and typed text last for that frame, while the held state stays until a release. The
 * last test drives PointerInput directly, without a host.
 */
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Hosting;
using Whiskerfling.Engine.Input;

namespace Whiskerfling.Engine.Tests.Hosting;

/// <summary>Keys and typed text scripted through the headless runner reach the game for one frame.</summary>
public sealed class HeadlessRunnerInputTests
{
    private sealed class RunnerInputRecorder : Component
    {
        public List<(bool F2, string Typed)> Frames { get; } = [];

        /// <summary>
        /// Stores what the component sees in its own update, one entry per frame.
        /// </summary>
        protected internal override void OnUpdate() => Frames.Add((Input.KeyPressed("F2"), Input.TypedText));
    }

    [Fact]
    public void AKeyAndTypedTextLastOneFrame()
    {
        using var host = new GameHost(new GameHostOptions { RethrowExceptions = true });
        var runner = new HeadlessRunner(host);
        host.InputFeed = runner;
        var probe = host.CreateObject("RunnerInputRecorder").AddComponent<RunnerInputRecorder>();
        // This frame runs before any input is queued; its entry is the one skipped below.
        runner.Frame();

        runner.Key("F2");
        // The tab is a control character and must not reach the typed text, hence "abc".
        runner.Type("ab\tc");
        runner.Frames(2);

        Assert.Equal([(true, "abc"), (false, "")], probe.Frames.Skip(1));
        Assert.False(host.Input.KeyHeld("F2"));
    }

    [Fact]
    public void PressesAndReleasesReachTheFrameInOrderAndATapIsADownAndAnUp()
    {
        using var host = new GameHost(new GameHostOptions { RethrowExceptions = true });
        var runner = new HeadlessRunner(host);
        var input = host.Input;

        // Both halves of the tap arrive in one frame, so down and up are reported together while
        // held is already false.
        runner.Tap(10, 20);
        runner.Frame();
        Assert.Equal([PointerEvent.Down(new(10, 20)), PointerEvent.Up(new(10, 20))], input.PointerEvents);
        Assert.True(input.PointerDown && input.PointerUp);
        Assert.False(input.PointerHeld);

        // A second press while down is a move; only the first counts.
        runner.Press(30, 40);
        // The position moves on to (50, 60), but the down event keeps the place of the first
        // press.
        runner.Press(50, 60);
        runner.Frame();
        Assert.Equal([PointerEvent.Down(new(30, 40))], input.PointerEvents);
        Assert.True(input.PointerHeld);
        Assert.Equal(new(50, 60, 0), input.PointerPosition);

        runner.Frame();
        Assert.Empty(input.PointerEvents);
        Assert.False(input.PointerDown || input.PointerUp);
        Assert.True(input.PointerHeld);

        // Release takes no position, so the up event uses the last one, (50, 60).
        runner.Release();
        runner.Frame();
        Assert.Equal([PointerEvent.Up(new(50, 60))], input.PointerEvents);
        Assert.False(input.PointerHeld);
    }

    [Fact]
    public void AFeedsPressWhileDownOrReleaseWhileUpIsDropped()
    {
        var input = new PointerInput();
        // The pointer starts up, so the leading Up is dropped, Down at (2, 2) is kept, and the
        // second Down is dropped because the pointer is already held.
        input.BeginFrame(new(1, 1), [PointerEvent.Up(new(1, 1)), PointerEvent.Down(new(2, 2)), PointerEvent.Down(new(3, 3))]);
        Assert.Equal([PointerEvent.Down(new(2, 2))], input.PointerEvents);
        Assert.True(input.PointerHeld);

        // This overload gets only the held state and derives events from its changes: still held
        // gives none, no longer held gives an Up at the new position.
        input.BeginFrame(new(4, 4), held: true);
        Assert.Empty(input.PointerEvents);
        input.BeginFrame(new(5, 5), held: false);
        Assert.Equal([PointerEvent.Up(new(5, 5))], input.PointerEvents);
    }
}
