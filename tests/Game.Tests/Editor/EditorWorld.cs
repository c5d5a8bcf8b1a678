using System.Numerics;
using Whiskerfling.Engine.Assets;
using Whiskerfling.Game.Editor;

namespace Whiskerfling.Game.Tests.Editor;

/// <summary>The shipped content and palette on a headless host, with a levels folder of its own, for editor tests.</summary>
public sealed class EditorWorld : IDisposable
{
    public EditorWorld()
    {
        Game = HeadlessGame.ForTests();
        Catalogue = Game.InstallGame(LevelPlayer.DefaultContentRoot);
        Catalog = PieceCatalog.Load(Catalogue, out var error) ?? throw new InvalidOperationException(error);
        Folder = Directory.CreateTempSubdirectory("whiskerfling-levels-").FullName;
        Store = new PlayerLevels(Folder);
    }

    public HeadlessGame Game { get; }

    public AssetCatalogue Catalogue { get; }

    public PieceCatalog Catalog { get; }

    public string Folder { get; }

    public PlayerLevels Store { get; }

    public LevelEditor NewEditor() => new(Catalog);

    /// <summary>
    /// A small level the way a player builds one: a long meadow, the cat on it, the basket a short way to its right
    /// with a house behind it, so lobs that come down short bounce in; a fan and a wall stand to the left.
    /// </summary>
    public static LevelEditor BuildMeadow(LevelEditor editor, bool withGoal = true)
    {
        var ground = editor.Place("GroundPiece", new Vector2(-1f, -2f))!.Value;
        editor.Resize(ground, new Vector2(5f, 1f));
        editor.Place(PieceCatalog.StartName, Vector2.Zero);
        var fan = editor.Place("Fan", new Vector2(-6f, 0f))!.Value;
        editor.SetValue(fan, "strength", 2.5);
        editor.Place("Stone", new Vector2(-8f, 1.5f));
        if (withGoal)
        {
            editor.Place("Goal", new Vector2(2.4f, 0f));
        }
        editor.Place("House", new Vector2(4.5f, 0f));
        return editor;
    }

    public void Dispose()
    {
        Game.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A temp folder left behind is harmless.
        }
    }
}
