using System.Text;
using Whiskerfling.Engine.Assets;
using Whiskerfling.Engine.Core;
using Whiskerfling.Game.Flow;

namespace Whiskerfling.Game.Editor;

/// <summary>
/// Whether a level file's text loads as a level of the game, with the checks every shipped level gets (the content
/// format's, through the asset catalogue), and the level's own: a level manager on its root to make the cat, and
/// no game manager of its own, which would replace the game's.
/// </summary>
public static class LevelFileCheck
{
    /// <summary>Null when <paramref name="text"/> loads as a level, else the problem (naming <paramref name="file"/>).</summary>
    public static string? Problem(AssetCatalogue catalogue, string key, string file, string text)
    {
        return catalogue.TryBuildTemplate(key, file, Encoding.UTF8.GetBytes(text), out var level, out var error) ? Problem(level!, file) : error;
    }

    /// <summary>
    /// Puts <paramref name="text"/> in the content as the template <paramref name="key"/>, ready for the game scene to
    /// play: null when it loads as a level, else the problem (naming <paramref name="file"/>).
    /// </summary>
    public static string? Supply(AssetCatalogue catalogue, string key, string file, string text)
    {
        return catalogue.SupplyTemplate(key, file, Encoding.UTF8.GetBytes(text), out var error)
            && catalogue.TryLoadTemplate(key, out var level, out error)
            ? Problem(level!, file)
            : error;
    }

    /// <summary>Null when a template that loaded is a level the game can play, else the problem (naming <paramref name="file"/>).</summary>
    public static string? Problem(SceneObject level, string file)
    {
        ArgumentNullException.ThrowIfNull(level);
        if (level.GetComponent<LevelManager>() is null)
        {
            return $"{file}: the level has no LevelManager on its root, so no cat would be made";
        }
        if (level.SelfAndDescendants().Any(o => o.GetComponent<GameManager>() is not null))
        {
            return $"{file}: the level has a GameManager of its own, which would replace the game's";
        }
        return null;
    }
}
