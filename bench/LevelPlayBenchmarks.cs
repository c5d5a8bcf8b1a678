using System.Numerics;
using BenchmarkDotNet.Attributes;
using Whiskerfling.Headless;

namespace Whiskerfling.Bench;

/// <summary>
/// Whole headless plays of a shipped level, as verify-levels runs them: eight aims played by one worker or by
/// eight side by side in this process (one host per play).
/// </summary>
public class LevelPlayBenchmarks
{
    private readonly LevelPlayer _player = new(Path.Combine(AppContext.BaseDirectory, "content")) { ConsoleLevel = null };
    private LevelPlayRequest[] _requests = [];
    private LevelPlayResult[] _last = [];

    [Params(1, 8)]
    public int Workers { get; set; }

    [GlobalSetup]
    public void Setup() =>
        _requests = [.. Enumerable.Range(0, 8).Select(i => new LevelPlayRequest("Level3", new Vector2(0, 0.2f + i * 0.01f)))];

    [Benchmark]
    public int EightPlays()
    {
        _last = new PlayPool(Workers, _player).RunAll(_requests);
        return _last.Length;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_last.Any(r => r.Error is not null) || _last.All(r => r.Outcome != LevelOutcome.Won))
        {
            throw new InvalidOperationException("the plays did not run as expected: " + string.Join("; ", _last.Select(r => r.ToString())));
        }
    }
}
