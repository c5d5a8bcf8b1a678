using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Hosting;
using Whiskerfling.Game.Analytics;
using Whiskerfling.Game.Services.Analytics;

namespace Whiskerfling.Game.Tests.Support;

/// <summary>
/// A bare headless host with recording analytics services and an analytics manager whose first frame has not
/// run yet (its start-up runs on the first <see cref="HeadlessRunner.Frame"/>).
/// </summary>
public sealed class AnalyticsWorld : IDisposable
{
    public AnalyticsWorld(float frameTime = HeadlessRunner.DefaultFrameTime, IAnalytics? analytics = null)
    {
        Host = new GameHost(new GameHostOptions { RethrowExceptions = true });
        Host.Log.WriteToConsole = false;
        Runner = new HeadlessRunner(Host, frameTime);
        Services = analytics ?? Analytics;
        Host.Services.Add(Services);
        Host.Services.Add<IAttribution>(Attribution);
        Host.Services.Add<ICrashReporter>(CrashReporter);
        Host.Services.Add<ISecondAnalytics>(SecondAnalytics);
        Manager = Host.CreateObject("YarvAnalysisManager").AddComponent<YarvAnalysisManager>();
        Manager.fetchWhenInitialized = false;
    }

    public GameHost Host { get; }
    public HeadlessRunner Runner { get; }
    public RecordingAnalytics Analytics { get; } = new();
    public IAnalytics Services { get; }
    public RecordingAttribution Attribution { get; } = new();
    public RecordingCrashReporter CrashReporter { get; } = new();
    public RecordingSecondAnalytics SecondAnalytics { get; } = new();
    public YarvAnalysisManager Manager { get; }

    public PlatformLog Log => Host.Log;

    /// <summary>Runs the first frame, so the analytics service starts (the recording one at once).</summary>
    public AnalyticsWorld Started()
    {
        Runner.Frame();
        return this;
    }

    /// <summary>The names of the analytics events, oldest first.</summary>
    public List<string> EventNames() => Analytics.Events.Select(e => e.Name).ToList();

    public void Dispose() => Host.Dispose();
}
