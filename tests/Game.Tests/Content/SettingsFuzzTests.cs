using Whiskerfling.Headless.Verification;

namespace Whiskerfling.Game.Tests.Content;

/// <summary>A short fixed run of the fuzz tool on each settings file: damaged ones are read or refused with their file, never more.</summary>
public sealed class SettingsFuzzTests
{
    [Theory]
    [InlineData(FuzzTarget.Prefs, 200)]
    [InlineData(FuzzTarget.Ads, 200)]
    [InlineData(FuzzTarget.Remote, 100)]
    public void Damaged_settings_are_read_or_refused_with_their_file_never_crash_or_hang(FuzzTarget target, int count)
    {
        var output = new StringWriter();
        var report = new SettingsFuzzer(new FuzzOptions { Target = target, Count = count, Seed = 7, Show = 20, HangSeconds = 20 }).Run(output);

        Assert.True(report.Crashes == 0 && report.Hangs == 0 && report.Counts[FuzzOutcome.RefusedUnnamed] == 0, output.ToString());
        Assert.Equal(count, report.Counts.Values.Sum());
        // The damage matters: much of it is refused, and what is harmless still reads.
        Assert.True(report.Counts[FuzzOutcome.Refused] >= count / 3, output.ToString());
        Assert.True(report.Counts[FuzzOutcome.Loaded] >= count / 20, output.ToString());
    }
}
