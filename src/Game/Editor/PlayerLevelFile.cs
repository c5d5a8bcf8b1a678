namespace Whiskerfling.Game.Editor;

/// <summary>A level file in the player's levels folder.</summary>
/// <param name="Stem">The file's name without ".json".</param>
/// <param name="Path">Its full path.</param>
/// <param name="Problem">Why its name cannot be a level's (it is then left alone), or null.</param>
public sealed record PlayerLevelFile(string Stem, string Path, string? Problem)
{
    /// <summary>The key the level loads by.</summary>
    public string Key => PlayerLevels.KeyFor(Stem);
}
