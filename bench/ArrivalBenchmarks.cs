using BenchmarkDotNet.Attributes;
using Whiskerfling.Engine.Hosting;
using Whiskerfling.Game.Flow;
using Whiskerfling.Headless;

namespace Whiskerfling.Bench;

/// <summary>
/// A level's arrival in the game scene, as the window sees it: from the ask (the restart button, or the next level
/// after a win) through the frame that swaps the level in and the frame after it, where its components start. A
/// restart copies the level kept from before; a new level is first built from its file (read and parsed on a worker,
/// built on the frame), as the first arrival of each level in a session is. The catalogue keeps its own content,
/// as the window's does.
/// </summary>
[MemoryDiagnoser]
public class ArrivalBenchmarks
{
    private readonly string _content = Path.Combine(AppContext.BaseDirectory, "content");
    private LevelSession? _session;
    private GameManager? _manager;
    private HeadlessRunner? _runner;

    [Params("Level1", "Level33")]
    public string Level { get; set; } = "Level1";

    [GlobalSetup]
    public void Setup()
    {
        _session = new LevelSession(_content, consoleLevel: null, shareContent: false);
        if (_session.Start(Level, 0.2f) is { } error)
        {
            throw new InvalidOperationException(error);
        }
        _manager = _session.Manager!;
        _runner = _session.Runner;
    }

    [GlobalCleanup]
    public void Cleanup() => _session?.Dispose();

    [Benchmark]
    public int Restart() => Arrive();

    [Benchmark]
    public int NewLevel()
    {
        // Forgets the level built before, so this arrival reads, parses and builds it again.
        _session!.Catalogue.UseTemplateFile(Level, Path.Combine(_content, "levels", Level + ".json"));
        return Arrive();
    }

    private int Arrive()
    {
        var before = _manager!.currentLevel;
        _manager.RestartLevel();
        var frames = 0;
        while (ReferenceEquals(_manager.currentLevel, before))
        {
            if (++frames > 600)
            {
                throw new InvalidOperationException($"{Level} did not arrive within {frames} frames");
            }
            _runner!.Frame();
        }
        _runner!.Frame();
        return frames;
    }
}
