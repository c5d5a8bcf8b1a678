/*
 * Starts the game as a separate headless process and checks which analytics events reach the data
 * folder and a collector served by the test itself. Each run gets a new data folder, and its
 * addresses come either from the command line or from a prefs.json written before the start. The
 * assertions then read the exit code, the output, the files left behind and what the collector
 * accepted. The last two tests start no game and only parse command lines.
 */
using System.Text.Json;
using Whiskerfling.Desktop.Tests.Support;
using Whiskerfling.Desktop.Windowed;
using Whiskerfling.TestSupport;

namespace Whiskerfling.Desktop.Tests;

/// <summary>Headless game runs with the desktop analytics services and a local event collector.</summary>
public class AnalyticsRunTests
{
    /// <summary>
    /// Passed to the headless runs so that they cannot lean on a display that the test machine
    /// happens to have.
    /// </summary>
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null };

    /// <summary>
    /// Splitting a body that ends in a newline leaves an empty last string, which is not valid
    /// JSON, so empty lines are dropped. Clone gives an element that does not depend on the life of
    /// its JsonDocument.
    /// </summary>
    private static List<JsonElement> Parse(IEnumerable<string> lines) =>
        [.. lines.Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement.Clone())];

    /// <summary>
    /// Joins service and event name, as in "analytics/Levels", because several services write to
    /// the same collector.
    /// </summary>
    private static string Name(JsonElement e) => e.GetProperty("service").GetString() + "/" + e.GetProperty("name").GetString();

    [Fact]
    public void A_game_run_writes_its_events_to_files_and_posts_the_same_lines_to_the_collector()
    {
        using var collector = new LocalHttpServer();
        var data = GameProcess.NewDataDir();

        var run = GameProcess.Run(["--headless", "--level", "Level2", "--seconds", "6", "--data-dir", data, "--events-url", collector.Url], NoDisplay);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Errors}");
        // A request body holds one JSON event per line, and a run may send several bodies, so all
        // are flattened into one list.
        var received = Parse(collector.Accepted.SelectMany(b => b.Split('\n')));
        var names = received.Select(Name).ToList();
        Assert.Contains("analytics/consent", names);
        Assert.Contains("crash-reporter/collection", names);
        Assert.Contains("second-analytics/Days", names);
        // Single also fails on a duplicate, so a level start reported twice would be caught.
        var started = Assert.Single(received, e => Name(e) == "analytics/Levels");
        // --level leaves the won count alone, so this is still displayed level 1.
        Assert.Equal(1, started.GetProperty("parameters").GetProperty("LevelStarted").GetInt64());
        var level = Assert.Single(received, e => Name(e) == "second-analytics/LEVEL_ANALYSIS");
        Assert.Equal("Started", level.GetProperty("parameters").GetProperty("STATUS").GetString());

        var events = Path.Combine(data, "events");
        // Only the top folder is searched, which leaves the outbox out. Both sides are sorted
        // because the order of files and of batches need not match; a lost, extra or altered line
        // still makes the lists differ.
        var written = Directory.GetFiles(events, "*.jsonl").SelectMany(File.ReadAllLines).Order(StringComparer.Ordinal);
        Assert.Equal(written, collector.Accepted.SelectMany(b => b.Split('\n', StringSplitOptions.RemoveEmptyEntries)).Order(StringComparer.Ordinal));
        // Nothing may still be waiting to be sent once the game has ended.
        Assert.Empty(Directory.GetFiles(Path.Combine(events, "outbox")));
    }

    [Fact]
    public void With_analytics_switched_off_in_the_settings_nothing_is_written_or_sent()
    {
        using var collector = new LocalHttpServer();
        var data = GameProcess.NewDataDir();
        // With $$ only double braces insert a value, so the single braces of the JSON stay as they
        // are. The collector's address is set on purpose: zero requests must come from the switch,
        // not from a missing address.
        File.WriteAllText(Path.Combine(data, "prefs.json"), $$"""
            { "version": 1, "ints": { "analytics.enabled": 0 }, "strings": { "analytics.eventsUrl": "{{collector.Url}}" } }
            """);

        var run = GameProcess.Run(["--headless", "--level", "Level1", "--seconds", "2", "--data-dir", data], NoDisplay);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Errors}");
        Assert.Contains("Analytics is switched off in the settings", run.Output, StringComparison.Ordinal);
        // Not even the folder may be created, which is stricter than finding no events in it.
        Assert.False(Directory.Exists(Path.Combine(data, "events")));
        Assert.Equal(0, collector.Requests);
    }

    [Fact]
    public void The_collector_and_remote_configuration_addresses_come_from_the_settings_too()
    {
        using var collector = new LocalHttpServer();
        using var config = new LocalHttpServer();
        config.Respond = _ => (200, """{ "interstitial_starting_level": 9 }""", TimeSpan.Zero);
        var data = GameProcess.NewDataDir();
        File.WriteAllText(Path.Combine(data, "prefs.json"), $$"""
            { "version": 1, "ints": {}, "strings": { "analytics.eventsUrl": "{{collector.Url}}", "analytics.remoteConfigUrl": "{{config.Url}}" } }
            """);

        // Neither address is on the command line, so the requests counted below can only come from
        // the settings.
        var run = GameProcess.Run(["--headless", "--level", "Level1", "--seconds", "2", "--data-dir", data], NoDisplay);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Errors}");
        // A headless run is faster than real time, so the answer may come after it ended; the request was made.
        Assert.Equal(1, config.Requests);
        Assert.Contains($"Remote configuration comes from {config.Url}", run.Output, StringComparison.Ordinal);
        Assert.NotEmpty(collector.Accepted);
    }

    [Fact]
    public void An_outbox_folder_the_game_may_not_read_is_a_warning_and_the_game_goes_on()
    {
        // Unix file modes cannot be set on Windows, so there the test passes without checking
        // anything.
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        using var collector = new LocalHttpServer();
        var data = GameProcess.NewDataDir();
        var events = Path.Combine(data, "events");
        var outbox = Path.Combine(events, "outbox");
        Directory.CreateDirectory(outbox);
        // 0x1FF is octal 777: read, write and execute for owner, group and others.
        const UnixFileMode Everyone = (UnixFileMode)0x1FF;
        // The data and events folders are opened to all accounts so that the outbox is the only
        // one the game cannot use.
        File.SetUnixFileMode(data, Everyone);
        File.SetUnixFileMode(events, Everyone);
        File.SetUnixFileMode(outbox, UnixFileMode.None);
        try
        {
            // File modes do not hold back root, so the game is started through the AsOrdinaryUser
            // launcher; otherwise the closed outbox could be read after all.
            var run = GameProcess.Run(["--headless", "--level", "Level2", "--seconds", "4", "--data-dir", data, "--events-url", collector.Url],
                NoDisplay, launcher: GameProcess.AsOrdinaryUser(data));

            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Errors}");
            Assert.DoesNotContain("Unhandled exception", run.Errors, StringComparison.Ordinal);
            // The warning goes to the error stream and must name the folder, while the exit code
            // stays 0.
            Assert.Contains($"in {outbox}", run.Errors, StringComparison.Ordinal);
            // The service files do not depend on the outbox.
            Assert.Contains(File.ReadAllLines(Path.Combine(events, "analytics.jsonl")), l => l.Contains("\"name\":\"Levels\"", StringComparison.Ordinal));
        }
        finally
        {
            // Restored even when an assertion fails, so that the folder can be read and deleted
            // afterwards.
            File.SetUnixFileMode(outbox, Everyone);
        }
    }

    /// <summary>
    /// The first string is the expected part of the error and the rest become the arguments. The
    /// cases cover a wrong scheme, text that is no address, a blank value and an option with no
    /// value at all.
    /// </summary>
    [Theory]
    [InlineData("--events-url takes an http or https address, not \"ftp://127.0.0.1/\"", "--events-url", "ftp://127.0.0.1/")]
    [InlineData("--events-url takes an http or https address, not \"not an address\"", "--events-url", "not an address")]
    [InlineData("--remote-config takes an address or a path, not \" \"", "--remote-config", " ")]
    [InlineData("Required argument missing for option: '--remote-config'", "--remote-config")]
    public void A_bad_address_on_the_command_line_is_refused(string reason, params string[] args)
    {
        Assert.False(LaunchOptions.TryParse(args, out _, out var error));
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    [Fact]
    public void The_collector_and_the_remote_configuration_are_read_from_the_command_line()
    {
        // The parser's error is passed as the assertion message, so a refusal shows its reason.
        Assert.True(LaunchOptions.TryParse(["--events-url", "https://collector.test/batch", "--remote-config", "/tmp/rc.json"], out var o, out var error), error);

        Assert.Equal("https://collector.test/batch", o.EventsUrl);
        Assert.Equal("/tmp/rc.json", o.RemoteConfig);
    }
}
