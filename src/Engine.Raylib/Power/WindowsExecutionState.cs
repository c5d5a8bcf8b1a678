using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Whiskerfling.Engine.Raylib.Power;

/// <summary>
/// Windows: the thread execution state. While held, the display and the system count as in use; call from the thread
/// that runs the window (the state belongs to it).
/// </summary>
[SupportedOSPlatform("windows")]
public sealed partial class WindowsExecutionState : IScreenSaverInhibitor
{
    private const uint Continuous = 0x80000000;
    private const uint SystemRequired = 0x00000001;
    private const uint DisplayRequired = 0x00000002;

    private bool _held;

    public string Description => "the thread execution state, SetThreadExecutionState";

    public bool Available => true;

    public bool Acquire(string reason, out string? problem)
    {
        if (SetThreadExecutionState(Continuous | SystemRequired | DisplayRequired) == 0)
        {
            problem = $"SetThreadExecutionState failed (error {Marshal.GetLastPInvokeError()})";
            return false;
        }
        _held = true;
        problem = null;
        return true;
    }

    public void Release()
    {
        if (_held)
        {
            SetThreadExecutionState(Continuous);
            _held = false;
        }
    }

    public void Dispose() => Release();

    [LibraryImport("kernel32.dll", SetLastError = true)]
    private static partial uint SetThreadExecutionState(uint flags);
}
