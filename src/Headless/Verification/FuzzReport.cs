namespace Whiskerfling.Headless.Verification;

/// <summary>How many variants of a fuzz run ended each way.</summary>
public sealed record FuzzReport(Dictionary<FuzzOutcome, int> Counts)
{
    public int Crashes => Counts.GetValueOrDefault(FuzzOutcome.Crash);
    public int Hangs => Counts.GetValueOrDefault(FuzzOutcome.Hang);
}
