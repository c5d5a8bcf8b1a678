using System.Runtime.InteropServices;
using Raylib_cs;

namespace Whiskerfling.Engine.Raylib.Rendering;

/// <summary>
/// Clears the window's colour, depth and stencil in one call. raylib's clear leaves the stencil out, so a software
/// rasterizer (llvmpipe) keeps the stencil bits of each packed depth-stencil pixel in a read-modify-write loop instead
/// of a plain fill: an eighth of a frame's CPU at 1280×720. Nothing draws with the stencil, so clearing it changes no
/// pixel. Falls back to raylib's clear where GL's entry point is not found.
/// </summary>
public static unsafe class ScreenClear
{
    /// <summary>GL's depth and stencil buffer bits.</summary>
    public const uint DepthStencil = 0x100 | 0x400;

    /// <summary>GL's colour, depth and stencil buffer bits.</summary>
    public const uint AllBuffers = 0x4000 | DepthStencil;

    private static readonly delegate* unmanaged<uint, void> GlClear = FindGlClear();

    /// <summary>Whether the full clear is used (false: raylib's colour and depth clear).</summary>
    public static bool IsFull => GlClear != null;

    /// <summary>
    /// Clears depth and stencil, and the colour to <paramref name="color"/> unless <paramref name="keepColor"/> (for a
    /// frame whose every pixel is drawn over anyway; raylib's fallback clears it all the same).
    /// </summary>
    public static void Clear(Color color, bool keepColor = false)
    {
        if (GlClear == null)
        {
            Raylib_cs.Raylib.ClearBackground(color);
            return;
        }
        if (keepColor)
        {
            GlClear(DepthStencil);
            return;
        }
        Rlgl.ClearColor(color.R, color.G, color.B, color.A);
        GlClear(AllBuffers);
    }

    // raylib's own pointer to glClear where its library exports it (Linux, macOS), else the system GL library's.
    private static delegate* unmanaged<uint, void> FindGlClear()
    {
        try
        {
            if (NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var raylib)
                && NativeLibrary.TryGetExport(raylib, "glad_glClear", out var slot)
                && *(nint*)slot is var loaded and not 0)
            {
                return (delegate* unmanaged<uint, void>)loaded;
            }
            foreach (var name in SystemLibraries())
            {
                if (NativeLibrary.TryLoad(name, out var gl) && NativeLibrary.TryGetExport(gl, "glClear", out var entry))
                {
                    return (delegate* unmanaged<uint, void>)entry;
                }
            }
        }
        catch (Exception ex) when (ex is BadImageFormatException or DllNotFoundException or EntryPointNotFoundException)
        {
            // raylib's clear does the same, a little slower on a software rasterizer.
        }
        return null;
    }

    private static string[] SystemLibraries() =>
        OperatingSystem.IsWindows() ? ["opengl32.dll"]
        : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
        : ["libGL.so.1", "libOpenGL.so.0"];
}
