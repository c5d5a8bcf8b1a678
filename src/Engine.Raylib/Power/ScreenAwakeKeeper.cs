using Whiskerfling.Engine.Diagnostics;

namespace Whiskerfling.Engine.Raylib.Power;

/// <summary>
/// Holds the screen awake through the system's inhibitor while the game asks for it (<paramref name="request"/>) and
/// the window is shown and not paused; lets it go on a pause, a minimise or a hide, and for good when disposed (the
/// window closing).
/// </summary>
public sealed class ScreenAwakeKeeper(IScreenSaverInhibitor inhibitor, ScreenAwakeRequest request, PlatformLog log) : IDisposable
{
    public const string Reason = "Playing";

    private bool _failed;
    private bool _disposed;

    /// <summary>The inhibitor holds the screen awake now.</summary>
    public bool Holding { get; private set; }

    /// <summary>Brings the hold in line with this frame: the window shown or not, the game paused or not.</summary>
    public void Update(bool shown, bool paused)
    {
        var want = request.KeepAwake && shown && !paused && !_disposed;
        if (want == Holding)
        {
            return;
        }
        if (!want)
        {
            inhibitor.Release();
            Holding = false;
            return;
        }
        if (_failed || !inhibitor.Available)
        {
            return;
        }
        if (inhibitor.Acquire(Reason, out var problem))
        {
            Holding = true;
            return;
        }
        // Tried once: a failing service is not asked again every frame.
        _failed = true;
        log.Warning($"The screen cannot be kept awake: {problem}");
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        if (Holding)
        {
            inhibitor.Release();
            Holding = false;
        }
        inhibitor.Dispose();
    }
}
