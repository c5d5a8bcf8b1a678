using static Whiskerfling.Engine.Raylib.Xlib;

namespace Whiskerfling.Engine.Raylib;

/// <summary>
/// The game window's own state as the X server keeps it: iconic (the window manager minimised it, WM_STATE) or
/// unmapped (hidden, withdrawn). Read through a connection of the game's own, beside raylib's report: raylib sees a
/// minimise only through its window manager's WM_STATE and never sees the window unmapped.
/// </summary>
internal sealed unsafe class X11WindowState
{
    private const int IconicState = 3;
    private const int IsUnmapped = 0;
    private const int Success = 0;
    private const int XaCardinal = 6;

    // XWindowAttributes on 64-bit Linux: 136 bytes, the map state at byte 92.
    private const int AttributesBytes = 136;
    private const int MapStateOffset = 92;

    private readonly IntPtr _display;
    private readonly IntPtr _window;
    private readonly IntPtr _wmState;
    private bool _mappedOnce;

    private X11WindowState(IntPtr display, IntPtr window, IntPtr wmState)
    {
        _display = display;
        _window = window;
        _wmState = wmState;
    }

    /// <summary>The window manager shows the window as minimised.</summary>
    public bool Iconic { get; private set; }

    /// <summary>The window itself is not mapped (hidden or withdrawn), so nothing of it can be seen.</summary>
    public bool Unmapped { get; private set; }

    /// <summary>
    /// The top-level window of this process on <paramref name="display"/> (an open Xlib connection that
    /// outlives the reader), or none when there is none or Xlib cannot be called.
    /// </summary>
    public static X11WindowState? Find(IntPtr display, int processId)
    {
        if (display == IntPtr.Zero || !OperatingSystem.IsLinux() || !Environment.Is64BitProcess)
        {
            return null;
        }
        try
        {
            var pidAtom = XInternAtom(display, "_NET_WM_PID", 1);
            var wmState = XInternAtom(display, "WM_STATE", 0);
            if (pidAtom == IntPtr.Zero)
            {
                return null;
            }
            var window = FindWindow(display, XDefaultRootWindow(display), pidAtom, processId, depth: 0);
            return window == IntPtr.Zero ? null : new X11WindowState(display, window, wmState);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    /// <summary>Reads the window's state again; call once a frame.</summary>
    public void Update()
    {
        Iconic = ReadLong(_display, _window, _wmState, _wmState) == IconicState;
        // Not yet mapped at the start is the window still opening, not a hidden one.
        var unmapped = MapState(_display, _window) == IsUnmapped;
        _mappedOnce |= !unmapped;
        Unmapped = unmapped && _mappedOnce;
    }

    // Top-level windows sit under the root, or a few levels down inside a window manager's frames. GLFW marks only
    // the game window with the process id (its helper window has none).
    private static IntPtr FindWindow(IntPtr display, IntPtr parent, IntPtr pidAtom, int processId, int depth)
    {
        if (XQueryTree(display, parent, out _, out _, out var children, out var count) == 0)
        {
            return IntPtr.Zero;
        }
        var found = IntPtr.Zero;
        try
        {
            for (var i = 0; i < count && found == IntPtr.Zero; i++)
            {
                var child = children[i];
                if (ReadLong(display, child, pidAtom, (IntPtr)XaCardinal) == processId)
                {
                    found = child;
                }
            }
            for (var i = 0; i < count && found == IntPtr.Zero && depth < 3; i++)
            {
                found = FindWindow(display, children[i], pidAtom, processId, depth + 1);
            }
        }
        finally
        {
            if (children is not null)
            {
                _ = XFree(children);
            }
        }
        return found;
    }

    private static int MapState(IntPtr display, IntPtr window)
    {
        var attributes = stackalloc byte[AttributesBytes];
        return XGetWindowAttributes(display, window, attributes) == 0 ? -1 : *(int*)(attributes + MapStateOffset);
    }

    // The first 32-bit item of a property (Xlib hands them out as longs), or -1 when it is not set.
    private static long ReadLong(IntPtr display, IntPtr window, IntPtr property, IntPtr type)
    {
        if (XGetWindowProperty(display, window, property, 0, 1, 0, type, out _, out var format, out var items, out _, out var data) != Success)
        {
            return -1;
        }
        var value = format == 32 && items > 0 && data is not null ? *(long*)data : -1;
        if (data is not null)
        {
            _ = XFree(data);
        }
        return value;
    }
}
