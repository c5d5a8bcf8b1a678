using BenchmarkDotNet.Attributes;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;

namespace Whiskerfling.Bench;

/// <summary>
/// What one frame of the engine costs with many live objects that each do almost nothing:
/// the lifecycle lists, timed tasks, delayed calls, the physics tick and end-of-frame work.
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBenchmarks
{
    private sealed class Counter : Component
    {
        public int Count;

        protected internal override void OnUpdate() => Count++;
    }

    private GameHost _host = null!;
    private Counter[] _counters = [];

    [Params(0, 1000)]
    public int Objects { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost(new GameHostOptions { Log = new PlatformLog { WriteToConsole = false } });
        _counters = new Counter[Objects];
        for (var i = 0; i < Objects; i++)
        {
            _counters[i] = _host.CreateObject($"counter {i}").AddComponent<Counter>();
        }
        // Past the first frames, so every component has started.
        for (var i = 0; i < 3; i++)
        {
            _host.Step(1f / 60f);
        }
    }

    [Benchmark]
    public void Frame() => _host.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_counters.Length > 0 && _counters[0].Count == 0)
        {
            throw new InvalidOperationException("the components did not update");
        }
        _host.Dispose();
    }
}
