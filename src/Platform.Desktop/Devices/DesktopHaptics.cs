using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Input;
using Whiskerfling.Engine.Rendering;
using Whiskerfling.Game.Services.Device;

namespace Whiskerfling.Platform.Desktop.Devices;

/// <summary>
/// Haptics on a desktop: each pulse is a short shake of the main camera, the pop weaker and shorter than the peek,
/// and a rumble of a connected gamepad where the window offers one. Without a camera there is no shake.
/// </summary>
public sealed class DesktopHaptics : IHaptics
{
    /// <summary>Shake amplitude (world units) and length (seconds) of a pop pulse.</summary>
    public const float PopStrength = 0.04f, PopSeconds = 0.1f;

    /// <summary>Shake amplitude (world units) and length (seconds) of a peek pulse.</summary>
    public const float PeekStrength = 0.1f, PeekSeconds = 0.2f;

    /// <summary>Gamepad rumble strength (0 to 1) of a pop and of a peek; they last as long as the shakes.</summary>
    public const float PopRumble = 0.35f, PeekRumble = 0.7f;

    private readonly Func<Camera?> _camera;
    private readonly Func<IRumble?> _rumble;

    public DesktopHaptics()
        : this(() => Camera.Main, () => GameHost.Current.Services.Get<IRumble>())
    {
    }

    /// <summary>Shakes the camera the first function gives and rumbles the gamepad the second gives, at each pulse.</summary>
    public DesktopHaptics(Func<Camera?> camera, Func<IRumble?>? rumble = null)
    {
        _camera = camera;
        _rumble = rumble ?? (static () => null);
    }

    public bool IsInitialised { get; private set; }

    public void Initialise() => IsInitialised = true;

    public void Pop() => Pulse(PopStrength, PopRumble, PopSeconds);

    public void Peek() => Pulse(PeekStrength, PeekRumble, PeekSeconds);

    private void Pulse(float strength, float rumble, float seconds)
    {
        _rumble()?.Rumble(rumble, seconds);
        var camera = _camera();
        if (camera.IsAlive())
        {
            camera!.Shake(strength, seconds);
        }
    }
}
