using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Hosting;
using Whiskerfling.Game.Ads;
using Whiskerfling.Game.Editor;
using Whiskerfling.Game.Services.Device;
using Whiskerfling.Platform.Desktop.Ads;
using Whiskerfling.Platform.Desktop.Devices;

namespace Whiskerfling.Desktop.Windowed;

/// <summary>Creates the game host of a run: the data folder, its preferences file and a log file for this run.</summary>
public static class HostFactory
{
    /// <summary>Changed progress and settings reach the disk this soon, so a crash or a killed game loses nothing.</summary>
    public const double PreferencesAutoSaveSeconds = 1.0;

    /// <param name="options">The command line.</param>
    /// <param name="dataDir">A data folder used instead of the command line's.</param>
    public static GameHost Create(LaunchOptions options, string? dataDir = null)
    {
        var folder = DataFolder.Resolve(dataDir ?? options.DataDir);
        var log = new PlatformLog();
        var logPath = DataFolder.LogPath(folder, DateTime.Now);
        string? logProblem = null;
        try
        {
            // This run's log is about to become one of the kept ones.
            DataFolder.PruneLogs(folder, DataFolder.KeptLogFiles - 1);
            log.OpenFile(logPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            logProblem = ex.Message;
        }
        var host = new GameHost(new GameHostOptions
        {
            Log = log,
            PreferencesPath = DataFolder.PreferencesPath(folder),
            PreferencesAutoSaveSeconds = PreferencesAutoSaveSeconds,
        });
        if (logProblem is not null)
        {
            host.Log.Warning($"The log file {logPath} could not be opened ({logProblem}); logging to the console only.");
        }
        host.Log.Info($"Data folder: {folder}");
        var adsPath = options.AdsFile ?? Path.Combine(folder, HouseAdSettings.FileName);
        host.Services.Add(HouseAdSettings.Load(adsPath, host.Log, mustExist: options.AdsFile is not null));
        host.Services.Add<IWallClock>(new SystemWallClock());
        // The level editor: the player's levels beside the preferences, checked by a process of its own.
        host.Services.Add(PlayerLevels.InDataFolder(folder));
        var check = new ProcessLevelCheck(host.Log);
        host.Services.Add<ILevelCheck>(check);
        host.ShuttingDown += check.Dispose;
        if (options.AdTest)
        {
            host.Services.Add(new AdTestPanelRequest());
        }
        return host;
    }
}
