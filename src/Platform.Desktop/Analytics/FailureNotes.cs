using Whiskerfling.Engine.Diagnostics;

namespace Whiskerfling.Platform.Desktop.Analytics;

/// <summary>
/// Which of the recorder's files and folders are failing: a failure is warned about when it starts or changes, not
/// at every batch, and the place is named again when it works once more. Used by the worker thread only.
/// </summary>
internal sealed class FailureNotes(PlatformLog log)
{
    private readonly Dictionary<string, string> _failing = new(StringComparer.Ordinal);

    /// <summary>Warns with <paramref name="message"/> unless the same kind of failure of <paramref name="place"/> was warned about last.</summary>
    public void Failed(string place, Exception failure, string message)
    {
        // By kind, not by text: messages name temporary files that differ every time.
        var problem = $"{failure.GetType().Name} {failure.HResult}";
        if (_failing.TryGetValue(place, out var known) && known == problem)
        {
            return;
        }
        _failing[place] = problem;
        log.Warning(message);
    }

    /// <summary><paramref name="place"/> worked: says so once if it had been failing.</summary>
    public void Worked(string place, string message)
    {
        if (_failing.Remove(place))
        {
            log.Info(message);
        }
    }
}
