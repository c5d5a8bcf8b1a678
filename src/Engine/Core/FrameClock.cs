namespace Whiskerfling.Engine.Core;

/// <summary>Scaled and real time, frame times, the time scale and the fixed physics step.</summary>
public sealed class FrameClock
{
    private readonly GamePause? _pause;
    private float _timeScale = 1f;

    public FrameClock(GamePause? pause = null) => _pause = pause;

    /// <summary>Scaled seconds since start.</summary>
    public double Time { get; internal set; }

    /// <summary>Real (unscaled) seconds since start.</summary>
    public double RealTime { get; internal set; }

    /// <summary>Scaled seconds of this frame; inside a physics step, the fixed step.</summary>
    public float DeltaTime { get; internal set; }

    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Scaled seconds of the last frame, outside the physics step too.</summary>
    public float FrameDeltaTime { get; internal set; }

    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>At most this many physics steps run in one frame; the rest of the backlog is dropped.</summary>
    public int MaxStepsPerFrame { get; set; } = 8;

    public long FrameCount { get; internal set; }

    public long PhysicsStepCount { get; internal set; }

    /// <summary>The frame rate the game asks for; 0 or less means as fast as possible.</summary>
    public int TargetFrameRate { get; set; } = 60;

    public bool VSync { get; set; }

    public bool InPhysicsStep { get; internal set; }

    /// <summary>
    /// The game's factor from real to game time; 0 freezes scaled time, physics and scaled waits. While the host's
    /// pause is held the game stands still whatever this says (<see cref="EffectiveTimeScale"/>).
    /// </summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? 0 : value;
    }

    /// <summary>The factor frames actually run at: 0 while the host's pause is held, else <see cref="TimeScale"/>.</summary>
    public float EffectiveTimeScale => _pause is { IsHeld: true } ? 0f : _timeScale;

    internal double Accumulator;

    public float TimeF => (float)Time;
}
