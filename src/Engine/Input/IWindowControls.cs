namespace Whiskerfling.Engine.Input;

/// <summary>The desktop window's own settings, offered by the window to menus in the game.</summary>
public interface IWindowControls
{
    /// <summary>Master volume, 0 to 1; remembered.</summary>
    float Volume { get; set; }

    /// <summary>All sound off; remembered.</summary>
    bool Muted { get; set; }

    /// <summary>Borderless full screen; remembered.</summary>
    bool Fullscreen { get; set; }
}
