/*
 * Drives EventRecorder end to end: events enter through the desktop services or straight through
 * Record, and the tests then read back the JSON line files, the outbox of unsent batches, the
 * set-aside batches and what a loopback HTTP server received. Each test builds its recorder with
 * the Recorder helper over the shared folder and log, and most leave the using block before
 * reading files, so that disposal has finished the writing. Where delivery matters, a test first
 * waits on the server or the outbox, because Flush is not taken as proof that a POST was answered.
 * xUnit makes a new instance for each test case, so folder and log start empty each time.
 */
using System.Text.Json;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Game.Services.Analytics;
using Whiskerfling.Game.Tests.Support;
using Whiskerfling.Platform.Desktop.Analytics;
using Whiskerfling.TestSupport;

namespace Whiskerfling.Game.Tests.Analytics;

public sealed class EventRecorderTests : IDisposable
{
    /// <summary>
    /// Only the path is made here. A test that needs the folder beforehand creates it itself;
    /// otherwise it appears when the recorder writes.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "whiskerfling-events-" + Guid.NewGuid().ToString("N"));
    private readonly PlatformLog _log = new() { WriteToConsole = false };
    /// <summary>
    /// A higher number means an older file and the unnumbered one is current, so reading in this
    /// order gives events in the order they were recorded.
    /// </summary>
    private static readonly string[] OldestFirst = ["analytics.2.jsonl", "analytics.1.jsonl", "analytics.jsonl"];
    /// <summary>
    /// Fed to the recorder as its clock, which makes the written time an exact string that a test
    /// can compare.
    /// </summary>
    private static readonly DateTimeOffset Noon = new(2026, 12, 24, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// How long writing, a POST to this machine's collector or a wait for either may take before something is wrong: a
    /// healthy one takes milliseconds, however loaded the machine, so no test here hangs on a clock.
    /// </summary>
    private static readonly TimeSpan Patience = RealTime.Patience;

    /// <summary>
    /// A test that wrote nothing has no folder, and Delete then throws DirectoryNotFoundException,
    /// which is an IOException. Failed cleanup is swallowed so that it cannot turn a passing test
    /// into a failing one.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    /// <summary>
    /// Without a collector the recorder only writes files. The default limits, 1,048,576 bytes a
    /// file and 8,388,608 for the outbox, are far above what these tests write, so rotation and
    /// dropping happen only where a test passes smaller ones. Batch and retry delays are cut to 20
    /// to 100 ms to let retries happen within a test.
    /// </summary>
    private EventRecorder Recorder(Uri? collector = null, long maxFileBytes = 1 << 20, int rotated = 3, long maxOutbox = 8 << 20) =>
        new(_folder, new EventRecorderOptions
        {
            CollectorUrl = collector,
            MaxFileBytes = maxFileBytes,
            RotatedFiles = rotated,
            MaxOutboxBytes = maxOutbox,
            BatchInterval = TimeSpan.FromMilliseconds(20),
            RetryDelay = TimeSpan.FromMilliseconds(50),
            MaxRetryDelay = TimeSpan.FromMilliseconds(100),
            PostTimeout = Patience,
            Clock = () => Noon,
        }, _log);

    /// <summary>
    /// Parsing line by line makes a cut or blank line throw, so each caller also checks that the
    /// file holds whole JSON lines. Clone detaches the element from its JsonDocument.
    /// </summary>
    private static List<JsonElement> Lines(string path) =>
        [.. File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone())];

    /// <summary>
    /// Polls until the condition holds and fails with the given text if it has not done so in time.
    /// </summary>
    private static void WaitFor(Func<bool> done, string what) => Assert.True(RealTime.Until(done, pollMs: 20), what);

    [Fact]
    public void EachServiceWritesOneJsonLinePerEventToItsOwnFile()
    {
        using (var recorder = Recorder())
        {
            var analytics = new DesktopAnalytics(recorder);
            var attribution = new DesktopAttribution(recorder);
            var second = new DesktopSecondAnalytics(recorder);
            var crash = new DesktopCrashReporter(recorder);

            analytics.LogEvent("ad_impression", [AnalyticsParameter.Text("currency", "USD"), AnalyticsParameter.Float("value", 0.012), AnalyticsParameter.Int("level", 3)]);
            // An event without parameters must still carry an empty parameters object, which is
            // checked on the second line below.
            analytics.LogEvent("ad_banner", []);
            attribution.LogAdRevenue(new AttributionAdRevenue("house", MediationNetworkType.Mediation, 0.5, "USD", [new("ad_format", "banner")]));
            attribution.SendEvent("SESSION", [new("SESSION", "Session_1_Minutes")]);
            // Sent before Initialize, so it must leave no trace: the file later holds a single
            // line, the one for Day3.
            second.CustomEvent("Days", "Day0");
            second.Initialize();
            second.CustomEvent("Days", "Day3");
            // Collection is still off here, so this exception is dropped. Switching it on writes a
            // line of its own, which is why the crash file starts with "collection" and then holds
            // only "boom".
            crash.RecordException(new InvalidOperationException("before collection"));
            crash.SetCollectionEnabled(true);
            crash.RecordException(new InvalidOperationException("boom"));
            Assert.True(recorder.Flush(Patience));
        }

        var events = Lines(Path.Combine(_folder, "analytics.jsonl"));
        Assert.Equal(2, events.Count);
        var first = events[0];
        Assert.Equal("2026-12-24T12:00:00.000Z", first.GetProperty("time").GetString());
        Assert.Equal("analytics", first.GetProperty("service").GetString());
        Assert.Equal("ad_impression", first.GetProperty("name").GetString());
        var parameters = first.GetProperty("parameters");
        // Parameters keep the order in which the caller passed them, not an alphabetical one.
        Assert.Equal(["currency", "value", "level"], parameters.EnumerateObject().Select(p => p.Name));
        Assert.Equal("USD", parameters.GetProperty("currency").GetString());
        Assert.Equal(0.012, parameters.GetProperty("value").GetDouble());
        Assert.Equal(3, parameters.GetProperty("level").GetInt64());
        Assert.Empty(events[1].GetProperty("parameters").EnumerateObject());

        var attributionLines = Lines(Path.Combine(_folder, "attribution.jsonl"));
        Assert.Equal(["ad_revenue", "SESSION"], attributionLines.Select(e => e.GetProperty("name").GetString()));
        Assert.Equal(0.5, attributionLines[0].GetProperty("parameters").GetProperty("revenue").GetDouble());
        Assert.Equal("banner", attributionLines[0].GetProperty("parameters").GetProperty("ad_format").GetString());

        var secondLine = Assert.Single(Lines(Path.Combine(_folder, "second-analytics.jsonl")));
        Assert.Equal("Day3", secondLine.GetProperty("parameters").GetProperty("value").GetString());

        var crashLines = Lines(Path.Combine(_folder, "crash-reporter.jsonl"));
        Assert.Equal(["collection", "exception"], crashLines.Select(e => e.GetProperty("name").GetString()));
        Assert.Equal("boom", crashLines[1].GetProperty("parameters").GetProperty("message").GetString());
        // With no collector there is nothing to send, so not even the outbox folder may be made.
        Assert.False(Directory.Exists(Path.Combine(_folder, "outbox")));
    }

    [Fact]
    public void EventsFromManyThreadsAreAllWrittenOnce()
    {
        // There is no Flush in this test: leaving the using block alone must write whatever is
        // still queued.
        using (var recorder = Recorder())
        {
            // Eight workers with 250 events each give the 2000 lines expected below, and the pair
            // of t and i marks each event.
            Parallel.For(0, 8, t =>
            {
                for (var i = 0; i < 250; i++)
                {
                    recorder.Record("analytics", "e", [new("thread", t), new("i", i)]);
                }
            });
        }

        var lines = Lines(Path.Combine(_folder, "analytics.jsonl"));
        Assert.Equal(2000, lines.Count);
        // The line count alone would miss one event lost and another written twice; 2000 distinct
        // pairs rule that out.
        Assert.Equal(2000, lines.Select(l => (l.GetProperty("parameters").GetProperty("thread").GetInt32(), l.GetProperty("parameters").GetProperty("i").GetInt32())).Distinct().Count());
    }

    [Fact]
    public void AFullFileIsRotatedAndOnlyTheNewestFilesAreKept()
    {
        // The padding makes each line longer than 100 bytes, so 60 events exceed 6000 bytes, while
        // two rotated files and the current one may hold 2000 each. Some of the oldest events
        // therefore have to go.
        using (var recorder = Recorder(maxFileBytes: 2000, rotated: 2))
        {
            for (var i = 0; i < 60; i++)
            {
                recorder.Record("analytics", "tick", [new("i", i), new("pad", new string('x', 100))]);
                // Flushing after each event keeps them from piling up into one large write, so the
                // size limit is met many times over.
                recorder.Flush(Patience);
            }
        }

        // In ordinal order digits come before letters, so "analytics.1" and "analytics.2" sort
        // ahead of "analytics.jsonl".
        var files = Directory.GetFiles(_folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(["analytics.1.jsonl", "analytics.2.jsonl", "analytics.jsonl"], files);
        Assert.All(Directory.GetFiles(_folder), f => Assert.True(new FileInfo(f).Length <= 2000));
        // The newest events are the ones kept, in order across the files.
        var kept = OldestFirst
            .SelectMany(f => Lines(Path.Combine(_folder, f)))
            .Select(l => l.GetProperty("parameters").GetProperty("i").GetInt32()).ToList();
        Assert.Equal(59, kept[^1]);
        // Shows there is no gap or repeat across the file borders: if the first kept event were
        // 20, the list would have to be 20 to 59, 40 entries.
        Assert.Equal(Enumerable.Range(kept[0], kept.Count), kept);
    }

    [Fact]
    public void SwitchedOffNothingIsWrittenOrSent()
    {
        using var server = new LocalHttpServer();
        // A working collector is given so that the test covers sending as well as writing; without
        // one, zero requests would prove nothing.
        using (var recorder = Recorder(new Uri(server.Url)))
        {
            recorder.Enabled = false;
            new DesktopAnalytics(recorder).LogEvent("ad_banner", []);
            recorder.Flush(Patience);
        }

        // A missing folder and an empty one both pass. The existence check comes first because
        // enumerating a missing folder throws.
        Assert.False(Directory.Exists(_folder) && Directory.EnumerateFileSystemEntries(_folder).Any());
        Assert.Equal(0, server.Requests);
    }

    [Fact]
    public void TheCollectorGetsTheSameLinesAsTheFilesByPost()
    {
        using var server = new LocalHttpServer();
        string? method = null;
        string? type = null;
        server.Respond = r =>
        {
            method = r.HttpMethod;
            type = r.ContentType;
            // A 204 counts as taken although it is not 200: the batch must be gone from the outbox
            // at the end.
            return (204, "", TimeSpan.Zero);
        };
        using (var recorder = Recorder(new Uri(server.Url)))
        {
            var analytics = new DesktopAnalytics(recorder);
            analytics.LogEvent("a", []);
            analytics.LogEvent("b", []);
            recorder.Flush(Patience);
            WaitFor(() => server.Requests > 0, "the collector got nothing");
        }

        // Bodies are split into lines and joined into one list, so the comparison with the file
        // does not depend on how events were grouped into batches.
        var received = server.Bodies.SelectMany(b => b.Split('\n', StringSplitOptions.RemoveEmptyEntries)).ToList();
        Assert.Equal(File.ReadAllLines(Path.Combine(_folder, "analytics.jsonl")), received);
        Assert.Equal("POST", method);
        Assert.StartsWith("application/x-ndjson", type);
        // No name pattern is used, so a leftover of any extension fails the test. GetFiles throws
        // if the folder is missing, so the outbox must exist though it is empty.
        Assert.Empty(Directory.GetFiles(Path.Combine(_folder, EventRecorder.OutboxFolderName)));
    }

    [Fact]
    public void WhileTheCollectorIsDownBatchesWaitOnDiskAndNothingIsLostWhenItComesBack()
    {
        // Nothing listens on this port during the first run, so its posts fail. The number is kept
        // because the server started later must answer at the same address.
        var port = LocalHttpServer.FreePort();
        var collector = new Uri($"http://127.0.0.1:{port}/");
        using (var recorder = Recorder(collector))
        {
            for (var i = 0; i < 5; i++)
            {
                recorder.Record("analytics", "offline", [new("i", i)]);
                recorder.Flush(Patience);
            }
        }
        var outbox = Path.Combine(_folder, EventRecorder.OutboxFolderName);
        // The first recorder is disposed by now, so these batches outlived the run that made them.
        Assert.NotEmpty(Directory.GetFiles(outbox, "*.jsonl"));
        Assert.True(_log.Contains(LogLevel.Warning, "did not take a batch"));

        // The collector comes up; a new run sends what was kept first, then its own events.
        using var server = new LocalHttpServer(port);
        // A 503 is a refusal worth retrying: the recorder must keep the batch and ask again,
        // unlike the 400, 413 and 422 answers tested further down.
        server.Respond = _ => (503, "", TimeSpan.Zero);
        using (var recorder = Recorder(collector))
        {
            recorder.Record("analytics", "online", [new("i", 5)]);
            recorder.Flush(Patience);
            // The second request proves a retry after a 503. Only then does the answer change to
            // 200; changing it earlier could let the test pass without any retry.
            WaitFor(() => server.Requests >= 2, "the collector was not asked again after its refusal");
            server.Respond = _ => (200, "", TimeSpan.Zero);
            WaitFor(() => Directory.GetFiles(outbox, "*.jsonl").Length == 0, "the kept batches were not sent");
        }

        var accepted = server.Accepted
            .SelectMany(b => b.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("parameters").GetProperty("i").GetInt32())
            .ToList();
        // Events 0 to 4 come from the first run and 5 from the second, so this checks order, loss
        // and repeats at once. Accepted leaves out the posts answered with 503, so retries do not
        // show up as duplicates.
        Assert.Equal([0, 1, 2, 3, 4, 5], accepted);
        // Five lines from the first run and one from the second: a new recorder appends to the
        // existing file.
        Assert.Equal(6, File.ReadAllLines(Path.Combine(_folder, "analytics.jsonl")).Length);
        Assert.True(_log.Contains(LogLevel.Info, "reachable again"));
    }

    [Fact]
    public void AnOutboxOverItsCapDropsTheOldestBatchesWithAWarning()
    {
        var collector = new Uri($"http://127.0.0.1:{LocalHttpServer.FreePort()}/");
        // Twenty events of more than 100 bytes each come to over 2000 bytes, at least twice the
        // cap, so batches must be dropped.
        using (var recorder = Recorder(collector, maxOutbox: 1000))
        {
            for (var i = 0; i < 20; i++)
            {
                recorder.Record("analytics", "offline", [new("i", i), new("pad", new string('x', 100))]);
                recorder.Flush(Patience);
            }
        }

        var outbox = new DirectoryInfo(Path.Combine(_folder, EventRecorder.OutboxFolderName)).GetFiles("*.jsonl");
        Assert.True(outbox.Sum(f => f.Length) <= 1000);
        // Batch names sort by age in ordinal order, so the last name is the newest batch. It must
        // hold event 19, which shows that dropping starts at the old end.
        var newest = outbox.OrderBy(f => f.Name, StringComparer.Ordinal).Last();
        Assert.Contains("\"i\":19", File.ReadAllText(newest.FullName));
        Assert.True(_log.Contains(LogLevel.Warning, "oldest batches were dropped"));
        // The cap applies to the outbox alone; the event file still has all twenty lines.
        Assert.Equal(20, File.ReadAllLines(Path.Combine(_folder, "analytics.jsonl")).Length);
    }

    /// <summary>
    /// These statuses mean that the batch itself is unacceptable, so sending it again would not
    /// help. It must leave the queue, or it would hold up the batches behind it.
    /// </summary>
    [Theory]
    [InlineData(400)]
    [InlineData(413)]
    [InlineData(422)]
    public void ABatchTheCollectorRefusesIsSetAsideByNameAndTheOthersAreStillSent(int refusal)
    {
        using var server = new LocalHttpServer();
        // Chooses the answer from the newest body, so this relies on the server storing a body
        // before it calls Respond. Batches without the word are answered with 200.
        server.Respond = _ => (server.Bodies[^1].Contains("\"poison\"", StringComparison.Ordinal) ? refusal : 200, "", TimeSpan.Zero);
        string rejected;
        using (var recorder = Recorder(new Uri(server.Url)))
        {
            rejected = recorder.RejectedFolder;
            // A flush after each event puts the three into separate batches. If they shared one,
            // the refusal would take "before" and "after" with it.
            recorder.Record("analytics", "before", []);
            recorder.Flush(Patience);
            recorder.Record("analytics", "poison", []);
            recorder.Flush(Patience);
            recorder.Record("analytics", "after", []);
            recorder.Flush(Patience);
            WaitFor(() => server.Accepted.Count == 2, "the batches after the refused one were not sent");
        }

        // Parsing a whole body as one document works only while it holds a single line, so this
        // also confirms one event per batch.
        Assert.Equal(["before", "after"], server.Accepted.Select(b => JsonDocument.Parse(b).RootElement.GetProperty("name").GetString()));
        var setAside = Assert.Single(Directory.GetFiles(rejected));
        Assert.Contains("\"poison\"", File.ReadAllText(setAside), StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(Path.Combine(_folder, EventRecorder.OutboxFolderName), "*.jsonl"));
        Assert.True(_log.Contains(LogLevel.Warning, $"refused the batch {Path.GetFileName(setAside)} (HTTP {refusal} "));
        Assert.True(_log.Contains(LogLevel.Warning, $"set aside as {setAside}"));
        // This is the warning for a collector that is down or answers 503; a refused batch must be
        // logged as its own case.
        Assert.False(_log.Contains(LogLevel.Warning, "did not take a batch"));
    }

    [Fact]
    public void ABatchFileThatCannotBeReadIsSetAsideAndTheOthersAreStillSent()
    {
        // Windows has no mkfifo, so the test ends here and counts as passed.
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        var outbox = Path.Combine(_folder, EventRecorder.OutboxFolderName);
        Directory.CreateDirectory(outbox);
        // A pipe that sorts before every batch: reading it would wait for a writer for ever.
        var pipe = Path.Combine(outbox, "00000000000000000001-000001.jsonl");
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [pipe]))
        {
            mkfifo.WaitForExit();
        }
        // A readable batch as an earlier run would leave it. Its name sorts after the pipe and
        // before new batches, so it can arrive only if the recorder gets past the pipe, and it
        // must arrive before "new".
        File.WriteAllText(Path.Combine(outbox, "00000000000000000002-000001.jsonl"), EventLine.Format(Noon, "analytics", "kept", []) + "\n");
        using var server = new LocalHttpServer();
        using (var recorder = Recorder(new Uri(server.Url)))
        {
            recorder.Record("analytics", "new", []);
            recorder.Flush(Patience);
            WaitFor(() => server.Accepted.Count == 2, "the readable batches were not sent");
        }

        Assert.Equal(["kept", "new"], server.Accepted.Select(b => JsonDocument.Parse(b).RootElement.GetProperty("name").GetString()));
        // The pipe is moved under its own name, not deleted, and nothing else lands beside it.
        Assert.Equal(["00000000000000000001-000001.jsonl"], Directory.GetFileSystemEntries(Path.Combine(outbox, "rejected")).Select(Path.GetFileName));
        Assert.True(_log.Contains(LogLevel.Warning, $"The batch file {pipe} cannot be read (is a named pipe, not a regular file)"));
    }

    [Fact]
    public void EveryLineHasItsOwnIdAndEveryPostAnIdempotencyKeyThatARetryRepeats()
    {
        using var server = new LocalHttpServer();
        var keys = new List<string?>();
        server.Respond = r =>
        {
            // The handler can run on other threads, so adding a key and reading the count must
            // happen as one step; the count decides the answer.
            lock (keys)
            {
                keys.Add(r.Headers["Idempotency-Key"]);
                // The first answer is lost on the way: the batch is sent again.
                return (keys.Count == 1 ? 503 : 200, "", TimeSpan.Zero);
            }
        };
        using (var recorder = Recorder(new Uri(server.Url)))
        {
            // Name, parameters and clock are the same for all these events, so only a generated id
            // can tell their lines apart.
            for (var i = 0; i < 3; i++)
            {
                recorder.Record("analytics", "same", [new("i", 1)]);
            }
            recorder.Flush(Patience);
            // The first batch must be accepted before the fourth event is recorded, so that the
            // event forms a batch of its own with a new key.
            WaitFor(() => server.Accepted.Count == 1, "the batch was not sent again");
            recorder.Record("analytics", "same", [new("i", 1)]);
            recorder.Flush(Patience);
            WaitFor(() => server.Accepted.Count == 2, "the second batch was not sent");
        }

        var ids = Lines(Path.Combine(_folder, "analytics.jsonl")).Select(l => l.GetProperty("id").GetString()).ToList();
        Assert.Equal(4, ids.Distinct(StringComparer.Ordinal).Count());
        Assert.All(ids, id => Assert.Matches("^[0-9a-f]{32}$", id));
        // Three posts are expected: the first batch answered with 503, the same batch answered
        // with 200, and then the second batch. Hence keys 0 and 1 match and key 2 differs.
        Assert.Equal(3, keys.Count);
        Assert.All(keys, k => Assert.False(string.IsNullOrEmpty(k)));
        Assert.Equal(keys[0], keys[1]);
        Assert.NotEqual(keys[1], keys[2]);
        // What the collector got is exactly what the file holds, ids and all.
        Assert.Equal(File.ReadAllLines(Path.Combine(_folder, "analytics.jsonl")), server.Accepted.SelectMany(b => b.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    [Fact]
    public void AFileLeftWithoutItsFinalNewlineGetsOneBeforeTheNextEvent()
    {
        Directory.CreateDirectory(_folder);
        var path = Path.Combine(_folder, "analytics.jsonl");
        var cut = EventLine.Format(Noon, "analytics", "whole", []);
        // One whole line, then the first 20 characters of another with no newline, like a write
        // that stopped halfway. Appending directly would glue the next event to that piece and
        // spoil it too.
        File.WriteAllText(path, cut + "\n" + cut[..20]);
        using (var recorder = Recorder())
        {
            new DesktopAnalytics(recorder).LogEvent("next", []);
            Assert.True(recorder.Flush(Patience));
        }

        // Read as plain text because the cut piece is not valid JSON and Lines would throw on it.
        var lines = File.ReadAllLines(path);
        Assert.Equal([cut, cut[..20]], lines[..2]);
        Assert.Equal("next", JsonDocument.Parse(lines[2]).RootElement.GetProperty("name").GetString());
        Assert.Equal(3, lines.Length);
    }

    /// <summary>
    /// The kind text picks what is put in the way and the second value says where. The prefixes "a
    /// folder" and "a pipe" are matched in the body; any other text creates a plain file.
    /// </summary>
    [Theory]
    [InlineData("a folder in place of analytics.jsonl", "analytics.jsonl")]
    [InlineData("a pipe in place of analytics.jsonl", "analytics.jsonl")]
    [InlineData("a file in place of the outbox", "outbox")]
    public void ABlockedFileFailsOnItsOwnAndTheWarningNamesIt(string kind, string blocked)
    {
        if (OperatingSystem.IsWindows() && kind.Contains("pipe", StringComparison.Ordinal))
        {
            return;
        }
        Directory.CreateDirectory(_folder);
        var path = Path.Combine(_folder, blocked);
        if (kind.StartsWith("a folder", StringComparison.Ordinal))
        {
            Directory.CreateDirectory(path);
        }
        else if (kind.StartsWith("a pipe", StringComparison.Ordinal))
        {
            using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
            mkfifo.WaitForExit();
        }
        else
        {
            File.WriteAllText(path, "not a folder");
        }
        // No collector listens here, so batches stay in the outbox and can be counted afterwards.
        var collector = new Uri($"http://127.0.0.1:{LocalHttpServer.FreePort()}/");
        using (var recorder = Recorder(collector))
        {
            for (var i = 0; i < 3; i++)
            {
                new DesktopAnalytics(recorder).LogEvent("level", [AnalyticsParameter.Int("i", i)]);
                new DesktopAttribution(recorder).SendEvent("SESSION", [new("i", "x")]);
                // Flush must still return true with one place blocked. Three rounds give the
                // failure a chance to repeat, which the count of warnings at the end depends on.
                Assert.True(recorder.Flush(Patience), $"{kind}: the recorder stopped");
            }
        }

        // What was not blocked got every event.
        Assert.Equal(3, Lines(Path.Combine(_folder, "attribution.jsonl")).Count);
        if (blocked == "outbox")
        {
            Assert.Equal(3, Lines(Path.Combine(_folder, "analytics.jsonl")).Count);
        }
        else
        {
            // Three analytics and three attribution events make six: batches are filled even for
            // events whose own file could not be written.
            Assert.Equal(6, Directory.GetFiles(Path.Combine(_folder, EventRecorder.OutboxFolderName), "*.jsonl").Sum(f => File.ReadAllLines(f).Length));
        }
        // One warning for the blocked place, naming it, not one per batch.
        Assert.Equal(1, _log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains(path + ":", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The constructor itself must throw, before any event is recorded. Assert.Throws wants exactly
    /// ArgumentException, so a derived type would fail.
    /// </summary>
    [Fact]
    public void OnlyHttpCollectorsAreAccepted() =>
        Assert.Throws<ArgumentException>(() => Recorder(new Uri("file:///tmp/collector")));
}
