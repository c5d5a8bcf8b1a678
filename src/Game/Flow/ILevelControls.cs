namespace Whiskerfling.Game.Flow;

/// <summary>The part of a level's own manager that the game manager needs at a level's end.</summary>
public interface ILevelControls
{
    /// <summary>Takes the controls away from the cat: it can no longer be aimed or launched.</summary>
    void RemoveJumpScript();
}
