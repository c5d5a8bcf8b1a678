using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Rendering;
using Whiskerfling.Engine.UI;

namespace Whiskerfling.Game.Levels;

/// <summary>
/// One tile of the levels screen: the level's number (or name), its picture, and a mark for won, current or locked;
/// a player's level has a play button too. A press on the tile asks the screen to act on it.
/// </summary>
public sealed class LevelTile : Component
{
    public UIText? number;
    public UIText? caption;
    public UIModelView? view;
    public UIImage? background;
    public SceneObject? wonMark;
    public SceneObject? lockMark;
    public SceneObject? newMark;
    public SceneObject? playButton;
    public Color wonColor = new(0.85f, 0.95f, 0.8f, 1f);
    public Color currentColor = new(1f, 0.86f, 0.4f, 1f);
    public Color lockedColor = new(0.45f, 0.5f, 0.58f, 1f);
    public Color ownColor = new(0.8f, 0.88f, 1f, 1f);

    public LevelTileKind Kind { get; private set; }

    /// <summary>The shipped level's index in the game's list, or −1.</summary>
    public int Index { get; private set; } = -1;

    /// <summary>The level's key (a shipped level's, or a player's "Player." key).</summary>
    public string Key { get; private set; } = "";

    /// <summary>A player's level's file name.</summary>
    public string Stem { get; private set; } = "";

    internal LevelsScreen? Screen { get; set; }

    public void Show(LevelTileKind kind, int index, string key, string stem, string title, string subtitle)
    {
        Kind = kind;
        Index = index;
        Key = key;
        Stem = stem;
        if (number is not null)
        {
            number.Text = title;
        }
        if (caption is not null)
        {
            caption.Text = subtitle;
        }
        wonMark?.SetActive(kind == LevelTileKind.Won);
        lockMark?.SetActive(kind == LevelTileKind.Locked);
        newMark?.SetActive(kind == LevelTileKind.New);
        playButton?.SetActive(kind == LevelTileKind.Own);
        if (background is not null)
        {
            background.Color = kind switch
            {
                LevelTileKind.Won => wonColor,
                LevelTileKind.Current => currentColor,
                LevelTileKind.Locked => lockedColor,
                _ => ownColor,
            };
        }
    }

    /// <summary>The tile was pressed.</summary>
    public void Choose() => Screen?.Choose(this);

    /// <summary>The play button of a player's level.</summary>
    public void PlayOwn() => Screen?.PlayOwn(this);
}
