using Whiskerfling.Engine.Assets;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Storage;

namespace Whiskerfling.Game.Flow;

/// <summary>
/// Makes a host ready to run the game: the asset catalogue, the game's scenes in build order (consent, loading, game)
/// and sounds. The platform's services come from the platform's own installer.
/// </summary>
public static class GameBootstrap
{
    /// <summary>The first scene: gathers consent, then opens the next scene in build order.</summary>
    public const string ConsentScene = "Consent";

    /// <summary>The second scene: a short loading screen that opens the game scene.</summary>
    public const string LoadingScene = "Loading";

    /// <summary>The game scene with the game manager and its interface.</summary>
    public const string GameScene = "MainMenu";

    /// <summary>Sets up the catalogue on <paramref name="contentRoot"/> with the game's components, scenes and sounds; returns the catalogue.</summary>
    public static AssetCatalogue Install(GameHost host, string contentRoot)
    {
        GameLayers.Install(host);
        var catalogue = host.Services.Get<AssetCatalogue>() ?? new AssetCatalogue(contentRoot, host);
        catalogue.RegisterAssembly(typeof(GameBootstrap).Assembly);
        GameSounds.RegisterResources(catalogue);
        catalogue.RegisterScene(ConsentScene);
        catalogue.RegisterScene(LoadingScene);
        catalogue.RegisterScene(GameScene);
        catalogue.RegisterScene(GameManager.EditorScene);
        return catalogue;
    }

    /// <summary>The level keys of the game scene, in playing order; empty (logged) when the scene cannot be read.</summary>
    public static List<string> LevelKeys(AssetCatalogue catalogue)
    {
        if (TryReadLevelKeys(catalogue, out var keys, out var error))
        {
            return keys;
        }
        Log.Error($"The game scene cannot be read: {error}");
        return [];
    }

    /// <summary>The level keys of the game scene, in playing order; false with the reason when the scene cannot be read.</summary>
    public static bool TryReadLevelKeys(AssetCatalogue catalogue, out List<string> keys, out string? error)
    {
        keys = [];
        if (!catalogue.TryLoadTemplate(GameScene, out var scene, out error))
        {
            return false;
        }
        var manager = scene!.SelfAndDescendants().SelectMany(o => o.Components).OfType<GameManager>().FirstOrDefault();
        if (manager is null)
        {
            error = $"the scene \"{GameScene}\" has no GameManager";
            return false;
        }
        keys = [.. manager.LevelKeys];
        return true;
    }

    /// <summary>Moves the stored progress to the level at <paramref name="index"/>, as if the levels before it were won.</summary>
    public static void MoveProgressTo(PreferencesStore prefs, int index)
    {
        prefs.SetInt(PrefsKeys.LevelNumber, index);
        prefs.SetInt(PrefsKeys.LevelNumberUI, index);
    }
}
