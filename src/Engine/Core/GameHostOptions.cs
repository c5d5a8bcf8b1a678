using Whiskerfling.Engine.Diagnostics;

namespace Whiskerfling.Engine.Core;

public sealed class GameHostOptions
{
    public int Seed { get; set; } = 1;
    public string? PreferencesPath { get; set; }
    public PlatformLog? Log { get; set; }
    public bool RethrowExceptions { get; set; }

    /// <summary>
    /// When set, changed preferences are also saved this many seconds of real time after the change, so progress
    /// survives a crash or a killed process; otherwise they reach the file only at save, pause and shutdown.
    /// </summary>
    public double? PreferencesAutoSaveSeconds { get; set; }
}
