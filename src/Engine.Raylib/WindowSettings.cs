using Whiskerfling.Engine.Storage;

namespace Whiskerfling.Engine.Raylib;

/// <summary>
/// The window and sound settings the player changes outside the game: kept in the preferences store
/// under "window.width", "window.height", "window.fullscreen", "audio.volume" (0 to 100) and "audio.muted".
/// </summary>
public sealed class WindowSettings
{
    public const string WidthKey = "window.width";
    public const string HeightKey = "window.height";
    public const string FullscreenKey = "window.fullscreen";
    public const string VolumeKey = "audio.volume";
    public const string MutedKey = "audio.muted";

    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const int MinWidth = 320;
    public const int MinHeight = 180;
    public const int MaxSide = 16384;

    private readonly PreferencesStore _prefs;

    public WindowSettings(PreferencesStore prefs) => _prefs = prefs;

    /// <summary>The remembered windowed size; values out of range fall back to the defaults.</summary>
    public (int Width, int Height) WindowSize
    {
        get
        {
            var w = _prefs.GetInt(WidthKey, DefaultWidth);
            var h = _prefs.GetInt(HeightKey, DefaultHeight);
            if (w is < MinWidth or > MaxSide || h is < MinHeight or > MaxSide)
            {
                return (DefaultWidth, DefaultHeight);
            }
            return (w, h);
        }
        set
        {
            if (value.Width is < MinWidth or > MaxSide || value.Height is < MinHeight or > MaxSide)
            {
                return;
            }
            _prefs.SetInt(WidthKey, value.Width);
            _prefs.SetInt(HeightKey, value.Height);
        }
    }

    public bool Fullscreen
    {
        get => _prefs.GetInt(FullscreenKey, 0) == 1;
        set => _prefs.SetInt(FullscreenKey, value ? 1 : 0);
    }

    /// <summary>Master volume 0..1, stored as a whole percentage.</summary>
    public float Volume
    {
        get => Math.Clamp(_prefs.GetInt(VolumeKey, 100), 0, 100) / 100f;
        set => _prefs.SetInt(VolumeKey, (int)MathF.Round(Math.Clamp(value, 0f, 1f) * 100f));
    }

    public bool Muted
    {
        get => _prefs.GetInt(MutedKey, 0) == 1;
        set => _prefs.SetInt(MutedKey, value ? 1 : 0);
    }
}
