using Whiskerfling.Engine.Input;
using Whiskerfling.Engine.Raylib.Audio;
using static Raylib_cs.Raylib;

namespace Whiskerfling.Engine.Raylib;

/// <summary>Volume, mute and full screen of the open window, for the game's menus.</summary>
internal sealed class RaylibWindowControls(RaylibAudio audio, WindowSettings settings, bool remember) : IWindowControls
{
    public float Volume
    {
        get => audio.MasterVolume;
        set => audio.MasterVolume = value;
    }

    public bool Muted
    {
        get => audio.Muted;
        set => audio.Muted = value;
    }

    public bool Fullscreen
    {
        get => IsWindowState(Raylib_cs.ConfigFlags.BorderlessWindowMode);
        set
        {
            if (value != Fullscreen)
            {
                Toggle();
            }
        }
    }

    /// <summary>Shows the window again if it was minimised and gives it the focus, over the other windows.</summary>
    public static void BringToFront()
    {
        if (IsWindowMinimized())
        {
            RestoreWindow();
        }
        SetWindowFocused();
    }

    /// <summary>Switches between a window and borderless full screen, and remembers it unless told not to.</summary>
    public void Toggle()
    {
        ToggleBorderlessWindowed();
        if (remember)
        {
            settings.Fullscreen = Fullscreen;
        }
    }
}
