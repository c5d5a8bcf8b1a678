/*
 * Pins down the order in which a host calls component moments within a frame and how activation,
 * exceptions and pausing change it. Recorder components write each moment to a trace, and tests
 * clear the trace between frames to compare one frame at a time. Most runners use 0.02 s frames,
 * which hold exactly one physics step, so the traces are predictable. OnCreate and OnEnable run at
 * once when an active object enters the host, while OnStart waits for the next frame.
 */
using System.Collections;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Hosting;

namespace Whiskerfling.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>Records the timed task and delayed call moments around the component moments.</summary>
    private sealed class FullRecorder : Recorder
    {
        /// <summary>
        /// Starts both tasks and the repeating call inside the first frame. The physics task can
        /// therefore finish its first wait in that same frame, while the other two show up from
        /// frame 2.
        /// </summary>
        protected internal override void OnStart()
        {
            base.OnStart();
            StartTask(Loop());
            StartTask(AfterPhysics());
            InvokeRepeating(nameof(Tick), 0.02f, 0.02f);
        }

        private IEnumerator Loop()
        {
            while (true)
            {
                // Waits before it notes anything, so starting the task leaves no mark in the first
                // frame.
                yield return null;
                Note("task");
            }
        }

        private IEnumerator AfterPhysics()
        {
            while (true)
            {
                // Resumes after the components' OnPhysicsStep, which puts its note directly behind
                // that moment in the trace.
                yield return Wait.PhysicsStep;
                Note("physicsTask");
            }
        }

        public void Tick() => Note("delayed");

        protected internal override void OnLateUpdate()
        {
            base.OnLateUpdate();
            // Asks for destruction after noting the late update of frame 3, so the full frame is
            // in the trace before OnDisable and OnDestroy.
            if (Time.FrameCount == 3)
            {
                Destroy(SceneObject);
            }
        }
    }

    [Fact]
    public void MomentsRunInFrameOrder()
    {
        using var host = TestHosts.Create(rethrow: true);
        var trace = new List<string>();
        var obj = TestHosts.Spawn<FullRecorder>(host, "a", trace).SceneObject;
        // Frames of exactly one physics step each.
        var runner = new HeadlessRunner(host, 0.02f);
        // Both moments are in the trace before a frame has run, so they come from the spawn
        // itself.
        Assert.Equal(["a.OnCreate", "a.OnEnable"], trace);

        trace.Clear();
        runner.Frame();
        // The physics step of the first frame follows the task's start; the next-frame wait does not end in the same frame.
        Assert.Equal(["a.OnStart", "a.OnPhysicsStep", "a.physicsTask", "a.OnUpdate", "a.OnLateUpdate"], trace);

        trace.Clear();
        runner.Frame();
        // Within a frame, tasks waiting for the next frame resume after OnUpdate, then delayed
        // calls run, then OnLateUpdate. The call scheduled with 0.02 s in frame 1 falls due here,
        // one frame later.
        Assert.Equal(["a.OnPhysicsStep", "a.physicsTask", "a.OnUpdate", "a.task", "a.delayed", "a.OnLateUpdate"], trace);

        trace.Clear();
        runner.Frame();
        Assert.Equal(["a.OnPhysicsStep", "a.physicsTask", "a.OnUpdate", "a.task", "a.delayed", "a.OnLateUpdate", "a.OnDisable", "a.OnDestroy"], trace);
        Assert.True(obj.IsDestroyed);

        trace.Clear();
        // The endless tasks and the repeating call must end with their component, or they would go
        // on writing to the trace.
        runner.Frames(2);
        Assert.Empty(trace);
    }

    [Fact]
    public void EveryStartRunsBeforeAnyPhysicsStepOrUpdate()
    {
        using var host = TestHosts.Create(rethrow: true);
        var trace = new List<string>();
        TestHosts.Spawn<Recorder>(host, "a", trace);
        TestHosts.Spawn<Recorder>(host, "b", trace);
        trace.Clear();
        new HeadlessRunner(host, 0.02f).Frame();
        // A moment goes through all components in creation order before the next one begins, so
        // code in a physics step or update can rely on every other component having started.
        Assert.Equal(
            ["a.OnStart", "b.OnStart", "a.OnPhysicsStep", "b.OnPhysicsStep", "a.OnUpdate", "b.OnUpdate", "a.OnLateUpdate", "b.OnLateUpdate"],
            trace);
    }

    /// <summary>
    /// Whatever the moment of creation, the new component gets only OnCreate and OnEnable in that
    /// frame. Even one made in OnStart, before the physics step and updates, waits for the next
    /// frame to start.
    /// </summary>
    [Theory]
    [InlineData("OnStart")]
    [InlineData("OnPhysicsStep")]
    [InlineData("OnUpdate")]
    [InlineData("OnLateUpdate")]
    public void ComponentCreatedDuringFrameStartsOnTheNextFrame(string creatingMoment)
    {
        using var host = TestHosts.Create(rethrow: true);
        var trace = new List<string>();
        var made = false;
        TestHosts.Spawn<Recorder>(host, "maker", setup: m => m.OnMoment = (self, moment) =>
        {
            // The flag limits the maker to one object, since moments such as OnUpdate come again
            // in the second frame.
            if (moment == creatingMoment && !made)
            {
                made = true;
                TestHosts.Spawn<Recorder>(self.Host, "late", trace);
            }
        });
        var runner = new HeadlessRunner(host, 0.02f);
        runner.Frame();
        Assert.Equal(["late.OnCreate", "late.OnEnable"], trace);

        trace.Clear();
        runner.Frame();
        Assert.Equal(["late.OnStart", "late.OnPhysicsStep", "late.OnUpdate", "late.OnLateUpdate"], trace);
    }

    [Fact]
    public void ComponentEnabledDuringFrameUpdatesFromTheNextFrameWithoutASecondStart()
    {
        using var host = TestHosts.Create(rethrow: true);
        var trace = new List<string>();
        var target = TestHosts.Spawn<Recorder>(host, "t", trace);
        var runner = new HeadlessRunner(host, 0.02f);
        runner.Frame();
        target.Enabled = false;
        // Frame 2 runs with the target already started and now disabled, so enabling it later is a
        // return and not a first start.
        runner.Frame();

        var switcher = host.CreateObject("s").AddComponent<Recorder>();
        switcher.OnMoment = (_, m) =>
        {
            // The switcher is created after frame 2 and starts in frame 3, so frame 4 is an
            // ordinary frame for it. The trace is cleared just before that frame.
            if (m == "OnUpdate" && host.Time.FrameCount == 4)
            {
                target.Enabled = true;
            }
        };
        runner.Frame();
        trace.Clear();
        runner.Frame();
        // Enabling takes effect at once, but the target gets neither update nor late update in the
        // frame already under way.
        Assert.Equal(["t.OnEnable"], trace);

        trace.Clear();
        runner.Frame();
        // Moments return in frame 5 without OnStart, which runs once in a component's life and not
        // once per enable.
        Assert.Equal(["t.OnPhysicsStep", "t.OnUpdate", "t.OnLateUpdate"], trace);
    }

    [Fact]
    public void DisablingAnObjectStopsMomentsAndTasksAndReEnablingResumesMoments()
    {
        using var host = TestHosts.Create(rethrow: true);
        var trace = new List<string>();
        var parent = host.CreateObject("p");
        var child = host.CreateObject("c", parent.Transform);
        var rec = child.AddComponent<Recorder>();
        rec.Label = "c";
        rec.Trace = trace;
        Assert.True(rec.IsActiveAndEnabled);
        var runner = new HeadlessRunner(host, 0.02f);
        runner.Frame();
        var ticks = 0;
        // Counts once per frame, so the counter shows whether the task is still being resumed.
        var task = rec.StartTask(Runner.Each(() => ticks++, () => null));
        runner.Frame();
        var ticksBefore = ticks;

        trace.Clear();
        parent.SetActive(false);
        Assert.Equal(["c.OnDisable"], trace);
        Assert.False(child.ActiveInHierarchy);
        // Switching off the parent leaves the child's own flag set and changes only its effective
        // state, which is why the child returns when the parent does.
        Assert.True(child.ActiveSelf);
        Assert.False(rec.IsActiveAndEnabled);
        Assert.False(task.IsRunning);

        trace.Clear();
        runner.Frames(3);
        Assert.Empty(trace);
        Assert.Equal(ticksBefore, ticks);

        parent.SetActive(true);
        Assert.Equal(["c.OnEnable"], trace);
        trace.Clear();
        runner.Frame();
        Assert.Equal(["c.OnPhysicsStep", "c.OnUpdate", "c.OnLateUpdate"], trace);
        // Disabling ended the task for good. Enabling brings back the moments but not the task, so
        // a component that needs it must start it again.
        Assert.Equal(ticksBefore, ticks);
    }

    [Fact]
    public void DisabledComponentGetsNoMomentsButOthersOnTheObjectDo()
    {
        using var host = TestHosts.Create(rethrow: true);
        var obj = host.CreateObject("o");
        var off = obj.AddComponent<Recorder>();
        var on = obj.AddComponent<Recorder>();
        // Enabled belongs to the component and not to its object, so the second Recorder still
        // gets all five updates.
        off.Enabled = false;
        new HeadlessRunner(host).Frames(5);
        Assert.Equal(0, off.Updates);
        Assert.Equal(5, on.Updates);
    }

    [Fact]
    public void TemplateComponentIsCreatedOnlyWhenItsObjectEntersAScene()
    {
        using var host = TestHosts.Create(rethrow: true);
        var trace = new List<string>();
        // An object made with new has no host until it is attached. Adding components and running
        // frames must therefore bring about no moments.
        var template = new SceneObject("tpl");
        var rec = template.AddComponent<Recorder>();
        rec.Trace = trace;
        rec.Label = "tpl";
        new HeadlessRunner(host).Frames(2);
        Assert.Empty(trace);
        Assert.Null(template.Host);
    }

    private sealed class HidesItself : Component
    {
        /// <summary>
        /// Switches its object off from inside the activation that is just enabling it, so the host
        /// has to check the state again before it goes on to siblings and children.
        /// </summary>
        protected internal override void OnEnable() => SceneObject.SetActive(false);
    }

    [Fact]
    public void ObjectThatHidesItselfWhenEnabledKeepsItsChildrenAndOtherComponentsInactive()
    {
        using var host = TestHosts.Create(rethrow: true);
        var popup = new SceneObject("popup");
        // Added before the Recorder, so the object is hidden while a sibling component and a child
        // still wait for activation.
        popup.AddComponent<HidesItself>();
        var sibling = popup.AddComponent<Recorder>();
        var child = new SceneObject("text");
        var childRec = child.AddComponent<Recorder>();
        child.Transform.SetParent(popup.Transform);

        host.Attach(popup, null);
        Assert.False(popup.ActiveInHierarchy);
        Assert.False(child.ActiveInHierarchy);
        Assert.False(childRec.IsActiveAndEnabled);

        // Switching it on runs OnEnable again, which hides it again, so the object is already
        // inactive when SetActive returns.
        popup.SetActive(true);
        Assert.False(popup.ActiveInHierarchy);
        Assert.False(child.ActiveInHierarchy);
        new HeadlessRunner(host).Frames(3);
        Assert.Equal(0, sibling.Updates);
        Assert.Equal(0, childRec.Updates);
    }

    private sealed class Thrower : Component
    {
        /// <summary>
        /// Holds the name of the one moment that should throw. It has to be set before the object
        /// is attached if OnCreate or OnEnable is meant.
        /// </summary>
        public string Moment = "";

        private void Maybe(string moment)
        {
            if (moment == Moment)
            {
                throw new InvalidOperationException($"broken {moment}");
            }
        }

        protected internal override void OnCreate() => Maybe(nameof(OnCreate));
        protected internal override void OnEnable() => Maybe(nameof(OnEnable));
        protected internal override void OnStart() => Maybe(nameof(OnStart));
        protected internal override void OnUpdate() => Maybe(nameof(OnUpdate));
        protected internal override void OnLateUpdate() => Maybe(nameof(OnLateUpdate));
        protected internal override void OnPhysicsStep() => Maybe(nameof(OnPhysicsStep));
    }

    [Theory]
    [InlineData("OnCreate")]
    [InlineData("OnEnable")]
    [InlineData("OnStart")]
    [InlineData("OnPhysicsStep")]
    [InlineData("OnUpdate")]
    [InlineData("OnLateUpdate")]
    public void ExceptionIsLoggedWithTheComponentNameAndOthersGoOn(string moment)
    {
        using var host = TestHosts.Create();
        var before = host.CreateObject("before").AddComponent<Recorder>();
        // Built detached so that Moment is set before Attach runs OnCreate and OnEnable. Creating
        // the object through the host would run both too early.
        var bad = new SceneObject("broken-one");
        bad.AddComponent<Thrower>().Moment = moment;
        host.Attach(bad, null);
        var after = host.CreateObject("after").AddComponent<Recorder>();

        new HeadlessRunner(host, 0.02f).Frames(3);

        // The log must name the component type, the object and the moment, and also carry the
        // exception's own message, so that a failure can be traced to its source.
        Assert.True(host.Log.Contains(LogLevel.Error, $"Thrower on 'broken-one' threw in {moment}"));
        Assert.True(host.Log.Contains(LogLevel.Error, $"broken {moment}"));
        // One Recorder was created before the failing component and one after it. Three updates in
        // three frames on both show that the loop goes on past the exception.
        Assert.Equal(3, before.Updates);
        Assert.Equal(3, after.Updates);
    }

    /// <summary>
    /// OnCreate and OnEnable are not listed because AddComponent on a hosted object runs them at
    /// once, before Moment is set and outside Step.
    /// </summary>
    [Theory]
    [InlineData("OnStart")]
    [InlineData("OnPhysicsStep")]
    [InlineData("OnUpdate")]
    [InlineData("OnLateUpdate")]
    public void ExceptionIsThrownWhenRethrowIsOn(string moment)
    {
        using var host = TestHosts.Create(rethrow: true);
        host.CreateObject("bad").AddComponent<Thrower>().Moment = moment;
        var ex = Assert.Throws<InvalidOperationException>(() => host.Step(0.02f));
        Assert.Equal($"broken {moment}", ex.Message);
    }

    private sealed class Pausable : Component
    {
        public List<bool> Seen { get; } = [];
        protected internal override void OnAppPause(bool paused) => Seen.Add(paused);
    }

    [Fact]
    public void PauseAndResumeReachComponentsOnceEach()
    {
        using var host = TestHosts.Create(rethrow: true);
        var p = host.CreateObject("p").AddComponent<Pausable>();
        host.SetPaused(true);
        // The repeated call does not change the state and must not be passed on, so components can
        // count on alternating values. No frame is run, so the notice arrives during SetPaused
        // itself.
        host.SetPaused(true);
        host.SetPaused(false);
        Assert.Equal([true, false], p.Seen);
    }
}
