/*
 * Kills a separate writer process in the middle of a save, round after round, and reopens the file
 * to see that it holds one complete generation. SeedStore lays down generation 1, StartWriter
 * launches the probe, and the test steers it save by save over standard input and output.
 * AssertWhole then reads the file. Since each entry carries the generation number, a mixture of
 * two saves would show. The generation found in one round is the baseline for the next.
 */
using System.Diagnostics;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Storage;
using static Whiskerfling.Engine.Tests.Core.TestHosts;

namespace Whiskerfling.Engine.Tests.Storage;

/// <summary>Kills a process that keeps saving a large store and checks the file is always whole.</summary>
public class PreferencesCrashTests
{
    /// <summary>
    /// The seed, the writer and the check must agree on this count. Each string is over 100
    /// characters long, so a save writes more than 300,000 characters and lasts long enough to be
    /// interrupted.
    /// </summary>
    private const int Entries = 3000;
    private const int Rounds = 30;

    private static string ProbePath => Path.Combine(AppContext.BaseDirectory, "Whiskerfling.PrefsWriterProbe.dll");

    private static Process StartWriter(string storePath)
    {
        // The dotnet command line sets this variable to its own executable. If it is unset or
        // names no file, "dotnet" is looked up on the search path.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet))
        {
            dotnet = "dotnet";
        }
        var info = new ProcessStartInfo(dotnet)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(ProbePath);
        info.ArgumentList.Add(storePath);
        info.ArgumentList.Add(Entries.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return Process.Start(info) ?? throw new InvalidOperationException("the writer did not start");
    }

    /// <summary>Every entry must carry the store's one generation number.</summary>
    private static int AssertWhole(string path, string context)
    {
        var log = QuietLog();
        var store = new PreferencesStore(path, log);
        Assert.False(log.Contains(LogLevel.Warning, "damaged"), $"{context}: {string.Join(" | ", log.Entries.Select(e => e.Message))}");
        // The default of -1 marks a missing key, so an absent generation or entry cannot pass for
        // a real one.
        var generation = store.GetInt("generation", -1);
        Assert.True(generation > 0, $"{context}: no generation");
        for (var i = 0; i < Entries; i++)
        {
            Assert.Equal(generation, store.GetInt($"n{i}", -1));
            Assert.Equal($"generation {generation} entry {i} " + new string('x', 80), store.GetString($"s{i}"));
        }
        return generation;
    }

    /// <summary>Writes generation 1 in full, so every round starts from a whole store.</summary>
    private static void SeedStore(string path)
    {
        var store = new PreferencesStore(path, QuietLog());
        store.SetInt("generation", 1);
        for (var i = 0; i < Entries; i++)
        {
            store.SetInt($"n{i}", 1);
            store.SetString($"s{i}", $"generation 1 entry {i} " + new string('x', 80));
        }
        Assert.True(store.Save());
    }

    [Fact]
    public void KillingAWriterMidSaveLeavesTheOldOrTheNewWholeStore()
    {
        Assert.True(File.Exists(ProbePath), $"writer probe missing at {ProbePath}");
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        SeedStore(path);
        // The seed changes from run to run and is put into the failure messages, so the random
        // choices of a failed run can be repeated, though not its exact timing.
        var seed = Environment.TickCount;
        var random = new Random(seed);
        var lastConfirmed = AssertWhole(path, "seeded");

        // Typical lengths of a process's first save and of later ones, learned as the rounds go.
        var coldSave = 60.0;
        var warmSave = 15.0;
        for (var round = 0; round < Rounds; round++)
        {
            using var writer = StartWriter(path);
            var confirmed = lastConfirmed;
            // Zero, one or two saves are completed first, so the kill sometimes hits a process's
            // slow first save and sometimes a later one.
            var savesFirst = random.Next(3);
            var clock = Stopwatch.StartNew();
            try
            {
                string Next()
                {
                    var line = writer.StandardOutput.ReadLine();
                    // A null line means the writer has closed its output, so its error text
                    // becomes the failure message.
                    if (line is null)
                    {
                        Assert.Fail($"writer ended early: {writer.StandardError.ReadToEnd()}");
                    }
                    return line;
                }
                // Returns as soon as the writer announces the save, with the generation being
                // written; the save itself is still running.
                int StartSave()
                {
                    writer.StandardInput.WriteLine("go");
                    writer.StandardInput.Flush();
                    var line = Next();
                    Assert.StartsWith("saving ", line, StringComparison.Ordinal);
                    return int.Parse(line["saving ".Length..], System.Globalization.CultureInfo.InvariantCulture);
                }
                for (var i = 0; i < savesFirst; i++)
                {
                    StartSave();
                    var started = clock.Elapsed.TotalMilliseconds;
                    var line = Next();
                    Assert.StartsWith("saved ", line, StringComparison.Ordinal);
                    confirmed = int.Parse(line["saved ".Length..], System.Globalization.CultureInfo.InvariantCulture);
                    var length = clock.Elapsed.TotalMilliseconds - started;
                    if (i == 0)
                    {
                        coldSave = length;
                    }
                    else
                    {
                        warmSave = length;
                    }
                }
                // With generation 4 confirmed, the writer must now be saving 5, so the file may
                // afterwards hold 4 or 5 and nothing else.
                Assert.Equal(confirmed + 1, StartSave());
                var saveStarted = clock.Elapsed.TotalMilliseconds;
                // Kill at a random moment of this save, most likely while the file is being written.
                var expected = savesFirst == 0 ? coldSave : warmSave;
                // The kill comes at 0.3 to 1.1 times the expected length, for 60 ms between 18 and
                // 66 ms in. It can thus fall after the save has ended, which the range check
                // allows.
                var killAt = saveStarted + expected * (0.3 + 0.8 * random.NextDouble());
                while (clock.Elapsed.TotalMilliseconds < killAt)
                {
                    // Sleeping would be too coarse for a save of a few milliseconds, so the loop
                    // spins.
                    Thread.SpinWait(50);
                }
            }
            finally
            {
                // Done in the finally block so that a failed assertion leaves no writer running.
                // Waiting for the exit ensures the process is gone before the file is opened.
                writer.Kill();
                writer.WaitForExit();
            }

            var context = $"round {round}, seed {seed}";
            var generation = AssertWhole(path, context);
            // The file holds the last save the writer confirmed or the one it was killed in.
            Assert.InRange(generation, confirmed, confirmed + 1);
            // The interrupted save may have landed, so the next round starts from what the file
            // holds, not from what was confirmed.
            lastConfirmed = generation;
        }
        Assert.Empty(Directory.GetFiles(dir.Path, "*.damaged-*"));
    }
}
