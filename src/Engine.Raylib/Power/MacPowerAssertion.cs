/*
 * Holds the macOS display awake through an IOKit power assertion called by P/Invoke. Acquire wraps
 * the assertion type and the reason in CoreFoundation strings, creates the assertion and stores
 * its id; Release hands that id back, and Dispose does the same. The _held flag links them, so
 * releasing twice or before any successful Acquire does nothing.
 */
using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Whiskerfling.Engine.Raylib.Power;

/// <summary>macOS: a power assertion that keeps the display from sleeping for idleness while it is held.</summary>
[SupportedOSPlatform("macos")]
public sealed partial class MacPowerAssertion : IScreenSaverInhibitor
{
    private const string IOKit = "/System/Library/Frameworks/IOKit.framework/IOKit";
    private const string CoreFoundation = "/System/Library/Frameworks/CoreFoundation.framework/CoreFoundation";
    private const uint Utf8 = 0x08000100;
    private const uint LevelOn = 255;
    private const int Success = 0;

    /// <summary>
    /// Meaningful only while _held is true; the id comes from the system and is what Release must
    /// pass back.
    /// </summary>
    private uint _assertion;
    private bool _held;

    public string Description => "a power assertion, IOPMAssertionCreateWithName PreventUserIdleDisplaySleep";

    public bool Available => true;

    /// <summary>
    /// Expects nothing to be held yet, since a success overwrites the stored id; ScreenAwakeKeeper
    /// asks only while it is not holding.
    /// </summary>
    public bool Acquire(string reason, out string? problem)
    {
        var type = CFStringCreateWithCString(IntPtr.Zero, "PreventUserIdleDisplaySleep", Utf8);
        var name = CFStringCreateWithCString(IntPtr.Zero, reason, Utf8);
        try
        {
            if (type == IntPtr.Zero || name == IntPtr.Zero)
            {
                problem = "the assertion's names could not be made";
                return false;
            }
            var result = IOPMAssertionCreateWithName(type, LevelOn, name, out _assertion);
            if (result != Success)
            {
                // Printed as hex because the status is a signed int: -536870206 reads as
                // 0xE00002C2.
                problem = $"IOPMAssertionCreateWithName failed (0x{result:X8})";
                return false;
            }
            _held = true;
            problem = null;
            return true;
        }
        finally
        {
            // Runs on failure and success alike, because this code owns both strings it created.
            Free(type);
            Free(name);
        }
    }

    public void Release()
    {
        if (_held)
        {
            // A failed release leaves nothing to do: the assertion goes with the process.
            _ = IOPMAssertionRelease(_assertion);
            _held = false;
        }
    }

    public void Dispose() => Release();

    private static void Free(IntPtr value)
    {
        // CFRelease must not be given a null reference, and either string may have failed to be
        // created.
        if (value != IntPtr.Zero)
        {
            CFRelease(value);
        }
    }

    [LibraryImport(IOKit)]
    private static partial int IOPMAssertionCreateWithName(IntPtr type, uint level, IntPtr name, out uint assertion);

    [LibraryImport(IOKit)]
    private static partial int IOPMAssertionRelease(uint assertion);

    /// <summary>
    /// The marshalling must agree with the Utf8 encoding argument, or non-ASCII reasons would be
    /// misread.
    /// </summary>
    [LibraryImport(CoreFoundation, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr CFStringCreateWithCString(IntPtr allocator, string text, uint encoding);

    [LibraryImport(CoreFoundation)]
    private static partial void CFRelease(IntPtr value);
}
