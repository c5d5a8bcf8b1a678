using Raylib_cs;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Raylib.Rendering;
using static Raylib_cs.Raylib;

namespace Whiskerfling.Engine.Raylib;

/// <summary>
/// A fixed-size window that runs and draws a host's frames one call at a time, for benchmarks that measure a single
/// drawn frame: no input, sound, pause or frame-rate cap, unlike <see cref="GameWindow"/>.
/// </summary>
public sealed class FrameDriver : IDisposable
{
    private readonly GameHost _host;
    private readonly SceneDrawer _drawer;
    private bool _open = true;

    private FrameDriver(GameHost host, SceneDrawer drawer)
    {
        _host = host;
        _drawer = drawer;
    }

    /// <summary>Opens the window; none (with the reason) when no display can be opened.</summary>
    public static FrameDriver? TryOpen(GameHost host, int width, int height, string contentFolder, out string reason)
    {
        if (!DisplayCheck.CanOpenWindow(out reason, out var displayHold))
        {
            return null;
        }
        SetTraceLogLevel(TraceLogLevel.Warning);
        InitWindow(width, height, "Whiskerfling frame");
        displayHold?.Dispose();
        SetTargetFPS(0);
        return new FrameDriver(host, new SceneDrawer(host, contentFolder));
    }

    public SceneDrawer Drawer => _drawer;

    /// <summary>One frame: the host steps by <paramref name="deltaSeconds"/>, the scene is drawn and shown.</summary>
    public void Frame(float deltaSeconds)
    {
        _host.Step(deltaSeconds);
        BeginDrawing();
        _drawer.Draw();
        EndDrawing();
    }

    public void Dispose()
    {
        if (!_open)
        {
            return;
        }
        _open = false;
        _drawer.Dispose();
        CloseWindow();
    }
}
