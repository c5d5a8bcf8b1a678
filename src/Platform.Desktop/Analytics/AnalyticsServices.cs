/*
 * Builds the desktop analytics services and registers them with the game host. Install resolves
 * the collector and configuration addresses, then hands one shared EventRecorder to the analytics,
 * crash, attribution and second analytics services, so their events go through one queue and one
 * worker thread. It then hooks pause, shutdown and unhandled exceptions to get queued events out
 * in time. An unusable address is logged and start-up goes on without it.
 */
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Game.Flow;
using Whiskerfling.Game.Services.Analytics;

namespace Whiskerfling.Platform.Desktop.Analytics;

/// <summary>
/// The desktop analytics, crash reporter, attribution, second analytics and remote configuration services of a
/// game run: events go to files under events/ in the data folder (and to a collector when one is given), the
/// remote configuration comes from an address or, by default, the game's content/remote-config.json.
/// </summary>
public static class AnalyticsServices
{
    public const string EventsFolderName = "events";
    public const string DefaultRemoteConfigFile = "remote-config.json";

    /// <summary>The remote configuration values last activated, kept in the data folder for the next run.</summary>
    public const string KeptRemoteConfigFile = "remote-config.kept.json";

    /// <summary>How long a pause waits for the queued events to reach the disk.</summary>
    public static readonly TimeSpan PauseFlushTimeout = TimeSpan.FromSeconds(1);

    /// <summary>
    /// A null argument falls back to the saved preference, and a blank preference to the default:
    /// no collector, or the built-in configuration file. Call it once per host, since each call
    /// starts a worker thread and adds handlers.
    /// </summary>
    public static EventRecorder Install(GameHost host, string dataFolder, string contentRoot, string? eventsUrl, string? remoteConfig)
    {
        var log = host.Log;
        var prefs = host.Prefs;
        var collector = CollectorAddress(eventsUrl ?? NonEmpty(prefs.GetString(PrefsKeys.AnalyticsEventsUrl)), log);
        var recorder = new EventRecorder(Path.Combine(dataFolder, EventsFolderName), new EventRecorderOptions { CollectorUrl = collector }, log)
        {
            Enabled = prefs.IsAnalyticsEnabled(),
        };
        var crash = new DesktopCrashReporter(recorder);
        host.Services.Add(recorder);
        host.Services.Add<IAnalytics>(new DesktopAnalytics(recorder));
        host.Services.Add<ICrashReporter>(crash);
        host.Services.Add<IAttribution>(new DesktopAttribution(recorder));
        host.Services.Add<ISecondAnalytics>(new DesktopSecondAnalytics(recorder));
        var remote = RemoteConfig(remoteConfig ?? NonEmpty(prefs.GetString(PrefsKeys.RemoteConfigUrl)), contentRoot, Path.Combine(dataFolder, KeptRemoteConfigFile), log);
        host.Services.Add<IRemoteConfig>(remote);

        if (recorder.Enabled)
        {
            log.Info($"Analytics events are written to {recorder.Folder}" + (collector is null ? "." : $" and sent to {collector}."));
        }
        else
        {
            log.Info($"Analytics is switched off in the settings ({PrefsKeys.AnalyticsEnabled} = 0): no events are written or sent.");
        }
        host.PauseChanged += paused =>
        {
            if (paused)
            {
                recorder.Flush(PauseFlushTimeout);
            }
        };
        host.ShuttingDown += () =>
        {
            // Disposing writes the remaining events and tries the collector once more, so shutdown
            // can wait up to the post timeout plus two seconds.
            recorder.Dispose();
            remote.Dispose();
        };
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception ex)
            {
                // Recording only queues the line, and the recorder's background thread dies with
                // the process, so the flush has to follow. Nothing is recorded while crash
                // collection is off.
                crash.RecordException(ex);
                recorder.Flush(PauseFlushTimeout);
            }
        };
        return recorder;
    }

    /// <summary>
    /// Checks the scheme first because the EventRecorder constructor throws on anything but http or
    /// https. For example, "localhost:8080" parses as an absolute address whose scheme is
    /// "localhost", so it is logged and null is returned.
    /// </summary>
    private static Uri? CollectorAddress(string? text, PlatformLog log)
    {
        if (text is null)
        {
            return null;
        }
        if (Uri.TryCreate(text, UriKind.Absolute, out var url) && (url.Scheme == Uri.UriSchemeHttp || url.Scheme == Uri.UriSchemeHttps))
        {
            return url;
        }
        log.Error($"The event collector address \"{text}\" is not an http or https address; events are kept on disk only.");
        return null;
    }

    private static HttpRemoteConfig RemoteConfig(string? source, string contentRoot, string kept, PlatformLog log)
    {
        var builtIn = Path.Combine(contentRoot, DefaultRemoteConfigFile);
        if (source is null)
        {
            return new HttpRemoteConfig(builtIn, keptPath: kept, log: log);
        }
        try
        {
            var remote = new HttpRemoteConfig(source, keptPath: kept, log: log);
            log.Info($"Remote configuration comes from {source}.");
            return remote;
        }
        catch (ArgumentException ex)
        {
            // Only an ArgumentException from the constructor leads to the built-in file; other
            // exceptions reach the caller of Install.
            log.Error($"{ex.Message} The game's own {builtIn} is used instead.");
            return new HttpRemoteConfig(builtIn, keptPath: kept, log: log);
        }
    }

    /// <summary>
    /// Turns a blank preference into null so that the ?? and null checks treat it as not set.
    /// </summary>
    private static string? NonEmpty(string text) => string.IsNullOrWhiteSpace(text) ? null : text.Trim();
}
