using Whiskerfling.Game.Tests.Support;
using Whiskerfling.Headless.Verification;

namespace Whiskerfling.Game.Tests.Content;

/// <summary>A short fixed run of the content fuzz tool: damaged levels and templates are loaded or refused, never more.</summary>
[LongRunning]
public sealed class ContentFuzzTests
{
    [Fact]
    public void Damaged_levels_and_templates_are_refused_with_their_file_never_crash_or_hang()
    {
        var output = new StringWriter();
        var report = new ContentFuzzer(new FuzzOptions { Count = 150, Seed = 1, Frames = 120, Show = 20, HangSeconds = 20, Jobs = 4 }).Run(output);

        Assert.True(report.Crashes == 0 && report.Hangs == 0 && report.Counts[FuzzOutcome.RefusedUnnamed] == 0, output.ToString());
        Assert.Equal(150, report.Counts.Values.Sum());
        // The run damages enough to matter: most kinds of damage are refused, some variants still play.
        Assert.InRange(report.Counts[FuzzOutcome.Refused], 50, 140);
        Assert.InRange(report.Counts[FuzzOutcome.Loaded], 10, 100);
    }
}
