using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Hosting;

namespace Whiskerfling.Desktop.Windowed;

/// <summary>
/// A game window takes its data folder for itself (<see cref="DataFolderLock"/>): a second window on the same folder
/// would save over the first one's progress, so it is refused before it reads or writes anything there, and the
/// first window is asked to come to the front. Headless runs take no lock.
/// </summary>
public static class DataFolderGuard
{
    /// <summary>The exit code of a window refused because another one has its data folder.</summary>
    public const int ExitDataFolderInUse = 5;

    /// <summary>
    /// Takes <paramref name="folder"/> for a window. False, with the reason written to <paramref name="errors"/>, when
    /// another window has it. <paramref name="held"/> is the lock to keep for the run (none when the folder cannot
    /// hold one; <paramref name="problem"/> then says why, for the log, and the window goes on).
    /// </summary>
    public static bool Take(string folder, TextWriter errors, out DataFolderLock? held, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(errors);
        held = DataFolderLock.TryTake(folder, out var inUse, out problem);
        if (!inUse)
        {
            return true;
        }
        var raised = DataFolderLock.RequestRaise(folder)
            ? "its window was asked to come to the front"
            : "its window could not be asked to come to the front";
        errors.WriteLine($"The game is already open on the data folder {folder}; {raised}. Only one window plays on a data folder at a time, so that one's progress is kept: close it first, or give this one its own --data-dir.");
        return false;
    }

    /// <summary>Logs why the folder has no lock, if it has none.</summary>
    public static void Report(GameHost host, string? problem)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (problem is not null)
        {
            host.Log.Warning($"The data folder cannot be locked: {problem}. A second window on this folder would not be refused.");
        }
    }
}
