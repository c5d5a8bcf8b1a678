/*
 * Checks timed tasks: iterators that a component starts and the host resumes as their waits end.
 * Most tests take a host, a runner and an owner from Setup, start a task built by Runner.Each,
 * Script or a local iterator, step some frames, and compare what the task recorded with the frame
 * count or clock. A task runs up to its first wait inside StartTask, so expected counts include
 * one pass before any frame. The later tests cover how tasks end: by handle, through their owner,
 * or by throwing.
 */
using System.Collections;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Hosting;

namespace Whiskerfling.Engine.Tests.Core;

public class TimedTaskTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it, which the tests do with a using
    /// declaration right after unpacking the tuple. Rethrow is on, so an exception inside a task or
    /// callback fails the test instead of only being logged.
    /// </summary>
    private static (GameHost Host, HeadlessRunner Runner, Runner Owner) Setup(float frame = 1f / 60f)
    {
        var host = TestHosts.Create(rethrow: true);
        var owner = host.CreateObject("owner").AddComponent<Runner>();
        return (host, new HeadlessRunner(host, frame), owner);
    }

    /// <summary>
    /// Logs each step before yielding it, and "end" once the last wait is over. With three nulls,
    /// step0 is logged at the start, step1 and step2 in frames 1 and 2, and "end" in frame 3. With
    /// no steps it never yields, so it finishes inside StartTask.
    /// </summary>
    private static IEnumerator Script(List<string> log, params object?[] steps)
    {
        for (var i = 0; i < steps.Length; i++)
        {
            log.Add($"step{i}");
            yield return steps[i];
        }
        log.Add("end");
    }

    [Fact]
    public void TaskRunsToItsFirstWaitAtOnceThenOneStepPerFrame()
    {
        var (host, runner, owner) = Setup();
        using var _ = host;
        var frames = new List<long>();
        var handle = owner.StartTask(Runner.Each(() => frames.Add(host.Time.FrameCount), () => null));
        // No frame has run yet, so the entry for frame 0 can only come from StartTask itself.
        Assert.Equal([0L], frames);
        runner.Frames(3);
        Assert.Equal([0L, 1L, 2L, 3L], frames);
        Assert.True(handle.IsRunning);
    }

    [Fact]
    public void NextFrameWaitStartedDuringAnUpdateEndsInTheFollowingFrame()
    {
        var (host, runner, _) = Setup();
        using var __ = host;
        var frames = new List<long>();
        var starter = host.CreateObject("s").AddComponent<Recorder>();
        starter.OnMoment = (self, m) =>
        {
            // The task starts in the middle of frame 2, from inside an update. Its null wait must
            // not be met by a resume later in that same frame, which would record 2 twice.
            if (m == "OnUpdate" && self.Time.FrameCount == 2)
            {
                self.StartTask(Runner.Each(() => frames.Add(host.Time.FrameCount), () => null));
            }
        };
        runner.Frames(4);
        Assert.Equal([2L, 3L, 4L], frames);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.25f)]
    [InlineData(1.0f)]
    public void ScaledWaitEndsAtTheFirstFrameAfterItsDuration(float seconds)
    {
        var (host, runner, owner) = Setup();
        using var _ = host;
        runner.Frame();
        var startTime = host.Time.Time;
        // A negative start value makes the range check fail if the wait never ends.
        double endTime = -1;
        owner.StartTask(Until());
        IEnumerator Until()
        {
            yield return Wait.Seconds(seconds);
            endTime = host.Time.Time;
        }
        runner.Seconds(seconds + 0.1f);
        // The wait may not end early, and may end at most one frame late because tasks are only
        // looked at once per frame. The 1e-4 on both sides absorbs rounding in the summed clock.
        Assert.InRange(endTime, startTime + seconds - 1e-4, startTime + seconds + runner.FrameTime + 1e-4);
    }

    [Fact]
    public void ScaledWaitFollowsTheTimeScale()
    {
        var (host, runner, owner) = Setup();
        using var _ = host;
        var done = false;
        owner.StartTask(Body());
        IEnumerator Body()
        {
            yield return Wait.Seconds(0.5f);
            done = true;
        }
        host.Time.TimeScale = 0.5f;
        // At half scale, 0.9 real seconds are 0.45 of game time, short of the 0.5 wait. The next
        // 0.2 bring the total to 0.55, which is past it.
        runner.Seconds(0.9f);
        Assert.False(done);
        runner.Seconds(0.2f);
        Assert.True(done);
    }

    [Fact]
    public void PhysicsStepWaitResumesAfterTheStepAndBeforeTheUpdate()
    {
        // The frame length equals the step length, so an ordinary frame runs one physics step and
        // the trace has a fixed shape.
        var (host, runner, _) = Setup(0.02f);
        using var __ = host;
        var trace = new List<string>();
        var rec = TestHosts.Spawn<Recorder>(host, "r", trace);
        // This frame gets the recorder's OnStart out of the way; the trace is cleared later so
        // that only the frame under test is compared.
        runner.Frame();
        rec.StartTask(Body());
        IEnumerator Body()
        {
            yield return Wait.PhysicsStep;
            trace.Add("resumed");
            yield return Wait.PhysicsStep;
            trace.Add("resumed");
        }
        trace.Clear();
        runner.Frame();
        Assert.Equal(["r.OnPhysicsStep", "resumed", "r.OnUpdate", "r.OnLateUpdate"], trace);

        // Frozen time runs no steps, so the task waits.
        host.Time.TimeScale = 0;
        // The task is now on its second physics wait, which has to stay pending through the frozen
        // frames and end with the first step after them.
        trace.Clear();
        runner.Frames(3);
        Assert.DoesNotContain("resumed", trace);
        host.Time.TimeScale = 1;
        runner.Frame();
        Assert.Contains("resumed", trace);
    }

    [Fact]
    public void TaskWaitingForAnotherResumesWhenThatOneEnds()
    {
        var (host, runner, owner) = Setup();
        using var _ = host;
        var log = new List<string>();
        var inner = owner.StartTask(Script(log, null, null, null));
        long endedFrame = -1, resumedFrame = -1;
        owner.StartTask(Outer());
        IEnumerator Outer()
        {
            yield return inner;
            resumedFrame = host.Time.FrameCount;
        }
        for (var i = 0; i < 6; i++)
        {
            runner.Frame();
            // The second condition keeps the first frame in which the inner task is seen finished;
            // without it, later passes would overwrite the value.
            if (!inner.IsRunning && endedFrame < 0)
            {
                endedFrame = host.Time.FrameCount;
            }
        }
        Assert.Equal(3, endedFrame);
        // The outer task may resume in the frame where the inner one ends or in the next, so the
        // test doesn't fix the order in which the two are processed.
        Assert.InRange(resumedFrame, endedFrame, endedFrame + 1);
    }

    [Fact]
    public void WaitingForAFinishedTaskDoesNotWait()
    {
        var (host, _, owner) = Setup();
        using var __ = host;
        // The empty list is the log argument, so there are no steps and the script ends before
        // StartTask returns.
        var finished = owner.StartTask(Script([]));
        Assert.False(finished.IsRunning);
        var reached = false;
        owner.StartTask(Body());
        IEnumerator Body()
        {
            yield return finished;
            reached = true;
        }
        // No frame is run here: the body must pass the finished handle within its own StartTask
        // call.
        Assert.True(reached);
    }

    [Fact]
    public void StopByHandleEndsOnlyThatTask()
    {
        var (host, runner, owner) = Setup();
        using var _ = host;
        int a = 0, b = 0;
        var ha = owner.StartTask(Runner.Each(() => a++, () => null));
        var hb = owner.StartTask(Runner.Each(() => b++, () => null));
        runner.Frames(2);
        owner.StopTask(ha);
        var aStopped = a;
        runner.Frames(3);
        Assert.Equal(aStopped, a);
        // One pass at the start plus five frames makes 6, so stopping the first task cost the
        // second none of its turns.
        Assert.Equal(6, b);
        Assert.False(ha.IsRunning);
        Assert.True(hb.IsRunning);
        // Stopping a null handle must do nothing; an exception here would fail the test.
        owner.StopTask(null);
    }

    [Theory]
    [InlineData("disable owner object")]
    [InlineData("disable parent object")]
    [InlineData("destroy owner object")]
    [InlineData("destroy owner component")]
    public void TaskEndsWhenItsOwnerGoesAway(string how)
    {
        using var host = TestHosts.Create(rethrow: true);
        var parent = host.CreateObject("parent");
        var obj = host.CreateObject("obj", parent.Transform);
        var owner = obj.AddComponent<Runner>();
        var runner = new HeadlessRunner(host);
        var ticks = 0;
        var handle = owner.StartTask(Runner.Each(() => ticks++, () => Wait.RealSeconds(0.01f)));
        runner.Frames(2);
        switch (how)
        {
            case "disable owner object": obj.SetActive(false); break;
            case "disable parent object": parent.SetActive(false); break;
            case "destroy owner object": Component.Destroy(obj); break;
            case "destroy owner component": Component.Destroy(owner); break;
        }
        // A frame runs before the count is taken, so a destruction that only takes effect during a
        // frame is finished by then.
        runner.Frame();
        var after = ticks;
        Assert.False(handle.IsRunning);
        // Making both objects active again must not revive the task: an ended task stays ended. In
        // the destroy cases these calls reach an object that has lost its component or is itself
        // destroyed, and must not throw.
        obj.SetActive(true);
        parent.SetActive(true);
        runner.Frames(3);
        Assert.Equal(after, ticks);
    }

    [Fact]
    public void DisablingOnlyTheComponentKeepsItsTasks()
    {
        var (host, runner, owner) = Setup();
        using var _ = host;
        var ticks = 0;
        var handle = owner.StartTask(Runner.Each(() => ticks++, () => null));
        // Unlike deactivating the object, switching off just the component leaves its tasks
        // running: one pass at the start and three frames give 4.
        owner.Enabled = false;
        runner.Frames(3);
        Assert.True(handle.IsRunning);
        Assert.Equal(4, ticks);
    }

    [Fact]
    public void TaskOnAnInactiveObjectIsNotStartedAndIsLogged()
    {
        using var host = TestHosts.Create(rethrow: true);
        var obj = host.CreateObject("sleeping");
        var owner = obj.AddComponent<Runner>();
        obj.SetActive(false);
        var ran = false;
        // StartTask still returns a handle, so callers needn't check for null, but the iterator
        // isn't entered at all: even its first pass is skipped.
        var handle = owner.StartTask(Runner.Each(() => ran = true, () => null));
        Assert.False(handle.IsRunning);
        Assert.False(ran);
        Assert.True(host.Log.Contains(LogLevel.Warning, "'sleeping' is inactive"));
    }

    [Fact]
    public void NestedEnumeratorsRunInsideTheirParentInOrder()
    {
        var (host, runner, owner) = Setup();
        using var _ = host;
        var log = new List<string>();
        owner.StartTask(Outer());
        IEnumerator Outer()
        {
            log.Add($"outer-start@{host.Time.FrameCount}");
            yield return Middle();
            log.Add($"outer-end@{host.Time.FrameCount}");
        }
        IEnumerator Middle()
        {
            log.Add($"middle-start@{host.Time.FrameCount}");
            yield return null;
            yield return Inner();
            log.Add($"middle-end@{host.Time.FrameCount}");
        }
        IEnumerator Inner()
        {
            log.Add($"inner@{host.Time.FrameCount}");
            yield return null;
            log.Add($"inner-after@{host.Time.FrameCount}");
        }
        runner.Frames(4);
        // Entering or leaving a nested iterator costs no frame; only the null waits do. The two
        // nulls put the end in frame 2, where the innermost iterator finishes and both parents
        // carry on at once.
        Assert.Equal(["outer-start@0", "middle-start@0", "inner@1", "inner-after@2", "middle-end@2", "outer-end@2"], log);
    }

    private sealed class BadTask : Component
    {
        public static IEnumerator Failing()
        {
            // The wait comes first so that the exception is thrown when the host resumes the task
            // in a frame, not inside StartTask.
            yield return null;
            throw new InvalidOperationException("task broke");
        }
    }

    [Fact]
    public void TaskThatThrowsIsLoggedAndEndsWhileOthersGoOn()
    {
        // Rethrow stays off here, because the test needs the host to catch the exception and write
        // it to the log.
        using var host = TestHosts.Create();
        var bad = host.CreateObject("bad-owner").AddComponent<BadTask>();
        var good = host.CreateObject("good").AddComponent<Runner>();
        var ticks = 0;
        var badHandle = bad.StartTask(BadTask.Failing());
        good.StartTask(Runner.Each(() => ticks++, () => null));
        new HeadlessRunner(host).Frames(3);
        Assert.False(badHandle.IsRunning);
        // The healthy task gets its start pass and all three frames, including the one in which
        // the other task throws.
        Assert.Equal(4, ticks);
        Assert.True(host.Log.Contains(LogLevel.Error, "BadTask on 'bad-owner' threw in a timed task"));
        Assert.True(host.Log.Contains(LogLevel.Error, "task broke"));
    }
}
