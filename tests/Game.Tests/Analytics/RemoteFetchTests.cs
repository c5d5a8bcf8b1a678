/*
 * Drives a remote-config fetch end to end: a real HttpRemoteConfig reads from a local HTTP server
 * or a file, and the analytics manager applies the answer to five entries. A test sets the answer
 * with Serve, then FetchAndWait starts a fetch and steps frames until the manager reports that it
 * has finished, well or badly. The outcome is read from Values(), the names in _raised, the
 * request count and the log. The source and the entries must be in place before the world starts,
 * which the constructor sees to. Tests that need another source register a second IRemoteConfig,
 * which the next fetch then uses.
 */
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Game.Ads;
using Whiskerfling.Game.Analytics;
using Whiskerfling.Game.Services.Analytics;
using Whiskerfling.Game.Tests.Support;
using Whiskerfling.Platform.Desktop.Analytics;
using Whiskerfling.TestSupport;
using Entry = Whiskerfling.Game.Analytics.YarvAnalysisManager.FirebaseRemoteData;

namespace Whiskerfling.Game.Tests.Analytics;

/// <summary>
/// xUnit builds a new instance for each test case, so the server, the entries and the counters
/// start fresh and Dispose runs after each case.
/// </summary>
public sealed class RemoteFetchTests : IDisposable
{
    /// <summary>How long a fetch from this machine may take before something is wrong; a healthy one takes milliseconds, however loaded the machine.</summary>
    private static readonly TimeSpan Patience = RealTime.Patience;

    /// <summary>A delay standing for an answer that never comes in time: the server holds it (an hour) until the test ends.</summary>
    private const int Never = -1;

    private readonly LocalHttpServer _server = new();
    private readonly AnalyticsWorld _world = new();
    private readonly HttpRemoteConfig _remote;
    /// <summary>
    /// Stays null except in the timeout case; held in a field so that Dispose can close it after
    /// the world.
    /// </summary>
    private HttpRemoteConfig? _impatient;
    /// <summary>
    /// Entry names in the order their onFetched events fired, which lets tests check order as well
    /// as presence.
    /// </summary>
    private readonly List<string> _raised = [];
    /// <summary>
    /// Counts OnRemoteConfigInitialized. The event follows failed fetches as well as good ones, so
    /// a higher count means that a fetch ended, not that it succeeded.
    /// </summary>
    private int _initialised;

    public RemoteFetchTests()
    {
        _remote = new HttpRemoteConfig(_server.Url, timeout: Patience);
        _world.Host.Services.Add<IRemoteConfig>(_remote);
        var m = _world.Manager;
        // The order matters, because Values() and the tests read entries by index. "gap_extra"
        // contains "gap", so one key can match two entries, and the "kept" text on a NUMBER entry
        // shows whether a fetch writes a field of another type.
        m.remote_Data.AddRange(
        [
            new Entry { name = "gap", type = Entry.DataType.NUMBER, DefaultValue_Number = 10, DefaultValue_String = "kept" },
            new Entry { name = "flag", type = Entry.DataType.BOOLEAN },
            new Entry { name = "title", type = Entry.DataType.STRING, DefaultValue_String = "old" },
            new Entry { name = "settings", type = Entry.DataType.JSON, DefaultValue_Json = "{}" },
            new Entry { name = "gap_extra", type = Entry.DataType.NUMBER, DefaultValue_Number = 1 },
        ]);
        foreach (var entry in m.remote_Data)
        {
            entry.onFetched = new YarvAnalysisManager.RemoteEvent();
            entry.onFetched.AddListener(e => _raised.Add(e.name));
        }
        m.OnRemoteConfigInitialized.AddListener(() => _initialised++);
        _world.Started();
    }

    /// <summary>
    /// The world goes first so that nothing steps the manager any more, then the sources that ask
    /// the server, and last the server, which may still be holding a delayed answer.
    /// </summary>
    public void Dispose()
    {
        _world.Dispose();
        _remote.Dispose();
        _impatient?.Dispose();
        _server.Dispose();
    }

    private YarvAnalysisManager Manager => _world.Manager;

    /// <summary>
    /// Sets the answer for every request until the next call. Never (-1) is turned into an hour,
    /// because a negative delay could not be waited for.
    /// </summary>
    private void Serve(int status, string body, int delayMs = 0) =>
        _server.Respond = _ => (status, body, delayMs == Never ? TimeSpan.FromHours(1) : TimeSpan.FromMilliseconds(delayMs));

    /// <summary>Steps frames, giving the fetch real time, until <paramref name="done"/> (a stuck fetch fails the test after <see cref="Patience"/>).</summary>
    private void StepUntil(Func<bool> done) => Assert.True(RealTime.Until(done, _world.Runner), "The fetch did not finish in time.");

    /// <summary>
    /// Compares with the count taken beforehand, so it works for a second or third fetch in one
    /// test. It also returns after a failed fetch, so callers must check the outcome themselves.
    /// </summary>
    private void FetchAndWait()
    {
        var before = _initialised;
        Manager.FetchFireBase();
        StepUntil(() => _initialised > before);
    }

    /// <summary>
    /// Takes from each entry the one field its type uses, in list order. Before any fetch this
    /// gives (10, false, "old", "{}", 1), which the failure tests compare against.
    /// </summary>
    private (int, bool, string, string, int) Values()
    {
        var d = Manager.remote_Data;
        return (d[0].DefaultValue_Number, d[1].DefaultValue_Boolean, d[2].DefaultValue_String, d[3].DefaultValue_Json, d[4].DefaultValue_Number);
    }

    /// <summary>
    /// Covers the whole good path: "gap" 7.9 becomes 7 in both "gap" and "gap_extra", and
    /// "unknown_key" matches no entry yet still reaches the ad controller.
    /// </summary>
    [Fact]
    public void ASuccessfulFetchUpdatesTheMatchingEntriesRaisesTheirEventsAndHandsTheMapToTheAdController()
    {
        IDictionary<string, object>? handed = null;
        // Kept in a variable because the event is static: the same delegate must be removed in the
        // finally block, or it would go on listening during other tests.
        AdController.OnFirebaseRemoteConfigSuccess listener = map => handed = map;
        _world.Host.MakeCurrent();
        _world.Host.CreateObject("Ads").AddComponent<AdController>();
        AdController.onFirebaseRemoteConfigSuccess += listener;
        try
        {
            Serve(200, """{ "gap": 7.9, "flag": true, "title": "new", "settings": {"a": [1, 2]}, "unknown_key": 5 }""");
            FetchAndWait();
        }
        finally
        {
            AdController.onFirebaseRemoteConfigSuccess -= listener;
        }

        // The settings value keeps the spacing of the served text, so it is passed on as written
        // and not formatted again.
        Assert.Equal((7, true, "new", """{"a": [1, 2]}""", 7), Values());
        Assert.Equal("kept", Manager.remote_Data[0].DefaultValue_String);
        // Events follow the keys of the document, then the entries each key matches: "gap_extra"
        // comes straight after "gap" although it is last in the list.
        Assert.Equal(["gap", "gap_extra", "flag", "title", "settings"], _raised);
        Assert.Equal(["gap", "flag", "title", "settings", "unknown_key"], handed!.Keys);
        Assert.Equal(5, ((ConfigValue)handed["unknown_key"]).DoubleValue);
        Assert.Equal(1, _initialised);
        Assert.True(_world.Log.Contains(LogLevel.Info, "Fetch completed successfully!"));
        Assert.True(_world.Log.Contains(LogLevel.Info, "<color=Green><b>Custom Firebase Fetched</b></color>"));
        Assert.True(_world.Log.Contains(LogLevel.Info, "Remote data loaded and ready (last fetch time "));
        Assert.Equal(1, _server.Requests);
    }

    /// <summary>
    /// Truncation differs from rounding down for negatives: -7.9 gives -7, not -8. A quoted "12" is
    /// accepted as a number, and 2147483647 is the largest value an int can hold.
    /// </summary>
    [Theory]
    [InlineData("7.9", 7)]
    [InlineData("-7.9", -7)]
    [InlineData("0.2", 0)]
    [InlineData("\"12\"", 12)]
    [InlineData("2147483647", int.MaxValue)]
    public void NumbersAreTruncatedTowardZero(string json, int expected)
    {
        Serve(200, $$"""{ "gap": {{json}} }""");
        FetchAndWait();

        Assert.Equal(expected, Manager.remote_Data[0].DefaultValue_Number);
    }

    /// <summary>
    /// The entry's name must contain the key, not the other way round: "_extra" is found only in
    /// "gap_extra", while "gap" is found in both names and so overwrites the 3 with 4.
    /// </summary>
    [Fact]
    public void AKeyUpdatesEveryEntryWhoseNameContainsIt()
    {
        Serve(200, """{ "_extra": 3 }""");
        FetchAndWait();
        Assert.Equal((10, 3), (Manager.remote_Data[0].DefaultValue_Number, Manager.remote_Data[4].DefaultValue_Number));

        Serve(200, """{ "gap": 4 }""");
        FetchAndWait();
        Assert.Equal((4, 4), (Manager.remote_Data[0].DefaultValue_Number, Manager.remote_Data[4].DefaultValue_Number));
    }

    [Fact]
    public void AFailedFetchKeepsTheValuesAndIsRetriedAfterTenSecondsOfGameTime()
    {
        Serve(200, """{ "title": "good" }""");
        FetchAndWait();
        // Cleared so that the empty check below speaks only of the failed fetch.
        _raised.Clear();

        Serve(503, "busy");
        FetchAndWait();
        Assert.Equal("good", Manager.remote_Data[2].DefaultValue_String);
        Assert.Empty(_raised);
        Assert.Equal(2, _initialised);
        Assert.True(_world.Log.Contains(LogLevel.Info, "Fetch encountered an error."));
        Assert.True(_world.Log.Contains(LogLevel.Info, "<color=Red><b>Firebase Local Json Activated</b></color>"));
        Assert.True(_world.Log.Contains(LogLevel.Info, "Fetch failed for unknown reason"));
        Assert.True(_world.Log.Contains(LogLevel.Warning, "HTTP 503"));

        Serve(200, """{ "title": "after the retry" }""");
        // Stops just short of the ten seconds; the real-time pause after it lets a request sent
        // too early reach the server before the count is checked.
        _world.Runner.Seconds(9.8f);
        Thread.Sleep(100);
        Assert.Equal(2, _server.Requests);

        // Brings the total to 10.1 seconds. The test does not call FetchFireBase here, so the
        // third request can come only from the manager's own retry.
        _world.Runner.Seconds(0.3f);
        StepUntil(() => _initialised == 3);
        Assert.Equal(3, _server.Requests);
        Assert.Equal("after the retry", Manager.remote_Data[2].DefaultValue_String);
    }

    [Theory]
    [InlineData(200, "{ \"title\": ", 0, "cannot be read as JSON text: malformed JSON at line 1")]
    [InlineData(200, "{ \"\\ud800\": 1 }", 0, "a key at line 1, column 3 holds an escape that is no character")]
    [InlineData(200, "{ \"title\": \"\\udfff\" }", 0, "a string at line 1, column 12 holds an escape that is no character")]
    [InlineData(200, "[1, 2]", 0, "not a JSON object")]
    [InlineData(200, "{ \"title\": null }", 0, "is null")]
    [InlineData(200, "{ \"title\": \"a\", \"title\": \"b\" }", 0, "appears twice")]
    [InlineData(404, "{}", 0, "HTTP 404")]
    [InlineData(200, "{ \"title\": \"late\" }", Never, "did not arrive within 2 s")]
    [InlineData(200, "oversized", 0, "too large")]
    public void BadDocumentsAreFetchFailuresWithAClearLineAndARetry(int status, string body, int delayMs, string reason)
    {
        // A second source with a two-second limit replaces the usual one, so the case need not
        // wait out Patience.
        if (delayMs == Never)
        {
            _impatient = new HttpRemoteConfig(_server.Url, timeout: TimeSpan.FromSeconds(2));
            _world.Host.Services.Add<IRemoteConfig>(_impatient);
        }
        // 65536 letters plus the 15 characters around them make 65551 bytes, just over the size
        // limit.
        Serve(status, body == "oversized" ? "{ \"title\": \"" + new string('x', 64 * 1024) + "\" }" : body, delayMs);

        FetchAndWait();

        // The document is refused as a whole: with "title" given twice, not even the first value
        // is applied.
        Assert.Equal((10, false, "old", "{}", 1), Values());
        Assert.Empty(_raised);
        Assert.True(_world.Log.Contains(LogLevel.Warning, reason), string.Join("\n", _world.Log.Entries.Select(e => e.Message)));
        Assert.True(_world.Log.Contains(LogLevel.Info, "Fetch encountered an error."));
        // Checks that the retry is scheduled without spending ten seconds of game time on it.
        Assert.True(Manager.IsInvoking(nameof(YarvAnalysisManager.FetchFireBase)));
    }

    /// <summary>
    /// These documents are valid JSON with one unusable value. The good "title" comes first yet
    /// must stay "old", so values have to be checked before any entry is written. 1e12 fails
    /// because an int ends near 2.1e9.
    /// </summary>
    [Theory]
    [InlineData("{ \"title\": \"new\", \"gap\": \"abc\" }", "\"gap\" is \"abc\", not a number")]
    [InlineData("{ \"title\": \"new\", \"flag\": 3 }", "\"flag\" is 3, not true or false")]
    [InlineData("{ \"title\": \"new\", \"gap\": 1e12 }", "outside the whole numbers")]
    [InlineData("{ \"title\": \"new\", \"gap\": true }", "not a number")]
    public void AValueOfTheWrongTypeChangesNoEntryAndIsNotHandedOn(string body, string reason)
    {
        var handed = 0;
        AdController.OnFirebaseRemoteConfigSuccess listener = _ => handed++;
        _world.Host.MakeCurrent();
        _world.Host.CreateObject("Ads").AddComponent<AdController>();
        AdController.onFirebaseRemoteConfigSuccess += listener;
        try
        {
            Serve(200, body);
            FetchAndWait();
        }
        finally
        {
            AdController.onFirebaseRemoteConfigSuccess -= listener;
        }

        Assert.Equal((10, false, "old", "{}", 1), Values());
        Assert.Empty(_raised);
        Assert.Equal(0, handed);
        Assert.True(_world.Log.Contains(LogLevel.Error, reason));
        Assert.True(_world.Log.Contains(LogLevel.Info, "<color=Red><b>Firebase Local Json Activated Reason:Remote value"));
        Assert.False(_world.Log.Contains(LogLevel.Info, "Custom Firebase Fetched"));
    }

    /// <summary>
    /// The retry delay counts game time: 30 seconds of frames at time scale 0 bring no second
    /// request, and 10.1 seconds at normal speed do.
    /// </summary>
    [Fact]
    public void AFailureWhileGameTimeIsFrozenIsRetriedOnlyOnceItRunsAgain()
    {
        Serve(500, "");
        _world.Host.Time.TimeScale = 0f;
        FetchAndWait();

        _world.Runner.Seconds(30f);
        Thread.Sleep(100);
        Assert.Equal(1, _server.Requests);

        _world.Host.Time.TimeScale = 1f;
        _world.Runner.Seconds(10.1f);
        StepUntil(() => _initialised == 2);
        Assert.Equal(2, _server.Requests);
    }

    [Fact]
    public void AFetchStillPendingIsReportedAndNotRetried()
    {
        var pending = new RecordingRemoteConfig();
        _world.Host.Services.Add<IRemoteConfig>(pending);
        var initialised = _initialised;

        Manager.FetchFireBase();
        // FetchAndWait would time out here, because a pending fetch does not raise the initialised
        // event; the log line is the only sign to wait for.
        StepUntil(() => _world.Log.Contains(LogLevel.Info, "Latest Fetch call still pending."));
        _world.Runner.Seconds(30f);

        Assert.Equal(1, pending.Fetches);
        Assert.False(Manager.IsInvoking(nameof(YarvAnalysisManager.FetchFireBase)));
        Assert.Equal(initialised, _initialised);
        Assert.Equal((10, false, "old", "{}", 1), Values());
    }

    [Fact]
    public void WithoutAnAdControllerTheValuesAreStillApplied()
    {
        Serve(200, """{ "flag": true }""");
        FetchAndWait();

        Assert.True(Manager.remote_Data[1].DefaultValue_Boolean);
        Assert.True(_world.Log.Contains(LogLevel.Info, "Custom Firebase Fetched"));
    }

    /// <summary>
    /// The address uses a free local port, so the connection itself fails and there is no HTTP
    /// status to report.
    /// </summary>
    [Fact]
    public void AnUnreachableServerIsAFailureToo()
    {
        using var nobody = new HttpRemoteConfig($"http://127.0.0.1:{LocalHttpServer.FreePort()}/");
        _world.Host.Services.Add<IRemoteConfig>(nobody);

        FetchAndWait();

        Assert.True(_world.Log.Contains(LogLevel.Warning, "could not be read"));
        Assert.True(Manager.IsInvoking(nameof(YarvAnalysisManager.FetchFireBase)));
    }

    /// <summary>
    /// The scheme is checked in the constructor, so a wrong address fails before any fetch.
    /// </summary>
    [Fact]
    public void OnlyHttpAddressesAndFilesAreSources() =>
        Assert.Throws<ArgumentException>(() => new HttpRemoteConfig("ftp://example.invalid/config.json"));

    [Theory]
    [InlineData("a key with a byte that is no UTF-8", "not UTF-8 text at line 1, column 4")]
    [InlineData("a pipe", "is a named pipe, not a regular file")]
    [InlineData("/dev/zero", "is a character device, not a regular file")]
    [InlineData("a file over the cap", "is larger than 65536 bytes")]
    public async Task AFileSourceThatIsNoJsonTextIsAFailedFetchWithItsReasonAndARetry(string kind, string reason)
    {
        // Named pipes made by mkfifo and /dev/zero belong to Unix systems, so on Windows each case
        // passes without checking anything.
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        var folder = Directory.CreateTempSubdirectory("whiskerfling-remote-").FullName;
        try
        {
            var path = kind == "/dev/zero" ? kind : Path.Combine(folder, "remote-config.json");
            switch (kind)
            {
                case "a pipe":
                    // mkfifo must have ended before the source opens the path, or the pipe might
                    // not exist yet.
                    using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]))
                    {
                        await mkfifo.WaitForExitAsync();
                    }
                    break;
                case "a file over the cap":
                    File.WriteAllText(path, "{ \"title\": \"" + new string('x', HttpRemoteConfig.DefaultMaxBytes) + "\" }");
                    break;
                case "a key with a byte that is no UTF-8":
                    // 0xFE can occur nowhere in UTF-8. It is the fourth byte, after the brace, the
                    // space and the quote, hence column 4 in the expected reason.
                    File.WriteAllBytes(path, [(byte)'{', (byte)' ', (byte)'"', 0xFE, (byte)'"', (byte)':', (byte)'1', (byte)'}']);
                    break;
            }
            // Declared inside the try block, so it is disposed before the finally block deletes
            // the folder that holds its file.
            using var source = new HttpRemoteConfig(path, timeout: Patience);
            _world.Host.Services.Add<IRemoteConfig>(source);

            FetchAndWait();

            Assert.Equal(LastFetchStatus.Failure, source.Info.LastFetchStatus);
            Assert.True(_world.Log.Contains(LogLevel.Warning, reason), string.Join("\n", _world.Log.Entries.Select(e => e.Message)));
            Assert.True(_world.Log.Contains(LogLevel.Warning, path));
            Assert.True(Manager.IsInvoking(nameof(YarvAnalysisManager.FetchFireBase)));
            Assert.Equal((10, false, "old", "{}", 1), Values());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void AMissingFileIsAFailedFetch()
    {
        // The random folder name is never created, so both the folder and the file are absent.
        using var missing = new HttpRemoteConfig(Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"), "remote-config.json"));
        _world.Host.Services.Add<IRemoteConfig>(missing);

        FetchAndWait();

        Assert.True(_world.Log.Contains(LogLevel.Warning, "does not exist"));
        Assert.True(Manager.IsInvoking(nameof(YarvAnalysisManager.FetchFireBase)));
    }
}
