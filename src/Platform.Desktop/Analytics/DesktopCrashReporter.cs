/*
 * Records exceptions through the shared recorder, but only while collection is switched on; it
 * starts off, so earlier exceptions are dropped.
 */
using Whiskerfling.Game.Services.Analytics;

namespace Whiskerfling.Platform.Desktop.Analytics;

/// <summary>Crash reporter of the desktop game: collection switches and recorded failures, in events/crash-reporter.jsonl.</summary>
public sealed class DesktopCrashReporter(EventRecorder recorder) : ICrashReporter
{
    /// <summary>
    /// Volatile because an unhandled exception can be reported from a different thread than the one
    /// that set the switch.
    /// </summary>
    private volatile bool _collecting;

    public bool IsCollecting => _collecting;

    public void SetCollectionEnabled(bool enabled)
    {
        _collecting = enabled;
        // Recorded for both values, so the file also shows when collection was turned off.
        recorder.Record(EventServices.CrashReporter, "collection", [new("enabled", enabled)]);
    }

    public void RecordException(Exception exception)
    {
        if (!_collecting)
        {
            return;
        }
        recorder.Record(EventServices.CrashReporter, "exception",
            [new("type", exception.GetType().FullName), new("message", exception.Message), new("stack", exception.StackTrace ?? "")]);
    }
}
