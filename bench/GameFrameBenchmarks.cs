using BenchmarkDotNet.Attributes;
using Whiskerfling.Headless;

namespace Whiskerfling.Bench;

/// <summary>
/// One update of the whole game scene headless (managers, interface, shortcuts, physics) with the cat waiting at the
/// start of a level: what steady play costs before any drawing, and that it allocates nothing. No display needed.
/// </summary>
[MemoryDiagnoser]
public class GameFrameBenchmarks
{
    private LevelSession _session = null!;

    /// <summary>A level without the tutorial's ghost, which brings in a new ghost cat every few seconds.</summary>
    [Params("Level4")]
    public string Level { get; set; } = "Level4";

    [GlobalSetup]
    public void Setup()
    {
        _session = new LevelSession(Path.Combine(AppContext.BaseDirectory, "content"), consoleLevel: null);
        if (_session.Start(Level) is { } error)
        {
            throw new InvalidOperationException(error);
        }
        // Past the level's arrival, so only steady frames are measured.
        for (var i = 0; i < 120; i++)
        {
            _session.Host.Step(1f / 60f);
        }
    }

    [Benchmark]
    public void SteadyFrame() => _session.Host.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup()
    {
        var ended = _session.Manager?.LevelHasEnded ?? true;
        _session.Dispose();
        if (ended)
        {
            throw new InvalidOperationException("the level ended while the cat was waiting");
        }
    }
}
