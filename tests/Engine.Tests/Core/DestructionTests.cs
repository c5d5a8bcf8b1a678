/*
 * Checks that Component.Destroy only requests destruction and that the host carries it out at the
 * end of a frame. Recorder components write their moments to a shared trace list, and the tests
 * clear it just before the frame of interest so that its content belongs to that frame. Both whole
 * objects with their children and single components are covered, along with requests made during
 * teardown and repeated requests.
 */
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Hosting;

namespace Whiskerfling.Engine.Tests.Core;

public class DestructionTests
{
    [Fact]
    public void DestroyedObjectStaysForTheRestOfTheFrameThenGoesWithItsChildren()
    {
        using var host = TestHosts.Create(rethrow: true);
        var trace = new List<string>();
        var victim = TestHosts.Spawn<Recorder>(host, "victim", trace);
        var child = TestHosts.Spawn<Recorder>(host, "child", trace, victim.Transform);
        var grandchild = TestHosts.Spawn<Recorder>(host, "grandchild", trace, child.Transform);
        var runner = new HeadlessRunner(host, 0.02f);
        runner.Frame();

        var seenInLate = false;
        // Spawned after frame 1, so it has one ordinary frame before it acts in frame 3. It is
        // given no trace list, which keeps the trace to the three objects under test.
        TestHosts.Spawn<Recorder>(host, "killer", setup: k => k.OnMoment = (self, m) =>
        {
            if (m == "OnUpdate" && self.Time.FrameCount == 3)
            {
                Component.Destroy(victim.SceneObject);
            }
            if (m == "OnLateUpdate" && self.Time.FrameCount == 3)
            {
                // Later in the same frame the victim must still be findable, not marked destroyed,
                // and still hold its child, since other components may be using it until the frame
                // ends.
                seenInLate = self.Host.Find("victim") is not null && !victim.SceneObject.IsDestroyed && child.SceneObject.Transform.Parent is not null;
            }
        });
        runner.Frame();
        // Drops the moments of frames 1 and 2, so the order checks below see only frame 3, where
        // the destruction happens.
        trace.Clear();
        runner.Frame();

        Assert.True(seenInLate);
        Assert.True(victim.SceneObject.IsDestroyed);
        Assert.True(child.SceneObject.IsDestroyed);
        Assert.True(grandchild.SceneObject.IsDestroyed);
        Assert.True(victim.IsDestroyed && child.IsDestroyed && grandchild.IsDestroyed);
        Assert.False(victim.SceneObject.IsAlive());
        Assert.Null(host.Find("victim"));
        Assert.DoesNotContain(victim.SceneObject, host.ActiveScene.Roots);
        foreach (var name in new[] { "victim", "child", "grandchild" })
        {
            Assert.Equal(1, trace.Count(t => t == $"{name}.OnDestroy"));
            Assert.True(trace.IndexOf($"{name}.OnDisable") < trace.IndexOf($"{name}.OnDestroy"));
            // The doomed objects still get their late update in the frame of the request, and
            // teardown comes after it.
            Assert.True(trace.IndexOf($"{name}.OnLateUpdate") < trace.IndexOf($"{name}.OnDestroy"));
        }

        trace.Clear();
        // Further frames must add nothing to the trace, which proves that the destroyed components
        // left the host's update lists.
        runner.Frames(2);
        Assert.Empty(trace);
    }

    [Fact]
    public void ObjectThatWasNeverActiveIsDestroyedWithoutOnDestroy()
    {
        using var host = TestHosts.Create(rethrow: true);
        var trace = new List<string>();
        var obj = new SceneObject("never");
        // Switched off before the component is added and the object attached, so OnCreate does not
        // run. Teardown then has nothing to balance, and neither OnDisable nor OnDestroy is
        // expected in the trace.
        obj.SetActive(false);
        var rec = obj.AddComponent<Recorder>();
        rec.Trace = trace;
        host.Attach(obj, null);
        Component.Destroy(obj);
        host.Step(0.02f);
        Assert.True(obj.IsDestroyed);
        Assert.Empty(trace);
    }

    [Fact]
    public void DestroyingAComponentRemovesItAtTheEndOfTheFrame()
    {
        using var host = TestHosts.Create(rethrow: true);
        var trace = new List<string>();
        var rec = TestHosts.Spawn<Recorder>(host, "r", trace);
        var obj = rec.SceneObject;
        var runner = new HeadlessRunner(host, 0.02f);
        runner.Frame();
        Component.Destroy(rec);
        // The request alone leaves the component in place, so lookups made before the frame ends
        // still return it.
        Assert.Same(rec, obj.GetComponent<Recorder>());
        trace.Clear();
        runner.Frame();
        // The component lives through one more full frame, with one physics step at 0.02 s, and is
        // only then disabled and destroyed. Its object survives with an empty component list.
        Assert.Equal(["r.OnPhysicsStep", "r.OnUpdate", "r.OnLateUpdate", "r.OnDisable", "r.OnDestroy"], trace);
        Assert.Null(obj.GetComponent<Recorder>());
        Assert.Empty(obj.Components);
        Assert.False(obj.IsDestroyed);
    }

    [Fact]
    public void DestroyRequestedFromOnDestroyIsDoneInTheSameFrame()
    {
        using var host = TestHosts.Create(rethrow: true);
        var second = host.CreateObject("second");
        var secondComponent = host.CreateObject("holder").AddComponent<Recorder>();
        // The handler asks for more destruction while the host is already tearing objects down.
        // One Step must finish both new requests, so the pending work has to be taken until none
        // is left and not from a fixed snapshot.
        TestHosts.Spawn<Recorder>(host, "first", setup: f => f.OnMoment = (_, m) =>
        {
            if (m == "OnDestroy")
            {
                Component.Destroy(second);
                Component.Destroy(secondComponent);
            }
        });
        Component.Destroy(host.Find("first")!);
        host.Step(0.02f);
        Assert.True(second.IsDestroyed);
        Assert.True(secondComponent.IsDestroyed);
        Assert.Empty(host.Find("holder")!.Components);
    }

    [Fact]
    public void DestroyTwiceCallsOnDestroyOnce()
    {
        using var host = TestHosts.Create(rethrow: true);
        var trace = new List<string>();
        var rec = TestHosts.Spawn<Recorder>(host, "r", trace);
        Component.Destroy(rec.SceneObject);
        // A duplicate request in the same frame and another on an object already destroyed must
        // both have no effect, leaving one OnDestroy in the trace.
        Component.Destroy(rec.SceneObject);
        host.Step(0.02f);
        Component.Destroy(rec.SceneObject);
        host.Step(0.02f);
        Assert.Equal(1, trace.Count(t => t == "r.OnDestroy"));
    }
}
