/*
 * Fills the level editor's palette from the piece catalogue. Build keeps the screen, makes the
 * tabs and ends by calling ShowFamily, which a pressed tab calls again later. ShowFamily replaces
 * the tiles and their pictures together, and Picture stands a model for each tile under a shared
 * parent and points the tile's view at it. Until Build has stored a screen with an editor,
 * ShowFamily does nothing.
 */
using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Rendering;
using Whiskerfling.Engine.UI;
using Whiskerfling.Game.Care;
using Whiskerfling.Game.Levels;

namespace Whiskerfling.Game.Editor.Screen;

/// <summary>
/// The palette: a tab per family of pieces and, for the family shown, a tile per piece with a still picture of its
/// template, laid out in columns.
/// </summary>
public sealed class PaletteView : Component
{
    public Transform? tabs;
    public SceneObject? tabTemplate;
    public Transform? tiles;
    public SceneObject? tileTemplate;
    public Transform? pictures;
    /// <summary>
    /// Must not be zero: the tile layout divides by it.
    /// </summary>
    public int columns = 2;
    public Vector2 tileSize = new(92f, 92f);
    public Vector2 spacing = new(8f, 8f);
    public float tabHeight = 30f;
    public Color tabColor = new(0.18f, 0.25f, 0.38f, 1f);
    public Color chosenTabColor = new(0.95f, 0.7f, 0.25f, 1f);

    private readonly List<PaletteTab> _tabs = [];
    private readonly List<PaletteTile> _tiles = [];
    private EditorScreen? _screen;

    /// <summary>
    /// Index into the catalogue's families. It changes only once ShowFamily has passed its checks,
    /// and Build starts from it.
    /// </summary>
    public int Family { get; private set; }

    public IReadOnlyList<PaletteTile> Tiles => _tiles;

    public void Build(EditorScreen screen)
    {
        _screen = screen;
        if (screen.Editor is not { } editor || tabs is null || tabTemplate is null)
        {
            return;
        }
        var families = editor.Catalog.Families;
        for (var i = 0; i < families.Count; i++)
        {
            var tab = Instantiate(tabTemplate, tabs).GetComponent<PaletteTab>();
            if (tab is null)
            {
                continue;
            }
            tab.SceneObject.Name = families[i].Name;
            tab.Palette = this;
            tab.Family = i;
            if (tab.label is not null)
            {
                tab.label.Text = families[i].Name;
            }
            tab.GetComponent<UIRect>()?.PlaceAsRow(i, tabHeight + 2f, tabHeight);
            _tabs.Add(tab);
        }
        // The inner Max keeps the upper bound from falling below the lower one, which Clamp
        // rejects with an exception. With 3 families a Family of 5 becomes 2; with none it becomes
        // 0, and ShowFamily returns because 0 >= 0.
        ShowFamily(Math.Clamp(Family, 0, Math.Max(0, families.Count - 1)));
    }

    public void ShowFamily(int family)
    {
        if (_screen?.Editor is not { } editor || tiles is null || tileTemplate is null || family >= editor.Catalog.Families.Count)
        {
            return;
        }
        Family = family;
        foreach (var tab in _tabs)
        {
            if (tab.background is not null)
            {
                // Compares the tab's own family index, not its place in the list, because Build
                // can skip a family.
                tab.background.Color = tab.Family == family ? chosenTabColor : tabColor;
            }
        }
        foreach (var tile in _tiles)
        {
            Host.DestroyNow(tile.SceneObject);
        }
        _tiles.Clear();
        // The old models go before new ones are placed, since each family's pictures start again
        // at offset 0.
        LevelPictures.Clear(Host, pictures);
        var pieces = editor.Catalog.Families[family].Pieces;
        for (var i = 0; i < pieces.Count; i++)
        {
            var tile = Instantiate(tileTemplate, tiles).GetComponent<PaletteTile>();
            if (tile is null)
            {
                continue;
            }
            tile.SceneObject.Name = pieces[i].Key;
            tile.Key = pieces[i].Key;
            tile.Screen = _screen;
            if (tile.label is not null)
            {
                tile.label.Text = pieces[i].Label;
            }
            if (tile.GetComponent<UIRect>() is { } rect)
            {
                rect.AnchorMin = rect.AnchorMax = new Vector2(0f, 1f);
                rect.Pivot = new Vector2(0f, 1f);
                rect.SizeDelta = tileSize;
                // Fills row by row from the top left; y is negative because rows run downward from
                // the top anchor. With 2 columns and the default sizes, tile 3 gets column 3 % 2 =
                // 1 and row 3 / 2 = 1, so it sits at (100, -100).
                rect.AnchoredPosition = new Vector2(i % columns * (tileSize.X + spacing.X), -(i / columns) * (tileSize.Y + spacing.Y));
            }
            Picture(tile, pieces[i], i);
            _tiles.Add(tile);
        }
    }

    /// <summary>
    /// Without a view, a parent for the pictures or a template, the tile just stays without a
    /// picture; its label and key are already set.
    /// </summary>
    private void Picture(PaletteTile tile, PieceType type, int i)
    {
        if (tile.view is null || pictures is null)
        {
            return;
        }
        // The start piece is pictured as the cat, from the cat's looks, instead of its own
        // prototype.
        var template = type.Role == PieceRole.Start ? CatLooks.Template(this, "Cat") : type.Prototype;
        if (template is null)
        {
            return;
        }
        var picture = LevelPictures.Place(Host, template, pictures, levelOnly: false);
        // Each picture stands apart, so no view shows a neighbour's piece.
        picture.Transform.LocalPosition = new Vector3(0f, 0f, i * 40f);
        LevelPictures.FramePiece(tile.view, picture, type.Kind.pictureDistance);
    }
}
