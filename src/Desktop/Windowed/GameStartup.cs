using Whiskerfling.Engine;
using Whiskerfling.Game;

namespace Whiskerfling.Desktop;

/// <summary>Builds the game in a host: the loading scene, or the game scene at a chosen level.</summary>
public static class GameStartup
{
    /// <summary>The content folder shipped beside the executable.</summary>
    public static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Builds the game: the loading scene, or the game scene at <paramref name="level"/>. False when there is no such
    /// level (logged; the game scene then starts where the player left off).
    /// </summary>
    public static bool Build(GameHost host, string? level)
    {
        var catalogue = GameBootstrap.Install(host, ContentRoot);
        if (level is null)
        {
            host.Scenes.LoadNow(GameBootstrap.LoadingScene);
            return true;
        }
        var keys = GameBootstrap.LevelKeys(catalogue);
        var index = keys.IndexOf(level);
        var found = index >= 0;
        if (!found)
        {
            host.Log.Error($"There is no level \"{level}\"; the levels are {string.Join(", ", keys)}. Starting where the player left off.");
        }
        else
        {
            GameBootstrap.MoveProgressTo(host.Prefs, index);
        }
        host.Scenes.LoadNow(GameBootstrap.GameScene);
        return found;
    }
}
