using System.Numerics;
using Whiskerfling.Engine.Diagnostics;

namespace Whiskerfling.Headless;

/// <summary>How to make a <see cref="HeadlessGame"/>.</summary>
public sealed class HeadlessGameOptions
{
    public int Seed { get; set; } = 1;

    /// <summary>Exceptions from components reach the caller instead of the log (tests want this).</summary>
    public bool RethrowExceptions { get; set; }

    /// <summary>A preferences file to load and save; null keeps the store in memory.</summary>
    public string? PreferencesPath { get; set; }

    /// <summary>Log lines at or above this level go to the console; null keeps the log quiet.</summary>
    public LogLevel? ConsoleLevel { get; set; }

    public Vector2 ScreenSize { get; set; } = new(1280, 720);
}
