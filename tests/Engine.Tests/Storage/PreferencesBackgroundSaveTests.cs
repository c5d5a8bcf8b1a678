using System.Text.Json;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Storage;
using static Whiskerfling.Engine.Tests.Core.TestHosts;

namespace Whiskerfling.Engine.Tests.Storage;

/// <summary>Saves queued during play: written on another thread, newest first, waited for before the file is read or the game ends.</summary>
public class PreferencesBackgroundSaveTests
{
    private static byte[] ReadNothing(string path) => throw new FileNotFoundException(path);

    // The file's ints as they are on the disk, read without a store (a store would wait for the writer first).
    private static Dictionary<string, int> IntsOnDisk(string path) => IntsIn(File.ReadAllBytes(path));

    private static Dictionary<string, int> IntsIn(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        return doc.RootElement.GetProperty("ints").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt32());
    }

    [Fact]
    public void ASaveIsWrittenOffTheCallersThreadAndTheNewestQueuedStateWins()
    {
        using var dir = new TempFolder();
        var caller = Environment.CurrentManagedThreadId;
        var writes = new List<(int Thread, int Generation)>();
        using var firstHeld = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var store = new PreferencesStore(dir.File("prefs.json"), QuietLog(), ReadNothing, (path, bytes) =>
        {
            lock (writes)
            {
                writes.Add((Environment.CurrentManagedThreadId, IntsIn(bytes)["generation"]));
            }
            // The first write is held until the test has queued the others; one on the caller's own thread is not,
            // so a save that blocked the caller fails the test instead of hanging it.
            var first = !firstHeld.IsSet;
            firstHeld.Set();
            if (first && Environment.CurrentManagedThreadId != caller)
            {
                release.Wait();
            }
            AtomicFile.Write(path, bytes);
        });

        store.SetInt("generation", 1);
        Assert.True(store.SaveInBackground());
        firstHeld.Wait();
        // Queued while the first is being written: only the last of them is written next.
        for (var g = 2; g <= 5; g++)
        {
            store.SetInt("generation", g);
            Assert.True(store.SaveInBackground());
        }
        Assert.False(store.IsDirty);
        release.Set();
        Assert.True(store.Flush());

        Assert.Equal([1, 5], writes.Select(w => w.Generation));
        Assert.DoesNotContain(writes, w => w.Thread == caller);
        Assert.Equal(5, IntsOnDisk(dir.File("prefs.json"))["generation"]);
    }

    [Fact]
    public void ShutdownWritesTheLastStateAndAStoreOpenedOnTheFileSeesTheQueuedSave()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        using (var host = new GameHost(new GameHostOptions { PreferencesPath = path, Log = QuietLog() }))
        {
            host.Prefs.SetInt("LevelNumber", 1);
            Assert.True(host.Prefs.SaveInBackground());
            // Opening the file in this process waits for the write under way.
            Assert.Equal(1, new PreferencesStore(path, QuietLog()).GetInt("LevelNumber"));

            host.Prefs.SetInt("LevelNumber", 2);
            host.Prefs.SaveInBackground();
            host.Prefs.SetInt("LevelNumber", 3);
            host.Prefs.SetInt("LevelNumber_UI", 3);
            host.Shutdown();
            // Written by the time the shutdown returns, without waiting on anything else.
            Assert.Equal(new Dictionary<string, int> { ["LevelNumber"] = 3, ["LevelNumber_UI"] = 3 }, IntsOnDisk(path));
        }
    }

    [Fact]
    public void AFailedBackgroundWriteIsLoggedKeepsTheStoreDirtyAndTheNextSaveWritesIt()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        // A folder where the file should be makes the final rename fail.
        Directory.CreateDirectory(path);
        var log = QuietLog();
        var store = new PreferencesStore(path, log);
        store.SetInt("a", 1);

        Assert.True(store.SaveInBackground());
        Assert.False(store.Flush());
        Assert.True(log.Contains(LogLevel.Error, "could not be saved"));
        Assert.True(store.IsDirty);
        Assert.Equal(1, store.GetInt("a"));

        // Nothing changed since, and the next save still writes it.
        Directory.Delete(path);
        Assert.True(store.SaveInBackground());
        Assert.True(store.Flush());
        Assert.False(store.IsDirty);
        Assert.True(log.Contains(LogLevel.Info, "again after 1 failed attempts"));
        Assert.Equal(1, IntsOnDisk(path)["a"]);
    }

    [Fact]
    public void AFileReadWhileBackgroundSavesFollowEachOtherIsAlwaysWhole()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        var store = new PreferencesStore(path, QuietLog());
        const int Entries = 400;
        for (var g = 1; g <= 150; g++)
        {
            store.SetInt("generation", g);
            for (var i = 0; i < Entries; i++)
            {
                store.SetInt($"n{i}", g);
            }
            store.SaveInBackground();
            if (!File.Exists(path))
            {
                continue;
            }
            // Whichever save the file holds, it holds all of it.
            var ints = IntsOnDisk(path);
            var generation = ints["generation"];
            Assert.InRange(generation, 1, g);
            Assert.All(Enumerable.Range(0, Entries), i => Assert.Equal(generation, ints[$"n{i}"]));
        }
        Assert.True(store.Flush());
        Assert.Equal(150, IntsOnDisk(path)["generation"]);
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));
    }
}
