namespace Whiskerfling.Game.Levels;

/// <summary>Where the game goes once a level played aside is won.</summary>
public enum AsideReturn
{
    /// <summary>Back to the levels screen (a replay of a won level).</summary>
    LevelsScreen,

    /// <summary>Back to the level editor (a try of the level being built).</summary>
    Editor,
}
