using Whiskerfling.Engine.Assets;

namespace Whiskerfling.Game.Editor;

/// <summary>
/// Saves a level being edited as a content file in the player's levels folder: refused, with the reason, when the
/// level lacks a start or a goal or its file would not load as shipped levels load; saved with a warning when the
/// last check found it cannot be won.
/// </summary>
public static class LevelSaving
{
    /// <param name="document">The level.</param>
    /// <param name="catalog">The palette it was built from.</param>
    /// <param name="catalogue">The content its file is checked against.</param>
    /// <param name="store">The player's levels folder.</param>
    /// <param name="stem">The file the level was opened from or last saved to, or null for a new file.</param>
    /// <param name="check">The check of this very document, if one has finished.</param>
    public static SaveResult Save(LevelDocument document, PieceCatalog catalog, AssetCatalogue catalogue, PlayerLevels store, string? stem, LevelCheckResult? check)
    {
        stem ??= store.StemFor(document.Name);
        var problems = LevelRules.Problems(document, catalog);
        if (problems.Count > 0)
        {
            return new SaveResult(false, stem, "Not saved. " + string.Join(" ", problems));
        }
        var text = LevelWriter.Write(document, catalog);
        var file = PlayerLevels.FileLabel(stem);
        if (LevelFileCheck.Problem(catalogue, PlayerLevels.KeyFor(stem), file, text) is { } loadProblem)
        {
            return new SaveResult(false, stem, $"Not saved: the level would not load ({loadProblem}).");
        }
        if (!store.Save(stem, text, out var error))
        {
            return new SaveResult(false, stem, $"Not saved: {error}");
        }
        if (check is { Error: null, Winnable: false })
        {
            return new SaveResult(true, stem, $"Saved as \"{stem}\", but the check finds no aim that wins it after every wait.", Warning: true);
        }
        return new SaveResult(true, stem, $"Saved as \"{stem}\".");
    }

    /// <summary>
    /// Opens a level file of the player's folder for editing, with the checks of shipped content first; null with the
    /// file and the problem when it does not load or is not a level the editor makes.
    /// </summary>
    public static LevelDocument? Open(string stem, PieceCatalog catalog, AssetCatalogue catalogue, PlayerLevels store, out string? error)
    {
        if (!store.TryRead(stem, out var text, out error))
        {
            return null;
        }
        var file = PlayerLevels.FileLabel(stem);
        if (LevelFileCheck.Problem(catalogue, PlayerLevels.KeyFor(stem), file, text) is { } problem)
        {
            error = problem;
            return null;
        }
        var document = LevelReader.Read(text, catalog, out var readError);
        if (document is null)
        {
            error = $"{file}: the editor cannot change this level: {readError}";
        }
        return document;
    }
}
