namespace Whiskerfling.Game.Levels;

/// <summary>What a tile of the levels screen stands for.</summary>
public enum LevelTileKind
{
    /// <summary>A shipped level already won: replayed from its tile.</summary>
    Won,

    /// <summary>The shipped level the game is on: "Continue".</summary>
    Current,

    /// <summary>A shipped level not reached yet.</summary>
    Locked,

    /// <summary>One of the player's own levels: opened in the editor.</summary>
    Own,

    /// <summary>A new level in the editor.</summary>
    New,
}
