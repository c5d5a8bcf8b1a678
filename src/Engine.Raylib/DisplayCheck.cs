using static Whiskerfling.Engine.Raylib.Xlib;

namespace Whiskerfling.Engine.Raylib;

/// <summary>
/// Tells whether a window can be opened. raylib's window set-up crashes the whole process when no display
/// can be reached, so this runs first.
/// </summary>
public static class DisplayCheck
{
    private const int ConnectAttempts = 5;
    private const int RetryDelayMilliseconds = 100;

    /// <summary>True when a window can be opened here; otherwise <paramref name="reason"/> says why not.</summary>
    public static bool CanOpenWindow(out string reason)
    {
        var ok = CanOpenWindow(out reason, out var hold);
        hold?.Dispose();
        return ok;
    }

    /// <summary>
    /// As <see cref="CanOpenWindow(out string)"/>, keeping the checking connection open in <paramref name="hold"/>
    /// (none off Linux) until the window has opened: an X server with no other client resets when its last client
    /// leaves, and a connection made during the reset fails, which raylib answers by crashing the process.
    /// </summary>
    public static bool CanOpenWindow(out string reason, out DisplayHold? hold)
    {
        hold = null;
        if (!OperatingSystem.IsLinux())
        {
            reason = "";
            return true;
        }
        return TryHoldX11Display(Environment.GetEnvironmentVariable("DISPLAY"), out hold, out reason);
    }

    /// <summary>Tries to connect to the X display <paramref name="display"/> and closes the connection again.</summary>
    public static bool CanOpenX11Display(string? display, out string reason)
    {
        var ok = TryHoldX11Display(display, out var hold, out reason);
        hold?.Dispose();
        return ok;
    }

    /// <summary>Connects to the X display <paramref name="display"/> and keeps the connection open in <paramref name="hold"/>.</summary>
    public static bool TryHoldX11Display(string? display, out DisplayHold? hold, out string reason)
    {
        hold = null;
        if (string.IsNullOrWhiteSpace(display))
        {
            reason = "no display: the DISPLAY variable is not set (start an X server, or run under xvfb-run)";
            return false;
        }
        try
        {
            // A server that is resetting (its last client just left) refuses for a moment: try a few times.
            var handle = XOpenDisplay(display);
            for (var attempt = 1; handle == IntPtr.Zero && attempt < ConnectAttempts; attempt++)
            {
                Thread.Sleep(RetryDelayMilliseconds);
                handle = XOpenDisplay(display);
            }
            if (handle == IntPtr.Zero)
            {
                reason = $"no display: the X display \"{display}\" cannot be opened";
                return false;
            }
            hold = new DisplayHold(handle);
            reason = "";
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            reason = $"no display: the X11 library cannot be loaded ({ex.Message})";
            return false;
        }
    }

    /// <summary>An open X display connection; closed on dispose.</summary>
    public sealed class DisplayHold : IDisposable
    {
        private IntPtr _handle;

        internal DisplayHold(IntPtr handle) => _handle = handle;

        public bool IsOpen => _handle != IntPtr.Zero;

        public void Dispose()
        {
            if (_handle != IntPtr.Zero)
            {
                _ = XCloseDisplay(_handle);
                _handle = IntPtr.Zero;
            }
        }
    }
}
