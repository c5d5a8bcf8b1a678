/*
 * Checks how the preferences store keeps numbers and text under string keys, writes them to a JSON
 * file, and copes with files it cannot use. A test that involves disk takes its own TempFolder,
 * saves or opens through one store, and then usually opens a second store on the same path, so the
 * assertion rests on the file and not on memory. Logs are handed in and inspected, because
 * warnings are part of the expected behaviour. The GameHost tests cover when a running game writes
 * its changes, and two data tables feed the tests of damaged and partly usable files.
 */
using System.Text;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Storage;
using static Whiskerfling.Engine.Tests.Core.TestHosts;

namespace Whiskerfling.Engine.Tests.Storage;

/// <summary>A fresh folder per test, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    /// <summary>
    /// Property initializers run before the constructor body, so Path already has its value when
    /// the folder is created.
    /// </summary>
    public TempFolder() => Directory.CreateDirectory(Path);

    /// <summary>
    /// Evaluated once, so each instance keeps one path for its lifetime. The GUID, 32 hex digits in
    /// "N" format, keeps tests that run at the same time out of each other's folders.
    /// System.IO.Path must be written out because this property hides the type's short name here.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "whiskerfling-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Only composes a path and creates nothing, so a test can start with no file at that place.
    /// </summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>
    /// A folder that cannot be removed must not turn a finished test into a failure, so an
    /// IOException ends the clean-up quietly. Other exception types still come through.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

public class PreferencesStoreTests
{
    [Fact]
    public void MissingKeysReadAsTheCallersDefault()
    {
        var store = new PreferencesStore(QuietLog());
        Assert.Equal(0, store.GetInt("LevelNumber"));
        // The second argument differs from the built-in default of 0, which shows that the
        // caller's value is the one returned.
        Assert.Equal(7, store.GetInt("LevelNumber", 7));
        Assert.Equal("", store.GetString("Skin"));
        Assert.Equal("Classic", store.GetString("Skin", "Classic"));
        // The reads above handed out defaults without storing them, so the key is still absent.
        Assert.False(store.HasKey("LevelNumber"));
    }

    /// <summary>
    /// The cases cover a negative value, both ends of the int range, and the empty string, which is
    /// a legal key like any other.
    /// </summary>
    [Theory]
    [InlineData("LevelNumber", 5)]
    [InlineData("LevelNumber_UI", -3)]
    [InlineData("big", int.MaxValue)]
    [InlineData("small", int.MinValue)]
    [InlineData("", 1)]
    public void SetIntIsReadBackAndMarksTheKey(string key, int value)
    {
        var store = new PreferencesStore(QuietLog());
        store.SetInt(key, value);
        Assert.True(store.HasKey(key));
        // 99 is the value of no case, so a lost entry would show up as 99 and could not pass for
        // the stored number.
        Assert.Equal(value, store.GetInt(key, 99));
        Assert.True(store.IsDirty);
    }

    [Fact]
    public void StringsAndIntsAreSeparateAndDeleteRemovesEither()
    {
        var store = new PreferencesStore(QuietLog());
        store.SetString("Skin", "Tabby");
        store.SetInt("Coins", 10);
        Assert.Equal("Tabby", store.GetString("Skin"));
        // DeleteKey is given no kind: the same call has to find a text entry here and a number
        // entry on the next line.
        store.DeleteKey("Skin");
        store.DeleteKey("Coins");
        Assert.False(store.HasKey("Skin"));
        Assert.False(store.HasKey("Coins"));
        // With the old value 10 gone, the fallback -1 comes back; it also differs from the plain
        // default of 0.
        Assert.Equal(-1, store.GetInt("Coins", -1));
    }

    [Fact]
    public void KeysAreCaseSensitive()
    {
        var store = new PreferencesStore(QuietLog());
        store.SetInt("Level", 1);
        store.SetInt("level", 2);
        // A third spelling with the other kind: if case were ignored, this would replace the
        // numbers above and the next two assertions would fail.
        store.SetString("LEVEL", "three");
        Assert.Equal(1, store.GetInt("Level"));
        Assert.Equal(2, store.GetInt("level"));
        Assert.Equal("three", store.GetString("LEVEL"));
        Assert.False(store.HasKey("LeVeL"));
    }

    [Fact]
    public void ReadingAKeyAsTheOtherKindLogsAWarningAndGivesTheDefault()
    {
        var log = QuietLog();
        var store = new PreferencesStore(log);
        store.SetInt("Coins", 10);
        store.SetString("Name", "Tom");
        // Nothing is converted: the stored 10 is not returned as "10", and "Tom" on the next line
        // is not parsed. Each mismatch gives the caller's default and a warning that names the key
        // and the kind it really holds.
        Assert.Equal("none", store.GetString("Coins", "none"));
        Assert.Equal(-1, store.GetInt("Name", -1));
        Assert.True(log.Contains(LogLevel.Warning, "\"Coins\" holds a number"));
        Assert.True(log.Contains(LogLevel.Warning, "\"Name\" holds text"));
    }

    [Fact]
    public void WritingAKeyAsTheOtherKindReplacesItWithAWarning()
    {
        var log = QuietLog();
        var store = new PreferencesStore(log);
        store.SetInt("k", 1);
        // The last write wins even when the kind changes. The number is removed, not kept beside
        // the text, and the warning tells which kind gave way to which.
        store.SetString("k", "one");
        Assert.Equal("one", store.GetString("k"));
        Assert.True(log.Contains(LogLevel.Warning, "\"k\" held a number and now holds text"));
        store.SetInt("k", 2);
        Assert.Equal(2, store.GetInt("k"));
        Assert.True(log.Contains(LogLevel.Warning, "\"k\" held text and now holds a number"));
        // Exactly one kind survives, so nothing reads the stale value.
        log.Clear();
        // The log was cleared just before, so the warning found below can only come from this
        // read.
        Assert.Equal("stale?", store.GetString("k", "stale?"));
        Assert.True(log.Contains(LogLevel.Warning, "\"k\" holds a number"));
    }

    [Fact]
    public void SavedStoreReopensWithTheSameContent()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        var store = new PreferencesStore(path, QuietLog());
        store.SetInt("LevelNumber", 12);
        store.SetInt("Case", 1);
        store.SetInt("case", 2);
        // Quotes and a newline need escaping in JSON, and the two other characters lie outside
        // ASCII, so this value fails if either the escaping or the encoding does not round-trip.
        store.SetString("Skin", "Ginger \"cat\" \u00e9\u732b\n");
        store.SetString("Empty", "");
        Assert.True(store.Save());
        Assert.False(store.IsDirty);

        var reopened = new PreferencesStore(path, QuietLog());
        Assert.Equal(12, reopened.GetInt("LevelNumber"));
        Assert.Equal(1, reopened.GetInt("Case"));
        Assert.Equal(2, reopened.GetInt("case"));
        Assert.Equal("Ginger \"cat\" \u00e9\u732b\n", reopened.GetString("Skin"));
        // An empty string is a stored value, not a missing one, so its key must survive the round
        // trip.
        Assert.True(reopened.HasKey("Empty"));
        // A successful save must leave no temporary file beside the real one.
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void WithAutoSaveAChangeReachesTheFileAfterTheIntervalWithoutPauseOrShutdown()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        using var host = new GameHost(new GameHostOptions { PreferencesPath = path, Log = QuietLog(), PreferencesAutoSaveSeconds = 1.0 });
        host.Prefs.SetInt("a", 1);
        // 30 steps of 1/60 s make 0.5 s, short of the 1 s interval, so no file may exist yet.
        for (var i = 0; i < 30; i++)
        {
            host.Step(1f / 60f);
        }
        Assert.False(File.Exists(path));
        // 40 more steps bring the total to 70/60, about 1.17 s, which is past the interval.
        for (var i = 0; i < 40; i++)
        {
            host.Step(1f / 60f);
        }
        // The host is still running and was never paused, so only the automatic save can have
        // written this.
        Assert.Equal(1, new PreferencesStore(path, QuietLog()).GetInt("a"));

        // Time scale does not delay it: the interval is real time.
        host.Time.TimeScale = 0f;
        host.Prefs.SetInt("a", 2);
        // Again about 1.17 s of steps. A timer fed by scaled time would stand still at scale 0,
        // and the file would keep the 1.
        for (var i = 0; i < 70; i++)
        {
            host.Step(1f / 60f);
        }
        Assert.Equal(2, new PreferencesStore(path, QuietLog()).GetInt("a"));
    }

    [Fact]
    public void WritesReachTheFileOnlyOnSavePauseOrShutdown()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        // No auto-save interval is given, so stepping the host leaves the file alone.
        using (var host = new GameHost(new GameHostOptions { PreferencesPath = path, Log = QuietLog() }))
        {
            host.Prefs.SetInt("a", 1);
            host.Step(0.02f);
            Assert.False(File.Exists(path));
            host.SetPaused(true);
            // Read straight after SetPaused returns, with no further step, so the save has to be
            // complete by then.
            Assert.Equal(1, new PreferencesStore(path, QuietLog()).GetInt("a"));

            host.SetPaused(false);
            host.Prefs.SetInt("a", 2);
            host.Step(0.02f);
            // The 2 is so far only in memory; resuming and stepping leave the 1 from the pause on
            // disk.
            Assert.Equal(1, new PreferencesStore(path, QuietLog()).GetInt("a"));
            host.Shutdown();
        }
        Assert.Equal(2, new PreferencesStore(path, QuietLog()).GetInt("a"));
    }

    [Fact]
    public void DeleteAllEmptiesTheSavedStoreToo()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        var store = new PreferencesStore(path, QuietLog());
        store.SetInt("a", 1);
        store.Save();
        // DeleteAll changes the store in memory and the Save after it carries the change to disk.
        // Without that second save the file would still hold "a".
        store.DeleteAll();
        store.Save();
        Assert.False(new PreferencesStore(path, QuietLog()).HasKey("a"));
    }

    /// <summary>
    /// Contents that cannot be used as a whole; the first item only labels a failed assertion.
    /// "[1,2,3]" and "null" are valid JSON but not objects, so parsing without error is not enough.
    /// In the last row the only 'C', in "Coins", becomes 0xC8, which opens a two-byte UTF-8
    /// sequence that the following 'o' cannot complete. LevelNumber is still legible there, yet the
    /// whole file counts as damaged.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "truncated", Encoding.UTF8.GetBytes("{\"version\":1,\"ints\":{\"LevelNumber\":4,\"Coi") },
        { "garbage bytes", [0xff, 0xfe, 0x00, 0x13, 0x37, 0x80, 0x81, 0x00, 0x7b] },
        { "empty", [] },
        { "not an object", Encoding.UTF8.GetBytes("[1,2,3]") },
        { "null", Encoding.UTF8.GetBytes("null") },
        { "zero bytes", new byte[4096] },
        { "a byte that is no UTF-8", Encoding.UTF8.GetBytes("{\"ints\":{\"LevelNumber\":4,\"Coins\":1}}").Select(b => b == (byte)'C' ? (byte)0xC8 : b).ToArray() },
    };

    /// <summary>
    /// Each row is a label, a JSON text, and a piece of the warning it must cause. All of them hold
    /// a usable LevelNumber of 4 and a Skin of "Tabby", which must survive, and none may yield a
    /// Haptic entry. 99999999999 is a whole number but exceeds int.MaxValue, 2147483647. For a
    /// repeated key or section the first one counts: LevelNumber stays 4, not 2, and the second
    /// "ints" with its Haptic is ignored. The doubled backslashes put a JSON escape into the file,
    /// not the surrogate itself.
    /// </summary>
    public static TheoryData<string, string, string> FilesWithAnEntryThatCannotBeUsed => new()
    {
        { "text where a number belongs", "{\"ints\":{\"LevelNumber\":4,\"Haptic\":\"on\"},\"strings\":{\"Skin\":\"Tabby\"}}", "ints.Haptic holds \"on\", not a number" },
        { "number out of range", "{\"ints\":{\"Haptic\":99999999999,\"LevelNumber\":4},\"strings\":{\"Skin\":\"Tabby\"}}", "ints.Haptic holds 99999999999, not a whole number" },
        { "a fraction", "{\"ints\":{\"LevelNumber\":4,\"Haptic\":0.5},\"strings\":{\"Skin\":\"Tabby\"}}", "ints.Haptic holds 0.5, not a whole number" },
        { "number where text belongs", "{\"ints\":{\"LevelNumber\":4},\"strings\":{\"Skin\":\"Tabby\",\"Haptic\":5}}", "strings.Haptic holds 5, not text" },
        { "null value", "{\"ints\":{\"LevelNumber\":4,\"Haptic\":null},\"strings\":{\"Skin\":\"Tabby\"}}", "ints.Haptic holds null, not a number" },
        { "repeated key", "{\"ints\":{\"LevelNumber\":4,\"LevelNumber\":2,\"Haptic\":[]},\"strings\":{\"Skin\":\"Tabby\"}}", "ints.LevelNumber appears more than once" },
        { "a lone surrogate in a value", "{\"ints\":{\"LevelNumber\":4},\"strings\":{\"Skin\":\"Tabby\",\"Haptic\":\"\\ud800\"}}", "strings.Haptic holds an escape that is no character" },
        { "a lone surrogate in a key", "{\"ints\":{\"LevelNumber\":4,\"\\udc00\":1},\"strings\":{\"Skin\":\"Tabby\"}}", "a key of \"ints\" that is no text" },
        { "a lone surrogate in a section's key", "{\"\\ud800ints\":{\"Haptic\":1},\"ints\":{\"LevelNumber\":4},\"strings\":{\"Skin\":\"Tabby\"}}", "a top-level key that is no text" },
        { "a section twice", "{\"ints\":{\"LevelNumber\":4},\"strings\":{\"Skin\":\"Tabby\"},\"ints\":{\"Haptic\":1}}", "\"ints\" appears more than once" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void DamagedFileIsSetAsideWithAWarningAndTheGameStartsFromDefaults(string kind, byte[] content)
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        File.WriteAllBytes(path, content);
        var log = QuietLog();

        // All the recovery happens inside the constructor, which must return a usable, empty store
        // and not throw.
        var store = new PreferencesStore(path, log);

        Assert.False(store.HasKey("LevelNumber"), kind);
        Assert.Equal(0, store.GetInt("LevelNumber"));
        // The damaged file is moved, not copied: its old place is free, and the single file set
        // aside holds the same bytes, so its content can still be rescued by hand.
        Assert.False(File.Exists(path), kind);
        var aside = Directory.GetFiles(dir.Path, "prefs.json.damaged-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllBytes(aside[0]));
        // The warning must give the full path of the file set aside, so that whoever reads the log
        // can find it.
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("damaged", StringComparison.Ordinal) && e.Message.Contains(aside[0], StringComparison.Ordinal));

        // The game goes on and saves a good file again.
        store.SetInt("LevelNumber", 1);
        Assert.True(store.Save());
        // A third party to the recovery is the next start: the path that held the damaged file
        // must again take a normal save and be readable.
        Assert.Equal(1, new PreferencesStore(path, QuietLog()).GetInt("LevelNumber"));
    }

    [Theory]
    [MemberData(nameof(FilesWithAnEntryThatCannotBeUsed))]
    public void AnEntryThatCannotBeUsedIsDroppedByNameAndEveryOtherEntryIsKept(string kind, string json, string named)
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        var content = Encoding.UTF8.GetBytes(json);
        File.WriteAllBytes(path, content);
        var log = QuietLog();

        var store = new PreferencesStore(path, log);

        // The player keeps the progress; only the entry that cannot be used goes.
        Assert.Equal(4, store.GetInt("LevelNumber"));
        Assert.Equal("Tabby", store.GetString("Skin"));
        Assert.False(store.HasKey("Haptic"), kind);
        // The untouched bytes are kept aside even though most entries were read, because the next
        // save will no longer contain the dropped one.
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "prefs.json.damaged-*"));
        Assert.Equal(content, File.ReadAllBytes(aside));
        // One warning per file, however many entries are dropped. The row with the repeated key
        // also has an unusable Haptic, and both must share this message.
        var warning = Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains(named, warning.Message, StringComparison.Ordinal);
        Assert.Contains(aside, warning.Message, StringComparison.Ordinal);

        // The next save writes what was read, and the file reads cleanly from then on.
        Assert.True(store.IsDirty);
        Assert.True(store.Save());
        var reopenedLog = QuietLog();
        var reopened = new PreferencesStore(path, reopenedLog);
        Assert.Equal((4, "Tabby"), (reopened.GetInt("LevelNumber"), reopened.GetString("Skin")));
        // No entry of any level: the rewritten file must not bring the warning back at each start.
        Assert.Empty(reopenedLog.Entries);
    }

    /// <summary>
    /// Two things that can occupy the ".tmp" name and resist being overwritten: a folder, and a
    /// file with the read-only attribute.
    /// </summary>
    [Theory]
    [InlineData("a folder")]
    [InlineData("a read-only file")]
    public void AStaleTemporaryFileThatCannotBeReplacedDoesNotBlockSaving(string kind)
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        var stale = path + ".tmp";
        if (kind == "a folder")
        {
            Directory.CreateDirectory(stale);
        }
        else
        {
            File.WriteAllText(stale, "{}");
            File.SetAttributes(stale, FileAttributes.ReadOnly);
        }
        var log = QuietLog();
        var store = new PreferencesStore(path, log);

        // Several rounds show that saving keeps working and does not just succeed once; each value
        // is confirmed through a new store.
        for (var i = 1; i <= 3; i++)
        {
            store.SetInt("LevelNumber", i);
            Assert.True(store.Save(), $"save {i}: {string.Join(" | ", log.Entries.Select(e => e.Message))}");
            Assert.Equal(i, new PreferencesStore(path, QuietLog()).GetInt("LevelNumber"));
        }
        // The pattern needs something between "prefs.json." and ".tmp", so the stale
        // "prefs.json.tmp" does not count; only temporary files with a further name part would be
        // found.
        Assert.Empty(Directory.GetFiles(dir.Path, "prefs.json.*.tmp"));
    }

    [Fact]
    public void AFailedSaveLeavesNoTemporaryFileAndLeftoversOfKilledSavesAreCleanedAtTheNextStart()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        // A folder in place of the file makes the last step of every save fail.
        Directory.CreateDirectory(path);
        var store = new PreferencesStore(path, QuietLog());
        for (var i = 0; i < 3; i++)
        {
            store.SetInt("a", i);
            Assert.False(store.Save());
        }
        // Folders are listed too, so the one entry is the folder standing at the path; three
        // failed saves added nothing.
        Assert.Equal([path], Directory.GetFileSystemEntries(dir.Path));

        Directory.Delete(path);
        // What a game killed in the middle of its saves leaves, beside a file of someone else's.
        File.WriteAllText(path + ".0123456789abcdef0123456789abcdef.tmp", "{\"ints\":");
        // Two shapes of leftover are planted: this plain ".tmp" name and the one above with 32 hex
        // digits in the middle. Both hold cut-off JSON.
        File.WriteAllText(path + ".tmp", "{\"ints\":");
        File.WriteAllText(dir.File("notes.tmp"), "mine");
        File.WriteAllText(path, "{\"ints\":{\"a\":7}}");

        // Opening the store does both jobs: it reads 7 from the real file, not from a leftover,
        // and clears the leftovers away.
        Assert.Equal(7, new PreferencesStore(path, QuietLog()).GetInt("a"));
        // notes.tmp stays because only names that begin with the store's own file name are its
        // leftovers. Sorting ordinally makes the comparison independent of the order in which the
        // file system lists entries.
        Assert.Equal([dir.File("notes.tmp"), path], Directory.GetFileSystemEntries(dir.Path).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void HostWithADamagedFileStartsAndLogsIt()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        File.WriteAllText(path, "{\"ints\":");
        // The host opens the store while it is being built, so an exception from the damaged file
        // would already surface on this line.
        using var host = new GameHost(new GameHostOptions { PreferencesPath = path, Log = QuietLog() });
        host.Step(0.02f);
        Assert.True(host.Log.Contains(LogLevel.Warning, "damaged"));
        Assert.Equal(3, host.Prefs.GetInt("LevelNumber", 3));
    }

    [Fact]
    public void SaveThatCannotWriteIsLoggedAndKeepsTheData()
    {
        using var dir = new TempFolder();
        // A folder where the file should be makes the final rename fail.
        var path = dir.File("prefs.json");
        Directory.CreateDirectory(path);
        var log = QuietLog();
        var store = new PreferencesStore(path, log);
        store.SetInt("a", 1);
        Assert.False(store.Save());
        // A failed save must not mark the change as written: the store stays dirty and the value
        // stays readable.
        Assert.True(store.IsDirty);
        Assert.Equal(1, store.GetInt("a"));
        Assert.True(log.Contains(LogLevel.Error, "could not be saved"));
    }

    /// <summary>
    /// GetBytes leaves out the byte-order mark, so the preamble is put in front by hand. The é in
    /// "Félix" is encoded differently in UTF-8 and UTF-16, so decoding with the wrong encoding
    /// would show in the name.
    /// </summary>
    public static TheoryData<string, byte[]> ValidFilesInOtherEncodings()
    {
        const string json = "{\"ints\":{\"LevelNumber\":4},\"strings\":{\"Name\":\"Félix\"}}";
        return new()
        {
            { "UTF-8 with a byte-order mark", [.. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetBytes(json)] },
            { "UTF-16 little-endian", [.. Encoding.Unicode.GetPreamble(), .. Encoding.Unicode.GetBytes(json)] },
            { "UTF-16 big-endian", [.. Encoding.BigEndianUnicode.GetPreamble(), .. Encoding.BigEndianUnicode.GetBytes(json)] },
        };
    }

    [Theory]
    [MemberData(nameof(ValidFilesInOtherEncodings))]
    public void AValidFileWithAByteOrderMarkIsReadAndLeftInPlace(string kind, byte[] content)
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        File.WriteAllBytes(path, content);

        var store = new PreferencesStore(path, QuietLog());

        Assert.Equal(4, store.GetInt("LevelNumber"));
        Assert.Equal("Félix", store.GetString("Name"));
        Assert.True(File.Exists(path), kind);
        // A file in one of these encodings is valid, so nothing may be set aside, unlike the
        // damaged contents above.
        Assert.Empty(Directory.GetFiles(dir.Path, "prefs.json.damaged-*"));
    }

    [Fact]
    public void AFileThatCannotBeReadIsLeftAsItIsAndNeverWrittenOver()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        var progress = Encoding.UTF8.GetBytes("{\"ints\":{\"LevelNumber\":12}}");
        File.WriteAllBytes(path, progress);
        var log = QuietLog();

        // The third argument takes over the reading of the file. Throwing from it imitates a
        // denied read without real permissions, which depend on the platform and on the user who
        // runs the tests.
        var store = new PreferencesStore(path, log, _ => throw new UnauthorizedAccessException("Access to the path is denied."));

        Assert.Equal(0, store.GetInt("LevelNumber"));
        // Unreadable is not the same as damaged: the content may be perfectly good, so the store
        // starts with defaults and remembers the problem.
        Assert.NotNull(store.ReadProblem);
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("cannot be read", StringComparison.Ordinal));
        store.SetInt("LevelNumber", 1);
        // Saving is refused, because it would replace the unread progress of 12 with the 1 set
        // just now.
        Assert.False(store.Save());
        Assert.Equal(progress, File.ReadAllBytes(path));
        // Nothing was set aside and no temporary file was left: the folder holds the original
        // alone.
        Assert.Equal([path], Directory.GetFiles(dir.Path));
    }

    [Fact]
    public void TwoDamagedFilesInOneSecondAreBothKept()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");

        File.WriteAllText(path, "{\"first\":");
        // Constructing the store is enough to move the damaged file away, which frees the path for
        // the second one below.
        _ = new PreferencesStore(path, QuietLog());
        File.WriteAllText(path, "{\"second\":");
        _ = new PreferencesStore(path, QuietLog());

        // Compared by content and not by name: the two names must differ, or one file would have
        // replaced the other.
        var kept = Directory.GetFiles(dir.Path, "prefs.json.damaged-*").Select(File.ReadAllText).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(["{\"first\":", "{\"second\":"], kept);
    }

    [Fact]
    public async Task APipeInPlaceOfTheFileDoesNotHangTheStart()
    {
        // Named pipes are made with mkfifo here, so on other systems the test ends at once and
        // passes.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            return;
        }
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]))
        {
            mkfifo.WaitForExit();
            Assert.Equal(0, mkfifo.ExitCode);
        }

        // Opening a pipe for reading normally blocks until someone opens it for writing, and
        // nobody does here. Running it on another thread lets the test notice the hang and not
        // share it.
        var opening = Task.Run(() => new PreferencesStore(path, QuietLog()));

        // The delay is only an upper limit; the test goes on as soon as the store has opened.
        var first = await Task.WhenAny(opening, Task.Delay(TimeSpan.FromSeconds(20)));
        Assert.True(first == opening, "opening the store blocked on the pipe");
        // Awaiting the finished task also rethrows any exception from the constructor.
        Assert.False((await opening).HasKey("LevelNumber"));
    }

    [Fact]
    public void ASaveThatKeepsFailingIsLoggedAtASlowingRate()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        Directory.CreateDirectory(path);
        var log = QuietLog();
        var store = new PreferencesStore(path, log);

        // A message is expected only when the count of failures reaches a power of two. With 20
        // failures that gives five errors, and the next would come at the 32nd.
        for (var i = 1; i <= 20; i++)
        {
            store.SetInt("a", i);
            Assert.False(store.Save());
        }

        // The 1st, 2nd, 4th, 8th and 16th failures in a row.
        Assert.Equal(5, log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("could not be saved", StringComparison.Ordinal)));
        // With the folder gone the path is free, and the value from the failed rounds can be
        // saved. That success reports the full count of 20, including the failures that were not
        // logged.
        Directory.Delete(path);
        Assert.True(store.Save());
        Assert.True(log.Contains(LogLevel.Info, "again after 20 failed attempts"));
    }
}
