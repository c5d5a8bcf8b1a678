namespace Whiskerfling.Headless.Verification;

/// <summary>The outcomes of a fuzz run, overall and by mutation, with a few examples of each outcome but a clean load.</summary>
public sealed class FuzzTally(int examplesPerOutcome)
{
    private readonly Dictionary<FuzzOutcome, int> _counts = Enum.GetValues<FuzzOutcome>().ToDictionary(o => o, _ => 0);
    private readonly SortedDictionary<string, Dictionary<FuzzOutcome, int>> _byMutation = new(StringComparer.Ordinal);
    private readonly Dictionary<FuzzOutcome, List<string>> _examples = [];

    /// <summary>
    /// Counts variant <paramref name="n"/>, named by <paramref name="label"/> among the examples; with a
    /// <paramref name="heading"/> (the one variant asked for) prints all it reported under it. False when it hung: no
    /// more variants are played.
    /// </summary>
    public bool Record(TextWriter output, int n, FuzzOutcome outcome, string detail, string mutation, string label, string? heading = null)
    {
        if (heading is not null)
        {
            output.WriteLine($"{heading}: {outcome}");
            output.WriteLine(detail);
        }
        Add(outcome, mutation, $"{label}: {FirstLine(detail)}");
        if (outcome == FuzzOutcome.Hang)
        {
            output.WriteLine($"variant #{n} hung; stopping after {n + 1} variants");
            return false;
        }
        return true;
    }

    private void Add(FuzzOutcome outcome, string mutation, string example)
    {
        _counts[outcome]++;
        var row = _byMutation.TryGetValue(mutation, out var r) ? r : _byMutation[mutation] = [];
        row[outcome] = row.GetValueOrDefault(outcome) + 1;
        if (outcome != FuzzOutcome.Loaded)
        {
            var list = _examples.TryGetValue(outcome, out var l) ? l : _examples[outcome] = [];
            if (list.Count < examplesPerOutcome)
            {
                list.Add(example);
            }
        }
    }

    public FuzzReport Print(TextWriter output, string title)
    {
        output.WriteLine($"{title}: {_counts.Values.Sum()} variants");
        foreach (var (outcome, count) in _counts)
        {
            output.WriteLine($"  {outcome,-15} {count}");
        }
        output.WriteLine("by mutation:");
        foreach (var (mutation, row) in _byMutation)
        {
            output.WriteLine($"  {mutation,-16} " + string.Join(", ", row.OrderBy(p => p.Key).Select(p => $"{p.Key} {p.Value}")));
        }
        foreach (var (outcome, list) in _examples.OrderBy(p => p.Key))
        {
            output.WriteLine($"{outcome} examples:");
            foreach (var e in list)
            {
                output.WriteLine("  " + e);
            }
        }
        return new FuzzReport(new Dictionary<FuzzOutcome, int>(_counts));
    }

    /// <summary>The first line of a message, at most 400 characters.</summary>
    private static string FirstLine(string text)
    {
        var line = text.Split('\n')[0].Trim();
        return line.Length > 400 ? line[..400] + "..." : line;
    }
}
