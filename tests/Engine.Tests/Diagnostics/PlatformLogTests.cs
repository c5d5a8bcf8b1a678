/*
 * Checks that a log file which cannot be written costs one error entry and nothing else. The first
 * test feeds PlatformLog a FullDiskStream, so the attempts can be counted; the second opens a real
 * full device and runs a host on top of it.
 */
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Hosting;

namespace Whiskerfling.Engine.Tests.Diagnostics;

public sealed class PlatformLogTests
{
    [Fact]
    public void A_log_file_on_a_full_disk_is_reported_once_and_the_log_goes_on()
    {
        var disk = new FullDiskStream();
        using var log = new PlatformLog { WriteToConsole = false };
        log.OpenStream(disk, "logs/whiskerfling-run.log");

        for (var i = 0; i < 5; i++)
        {
            log.Info($"line {i}");
        }

        Assert.Equal(5, log.Count(LogLevel.Info, "line "));
        // Five lines were logged but one error is expected, so the failure must not be repeated
        // per line.
        var failure = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal("The log file logs/whiskerfling-run.log cannot be written (No space left on device); the game goes on logging to the console only.", failure.Message);
        // The file was given up after the first failure.
        Assert.Equal(1, disk.FailedWrites);
    }

    [Fact]
    public void A_host_whose_log_file_sits_on_a_full_device_starts_and_runs()
    {
        // Where the device does not exist the test returns here and passes without checking
        // anything.
        if (!File.Exists("/dev/full"))
        {
            return;
        }
        using var log = new PlatformLog { WriteToConsole = false };
        log.OpenFile("/dev/full");

        using var host = new GameHost(new GameHostOptions { Log = log });
        host.Log.Info("Data folder: somewhere");
        new HeadlessRunner(host).Frames(10);
        host.Shutdown();

        Assert.Equal(10, host.Time.FrameCount);
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("The log file /dev/full cannot be written", StringComparison.Ordinal));
    }
}
