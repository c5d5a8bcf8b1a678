/*
 * Binds libX11 functions directly, adding no checks or ownership, so callers such as
 * X11WindowState test the raw status results, size the buffers and free what Xlib allocates.
 */
using System.Runtime.InteropServices;

namespace Whiskerfling.Engine.Raylib;

/// <summary>The Xlib calls the window code makes on connections of its own (Linux, 64-bit layouts where it matters).</summary>
internal static unsafe partial class Xlib
{
    /// <summary>
    /// Resolved when a function is first called; a missing library throws DllNotFoundException
    /// there, which X11WindowState.Find catches.
    /// </summary>
    private const string Library = "libX11.so.6";

    /// <summary>Opens a connection to <paramref name="displayName"/>, or to the DISPLAY variable's display when null.</summary>
    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    public static partial IntPtr XOpenDisplay(string? displayName);

    [LibraryImport(Library)]
    public static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(Library)]
    public static partial IntPtr XDefaultRootWindow(IntPtr display);

    [LibraryImport(Library)]
    public static partial int XSync(IntPtr display, int discard);

    [LibraryImport(Library)]
    public static partial int XFree(void* data);

    /// <summary>
    /// With onlyIfExists nonzero, an unknown name yields zero instead of creating the atom.
    /// </summary>
    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    public static partial IntPtr XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    /// <summary>
    /// Zero means failure; a non-null children array is Xlib's allocation and must go back through
    /// XFree.
    /// </summary>
    [LibraryImport(Library)]
    public static partial int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr* children, out uint count);

    [LibraryImport(Library)]
    public static partial int XGetWindowAttributes(IntPtr display, IntPtr window, byte* attributes);

    /// <summary>
    /// Zero means success here; offset and length count 32-bit units, yet format 32 items arrive as
    /// 8-byte longs on 64-bit Linux.
    /// </summary>
    [LibraryImport(Library)]
    public static partial int XGetWindowProperty(IntPtr display, IntPtr window, IntPtr property, nint offset, nint length, int delete,
        IntPtr requestedType, out IntPtr actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out byte* data);

    [LibraryImport(Library)]
    public static partial int XPending(IntPtr display);

    /// <summary>
    /// Blocks while no event is queued, so ask XPending first where waiting would stall a frame.
    /// </summary>
    [LibraryImport(Library)]
    public static partial int XNextEvent(IntPtr display, byte* ev);

    /// <summary>
    /// After a nonzero result the cookie's data stays allocated until XFreeEventData.
    /// </summary>
    [LibraryImport(Library)]
    public static partial int XGetEventData(IntPtr display, byte* cookie);

    [LibraryImport(Library)]
    public static partial void XFreeEventData(IntPtr display, byte* cookie);
}
