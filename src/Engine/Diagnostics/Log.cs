using Whiskerfling.Engine.Core;

namespace Whiskerfling.Engine.Diagnostics;

/// <summary>
/// Logging from game code: goes to the log of the thread's host. A thread that runs no host writes to a process log
/// on the console, never to some other host's log.
/// </summary>
public static class Log
{
    private static readonly PlatformLog Fallback = new();

    public static PlatformLog Current => GameHost.CurrentOrNone?.Log ?? Fallback;

    public static void Info(string message) => Current.Info(message);
    public static void Warning(string message) => Current.Warning(message);
    public static void Error(string message) => Current.Error(message);
}
