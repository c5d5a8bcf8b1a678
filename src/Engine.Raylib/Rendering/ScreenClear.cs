using System.Runtime.InteropServices;
using Raylib_cs;

namespace Whiskerfling.Engine.Raylib.Rendering;

/// <summary>
/// Clears the window's depth and stencil, and its colour unless asked to keep it, in one call. raylib's clear leaves
/// the stencil out, so a software rasterizer (llvmpipe) keeps the stencil bits of each packed depth-stencil pixel in a
/// read-modify-write loop instead of a plain fill: an eighth of a frame's CPU at 1280×720. Nothing draws with the
/// stencil, so clearing it changes no pixel. Falls back to raylib's clear where GL's entry point is not found.
/// </summary>
public static unsafe class ScreenClear
{
    /// <summary>GL's depth and stencil buffer bits.</summary>
    public const uint DepthStencil = 0x100 | 0x400;

    /// <summary>GL's colour, depth and stencil buffer bits.</summary>
    public const uint AllBuffers = 0x4000 | DepthStencil;

    // raylib's slot for glClear, filled anew by every window it opens (its library exports it on Linux and macOS).
    private static readonly nint RaylibSlot = FindRaylibSlot();

    // Elsewhere the system GL library's entry point, kept loaded by our own handle.
    private static readonly nint SystemEntry = RaylibSlot == 0 ? FindSystemEntry() : 0;

    /// <summary>
    /// Clears depth and stencil, and the colour to <paramref name="color"/> unless <paramref name="keepColor"/> (for a
    /// frame whose every pixel is drawn over anyway; raylib's fallback clears it all the same).
    /// </summary>
    public static void Clear(Color color, bool keepColor = false)
    {
        var entry = Entry();
        if (entry == 0)
        {
            Raylib_cs.Raylib.ClearBackground(color);
            return;
        }
        var glClear = (delegate* unmanaged<uint, void>)entry;
        if (keepColor)
        {
            glClear(DepthStencil);
            return;
        }
        Rlgl.ClearColor(color.R, color.G, color.B, color.A);
        glClear(AllBuffers);
    }

    // Read at each call: a closed window's GL library may be unloaded, and the next window's loaded elsewhere.
    private static nint Entry() => RaylibSlot != 0 ? *(nint*)RaylibSlot : SystemEntry;

    private static nint FindRaylibSlot()
    {
        try
        {
            return NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var raylib)
                && NativeLibrary.TryGetExport(raylib, "glad_glClear", out var slot) ? slot : 0;
        }
        catch (Exception ex) when (ex is BadImageFormatException or DllNotFoundException)
        {
            return 0;
        }
    }

    private static nint FindSystemEntry()
    {
        foreach (var name in SystemLibraries())
        {
            try
            {
                if (NativeLibrary.TryLoad(name, out var gl) && NativeLibrary.TryGetExport(gl, "glClear", out var entry))
                {
                    return entry;
                }
            }
            catch (Exception ex) when (ex is BadImageFormatException or DllNotFoundException)
            {
                // raylib's clear does the same, a little slower on a software rasterizer.
            }
        }
        return 0;
    }

    private static string[] SystemLibraries() =>
        OperatingSystem.IsWindows() ? ["opengl32.dll"]
        : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
        : ["libGL.so.1", "libOpenGL.so.0"];
}
