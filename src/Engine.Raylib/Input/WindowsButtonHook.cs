using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using Whiskerfling.Engine.Diagnostics;

namespace Whiskerfling.Engine.Raylib.Input;

/// <summary>
/// Windows: every press and release of the left button, from the game window's own messages. The window procedure
/// raylib's GLFW installed is wrapped by one that notes the button messages and hands every message on to it, so a
/// click that starts and ends between two polls still counts. The old procedure comes back on dispose.
/// </summary>
[SupportedOSPlatform("windows")]
public sealed unsafe partial class WindowsButtonHook : IButtonEventSource
{
    private const int WindowProcedureIndex = -4;

    // One game window per process; the procedure is a static function, so it finds its messages here.
    private static WindowsButtonMessages? s_messages;
    private static nint s_previous;

    private nint _window;

    private WindowsButtonHook(nint window) => _window = window;

    /// <summary>Wraps the open game window's procedure, or gives none (logged once) when it cannot be done.</summary>
    public static WindowsButtonHook? TryInstall(PlatformLog log)
    {
        if (!OperatingSystem.IsWindows() || s_messages is not null)
        {
            return null;
        }
        if (!Environment.Is64BitProcess)
        {
            log.Info("The game window's messages are read only in a 64-bit process; clicks are read once per frame.");
            return null;
        }
        try
        {
            var window = (nint)Raylib_cs.Raylib.GetWindowHandle();
            if (window == 0)
            {
                log.Info("The game window has no handle; clicks are read once per frame.");
                return null;
            }
            // The old procedure is known before ours can be called.
            s_previous = GetWindowLongPtrW(window, WindowProcedureIndex);
            s_messages = new WindowsButtonMessages();
            Marshal.SetLastPInvokeError(0);
            if (s_previous == 0 || SetWindowLongPtrW(window, WindowProcedureIndex, Ours) == 0)
            {
                s_messages = null;
                log.Info($"The game window's messages cannot be read (error {Marshal.GetLastPInvokeError()}); clicks are read once per frame.");
                return null;
            }
            return new WindowsButtonHook(window);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            s_messages = null;
            log.Info($"The game window's messages cannot be read ({ex.Message}); clicks are read once per frame.");
            return null;
        }
    }

    public void Drain(List<bool> into) => s_messages?.Drain(into);

    public void Dispose()
    {
        if (_window == 0)
        {
            return;
        }
        // Put the old procedure back only while ours is the one in place (nobody wrapped it since).
        if (GetWindowLongPtrW(_window, WindowProcedureIndex) == Ours)
        {
            _ = SetWindowLongPtrW(_window, WindowProcedureIndex, s_previous);
            s_messages = null;
        }
        _window = 0;
    }

    private static nint Ours => (nint)(delegate* unmanaged[Stdcall]<nint, uint, nint, nint, nint>)&Procedure;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvStdcall)])]
    private static nint Procedure(nint window, uint message, nint wParam, nint lParam)
    {
        s_messages?.Receive(message);
        return CallWindowProcW(s_previous, window, message, wParam, lParam);
    }

    [LibraryImport("user32.dll", SetLastError = true)]
    private static partial nint SetWindowLongPtrW(nint window, int index, nint value);

    [LibraryImport("user32.dll")]
    private static partial nint GetWindowLongPtrW(nint window, int index);

    [LibraryImport("user32.dll")]
    private static partial nint CallWindowProcW(nint previous, nint window, uint message, nint wParam, nint lParam);
}
