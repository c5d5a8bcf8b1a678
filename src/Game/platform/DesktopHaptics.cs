using Whiskerfling.Engine;

namespace Whiskerfling.Game;

/// <summary>
/// Haptics on a desktop: each pulse is a short shake of the main camera, the pop weaker and shorter than the peek.
/// Without a camera a pulse does nothing.
/// </summary>
public sealed class DesktopHaptics : IHaptics
{
    /// <summary>Shake amplitude (world units) and length (seconds) of a pop pulse.</summary>
    public const float PopStrength = 0.04f, PopSeconds = 0.1f;

    /// <summary>Shake amplitude (world units) and length (seconds) of a peek pulse.</summary>
    public const float PeekStrength = 0.1f, PeekSeconds = 0.2f;

    private readonly Func<Camera?> _camera;

    public DesktopHaptics()
        : this(() => Camera.Main)
    {
    }

    /// <summary>Shakes the camera the function gives at the moment of each pulse.</summary>
    public DesktopHaptics(Func<Camera?> camera) => _camera = camera;

    public bool IsInitialised { get; private set; }

    public void Initialise() => IsInitialised = true;

    public void Pop() => Shake(PopStrength, PopSeconds);

    public void Peek() => Shake(PeekStrength, PeekSeconds);

    private void Shake(float strength, float seconds)
    {
        var camera = _camera();
        if (camera.IsAlive())
        {
            camera!.Shake(strength, seconds);
        }
    }
}
