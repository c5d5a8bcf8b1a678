namespace Whiskerfling.Engine.Raylib;

/// <summary>
/// Guesses, before the window opens, whether OpenGL will run on a software renderer (llvmpipe and the like), where
/// multisampling would cost the frame rate.
/// </summary>
public static class RendererGuess
{
    /// <summary>
    /// True when Mesa is told to render in software, or when Linux offers no GPU render node at all.
    /// <paramref name="environment"/> and <paramref name="renderNodes"/> stand in for the real ones in tests.
    /// </summary>
    public static bool IsSoftware(Func<string, string?>? environment = null, Func<IEnumerable<string>>? renderNodes = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        if (environment("LIBGL_ALWAYS_SOFTWARE") is { Length: > 0 } forced && forced != "0" && !forced.Equals("false", StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }
        if (environment("GALLIUM_DRIVER") is { } driver
            && (driver.Equals("llvmpipe", StringComparison.OrdinalIgnoreCase) || driver.Equals("softpipe", StringComparison.OrdinalIgnoreCase)))
        {
            return true;
        }
        if (!OperatingSystem.IsLinux() && renderNodes is null)
        {
            return false;
        }
        renderNodes ??= LinuxRenderNodes;
        return !renderNodes().Any();
    }

    private static IEnumerable<string> LinuxRenderNodes() =>
        Directory.Exists("/dev/dri") ? Directory.EnumerateFiles("/dev/dri", "renderD*") : [];
}
