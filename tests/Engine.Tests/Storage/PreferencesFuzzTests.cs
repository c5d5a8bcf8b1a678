/*
 * Opens 400 damaged variants of a good preferences file, each in a folder of its own. Mutate
 * produces the bytes, and the test tells from the files left on disk which of three outcomes
 * occurred and checks that the original bytes survive. It then saves and reopens the store to show
 * that it still works after each outcome.
 */
using System.Text;
using Whiskerfling.Engine.Storage;
using Xunit.Abstractions;
using static Whiskerfling.Engine.Tests.Core.TestHosts;

namespace Whiskerfling.Engine.Tests.Storage;

/// <summary>
/// Damaged preferences files made by mutating a good one: opening never throws, a file that is read is left as it
/// was, and a file that is set aside keeps every byte of what was there.
/// </summary>
public sealed class PreferencesFuzzTests(ITestOutputHelper output)
{
    private static readonly byte[] Good = Encoding.UTF8.GetBytes(
        "{\n  \"version\": 1,\n  \"ints\": {\n    \"LevelNumber_UI\": 12,\n    \"levelnumber\": 3,\n    \"Haptic\": 1\n  },\n" +
        "  \"strings\": {\n    \"RevenueAdd\": \"0.25\",\n    \"FirstOpenDate\": \"2026-12-01\"\n  }\n}\n");

    private static byte[] Mutate(Random random)
    {
        var bytes = new List<byte>(Good);
        // One to three edits are applied in turn, each to the result of the one before.
        var edits = random.Next(1, 4);
        for (var e = 0; e < edits; e++)
        {
            // The position may equal the length, which is valid for inserting at the end. Cases
            // that remove or overwrite a byte pull it back to the last one: with 100 bytes, 100
            // becomes 99.
            var at = random.Next(bytes.Count + 1);
            switch (random.Next(7))
            {
                // An earlier cut at position 0 can leave no bytes at all. This case and the
                // overwriting one then fall through to the default, which only inserts.
                case 0 when bytes.Count > 0:
                    bytes.RemoveRange(Math.Min(at, bytes.Count - 1), Math.Min(random.Next(1, 12), bytes.Count - Math.Min(at, bytes.Count - 1)));
                    break;
                case 1:
                    // A number too large for an int, a string, stray punctuation, or a null.
                    bytes.InsertRange(at, Encoding.UTF8.GetBytes(random.Next(4) switch
                    {
                        0 => "99999999999999",
                        1 => "\"x\"",
                        2 => ",{[",
                        _ => "null",
                    }));
                    break;
                case 2 when bytes.Count > 0:
                    bytes[Math.Min(at, bytes.Count - 1)] = (byte)random.Next(256);
                    break;
                case 3:
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
                case 4:
                    bytes.InsertRange(0, random.Next(2) == 0 ? [0xEF, 0xBB, 0xBF] : [0xFF, 0xFE]);
                    break;
                case 5:
                    bytes.InsertRange(at, new byte[random.Next(1, 64)]);
                    break;
                default:
                    // Repeats a key the file already has, or breaks the syntax, depending on where
                    // it lands.
                    bytes.InsertRange(at, Encoding.UTF8.GetBytes("\"LevelNumber_UI\": -5, "));
                    break;
            }
        }
        return [.. bytes];
    }

    [Fact]
    public void MutatedFilesNeverThrowAndNothingOnDiskIsLost()
    {
        // A fixed seed gives the same files on each run, so a failure can be repeated.
        var random = new Random(20261224);
        var (read, entriesDropped, setAside) = (0, 0, 0);
        for (var i = 0; i < 400; i++)
        {
            using var dir = new TempFolder();
            var path = dir.File("prefs.json");
            var content = Mutate(random);
            File.WriteAllBytes(path, content);

            var store = new PreferencesStore(path, QuietLog());
            // The values are ignored; reading must simply not throw.
            _ = store.GetInt("LevelNumber_UI");
            _ = store.GetString("RevenueAdd");

            var aside = Directory.GetFiles(dir.Path, "prefs.json.damaged-*");
            if (aside.Length == 0)
            {
                read++;
                // Opening and reading alone must not rewrite the file.
                Assert.Equal(content, File.ReadAllBytes(path));
            }
            else if (File.Exists(path))
            {
                // Some entries could not be used: the file stays until the next save, a copy of it is kept aside.
                entriesDropped++;
                Assert.Single(aside);
                Assert.Equal(content, File.ReadAllBytes(aside[0]));
                Assert.Equal(content, File.ReadAllBytes(path));
                // The store now differs from the file, so it must count as having something to
                // save.
                Assert.True(store.IsDirty);
            }
            else
            {
                setAside++;
                Assert.Single(aside);
                Assert.Equal(content, File.ReadAllBytes(aside[0]));
                Assert.False(store.HasKey("LevelNumber_UI"));
            }
            // The loop index is the value, so the second store can find it only if this save
            // reached the disk, even where the file had been moved away.
            store.SetInt("LevelNumber_UI", i);
            Assert.True(store.Save());
            Assert.Equal(i, new PreferencesStore(path, QuietLog()).GetInt("LevelNumber_UI"));
        }
        output.WriteLine($"400 mutated files: {read} read, {entriesDropped} read without the entries that could not be used, {setAside} set aside as damaged");
        // Without this check, mutations that all ended in one branch would leave the other two
        // untested unnoticed.
        Assert.True(read > 0 && entriesDropped > 0 && setAside > 0, $"the mutations should give every outcome ({read} read, {entriesDropped} with entries dropped, {setAside} set aside)");
    }
}
