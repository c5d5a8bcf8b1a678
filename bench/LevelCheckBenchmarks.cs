using BenchmarkDotNet.Attributes;
using Whiskerfling.Headless;

namespace Whiskerfling.Bench;

/// <summary>
/// One level's check as a level editor asks for it while the player builds: 33 aims and a tap after each of 3 waits,
/// 102 plays on every processor. The plays take the parsed content from what the process holds already (as every headless
/// play does), or each reads and builds every file itself (as each did before the content was shared). The checker is
/// kept between iterations as the editor's check server keeps it, so each check starts the plays that took longest the
/// last time first.
/// </summary>
[MemoryDiagnoser]
public class LevelCheckBenchmarks
{
    private LevelChecker _checker = null!;
    private LevelCheck? _last;

    /// <summary>The first level, the busiest (enemy cats) and the one whose plays take the most processor time in all.</summary>
    [Params("Level1", "Level40", "Level37")]
    public string Level { get; set; } = "";

    [Params(true, false)]
    public bool SharedContent { get; set; }

    [GlobalSetup]
    public void Setup() =>
        _checker = new LevelChecker(new LevelPlayer(Path.Combine(AppContext.BaseDirectory, "content")) { ConsoleLevel = null, ShareContent = SharedContent });

    [Benchmark]
    public int OneLevel()
    {
        _last = _checker.Check(Level);
        return _last.Won;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_last is null || _last.Verdicts.Sum(v => v.Aims) != 99 || _last.Verdicts.Any(v => v.Failed > 0 || v.Tap?.Error is not null))
        {
            throw new InvalidOperationException($"the check of {Level} did not play 99 aims and 3 taps without errors");
        }
    }
}
