using System.Text;
using Whiskerfling.Engine.Assets;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Storage;

namespace Whiskerfling.Game.Editor;

/// <summary>
/// The player's own levels: content files in the "levels" folder of the data folder, one per level, written
/// atomically (a temporary file, flushed, then renamed over the old one), so a crash never leaves half a level.
/// A level loads by the key "Player." and its file name, which no shipped template has.
/// </summary>
public sealed class PlayerLevels
{
    public const string FolderName = "levels";

    public const string KeyPrefix = "Player.";

    /// <summary>The largest level file read; a bigger one is refused.</summary>
    public const long MaxFileBytes = 2_000_000;

    public const int MaxNameLength = 48;

    public PlayerLevels(string folder)
    {
        Folder = Path.GetFullPath(folder);
    }

    /// <summary>The levels folder of a data folder.</summary>
    public static PlayerLevels InDataFolder(string dataFolder) => new(Path.Combine(dataFolder, FolderName));

    public string Folder { get; }

    public static string KeyFor(string stem) => KeyPrefix + stem;

    /// <summary>The level files, by name; none when the folder is missing or cannot be read.</summary>
    public IReadOnlyList<PlayerLevelFile> List()
    {
        string[] files;
        try
        {
            files = Directory.Exists(Folder) ? Directory.GetFiles(Folder, "*.json") : [];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The levels folder {Folder} cannot be read: {ex.Message}");
            return [];
        }
        return [.. files
            .Select(f => new PlayerLevelFile(Path.GetFileNameWithoutExtension(f), f, NameProblem(Path.GetFileNameWithoutExtension(f))))
            .OrderBy(f => f.Stem, StringComparer.OrdinalIgnoreCase)];
    }

    public string PathOf(string stem) => Path.Combine(Folder, stem + ".json");

    /// <summary>How a level's file is named in messages: its place under the data folder.</summary>
    public static string FileLabel(string stem) => $"{FolderName}/{stem}.json";

    /// <summary>Why <paramref name="stem"/> cannot name a level file, or null.</summary>
    public static string? NameProblem(string stem) =>
        stem.Length > MaxNameLength ? $"the name \"{stem}\" is longer than {MaxNameLength} characters"
        : AssetCatalogue.KeyProblem(KeyFor(stem)) is not null ? $"the name \"{stem}\" has characters other than letters, digits, spaces, '_', '-' and '.'"
        : null;

    /// <summary>A file name for a level called <paramref name="name"/>: its letters, digits and spaces, made unique in the folder.</summary>
    public string StemFor(string name, string? keep = null)
    {
        // Letters, digits, '_' and '-' are kept; anything else between them becomes one space.
        var sb = new StringBuilder();
        foreach (var c in name.Trim())
        {
            if (char.IsAsciiLetterOrDigit(c) || c is '_' or '-')
            {
                sb.Append(c);
            }
            else if (sb.Length > 0 && sb[^1] != ' ')
            {
                sb.Append(' ');
            }
        }
        var stem = sb.ToString().Trim();
        if (stem.Length > MaxNameLength - 4)
        {
            stem = stem[..(MaxNameLength - 4)].TrimEnd();
        }
        if (stem.Length == 0)
        {
            stem = "Level";
        }
        var candidate = stem;
        for (var n = 2; candidate != keep && File.Exists(PathOf(candidate)); n++)
        {
            candidate = $"{stem} {n}";
        }
        return candidate;
    }

    /// <summary>Reads a level file's text; false with the file and the problem when it cannot be.</summary>
    public bool TryRead(string stem, out string text, out string? error)
    {
        text = "";
        var path = PathOf(stem);
        if (NameProblem(stem) is { } problem)
        {
            error = $"{path}: {problem}";
            return false;
        }
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                error = $"{path}: there is no such file";
                return false;
            }
            if (info.Length > MaxFileBytes)
            {
                error = $"{path}: the file is {info.Length} bytes, more than a level may be ({MaxFileBytes})";
                return false;
            }
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(CheckedFileReader.ReadBytes(path, MaxFileBytes));
            error = null;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            error = $"{path}: cannot be read ({ex.Message})";
            return false;
        }
    }

    /// <summary>Writes a level file atomically; false with the reason when it cannot be written (the old file stays).</summary>
    public bool Save(string stem, string text, out string? error)
    {
        if (NameProblem(stem) is { } problem)
        {
            error = problem;
            return false;
        }
        var path = PathOf(stem);
        try
        {
            AtomicFile.Write(path, new UTF8Encoding(false).GetBytes(text));
            error = null;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = $"{path} could not be written: {ex.Message}";
            return false;
        }
    }
}
