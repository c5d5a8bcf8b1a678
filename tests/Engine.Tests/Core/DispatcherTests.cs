/*
 * Posts delegates to the host's dispatcher and steps the host to see when and on which thread they
 * run. Post only queues, and the thread that calls Step runs the queued work early in the frame,
 * before component updates. Work posted while the queue is being run waits for the next frame.
 */
using Whiskerfling.Engine.Diagnostics;

namespace Whiskerfling.Engine.Tests.Core;

public class DispatcherTests
{
    [Fact]
    public void WorkPostedFromAnotherThreadRunsOnTheNextFrameOnTheMainThread()
    {
        using var host = TestHosts.Create(rethrow: true);
        var mainThread = Environment.CurrentManagedThreadId;
        // A plain list needs no lock here, because the delegates that add to it are expected to
        // run on the main thread alone.
        var ranOn = new List<int>();
        long ranInFrame = -1;
        var poster = new Thread(() =>
        {
            for (var i = 0; i < 100; i++)
            {
                host.Dispatcher.Post(() =>
                {
                    ranOn.Add(Environment.CurrentManagedThreadId);
                    ranInFrame = host.Time.FrameCount;
                });
            }
        });
        poster.Start();
        // Waiting for the poster makes sure all 100 items are queued before the checks, so the
        // empty list proves that Post ran nothing itself.
        poster.Join();

        Assert.Empty(ranOn);
        Assert.True(host.Dispatcher.HasWork);
        host.Step(1f / 60f);
        Assert.Equal(100, ranOn.Count);
        Assert.All(ranOn, id => Assert.Equal(mainThread, id));
        // The frame counter has already moved from 0 to 1 when posted work runs, so the work sees
        // the number of the frame it belongs to.
        Assert.Equal(1, ranInFrame);
        Assert.False(host.Dispatcher.HasWork);
    }

    [Fact]
    public void WorkRunsBeforeTheFrameUpdatesAndWorkItPostsWaitsAFrame()
    {
        using var host = TestHosts.Create(rethrow: true);
        var trace = new List<string>();
        TestHosts.Spawn<Recorder>(host, "r", trace);
        host.Step(1f / 60f);
        trace.Clear();
        host.Dispatcher.Post(() =>
        {
            trace.Add("posted");
            host.Dispatcher.Post(() => trace.Add("posted later"));
        });
        host.Step(1f / 60f);
        Assert.Equal("posted", trace[0]);
        // Holding nested posts back for a frame means that work which keeps posting itself cannot
        // stop a frame from ending.
        Assert.DoesNotContain("posted later", trace);
        host.Step(1f / 60f);
        Assert.Contains("posted later", trace);
    }

    [Fact]
    public void PostedWorkThatThrowsIsLoggedAndTheRestRuns()
    {
        using var host = TestHosts.Create();
        var ran = false;
        host.Dispatcher.Post(() => throw new InvalidOperationException("posted work broke"));
        // Queued behind the failing item, so it runs only if the exception is caught for that item
        // alone.
        host.Dispatcher.Post(() => ran = true);
        host.Step(1f / 60f);
        Assert.True(ran);
        Assert.True(host.Log.Contains(LogLevel.Error, "posted work broke"));
    }
}
