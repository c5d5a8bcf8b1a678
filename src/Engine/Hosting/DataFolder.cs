namespace Whiskerfling.Engine.Hosting;

/// <summary>
/// Where the player's data lives: preferences, logs, event files. A folder given on the command line wins,
/// then the WHISKERFLING_DATA variable, then the platform's per-user data folder.
/// </summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "WHISKERFLING_DATA";
    public const string AppFolderName = "whiskerfling";
    public const string PreferencesFileName = "prefs.json";
    public const string LogsFolderName = "logs";

    /// <summary>Resolves the folder for this machine and process.</summary>
    public static string Resolve(string? commandLineFolder) =>
        Resolve(commandLineFolder, Environment.GetEnvironmentVariable, OperatingSystem.IsLinux(),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData));

    /// <summary>
    /// Resolves the folder from explicit inputs. On Linux: XDG_DATA_HOME (when absolute) or ~/.local/share,
    /// then "whiskerfling". Elsewhere: the application-data folder, then "whiskerfling".
    /// </summary>
    public static string Resolve(string? commandLineFolder, Func<string, string?> environment, bool isLinux,
        string homeFolder, string appDataFolder)
    {
        if (!string.IsNullOrWhiteSpace(commandLineFolder))
        {
            return Path.GetFullPath(commandLineFolder);
        }
        var fromEnvironment = environment(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment))
        {
            return Path.GetFullPath(fromEnvironment);
        }
        if (isLinux)
        {
            var xdg = environment("XDG_DATA_HOME");
            // The XDG rules say a relative value is to be ignored.
            var baseFolder = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(homeFolder, ".local", "share");
            return Path.Combine(baseFolder, AppFolderName);
        }
        return Path.Combine(appDataFolder, AppFolderName);
    }

    public static string PreferencesPath(string folder) => Path.Combine(folder, PreferencesFileName);

    /// <summary>The log file of a run started at <paramref name="startedAt"/>: logs/whiskerfling-yyyyMMdd-HHmmss-fff.log.</summary>
    public static string LogPath(string folder, DateTime startedAt) =>
        Path.Combine(folder, LogsFolderName, $"whiskerfling-{startedAt:yyyyMMdd-HHmmss-fff}.log");

    /// <summary>Log files kept in logs/ by <see cref="PruneLogs"/>: the newest runs.</summary>
    public const int KeptLogFiles = 20;

    /// <summary>
    /// Deletes all but the newest <paramref name="keep"/> run logs of the folder (by the time in their names);
    /// other files there are left alone. Files that cannot be deleted are skipped. The number deleted.
    /// </summary>
    public static int PruneLogs(string folder, int keep = KeptLogFiles)
    {
        var logs = Path.Combine(folder, LogsFolderName);
        if (!Directory.Exists(logs))
        {
            return 0;
        }
        var deleted = 0;
        // The names hold the start time with a fixed width, so they sort by age.
        var old = Directory.GetFiles(logs, "whiskerfling-*.log").Order(StringComparer.Ordinal).SkipLast(Math.Max(0, keep));
        foreach (var file in old)
        {
            try
            {
                File.Delete(file);
                deleted++;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // A log another run still holds open stays until a later start.
            }
        }
        return deleted;
    }
}
