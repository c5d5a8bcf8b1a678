using System.Runtime.InteropServices;
using Whiskerfling.Engine.Diagnostics;
using static Whiskerfling.Engine.Raylib.Xlib;

namespace Whiskerfling.Engine.Raylib.Input;

/// <summary>
/// The X server's report of every press and release of the first mouse button, through a connection of its own and
/// the input extension's raw button events (delivered to any number of listeners, beside what the window's own
/// connection gets). Raw events carry no window: a press belongs to the game when the pointer is over it
/// (<see cref="MouseButtonEvents"/> decides). <see cref="TryOpen"/> gives none where the server or its libraries
/// cannot report them.
/// </summary>
public sealed unsafe partial class X11ButtonEvents : IButtonEventSource
{
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15;
    private const int RawButtonRelease = 16;
    private const int AllMasterDevices = 1;
    private const int LeftButton = 1;

    // An XEvent is a union of 24 longs; the generic cookie's fields sit at fixed places in it on 64-bit Linux.
    private const int EventBytes = 192;
    private const int CookieExtension = 32;
    private const int CookieEventType = 36;
    private const int CookieData = 48;

    // The raw event's button number.
    private const int RawDetail = 56;

    private IntPtr _display;
    private readonly int _opcode;
    private readonly byte* _event;

    private X11ButtonEvents(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
        _event = (byte*)NativeMemory.AllocZeroed(EventBytes);
    }

    /// <summary>A listener on the display the window is on, or none (off Linux, without the input extension 2.1 or later, or without its libraries).</summary>
    public static X11ButtonEvents? TryOpen(PlatformLog log)
    {
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess || string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }
        var display = IntPtr.Zero;
        try
        {
            display = XOpenDisplay(null);
            if (display == IntPtr.Zero)
            {
                return null;
            }
            int major = 2, minor = 2;
            // Before 2.1 raw events stop while any client holds a grab, as the window does during every click.
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0
                || XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1))
            {
                log.Info("The X server reports no raw button events; clicks are read once per frame.");
                _ = XCloseDisplay(display);
                return null;
            }
            var mask = stackalloc byte[4];
            mask[RawButtonPress >> 3] |= 1 << (RawButtonPress & 7);
            mask[RawButtonRelease >> 3] |= 1 << (RawButtonRelease & 7);
            var selection = new EventMask { DeviceId = AllMasterDevices, MaskLength = 4, Mask = mask };
            _ = XISelectEvents(display, XDefaultRootWindow(display), &selection, 1);
            _ = XSync(display, 0);
            return new X11ButtonEvents(display, opcode);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            if (display != IntPtr.Zero)
            {
                _ = XCloseDisplay(display);
            }
            log.Info($"Raw button events are not available ({ex.Message}); clicks are read once per frame.");
            return null;
        }
    }

    /// <summary>The connection, for other reads of the window's state on it (main thread only).</summary>
    internal IntPtr Display => _display;

    public void Drain(List<bool> into)
    {
        if (_display == IntPtr.Zero)
        {
            return;
        }
        while (XPending(_display) > 0)
        {
            _ = XNextEvent(_display, _event);
            if (*(int*)_event != GenericEvent || *(int*)(_event + CookieExtension) != _opcode || XGetEventData(_display, _event) == 0)
            {
                continue;
            }
            var type = *(int*)(_event + CookieEventType);
            var data = *(byte**)(_event + CookieData);
            if ((type == RawButtonPress || type == RawButtonRelease) && data is not null && *(int*)(data + RawDetail) == LeftButton)
            {
                into.Add(type == RawButtonPress);
            }
            XFreeEventData(_display, _event);
        }
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero)
        {
            _ = XCloseDisplay(_display);
            _display = IntPtr.Zero;
            NativeMemory.Free(_event);
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [LibraryImport("libXi.so.6")]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport("libXi.so.6")]
    private static partial int XISelectEvents(IntPtr display, IntPtr window, EventMask* masks, int count);
}
