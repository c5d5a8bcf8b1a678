using Whiskerfling.Engine.Core;

namespace Whiskerfling.Engine.Diagnostics;

/// <summary>Logging from game code: goes to the current host's log.</summary>
public static class Log
{
    private static readonly PlatformLog Fallback = new();

    public static PlatformLog Current => GameHost.Current?.Log ?? Fallback;

    public static void Info(string message) => Current.Info(message);
    public static void Warning(string message) => Current.Warning(message);
    public static void Error(string message) => Current.Error(message);
}
