/*
 * Checks how the engine's clocks advance: frames turning into 0.02-second physics steps, the time
 * scale and pause holds slowing or stopping game time, and real time running on regardless. Tests
 * build their own host, add probe components and drive it with a HeadlessRunner or direct Step
 * calls. StepCounter records the delta seen by steps and by updates, while Waiter starts one wait
 * on each clock. The freeze tests run one frame first, so that Waiter's tasks have begun before
 * the scale changes.
 */
using System.Collections;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Hosting;

namespace Whiskerfling.Engine.Tests.Core;

public class TimeTests
{
    private sealed class StepCounter : Component
    {
        public int Steps;
        public List<float> StepDeltas { get; } = [];
        public List<float> UpdateDeltas { get; } = [];

        protected internal override void OnPhysicsStep()
        {
            // The same Time.DeltaTime property is read in both callbacks: inside a step it must
            // give the step length, inside an update the frame length.
            Steps++;
            StepDeltas.Add(Time.DeltaTime);
        }

        protected internal override void OnUpdate() => UpdateDeltas.Add(Time.DeltaTime);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(30)]
    [InlineData(144)]
    [InlineData(50)]
    public void FixedStepsOverOneSecondMatchTheStepLength(int framesPerSecond)
    {
        using var host = TestHosts.Create(rethrow: true);
        var counter = host.CreateObject("c").AddComponent<StepCounter>();
        var runner = new HeadlessRunner(host, 1f / framesPerSecond);
        runner.Frame();
        var before = host.Time.PhysicsStepCount;
        runner.Frames(framesPerSecond);
        var steps = host.Time.PhysicsStepCount - before;
        // One second holds 50 steps of 0.02. The margin of one either way allows for a partial
        // step carried over at the start or end of the span.
        Assert.InRange(steps, 49, 51);
        // The counter also saw the steps of the warm-up frame, which the host count leaves out
        // through its "before" value, so its upper bound is one higher.
        Assert.InRange(counter.Steps, 49, 52);
        Assert.All(counter.StepDeltas, d => Assert.Equal(0.02f, d));
        Assert.All(counter.UpdateDeltas, d => Assert.Equal(1f / framesPerSecond, d, 1e-6f));
    }

    [Theory]
    [InlineData(8, 1.0f)]
    [InlineData(3, 0.5f)]
    [InlineData(1, 0.1f)]
    public void StepsPerFrameAreCappedAndTheBacklogDropped(int cap, float longFrame)
    {
        using var host = TestHosts.Create(rethrow: true);
        host.Time.MaxStepsPerFrame = cap;
        // A one-second frame is worth 50 steps, of which a cap of 8 lets 8 run. If the other 42
        // were kept, the next frame would hit the cap again and the total would be 16, not 9.
        host.Step(longFrame);
        Assert.Equal(cap, host.Time.PhysicsStepCount);
        // The next ordinary frame runs one step, not the dropped backlog.
        host.Step(0.02f);
        Assert.Equal(cap + 1, host.Time.PhysicsStepCount);
    }

    [Fact]
    public void TimeScaleScalesGameTimeAndPhysics()
    {
        using var host = TestHosts.Create(rethrow: true);
        host.Time.TimeScale = 0.5f;
        var runner = new HeadlessRunner(host, 0.02f);
        runner.Frames(100);
        // 100 frames of 0.02 make 2 seconds of real time and, at half scale, 1 second of game
        // time. Physics follows game time, so about 50 steps run, not 100.
        Assert.Equal(1.0, host.Time.Time, 1e-4);
        Assert.Equal(2.0, host.Time.RealTime, 1e-4);
        Assert.InRange(host.Time.PhysicsStepCount, 49, 51);
        Assert.Equal(0.01f, host.Time.DeltaTime, 1e-6f);
        Assert.Equal(0.02f, host.Time.UnscaledDeltaTime, 1e-6f);
    }

    private sealed class Waiter : Component
    {
        public bool ScaledDone, RealDone;

        protected internal override void OnStart()
        {
            StartTask(Scaled());
            StartTask(Real());
        }

        private IEnumerator Scaled()
        {
            yield return Wait.Seconds(0.5f);
            ScaledDone = true;
        }

        private IEnumerator Real()
        {
            yield return Wait.RealSeconds(0.5f);
            RealDone = true;
        }
    }

    [Fact]
    public void TimeScaleZeroFreezesScaledTimeStepsAndScaledWaitsButNotRealWaits()
    {
        using var host = TestHosts.Create(rethrow: true);
        var counter = host.CreateObject("c").AddComponent<StepCounter>();
        var waiter = host.CreateObject("w").AddComponent<Waiter>();
        var runner = new HeadlessRunner(host);
        // OnStart has to run before the freeze, otherwise neither wait would be under way when
        // time stops.
        runner.Frame();
        host.Time.TimeScale = 0f;
        var frozenAt = host.Time.Time;
        var stepsAt = host.Time.PhysicsStepCount;
        var realAt = host.Time.RealTime;

        runner.Seconds(2f);

        Assert.Equal(frozenAt, host.Time.Time);
        Assert.Equal(stepsAt, host.Time.PhysicsStepCount);
        Assert.Equal(0f, host.Time.DeltaTime);
        Assert.Equal(realAt + 2.0, host.Time.RealTime, 1e-3);
        Assert.True(waiter.RealDone);
        Assert.False(waiter.ScaledDone);
        // Updates go on while time is frozen; they just see a delta of zero.
        Assert.True(counter.UpdateDeltas.Count > 100);

        host.Time.TimeScale = 1f;
        // 0.6 seconds outlasts the whole half-second wait, so the result doesn't depend on how
        // much had elapsed before the freeze.
        runner.Seconds(0.6f);
        Assert.True(waiter.ScaledDone);
        Assert.True(host.Time.PhysicsStepCount > stepsAt);
    }

    [Fact]
    public void AShownPauseHolderFreezesTheGameAndTheGamesOwnScaleTakesOverWhenItGoes()
    {
        using var host = TestHosts.Create(rethrow: true);
        var waiter = host.CreateObject("w").AddComponent<Waiter>();
        var menu = host.CreateObject("menu");
        // The menu is hidden before the holder is added, so no hold exists until SetActive(true)
        // shows it.
        menu.SetActive(false);
        var holder = menu.AddComponent<PauseWhileShown>();
        var runner = new HeadlessRunner(host);
        runner.Frame();
        host.Time.TimeScale = 0.5f;

        menu.SetActive(true);
        Assert.True(holder.Holding);
        // No Holder text was set, so the hold is listed under the object's name.
        Assert.Equal(["menu"], host.Pause.Holders);
        var frozenAt = host.Time.Time;
        var stepsAt = host.Time.PhysicsStepCount;
        // What the game sets while the menu is up is kept, not run.
        host.Time.TimeScale = 0.85f;
        runner.Seconds(1f);
        Assert.Equal(frozenAt, host.Time.Time);
        Assert.Equal(stepsAt, host.Time.PhysicsStepCount);
        Assert.True(waiter.RealDone);
        Assert.False(waiter.ScaledDone);
        Assert.Equal(0f, host.Time.EffectiveTimeScale);

        menu.SetActive(false);
        Assert.False(host.Pause.IsHeld);
        runner.Seconds(1f);
        // The scale set during the pause applies once the hold is gone: 1 real second gives 0.85
        // of game time, not the 0.5 that the earlier scale would give. That also covers the rest
        // of the scaled wait.
        Assert.Equal(0.85, host.Time.Time - frozenAt, 0.02);
        Assert.True(waiter.ScaledDone);
    }

    [Fact]
    public void APauseHolderDestroyedWhileShownGivesItsHoldBack()
    {
        using var host = TestHosts.Create(rethrow: true);
        var dialog = host.CreateObject("dialog");
        dialog.SetActive(false);
        // Holder is set while the dialog is still hidden, so the hold is taken under this text.
        dialog.AddComponent<PauseWhileShown>().Holder = "review dialog";
        dialog.SetActive(true);
        var runner = new HeadlessRunner(host);
        runner.Frame();
        Assert.Equal(["review dialog"], host.Pause.Holders);

        // The dialog is destroyed without being hidden first, so destruction itself has to release
        // the hold. A leaked hold would leave the effective scale at 0.
        host.Destroy(dialog);
        runner.Frame();

        Assert.Equal(0, host.Pause.HolderCount);
        Assert.Equal(1f, host.Time.EffectiveTimeScale);
    }

    [Fact]
    public void NegativeTimeScaleIsClampedToZero()
    {
        using var host = TestHosts.Create();
        host.Time.TimeScale = -2f;
        Assert.Equal(0f, host.Time.TimeScale);
    }
}
