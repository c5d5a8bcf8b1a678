using System.Globalization;
using System.Numerics;
using System.Text;
using Whiskerfling.Engine.Assets;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.UI;
using Whiskerfling.Game.Editor;
using Whiskerfling.Game.Editor.Screen;
using Whiskerfling.Game.Flow;

namespace Whiskerfling.Game.Levels;

/// <summary>
/// The levels screen: the shipped levels in playing order as tiles (number, picture, won or not), the player's own
/// levels after them and a "New level" tile, a page at a time. A won level is replayed from its tile without touching
/// the progress (<see cref="AsidePlay"/>); the current one, or "Continue", goes back to the level the game is on; a
/// player's level opens in the editor, or is played from its tile's play button.
/// </summary>
public sealed class LevelsScreen : Component
{
    public Transform? grid;
    public SceneObject? tileTemplate;
    public Transform? pictures;
    public UIText? pageLabel;
    public UIText? notice;
    public int columns = 4;
    public int rows = 3;
    public Vector2 tileSize = new(200f, 150f);
    public Vector2 spacing = new(16f, 16f);

    private readonly List<LevelTile> _tiles = [];
    private readonly List<(LevelTileKind Kind, int Index, string Key, string Stem, string Title, string Subtitle)> _entries = [];
    private int _page;

    public int Page => _page;

    public int Pages => Math.Max(1, (_entries.Count + PerPage - 1) / PerPage);

    public int PerPage => Math.Max(1, columns * rows);

    public IReadOnlyList<LevelTile> Tiles => _tiles;

    /// <summary>Opens the levels screen from anywhere: over the game scene, or by going to it.</summary>
    public static void Open(GameHost host)
    {
        if (GameManager.Instance is { } manager)
        {
            manager.GotoLevelsScreen();
            return;
        }
        host.Managers.State<AsidePlay>().OpenLevelsScreen = true;
        host.Scenes.LoadScene(GameBootstrap.GameScene);
    }

    protected override void OnStart()
    {
        Gather();
        // Open on the page of the level the game is on.
        var current = _entries.FindIndex(e => e.Kind == LevelTileKind.Current);
        _page = current >= 0 ? current / PerPage : 0;
        ShowPage();
    }

    private void Gather()
    {
        _entries.Clear();
        var keys = GameManager.Instance?.LevelKeys ?? [];
        var won = Prefs.GetLevelNumberUI();
        var at = Prefs.GetLevelNumber();
        for (var i = 0; i < keys.Count; i++)
        {
            // Levels are won in order, so the won count says which; past the last level every one is won.
            var kind = i < won ? LevelTileKind.Won : i == at ? LevelTileKind.Current : LevelTileKind.Locked;
            var sub = kind switch { LevelTileKind.Won => "won", LevelTileKind.Current => "play", _ => "" };
            _entries.Add((kind, i, keys[i], "", (i + 1).ToString(CultureInfo.InvariantCulture), sub));
        }
        if (Host.Services.Get<PlayerLevels>() is { } store)
        {
            foreach (var file in store.List().Where(f => f.Problem is null))
            {
                _entries.Add((LevelTileKind.Own, -1, file.Key, file.Stem, file.Stem, "my level"));
            }
        }
        _entries.Add((LevelTileKind.New, -1, "", "", "New level", ""));
    }

    public void NextPage()
    {
        if (_page + 1 < Pages)
        {
            _page++;
            ShowPage();
        }
    }

    public void PreviousPage()
    {
        if (_page > 0)
        {
            _page--;
            ShowPage();
        }
    }

    private void ShowPage()
    {
        foreach (var tile in _tiles)
        {
            Host.DestroyNow(tile.SceneObject);
        }
        _tiles.Clear();
        LevelPictures.Clear(Host, pictures);
        if (tileTemplate is null || grid is null)
        {
            return;
        }
        var first = _page * PerPage;
        for (var n = 0; n < PerPage && first + n < _entries.Count; n++)
        {
            var e = _entries[first + n];
            var tile = Instantiate(tileTemplate, grid).GetComponent<LevelTile>();
            if (tile is null)
            {
                continue;
            }
            tile.SceneObject.Name = $"Tile {first + n}";
            tile.Screen = this;
            tile.Show(e.Kind, e.Index, e.Key, e.Stem, e.Title, e.Subtitle);
            Place(tile, n);
            Picture(tile);
            _tiles.Add(tile);
        }
        if (pageLabel is not null)
        {
            pageLabel.Text = string.Create(CultureInfo.InvariantCulture, $"{_page + 1} / {Pages}");
        }
    }

    private void Place(LevelTile tile, int n)
    {
        if (tile.GetComponent<UIRect>() is not { } rect)
        {
            return;
        }
        var col = n % columns;
        var row = n / columns;
        var width = columns * tileSize.X + (columns - 1) * spacing.X;
        var height = rows * tileSize.Y + (rows - 1) * spacing.Y;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.Pivot = new Vector2(0f, 1f);
        rect.SizeDelta = tileSize;
        rect.AnchoredPosition = new Vector2(-width * 0.5f + col * (tileSize.X + spacing.X), height * 0.5f - row * (tileSize.Y + spacing.Y));
    }

    private void Picture(LevelTile tile)
    {
        if (tile.view is null || pictures is null || tile.Kind == LevelTileKind.New || Host.Services.Get<AssetCatalogue>() is not { } catalogue)
        {
            return;
        }
        SceneObject? level;
        if (tile.Kind == LevelTileKind.Own)
        {
            if (!(Host.Services.Get<PlayerLevels>()?.TryRead(tile.Stem, out var text, out _) ?? false)
                || !catalogue.TryBuildTemplate("LevelPicture", tile.Stem, Encoding.UTF8.GetBytes(text), out level, out _))
            {
                return;
            }
        }
        else if (!catalogue.TryLoadTemplate(tile.Key, out level, out _))
        {
            return;
        }
        var picture = LevelPictures.Place(Host, level!, pictures, levelOnly: true);
        LevelPictures.Frame(tile.view, picture, level!);
    }

    /// <summary>Acts on a pressed tile.</summary>
    public void Choose(LevelTile tile)
    {
        switch (tile.Kind)
        {
            case LevelTileKind.Won:
                PlayAside(tile.Key, "Replay " + (tile.Index + 1).ToString(CultureInfo.InvariantCulture));
                break;
            case LevelTileKind.Current:
                Continue();
                break;
            case LevelTileKind.Locked:
                Say("Win the levels before it to play this one.");
                break;
            case LevelTileKind.Own:
                OpenEditor(tile.Stem);
                break;
            case LevelTileKind.New:
                OpenEditor("");
                break;
        }
    }

    /// <summary>Plays one of the player's levels in the game, with the checks of shipped levels first.</summary>
    public void PlayOwn(LevelTile tile)
    {
        if (Host.Services.Get<PlayerLevels>() is not { } store || Host.Services.Get<AssetCatalogue>() is not { } catalogue)
        {
            return;
        }
        var file = PlayerLevels.FileLabel(tile.Stem);
        string? error = null;
        var ok = store.TryRead(tile.Stem, out var text, out error)
            && (error = LevelFileCheck.Supply(catalogue, tile.Key, file, text)) is null;
        if (!ok)
        {
            Say(error ?? "The level cannot be played.");
            Log.Warning($"A player's level was not played: {error}");
            return;
        }
        PlayAside(tile.Key, tile.Stem);
    }

    /// <summary>Back to the level the game is on.</summary>
    public void Continue()
    {
        Host.Managers.State<AsidePlay>().End();
        Close();
    }

    /// <summary>A new level in the editor.</summary>
    public void NewLevel() => OpenEditor("");

    private void PlayAside(string key, string label)
    {
        Host.Managers.State<AsidePlay>().Begin(key, label, AsideReturn.LevelsScreen);
        Close();
    }

    private void OpenEditor(string stem)
    {
        EditorSession.Current.PendingOpen = stem;
        Host.Managers.State<AsidePlay>().End();
        Host.Scenes.LoadScene(GameManager.EditorScene);
    }

    private void Close()
    {
        Destroy(SceneObject);
        GameManager.Instance?.BackToLevel();
    }

    private void Say(string text)
    {
        if (notice is not null)
        {
            notice.Text = text;
        }
    }
}
