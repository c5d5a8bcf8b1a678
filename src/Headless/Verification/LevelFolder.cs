using Whiskerfling.Game.Editor;

namespace Whiskerfling.Headless.Verification;

/// <summary>
/// The level files of a folder (a player's levels folder, or levels made elsewhere), each checked as shipped levels
/// are loaded: the ones that load, and for the rest the file and the problem.
/// </summary>
public static class LevelFolder
{
    public static IReadOnlyList<FolderLevel> Read(string folder, string contentRoot, out IReadOnlyList<string> refused)
    {
        var store = new PlayerLevels(folder);
        var good = new List<FolderLevel>();
        var bad = new List<string>();
        using var session = new LevelSession(contentRoot);
        session.Host.MakeCurrent();
        foreach (var file in store.List())
        {
            if (file.Problem is { } name)
            {
                bad.Add($"{file.Path}: {name}");
                continue;
            }
            if (!store.TryRead(file.Stem, out var text, out var error))
            {
                bad.Add(error!);
                continue;
            }
            if (LevelFileCheck.Problem(session.Catalogue, file.Key, file.Path, text) is { } problem)
            {
                bad.Add(problem);
                continue;
            }
            good.Add(new FolderLevel(file.Stem, file.Path));
        }
        refused = bad;
        return good;
    }
}
