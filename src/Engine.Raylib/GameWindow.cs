using System.Diagnostics;
using Raylib_cs;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Input;
using Whiskerfling.Engine.Raylib.Audio;
using Whiskerfling.Engine.Raylib.Input;
using Whiskerfling.Engine.Raylib.Power;
using Whiskerfling.Engine.Raylib.Rendering;
using static Raylib_cs.Raylib;

namespace Whiskerfling.Engine.Raylib;

/// <summary>
/// The game's window: opens it, runs the host one frame per drawn frame with the real frame time, draws the
/// scene and the interface, feeds input, plays sound, and remembers its size, fullscreen and volume.
/// </summary>
public sealed class GameWindow
{
    public const int ExitOk = 0;
    public const int ExitNoDisplay = 3;
    public const int ExitScreenshotFailed = 4;

    private const float MaxFrameSeconds = 0.25f;

    private readonly GameHost _host;
    private readonly GameWindowOptions _options;
    private readonly WindowSettings _settings;
    private readonly PauseTracker _pause = new();
    private int _appliedFrameRate = int.MinValue;
    private readonly ScreenAwakeRequest _screenAwake;

    public GameWindow(GameHost host, GameWindowOptions? options = null)
    {
        _host = host;
        _options = options ?? new GameWindowOptions();
        _settings = new WindowSettings(host.Prefs);
        using (var probe = ScreenSaverInhibitors.ForThisSystem(_options.Title))
        {
            _screenAwake = ScreenAwakeRequest.For(probe);
        }
        host.Services.Add<IScreenAwake>(_screenAwake);
    }

    public FrameStats Stats { get; } = new();

    /// <summary>The window asked for multisampled edges (a GPU was expected, not a software renderer).</summary>
    public bool Multisampled { get; private set; }

    /// <summary>Triangles and draw calls of the last drawn frame's 3D scene.</summary>
    public int LastTriangles { get; private set; }
    public int LastDrawCalls { get; private set; }

    /// <summary>Drawing time per part over the counted frames.</summary>
    public DrawTimes? DrawTimes { get; private set; }

    /// <summary>Opens the window and runs until it closes, the game quits or the frame/time limit is reached.</summary>
    public int Run()
    {
        if (!DisplayCheck.CanOpenWindow(out var reason, out var displayHold))
        {
            _host.Log.Error($"The game window cannot be opened: {reason}.");
            return ExitNoDisplay;
        }

        var (width, height) = _options.FixedSize ?? _settings.WindowSize;
        SetTraceLogLevel(TraceLogLevel.Warning);
        // Sharp on high-density screens; smooth edges only where a GPU draws (a software renderer would slow down).
        // Always running: otherwise raylib waits inside EndDrawing while the window is minimised and clears the state
        // before returning, so the loop never sees the window minimised (no pause, no return to the foreground).
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.AlwaysRunWindow;
        Multisampled = !RendererGuess.IsSoftware();
        if (Multisampled)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }
        SetConfigFlags(flags);
        InitWindow(width, height, _options.Title);
        displayHold?.Dispose();
        SetWindowMinSize(WindowSettings.MinWidth, WindowSettings.MinHeight);
        // The game decides what Escape does.
        SetExitKey(KeyboardKey.Null);
        if (_options.FixedSize is null && _settings.Fullscreen)
        {
            ToggleBorderlessWindowed();
        }

        var exit = ExitOk;
        RaylibAudio? audio = null;
        SceneDrawer? drawer = null;
        FrameLog? frameLog = null;
        ScreenAwakeKeeper? awake = null;
        RaylibInputFeed? feed = null;
        var previousFeed = _host.InputFeed;
        try
        {
            frameLog = OpenFrameLog();
            audio = new RaylibAudio(_host.Log, _settings);
            drawer = new SceneDrawer(_host, _options.ContentFolder);
            // Every press and release of the button where the platform reports them (macOS: raylib's state only).
            var x11 = OperatingSystem.IsWindows() ? null : X11ButtonEvents.TryOpen(_host.Log);
            feed = new RaylibInputFeed(_host, OperatingSystem.IsWindows() ? WindowsButtonHook.TryInstall(_host.Log) : x11);
            var windowState = x11 is null ? null : X11WindowState.Find(x11.Display, Environment.ProcessId);
            if (x11 is not null && windowState is null)
            {
                _host.Log.Info("The window's own X11 state cannot be read; minimising and hiding are seen as raylib reports them.");
            }
            _host.InputFeed = feed;
            audio.Register(_host);
            _host.Services.Add<IRumble>(new RaylibRumble());
            var controls = new RaylibWindowControls(audio, _settings, remember: _options.FixedSize is null);
            _host.Services.Add<IWindowControls>(controls);
            awake = new ScreenAwakeKeeper(ScreenSaverInhibitors.ForThisSystem(_options.Title), _screenAwake, _host.Log);
            exit = Loop(drawer, controls, frameLog, awake, windowState);
        }
        finally
        {
            audio?.Unregister(_host);
            _host.Services.Remove<IRumble>();
            _host.Services.Remove<IWindowControls>();
            _host.Services.Remove<IScreenAwake>();
            awake?.Dispose();
            _host.InputFeed = previousFeed;
            feed?.Dispose();
            if (_pause.Paused)
            {
                _host.SetPaused(false);
            }
            _host.Prefs.Save();
            drawer?.Dispose();
            audio?.Dispose();
            frameLog?.Dispose();
            CloseWindow();
        }
        return exit;
    }

    private FrameLog? OpenFrameLog()
    {
        if (_options.FrameLogPath is not { } path)
        {
            return null;
        }
        try
        {
            return new FrameLog(path, message => _host.Log.Error(message));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _host.Log.Error($"The frame log {path} cannot be written: {ex.Message}");
            return null;
        }
    }

    private int Loop(SceneDrawer drawer, RaylibWindowControls controls, FrameLog? frameLog, ScreenAwakeKeeper awake, X11WindowState? windowState)
    {
        var clock = Stopwatch.StartNew();
        var last = clock.ElapsedTicks;
        var frame = 0;
        var exit = ExitOk;
        var cpuStart = Environment.CpuUsage.TotalTime;
        while (!WindowShouldClose() && !_host.QuitRequested)
        {
            var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            var frameStart = clock.ElapsedTicks;
            var realDelta = frame == 0 ? 1f / 60f : (float)((frameStart - last) / (double)Stopwatch.Frequency);
            last = frameStart;
            realDelta = Math.Clamp(realDelta, 0f, MaxFrameSeconds);

            if (_options.BringToFrontRequested?.Invoke() == true)
            {
                RaylibWindowControls.BringToFront();
                _host.Log.Info("Another start of the game on this data folder was refused; this window was brought to the front.");
            }
            HandleResize();
            var away = UpdatePause(windowState);
            // Paused: the app (minimised or hidden) or the game behind a menu, a dialog or a full-screen ad.
            awake.Update(shown: !away, paused: _host.IsPaused || _host.Pause.IsHeld);
            ApplyFrameRate(away);

            if (away)
            {
                BeginDrawing();
                EndDrawing();
                continue;
            }

            _host.Step(realDelta);
            if (_host.Input.KeyPressed("F11"))
            {
                controls.Toggle();
            }
            _options.AfterStep?.Invoke();
            var updated = clock.ElapsedTicks;

            BeginDrawing();
            drawer.Draw();
            LastTriangles = drawer.Triangles;
            LastDrawCalls = drawer.DrawCalls;
            frame++;
            var lastFrame = (_options.MaxFrames is { } max && frame >= max)
                || (_options.MaxSeconds is { } secs && clock.Elapsed.TotalSeconds >= secs);
            if (lastFrame && _options.ScreenshotPath is { } path && !Screenshot.Capture(path, _host.Log))
            {
                exit = ExitScreenshotFailed;
            }
            var drawn = clock.ElapsedTicks;
            EndDrawing();
            var presented = clock.ElapsedTicks;
            if (frame == 1)
            {
                LogStartUpTime();
            }

            if (frame == _options.WarmUpFrames)
            {
                drawer.Times.Reset();
                cpuStart = Environment.CpuUsage.TotalTime;
            }
            DrawTimes = drawer.Times;
            if (frame > _options.WarmUpFrames)
            {
                Stats.Add(updated - frameStart, drawn - updated, presented - drawn, presented - frameStart);
            }
            if (frameLog is not null || _options.AfterFrame is not null)
            {
                var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
                var record = new FrameRecord(frame, presented / (double)Stopwatch.Frequency, Ms(updated - frameStart), Ms(drawn - updated), Ms(presented - drawn),
                    Ms(presented - frameStart), allocated, GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
                frameLog?.Write(record);
                _options.AfterFrame?.Invoke(record);
            }
            if (lastFrame)
            {
                break;
            }
        }
        Stats.ProcessCpuSeconds = (Environment.CpuUsage.TotalTime - cpuStart).TotalSeconds;
        return exit;
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    private void LogStartUpTime()
    {
        using var process = Process.GetCurrentProcess();
        var seconds = (DateTime.Now - process.StartTime).TotalSeconds;
        _host.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"First frame shown {seconds:0.000} s after the process started."));
    }

    // F11 (full screen) is read from the frame's keys after the step; M (mute) is the game's own key.
    private void HandleResize()
    {
        if (IsWindowResized() && _options.FixedSize is null && !IsWindowState(ConfigFlags.BorderlessWindowMode)
            && !IsWindowFullscreen())
        {
            _settings.WindowSize = (GetScreenWidth(), GetScreenHeight());
        }
    }

    // Minimising or hiding the window pauses the app and coming back resumes it (the return to the foreground);
    // a change of focus alone is neither. On X11 the window's own state counts beside raylib's report (which misses
    // an unmapped window). Returns whether the window is out of sight.
    private bool UpdatePause(X11WindowState? windowState)
    {
        windowState?.Update();
        var minimized = IsWindowMinimized() || windowState?.Iconic == true;
        var hidden = IsWindowHidden() || windowState?.Unmapped == true;
        if (_pause.Update(minimized, hidden))
        {
            _host.SetPaused(_pause.Paused);
        }
        return _pause.Paused;
    }

    private void ApplyFrameRate(bool away)
    {
        var fps = _options.Uncapped ? 0 : away ? 15 : Math.Max(0, _host.Time.TargetFrameRate);
        if (fps != _appliedFrameRate)
        {
            _appliedFrameRate = fps;
            SetTargetFPS(fps);
        }
    }
}
