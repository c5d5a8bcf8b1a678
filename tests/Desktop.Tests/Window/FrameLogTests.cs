/*
 * Checks the tab-separated log of frame timings and the percentiles worked out from such timings.
 * The log tests write records through a log and look at the file, the bytes allocated, or the
 * failure report; one of them starts the whole game as a separate process to see that a failing
 * log does not stop its shutdown. The percentile test touches no file and feeds tick counts
 * straight into the statistics.
 */
using System.Diagnostics;
using Whiskerfling.Desktop.Tests.Support;
using Whiskerfling.Engine.Raylib;

namespace Whiskerfling.Desktop.Tests.Window;

public class FrameLogTests
{
    [Fact]
    public void Each_frame_is_one_tab_separated_line_under_the_header_and_reads_back()
    {
        var path = Path.Combine(GameProcess.NewDataDir(), "logs", "frames.tsv");
        // Seconds has four decimals here but the log writes three, so 0.0166 comes back as 0.017
        // while the second record survives unchanged.
        var first = new FrameRecord(1, 0.0166, 0.25, 1.5, 3.125, 5.0, 0, 0, 0, 0);
        var second = new FrameRecord(2, 0.05, 12.5, 2.25, 20.0, 34.75, 76208, 3, 1, 0);

        using (var log = new FrameLog(path))
        {
            log.Write(first);
            log.Write(second);
        }

        // Reading waits until the log is disposed, because lines may still sit in its write buffer
        // before that.
        var lines = File.ReadAllLines(path);
        Assert.Equal("frame\tseconds\tupdate_ms\tdraw_ms\tend_ms\tframe_ms\talloc_bytes\tgen0\tgen1\tgen2", lines[0]);
        Assert.Equal(3, lines.Length);
        Assert.Equal("2\t0.050\t12.500\t2.250\t20.000\t34.750\t76208\t3\t1\t0", lines[2]);
        Assert.Equal([first with { Seconds = 0.017 }, second], FrameLog.Read(path));
    }

    [Fact]
    public void Writing_a_line_allocates_nothing()
    {
        var path = Path.Combine(GameProcess.NewDataDir(), "frames.tsv");
        using var log = new FrameLog(path);
        var record = new FrameRecord(7, 1.5, 0.1, 1.2, 2.3, 3.6, 0, 1, 2, 3);
        // One write before measuring keeps one-time costs of the first call out of the count.
        log.Write(record);

        // The counter covers this thread alone, so tests running in parallel do not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            log.Write(record with { Frame = i });
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_frame_log_on_a_full_device_is_reported_once_and_never_throws()
    {
        // Where the device does not exist the test returns early and counts as passed, not as
        // skipped.
        if (!File.Exists("/dev/full"))
        {
            return;
        }
        var reports = new List<string>();
        var log = new FrameLog("/dev/full", reports.Add);

        // Far more than the write buffer holds, so the device is written to while frames go on.
        for (var i = 0; i < 5000; i++)
        {
            log.Write(new FrameRecord(i, i / 60.0, 0.1, 1.2, 2.3, 3.6, 0, 1, 2, 3));
        }
        // Disposing has to cope with the full device as well, and must not add a second report.
        log.Dispose();

        Assert.True(log.Failed);
        var report = Assert.Single(reports);
        Assert.StartsWith("The frame log /dev/full cannot be written (No space left on device", report, StringComparison.Ordinal);
        Assert.EndsWith("the game goes on without it.", report, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void A_windowed_game_with_its_frame_log_on_a_full_device_still_shuts_down_and_keeps_its_events()
    {
        using var display = TestDisplay.Take();
        Skip.IfNot(File.Exists("/dev/full"), "no /dev/full here");
        var data = GameProcess.NewDataDir();

        var run = GameProcess.Run(["--level", "Level1", "--frames", "120", "--frame-log", "/dev/full", "--data-dir", data, "--size", "640x360", "--no-warm-up"], display: display);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Errors}");
        Assert.Single(run.Errors.Split('\n'), l => l.Contains("The frame log /dev/full cannot be written", StringComparison.Ordinal));
        // The host's shutdown ran: the events queued during the run reached their file.
        Assert.Contains(File.ReadAllLines(Path.Combine(data, "events", "analytics.jsonl")), l => l.Contains("\"name\":\"Levels\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Frame_time_percentiles_are_nearest_rank_over_the_kept_frames()
    {
        var stats = new FrameStats();
        // With no frames added the percentile is 0 instead of an exception.
        Assert.Equal(0, stats.FrameMsPercentile(0.5));
        // Frames of 1..100 ms, shuffled.
        foreach (var ms in Enumerable.Range(1, 100).OrderBy(i => (i * 37) % 101))
        {
            // Milliseconds become Stopwatch ticks: 50 ms is 0.05 times the frequency. The cast
            // drops part of a tick, hence the comparison to three decimals.
            stats.Add(0, 0, 0, (long)(ms / 1000.0 * Stopwatch.Frequency));
        }

        // Nearest rank over 100 sorted frames: 0.5 picks the 50th, which is 50 ms, and 0.99 the
        // 99th. A fraction of 0 gives the smallest frame, 1 ms.
        Assert.Equal(50, stats.FrameMsPercentile(0.5), 3);
        Assert.Equal(99, stats.FrameMsPercentile(0.99), 3);
        Assert.Equal(100, stats.FrameMsPercentile(1), 3);
        Assert.Equal(1, stats.FrameMsPercentile(0), 3);
    }
}
