using System.Runtime.InteropServices;

namespace Whiskerfling.Engine.Raylib;

/// <summary>
/// Tells whether a window can be opened. raylib's window set-up crashes the whole process when no display
/// can be reached, so this runs first.
/// </summary>
public static partial class DisplayCheck
{
    /// <summary>True when a window can be opened here; otherwise <paramref name="reason"/> says why not.</summary>
    public static bool CanOpenWindow(out string reason)
    {
        if (!OperatingSystem.IsLinux())
        {
            reason = "";
            return true;
        }
        return CanOpenX11Display(Environment.GetEnvironmentVariable("DISPLAY"), out reason);
    }

    /// <summary>Tries to connect to the X display <paramref name="display"/> and closes the connection again.</summary>
    public static bool CanOpenX11Display(string? display, out string reason)
    {
        if (string.IsNullOrWhiteSpace(display))
        {
            reason = "no display: the DISPLAY variable is not set (start an X server, or run under xvfb-run)";
            return false;
        }
        try
        {
            var handle = XOpenDisplay(display);
            if (handle == IntPtr.Zero)
            {
                reason = $"no display: the X display \"{display}\" cannot be opened";
                return false;
            }
            _ = XCloseDisplay(handle);
            reason = "";
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            reason = $"no display: the X11 library cannot be loaded ({ex.Message})";
            return false;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string displayName);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
