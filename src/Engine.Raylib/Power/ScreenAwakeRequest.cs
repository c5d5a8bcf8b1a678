using Whiskerfling.Engine.Input;

namespace Whiskerfling.Engine.Raylib.Power;

/// <summary>
/// The game's wish to keep the screen awake, and whether this system can grant it: offered by the window from the
/// moment it is made (the game's first scene may come up before the window opens) and read by it every frame.
/// </summary>
public sealed class ScreenAwakeRequest(bool canKeepAwake, string how) : IScreenAwake
{
    public bool KeepAwake { get; set; }

    public bool CanKeepAwake => canKeepAwake;

    public string How => how;

    /// <summary>What an inhibitor can do, as a request the game can make of it.</summary>
    public static ScreenAwakeRequest For(IScreenSaverInhibitor inhibitor) => new(inhibitor.Available, inhibitor.Description);
}
