namespace Whiskerfling.Engine.Input;

/// <summary>
/// The window's hold on the screen saver and display sleep, offered to the game: while the game asks for it, the
/// window keeps the screen awake as long as it is shown and the game is not paused.
/// </summary>
public interface IScreenAwake
{
    /// <summary>The game wants the screen kept awake while it runs.</summary>
    bool KeepAwake { get; set; }

    /// <summary>True when this system has a way to keep the screen awake.</summary>
    bool CanKeepAwake { get; }

    /// <summary>How the screen is kept awake here, or why it cannot be.</summary>
    string How { get; }
}
