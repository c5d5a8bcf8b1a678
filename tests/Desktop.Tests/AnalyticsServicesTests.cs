/*
 * Installs the analytics services into a GameHost within the test process and checks what they
 * leave on disk and which sources they choose. Each test builds a host over a new data folder,
 * writes any settings, calls Install, and then logs events or looks at the installed service.
 * Shutdown comes before the final file checks because it writes out events that are still queued.
 */
using Whiskerfling.Desktop.Tests.Support;
using Whiskerfling.Desktop.Windowed;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Storage;
using Whiskerfling.Game.Flow;
using Whiskerfling.Game.Services.Analytics;
using Whiskerfling.Platform.Desktop.Analytics;

namespace Whiskerfling.Desktop.Tests;

/// <summary>The desktop analytics services inside a host: pause and shutdown flush them, settings pick the sources.</summary>
public class AnalyticsServicesTests
{
    /// <summary>
    /// The settings callback runs here, before the caller reaches Install, so the services find the
    /// values when they are set up.
    /// </summary>
    private static GameHost Host(string data, Action<PreferencesStore>? settings = null)
    {
        var host = new GameHost(new GameHostOptions { PreferencesPath = Path.Combine(data, "prefs.json") });
        host.Log.WriteToConsole = false;
        settings?.Invoke(host.Prefs);
        return host;
    }

    [Fact]
    public void A_pause_puts_the_queued_events_on_disk_at_once()
    {
        var data = GameProcess.NewDataDir();
        using var host = Host(data);
        AnalyticsServices.Install(host, data, GameStartup.ContentRoot, eventsUrl: null, remoteConfig: null);
        host.Services.Get<IAnalytics>()!.LogEvent("before_pause", []);
        var file = Path.Combine(data, "events", "analytics.jsonl");

        // The file is read straight after this call, with no wait, so the write must be done by
        // the time SetPaused returns.
        host.SetPaused(true);

        Assert.Contains("\"before_pause\"", File.ReadAllText(file), StringComparison.Ordinal);
        // Play resumes so that the second event is queued after the pause flush; only then does
        // finding it show that Shutdown flushes too.
        host.SetPaused(false);
        host.Services.Get<IAnalytics>()!.LogEvent("at_quit", []);
        host.Shutdown();
        Assert.Contains("\"at_quit\"", File.ReadAllText(file), StringComparison.Ordinal);
    }

    [Fact]
    public void A_collector_setting_that_is_not_http_is_logged_and_events_stay_on_disk()
    {
        var data = GameProcess.NewDataDir();
        // This is a well-formed address with an unsupported scheme, so it is the scheme that gets
        // it refused.
        using var host = Host(data, p => p.SetString(PrefsKeys.AnalyticsEventsUrl, "ftp://127.0.0.1/"));
        AnalyticsServices.Install(host, data, GameStartup.ContentRoot, eventsUrl: null, remoteConfig: null);

        host.Services.Get<IAnalytics>()!.LogEvent("kept", []);
        host.Shutdown();

        Assert.True(host.Log.Contains(LogLevel.Error, "\"ftp://127.0.0.1/\" is not an http or https address"));
        Assert.True(File.Exists(Path.Combine(data, "events", "analytics.jsonl")));
        // With no usable collector there is nothing to send, so no outbox is created.
        Assert.False(Directory.Exists(Path.Combine(data, "events", "outbox")));
    }

    /// <summary>
    /// The cases are no setting, a usable address, and an unsupported scheme that falls back to the
    /// game's own file. Only the end is compared, since that file's path begins with a folder that
    /// differs between machines.
    /// </summary>
    [Theory]
    [InlineData(null, "remote-config.json")]
    [InlineData("http://127.0.0.1:9/config", "http://127.0.0.1:9/config")]
    [InlineData("gopher://127.0.0.1/config", "remote-config.json")]
    public void The_remote_configuration_comes_from_the_setting_or_the_games_own_file(string? setting, string expectedEnd)
    {
        var data = GameProcess.NewDataDir();
        using var host = Host(data, p =>
        {
            if (setting is not null)
            {
                p.SetString(PrefsKeys.RemoteConfigUrl, setting);
            }
        });
        // Null for both arguments stands for a command line that names no source, which leaves the
        // choice to the settings.
        AnalyticsServices.Install(host, data, GameStartup.ContentRoot, eventsUrl: null, remoteConfig: null);

        var remote = Assert.IsType<HttpRemoteConfig>(host.Services.Get<IRemoteConfig>());
        Assert.EndsWith(expectedEnd, remote.Source, StringComparison.Ordinal);
        host.Shutdown();
    }
}
