using System.Text.Json;
using System.Text.Json.Nodes;
using Whiskerfling.Engine.Diagnostics;

namespace Whiskerfling.Engine.Storage;

/// <summary>
/// The persistent key/value store of 32-bit integers and strings. Writes stay in memory until <see cref="Save"/> or
/// <see cref="SaveInBackground"/>; saving writes a temporary file, flushes it and renames it over the old one. A save
/// in the background takes the state at once and writes it on another thread, so a frame never waits for the disk.
/// </summary>
public sealed class PreferencesStore
{
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly PlatformLog _log;
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };
    private readonly Func<string, byte[]> _readAll;
    private readonly Action<string, byte[]> _writeAll;
    private readonly PreferencesWriter? _writer;
    private bool _dirty;

    /// <summary>An in-memory store (tests).</summary>
    public PreferencesStore(PlatformLog log)
    {
        _log = log;
        _readAll = ReadCapped;
        _writeAll = WriteAtomically;
    }

    /// <summary>
    /// A store backed by a file, read through <see cref="CheckedFileReader"/>. A file that is damaged as a whole is
    /// set aside and the store starts empty; entries that cannot be used are dropped by name, the others kept, and
    /// the original is copied aside.
    /// </summary>
    public PreferencesStore(string path, PlatformLog log)
        : this(path, log, ReadCapped)
    {
    }

    /// <summary>A store backed by a file read with <paramref name="readAll"/> (tests make reads fail with it).</summary>
    internal PreferencesStore(string path, PlatformLog log, Func<string, byte[]> readAll)
        : this(path, log, readAll, WriteAtomically)
    {
    }

    /// <summary>A store backed by a file written with <paramref name="writeAll"/> (tests watch or hold the writes with it).</summary>
    internal PreferencesStore(string path, PlatformLog log, Func<string, byte[]> readAll, Action<string, byte[]> writeAll)
    {
        _log = log;
        _readAll = readAll;
        _writeAll = writeAll;
        FilePath = path;
        _writer = PreferencesWriter.For(path);
        // A save of this file still being written in this process lands before it is read back.
        _writer.Flush();
        Load();
    }

    /// <summary>The most a preferences file may hold; a larger one is set aside as damaged.</summary>
    public const long MaxFileBytes = 4 << 20;

    private static byte[] ReadCapped(string path) => CheckedFileReader.ReadBytes(path, MaxFileBytes);

    private static void WriteAtomically(string path, byte[] bytes) => AtomicFile.Write(path, bytes);

    public string? FilePath { get; }

    /// <summary>Changed since the last save was queued, or the last write failed and must be tried again.</summary>
    public bool IsDirty => _dirty || _writer?.NeedsRetry == true;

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
    /// Writes the store to its file atomically and waits for it (and for any save still under way); failures are
    /// logged (the first, then at a slowing rate) and the data stays in memory. A file that could not be read is never
    /// written over. True when the file holds the store.
    /// </summary>
    public bool Save() => SaveInBackground() && Flush();

    /// <summary>
    /// Takes the store as it is now and writes it on another thread, returning at once; of the saves queued while one
    /// is being written, only the newest is written next. A failed write is logged as <see cref="Save"/> logs it and
    /// leaves the store dirty, so the next save writes it again. False when the store may not write its file (see
    /// <see cref="ReadProblem"/>).
    /// </summary>
    public bool SaveInBackground()
    {
        if (FilePath is null || _writer is null)
        {
            return true;
        }
        if (ReadProblem is not null)
        {
            return false;
        }
        if (!IsDirty)
        {
            return true;
        }
        // A copy of the entries now; the text is made on the writer's thread.
        var ints = _ints.ToArray();
        var strings = _strings.ToArray();
        _dirty = false;
        _writer.Queue(new PreferencesWriter.Job(() => Serialize(ints, strings), _writeAll, FilePath, _log));
        return true;
    }

    /// <summary>Waits for the saves queued so far to be written; true when the last of them succeeded (or there was none).</summary>
    public bool Flush() => _writer?.Flush() ?? true;

    private static byte[] Serialize(KeyValuePair<string, int>[] ints, KeyValuePair<string, string>[] strings)
    {
        var root = new JsonObject
        {
            ["version"] = 1,
            ["ints"] = new JsonObject(ints.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => KeyValuePair.Create(p.Key, (JsonNode?)p.Value))),
            ["strings"] = new JsonObject(strings.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => KeyValuePair.Create(p.Key, (JsonNode?)p.Value))),
        };
        return JsonSerializer.SerializeToUtf8Bytes(root, Indented);
    }

    private void Load()
    {
        if (FilePath is null)
        {
            return;
        }
        // Temporary files of saves that never finished go before anything is read.
        AtomicFile.RemoveLeftoverTemporaries(FilePath);
        if (!File.Exists(FilePath))
        {
            return;
        }
        byte[] bytes;
        try
        {
            bytes = _readAll(FilePath);
        }
        catch (FileRefusedException ex)
        {
            // A pipe, a device or a huge file in place of the preferences holds nothing of the player's.
            SetAside(ex.Problem);
            return;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            ReadProblem = $"Preferences file {FilePath} cannot be read ({ex.Message}); the game runs on defaults and leaves the file as it is.";
            _log.Warning(ReadProblem);
            return;
        }
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(CheckedFileReader.ToUtf8(bytes, FilePath));
        }
        catch (Exception ex) when (ex is FileRefusedException or JsonException)
        {
            SetAside(ex is FileRefusedException refused ? refused.Problem : ex.Message);
            return;
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                SetAside("the top level is not an object");
                return;
            }
            var dropped = PreferencesEntries.Read(document.RootElement, _ints, _strings);
            if (dropped.Count > 0)
            {
                KeepReadableEntries(bytes, dropped);
            }
        }
    }

    /// <summary>
    /// Some entries could not be used: the others stay, the original file is copied aside so nothing of it is lost,
    /// and the next save writes the entries that were read.
    /// </summary>
    private void KeepReadableEntries(byte[] original, List<string> dropped)
    {
        var reasons = string.Join("; ", dropped);
        if (AtomicFile.CopyAside(FilePath!, original, out var copyError) is { } aside)
        {
            _log.Warning($"Preferences file {FilePath}: {dropped.Count} entries could not be used and were dropped ({reasons}); every other entry is kept, and the original file was copied to {aside}.");
        }
        else
        {
            _log.Warning($"Preferences file {FilePath}: {dropped.Count} entries could not be used and were dropped ({reasons}); every other entry is kept. The original could not be copied aside ({copyError}).");
        }
        _dirty = true;
    }

    /// <summary>Moves a damaged file to a name of its own beside it, so no earlier set-aside copy is lost.</summary>
    private void SetAside(string why)
    {
        if (AtomicFile.SetAside(FilePath!, out var moveError) is { } aside)
        {
            _log.Warning($"Preferences file {FilePath} was damaged ({why}); it was moved to {aside} and the game starts from defaults.");
        }
        else
        {
            _log.Warning($"Preferences file {FilePath} was damaged ({why}) and could not be moved aside ({moveError}); the game starts from defaults.");
        }
    }
}
