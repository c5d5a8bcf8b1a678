namespace Whiskerfling.Tools.ContentFuzz;

/// <summary>The outcomes of a run, counted.</summary>
public sealed record FuzzReport(Dictionary<Outcome, int> Counts)
{
    public int Crashes => Counts.GetValueOrDefault(Outcome.Crash);
    public int Hangs => Counts.GetValueOrDefault(Outcome.Hang);
}
