using System.Text.Json;
using System.Text.Json.Nodes;

namespace Whiskerfling.Engine;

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
    private bool _dirty;

    /// <summary>An in-memory store (tests).</summary>
    public PreferencesStore(PlatformLog log) => _log = log;

    /// <summary>A store backed by a file; a damaged file is set aside and the store starts empty.</summary>
    public PreferencesStore(string path, PlatformLog log)
    {
        _log = log;
        FilePath = path;
        Load();
    }

    public string? FilePath { get; }

    public bool IsDirty => _dirty;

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

    /// <summary>Writes the store to its file atomically; failures are logged and the data stays in memory.</summary>
    public bool Save()
    {
        if (FilePath is null || !_dirty)
        {
            return true;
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
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Preferences could not be saved to {FilePath}: {ex.Message}");
            return false;
        }
    }

    private void Load()
    {
        if (FilePath is null || !File.Exists(FilePath))
        {
            return;
        }
        try
        {
            var node = JsonNode.Parse(File.ReadAllBytes(FilePath)) as JsonObject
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
            // Whatever is wrong with the file (bad JSON, wrong kinds, duplicate keys), the game starts from defaults.
            _ints.Clear();
            _strings.Clear();
            var aside = $"{FilePath}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}";
            try
            {
                File.Move(FilePath, aside, overwrite: true);
                _log.Warning($"Preferences file {FilePath} was damaged ({ex.Message}); it was moved to {aside} and the game starts from defaults.");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                _log.Warning($"Preferences file {FilePath} was damaged ({ex.Message}) and could not be moved aside ({moveError.Message}); the game starts from defaults.");
            }
        }
    }
}
