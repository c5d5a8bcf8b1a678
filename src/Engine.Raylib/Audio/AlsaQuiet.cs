using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Whiskerfling.Engine.Raylib.Audio;

/// <summary>
/// On a Linux machine without a sound card, ALSA prints dozens of lines while the device is looked for.
/// This hands ALSA an error handler that drops them; the game logs its own single warning instead.
/// </summary>
internal static unsafe class AlsaQuiet
{
    private static bool s_installed;

    public static void Install()
    {
        if (s_installed || !OperatingSystem.IsLinux())
        {
            return;
        }
        s_installed = true;
        try
        {
            if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)
                || !NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var setHandler))
            {
                return;
            }
            var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setHandler;
            _ = set(&Ignore);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // No ALSA: nothing to quieten.
        }
    }

    // ALSA's handler is variadic; the fixed arguments come first and the rest are simply not read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }
}
