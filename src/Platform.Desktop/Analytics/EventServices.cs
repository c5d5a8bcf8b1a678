namespace Whiskerfling.Platform.Desktop.Analytics;

/// <summary>The event file names of the desktop services (events/&lt;name&gt;.jsonl).</summary>
public static class EventServices
{
    public const string Analytics = "analytics";
    public const string CrashReporter = "crash-reporter";
    public const string Attribution = "attribution";
    public const string SecondAnalytics = "second-analytics";
}
