using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Whiskerfling.Engine.Diagnostics;

namespace Whiskerfling.Engine.Storage;

/// <summary>
/// The persistent key/value store of 32-bit integers and strings. Writes stay in memory until <see cref="Save"/>
/// (called by the host at pause and quit); saving writes a temporary file, flushes it and renames it over the old one.
/// </summary>
public sealed class PreferencesStore
{
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly PlatformLog _log;
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };
    private readonly Func<string, byte[]> _readAll;
    private bool _dirty;
    private int _failedSaves;

    /// <summary>An in-memory store (tests).</summary>
    public PreferencesStore(PlatformLog log)
    {
        _log = log;
        _readAll = File.ReadAllBytes;
    }

    /// <summary>A store backed by a file; a damaged file is set aside and the store starts empty.</summary>
    public PreferencesStore(string path, PlatformLog log)
        : this(path, log, File.ReadAllBytes)
    {
    }

    /// <summary>A store backed by a file read with <paramref name="readAll"/> (tests make reads fail with it).</summary>
    internal PreferencesStore(string path, PlatformLog log, Func<string, byte[]> readAll)
    {
        _log = log;
        _readAll = readAll;
        FilePath = path;
        Load();
    }

    public string? FilePath { get; }

    public bool IsDirty => _dirty;

    /// <summary>
    /// Set when the file is there but could not be read (no permission, a read error): the store runs on defaults
    /// and never writes over that file, which may hold the player's progress.
    /// </summary>
    public string? ReadProblem { get; private set; }

    public int GetInt(string key, int defaultValue = 0)
    {
        if (_ints.TryGetValue(key, out var v))
        {
            return v;
        }
        if (_strings.ContainsKey(key))
        {
            _log.Warning($"Preferences: \"{key}\" holds text, read as a number; the default {defaultValue} is used.");
        }
        return defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (_strings.TryGetValue(key, out var v))
        {
            return v;
        }
        if (_ints.ContainsKey(key))
        {
            _log.Warning($"Preferences: \"{key}\" holds a number, read as text; the default \"{defaultValue}\" is used.");
        }
        return defaultValue;
    }

    public void SetInt(string key, int value)
    {
        if (_strings.Remove(key))
        {
            _log.Warning($"Preferences: \"{key}\" held text and now holds a number.");
        }
        if (_ints.TryGetValue(key, out var old) && old == value)
        {
            return;
        }
        _ints[key] = value;
        _dirty = true;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (_ints.Remove(key))
        {
            _log.Warning($"Preferences: \"{key}\" held a number and now holds text.");
        }
        if (_strings.TryGetValue(key, out var old) && old == value)
        {
            return;
        }
        _strings[key] = value;
        _dirty = true;
    }

    public bool HasKey(string key) => _ints.ContainsKey(key) || _strings.ContainsKey(key);

    public void DeleteKey(string key)
    {
        _dirty |= _ints.Remove(key) | _strings.Remove(key);
    }

    public void DeleteAll()
    {
        _ints.Clear();
        _strings.Clear();
        _dirty = true;
    }

    /// <summary>
    /// Writes the store to its file atomically; failures are logged (the first, then at a slowing rate) and the data
    /// stays in memory. A file that could not be read is never written over.
    /// </summary>
    public bool Save()
    {
        if (FilePath is null || !_dirty)
        {
            return true;
        }
        if (ReadProblem is not null)
        {
            return false;
        }
        var tmp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
            var root = new JsonObject
            {
                ["version"] = 1,
                ["ints"] = new JsonObject(_ints.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => KeyValuePair.Create(p.Key, (JsonNode?)p.Value))),
                ["strings"] = new JsonObject(_strings.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => KeyValuePair.Create(p.Key, (JsonNode?)p.Value))),
            };
            var bytes = JsonSerializer.SerializeToUtf8Bytes(root, Indented);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
            _dirty = false;
            if (_failedSaves > 0)
            {
                _log.Info($"Preferences saved to {FilePath} again after {_failedSaves} failed attempts.");
                _failedSaves = 0;
            }
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _failedSaves++;
            // 1st, 2nd, 4th, 8th ... failure in a row: a save that keeps failing does not flood the log.
            if ((_failedSaves & (_failedSaves - 1)) == 0)
            {
                var repeat = _failedSaves > 1 ? $" ({_failedSaves} failures in a row)" : "";
                _log.Error($"Preferences could not be saved to {FilePath}{repeat}: {ex.Message}");
            }
            return false;
        }
    }

    private void Load()
    {
        if (FilePath is null || !File.Exists(FilePath))
        {
            return;
        }
        byte[] bytes;
        try
        {
            // An empty entry holds nothing to read; a pipe or device in its place would block a read forever.
            bytes = new FileInfo(FilePath).Length == 0 ? [] : _readAll(FilePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            ReadProblem = $"Preferences file {FilePath} cannot be read ({ex.Message}); the game runs on defaults and leaves the file as it is.";
            _log.Warning(ReadProblem);
            return;
        }
        try
        {
            var node = JsonNode.Parse(DecodeText(bytes)) as JsonObject
                ?? throw new JsonException("the top level is not an object");
            if (node["ints"] is JsonObject ints)
            {
                foreach (var (k, v) in ints)
                {
                    _ints[k] = v?.GetValue<int>() ?? throw new JsonException($"\"{k}\" has no value");
                }
            }
            if (node["strings"] is JsonObject strings)
            {
                foreach (var (k, v) in strings)
                {
                    _strings[k] = v?.GetValue<string>() ?? throw new JsonException($"\"{k}\" has no value");
                }
            }
        }
        catch (Exception ex)
        {
            // Whatever is wrong with the content (bad JSON, wrong kinds, duplicate keys), the game starts from defaults.
            _ints.Clear();
            _strings.Clear();
            SetAside(ex.Message);
        }
    }

    /// <summary>The file's text: UTF-8 with or without a byte-order mark, or UTF-16 with one.</summary>
    private static string DecodeText(byte[] bytes)
    {
        if (bytes is [0xFF, 0xFE, ..] || bytes is [0xFE, 0xFF, ..])
        {
            var utf16 = new UnicodeEncoding(bigEndian: bytes[0] == 0xFE, byteOrderMark: true, throwOnInvalidBytes: true);
            return utf16.GetString(bytes, 2, bytes.Length - 2);
        }
        var skip = bytes is [0xEF, 0xBB, 0xBF, ..] ? 3 : 0;
        return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes, skip, bytes.Length - skip);
    }

    /// <summary>Moves a damaged file to a name of its own beside it, so no earlier set-aside copy is lost.</summary>
    private void SetAside(string why)
    {
#pragma warning disable RS0030 // a damaged file set aside is named after when it happened
        var stamp = $"{FilePath}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}";
#pragma warning restore RS0030
        for (var n = 1; ; n++)
        {
            var aside = n == 1 ? stamp : $"{stamp}-{n}";
            try
            {
                File.Move(FilePath!, aside, overwrite: false);
                _log.Warning($"Preferences file {FilePath} was damaged ({why}); it was moved to {aside} and the game starts from defaults.");
                return;
            }
            catch (IOException) when (n < 1000 && File.Exists(aside))
            {
                // That name is taken by an earlier damaged file: try the next.
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                _log.Warning($"Preferences file {FilePath} was damaged ({why}) and could not be moved aside ({moveError.Message}); the game starts from defaults.");
                return;
            }
        }
    }
}
