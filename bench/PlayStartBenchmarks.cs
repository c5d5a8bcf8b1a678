using BenchmarkDotNet.Attributes;
using Whiskerfling.Headless;

namespace Whiskerfling.Bench;

/// <summary>
/// The start of one headless play: a fresh host with the game installed, the game scene loaded at a level and the
/// level shown, with the parsed content shared (only the play's own objects are made) or read by the play itself.
/// </summary>
[MemoryDiagnoser]
public class PlayStartBenchmarks
{
    private readonly string _content = Path.Combine(AppContext.BaseDirectory, "content");

    [Params(true, false)]
    public bool SharedContent { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        using var warm = new LevelSession(_content, consoleLevel: null);
        if (warm.Start("Level1", 0f) is { } error)
        {
            throw new InvalidOperationException(error);
        }
    }

    [Benchmark]
    public int StartLevel1()
    {
        using var session = new LevelSession(_content, consoleLevel: null, shareContent: SharedContent);
        if (session.Start("Level1", 0f) is { } error)
        {
            throw new InvalidOperationException(error);
        }
        return session.Level!.Transform.ChildCount;
    }
}
