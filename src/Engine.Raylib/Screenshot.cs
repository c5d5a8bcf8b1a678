using Whiskerfling.Engine.Diagnostics;
using static Raylib_cs.Raylib;

namespace Whiskerfling.Engine.Raylib;

/// <summary>Writes the frame being drawn to a PNG file.</summary>
public static class Screenshot
{
    /// <summary>Call between drawing and the end of the frame; creates the folder. False (and a logged error) on failure.</summary>
    public static bool Capture(string path, PlatformLog log)
    {
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // Pending batched drawing must reach the frame before it is read back.
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            var image = LoadImageFromScreen();
            try
            {
                if (!ExportImage(image, full))
                {
                    log.Error($"Screenshot could not be written to {full}.");
                    return false;
                }
            }
            finally
            {
                UnloadImage(image);
            }
            log.Info($"Screenshot written to {full}");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"Screenshot could not be written to {path}: {ex.Message}");
            return false;
        }
    }
}
