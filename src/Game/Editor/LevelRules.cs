namespace Whiskerfling.Game.Editor;

/// <summary>What a level needs before it is a level: a name, exactly one start and exactly one goal.</summary>
public static class LevelRules
{
    public const string NoStart = "The level has no start: place the start where the cat waits.";
    public const string NoGoal = "The level has no goal: place the basket the cat must reach.";

    /// <summary>Each thing the level lacks, in words for the player; empty when it has all.</summary>
    public static IReadOnlyList<string> Problems(LevelDocument document, PieceCatalog catalog)
    {
        var problems = new List<string>();
        if (string.IsNullOrWhiteSpace(document.Name))
        {
            problems.Add("The level has no name.");
        }
        var starts = document.Pieces.Count(p => catalog.Find(p.Key)?.Role == PieceRole.Start);
        var goals = document.Pieces.Count(p => catalog.Find(p.Key)?.Role == PieceRole.Goal);
        if (starts == 0)
        {
            problems.Add(NoStart);
        }
        else if (starts > 1)
        {
            problems.Add($"The level has {starts} starts; it needs exactly one.");
        }
        if (goals == 0)
        {
            problems.Add(NoGoal);
        }
        else if (goals > 1)
        {
            problems.Add($"The level has {goals} goals; it needs exactly one.");
        }
        var unknown = document.Pieces.Where(p => catalog.Find(p.Key) is null).Select(p => p.Key).Distinct().ToList();
        if (unknown.Count > 0)
        {
            problems.Add($"The level has pieces the palette does not know: {string.Join(", ", unknown)}.");
        }
        return problems;
    }
}
