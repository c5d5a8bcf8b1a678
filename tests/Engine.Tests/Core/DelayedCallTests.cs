/*
 * Schedules methods of a component by name and advances a headless host to see when they run.
 * Setup supplies the host, a runner that steps it and a started target, and the tests then
 * schedule calls between frames and compare the target's recorded calls and times. Delays are
 * measured in game time and only checked once a frame, so a call may come up to one frame after it
 * is due. The rethrow flag decides whether a failing call escapes from the frame or ends up only
 * in the host's log, so tests that read the log turn it off.
 */
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Hosting;

namespace Whiskerfling.Engine.Tests.Core;

public class DelayedCallTests
{
    /// <summary>
    /// Runs one frame before returning, so the target is past its start and the tests schedule from
    /// a settled clock. The caller owns the host and must dispose it.
    /// </summary>
    private static (GameHost Host, HeadlessRunner Runner, Runner Target) Setup(bool rethrow = true)
    {
        var host = TestHosts.Create(rethrow);
        var target = host.CreateObject("target").AddComponent<Runner>();
        var runner = new HeadlessRunner(host);
        runner.Frame();
        return (host, runner, target);
    }

    [Fact]
    public void InvokeCallsOnceAfterTheDelay()
    {
        var (host, runner, target) = Setup();
        // The host arrives inside a tuple, so this extra variable is what ties its disposal to the
        // end of the test.
        using var _ = host;
        var start = host.Time.Time;
        target.Invoke(nameof(Runner.Ping), 0.5f);
        Assert.True(target.IsInvoking(nameof(Runner.Ping)));
        runner.Seconds(0.45f);
        Assert.Empty(target.Calls);
        runner.Seconds(1f);
        Assert.Equal(["Ping"], target.Calls);
        // The call may not come before 0.5 s, and may be late by at most one frame because due
        // calls are looked for once a frame. The 1e-4 absorbs float rounding.
        Assert.InRange(target.CallTimes[0], start + 0.5 - 1e-4, start + 0.5 + runner.FrameTime + 1e-4);
        Assert.False(target.IsInvoking(nameof(Runner.Ping)));
    }

    /// <summary>
    /// Expected counts are the due times that fit in the run. With 0.3 and 0.2 they are 0.3, 0.5,
    /// 0.7 and 0.9, while 1.1 lies beyond 1.05. A first delay of 0 gives 0, 0.5 and 1.0 within 1.2,
    /// and a first delay of 1 is not reached in 0.9.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.2f, 1.05f, 4)]
    [InlineData(0f, 0.5f, 1.2f, 3)]
    [InlineData(1f, 0.1f, 0.9f, 0)]
    public void InvokeRepeatingCallsAfterTheFirstDelayThenEveryInterval(float first, float interval, float run, int expected)
    {
        var (host, runner, target) = Setup(rethrow: true);
        using var _ = host;
        var start = host.Time.Time;
        target.InvokeRepeating(nameof(Runner.Ping), first, interval);
        runner.Seconds(run);
        Assert.Equal(expected, target.Calls.Count);
        for (var i = 0; i < target.CallTimes.Count; i++)
        {
            // Due times count from the start, not from the previous call, so lateness that added
            // up from call to call would leave the one-frame window.
            var due = start + first + i * interval;
            Assert.InRange(target.CallTimes[i], due - 1e-4, due + runner.FrameTime + 1e-4);
        }
    }

    [Fact]
    public void CancelByNameStopsOnlyThatName()
    {
        var (host, runner, target) = Setup();
        using var _ = host;
        target.InvokeRepeating(nameof(Runner.Ping), 0.1f, 0.1f);
        target.InvokeRepeating(nameof(Runner.Pong), 0.1f, 0.1f);
        runner.Seconds(0.15f);
        target.CancelInvoke(nameof(Runner.Ping));
        Assert.False(target.IsInvoking(nameof(Runner.Ping)));
        Assert.True(target.IsInvoking(nameof(Runner.Pong)));
        // Counts are taken after the cancel, so calls already made at about 0.1 s do not matter
        // and only later growth is judged.
        var pings = target.Calls.Count(c => c == "Ping");
        var pongs = target.Calls.Count(c => c == "Pong");
        runner.Seconds(0.5f);
        Assert.Equal(pings, target.Calls.Count(c => c == "Ping"));
        // Another 0.5 s covers about five intervals of 0.1 s. Asking for four leaves room for a
        // call that falls on the frame boundary.
        Assert.True(target.Calls.Count(c => c == "Pong") >= pongs + 4);
    }

    [Fact]
    public void CancelAllStopsEveryCallOfTheComponentOnly()
    {
        var (host, runner, target) = Setup();
        using var _ = host;
        var other = host.CreateObject("other").AddComponent<Runner>();
        target.Invoke(nameof(Runner.Ping), 0.2f);
        target.InvokeRepeating(nameof(Runner.Pong), 0.1f, 0.1f);
        // The other component uses the same method name, so a cancel that matched by name across
        // components would be caught.
        other.Invoke(nameof(Runner.Ping), 0.2f);
        target.CancelInvoke();
        runner.Seconds(0.5f);
        Assert.Empty(target.Calls);
        Assert.Equal(["Ping"], other.Calls);
    }

    [Fact]
    public void UnknownNameIsALoggedErrorAndTheGameGoesOn()
    {
        // Rethrow is off because the error has to reach the log instead of ending the frame.
        var (host, runner, target) = Setup(rethrow: false);
        using var _ = host;
        target.Invoke("NoSuchOperation", 0.1f);
        // Due at the same moment as the unknown name and scheduled after it, so it shows that the
        // failed lookup does not stop the calls behind it.
        target.Invoke(nameof(Runner.Ping), 0.1f);
        runner.Seconds(0.3f);
        Assert.True(host.Log.Contains(LogLevel.Error, "\"NoSuchOperation\""));
        Assert.Equal(["Ping"], target.Calls);
        Assert.False(target.IsInvoking("NoSuchOperation"));
    }

    [Fact]
    public void TimeScaleZeroFreezesDelayedCalls()
    {
        var (host, runner, target) = Setup();
        using var _ = host;
        target.Invoke(nameof(Runner.Ping), 0.2f);
        host.Time.TimeScale = 0f;
        // Two seconds of frames are ten times the delay, so a call counted in unscaled time would
        // have run here. After the scale returns to 1, 0.25 s is enough for the untouched 0.2 s
        // delay.
        runner.Seconds(2f);
        Assert.Empty(target.Calls);
        host.Time.TimeScale = 1f;
        runner.Seconds(0.25f);
        Assert.Equal(["Ping"], target.Calls);
    }

    [Fact]
    public void CallThatThrowsIsLoggedAndRepeatingOthersGoOn()
    {
        var (host, runner, target) = Setup(rethrow: false);
        using var _ = host;
        target.Invoke(nameof(Runner.Boom), 0.1f);
        target.InvokeRepeating(nameof(Runner.Ping), 0.1f, 0.1f);
        runner.Seconds(0.35f);
        Assert.True(host.Log.Contains(LogLevel.Error, "threw in delayed call Boom"));
        Assert.True(host.Log.Contains(LogLevel.Error, "boom in delayed call"));
        // The repeats due at 0.1, 0.2 and 0.3 fit into 0.35 s and the one at 0.4 does not. The
        // first shares its due time with the throwing call.
        Assert.Equal(3, target.Calls.Count);
    }

    [Fact]
    public void CallThatThrowsPropagatesItsOwnExceptionWhenRethrowIsOn()
    {
        var (host, runner, target) = Setup(rethrow: true);
        using var _ = host;
        target.Invoke(nameof(Runner.Boom), 0f);
        // Assert.Throws wants the exact type, so a reflection wrapper such as
        // TargetInvocationException around the method's own exception would fail here. A delay of
        // 0 makes the call due in the very next frame.
        var ex = Assert.Throws<InvalidOperationException>(runner.Frame);
        Assert.Equal("boom in delayed call", ex.Message);
    }

    [Fact]
    public void DestroyedTargetIsNotCalled()
    {
        var (host, runner, target) = Setup();
        using var _ = host;
        target.Invoke(nameof(Runner.Ping), 0.2f);
        // Destruction completes at the end of the next frame, long before the 0.2 s delay is over,
        // so the pending call has to be dropped with its target.
        Component.Destroy(target.SceneObject);
        runner.Seconds(0.5f);
        Assert.Empty(target.Calls);
    }

    private class BaseWithPrivateStep : Component
    {
        public int Resets;
        /// <summary>
        /// Private to the base class, so reflection on the derived type does not return it. The
        /// lookup by name has to walk up the base types to find it.
        /// </summary>
        private void ResetAfterLevelEnd() => Resets++;
    }

    private sealed class DerivedFromBase : BaseWithPrivateStep;

    [Fact]
    public void PrivateOperationOfABaseClassIsFound()
    {
        using var host = TestHosts.Create(rethrow: true);
        var c = host.CreateObject("d").AddComponent<DerivedFromBase>();
        var runner = new HeadlessRunner(host);
        // The name is a literal because nameof cannot reach a private member of a nested class.
        c.Invoke("ResetAfterLevelEnd", 0.1f);
        runner.Seconds(0.2f);
        Assert.Equal(1, c.Resets);
        Assert.False(host.Log.Contains(LogLevel.Error, "ResetAfterLevelEnd"));
    }
}
