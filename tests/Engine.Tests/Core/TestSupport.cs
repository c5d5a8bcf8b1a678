using System.Collections;
using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;

namespace Whiskerfling.Engine.Tests.Core;

/// <summary>Hosts for tests: quiet log, fixed seed, optional rethrow.</summary>
internal static class TestHosts
{
    /// <summary>A log that keeps its entries and writes nothing to the console.</summary>
    public static PlatformLog QuietLog() => new() { WriteToConsole = false };

    public static GameHost Create(bool rethrow = false, string? prefsPath = null, int seed = 1) => new(new GameHostOptions
    {
        Log = QuietLog(),
        RethrowExceptions = rethrow,
        PreferencesPath = prefsPath,
        Seed = seed,
    });

    /// <summary>Builds an object off-scene with a configured component, then places it (so its first moments are seen).</summary>
    public static T Spawn<T>(GameHost host, string name, List<string>? trace = null, Transform? parent = null, Action<T>? setup = null)
        where T : Recorder, new()
    {
        var obj = new SceneObject(name);
        var c = obj.AddComponent<T>();
        c.Label = name;
        c.Trace = trace;
        setup?.Invoke(c);
        host.Attach(obj, parent);
        return c;
    }

    public static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>Same rotation (q and -q are the same rotation).</summary>
    public static void AssertSameRotation(Quaternion expected, Quaternion actual, float tolerance = 1e-4f)
    {
        var dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual)));
        Assert.True(1f - dot <= tolerance, $"expected {expected}, got {actual} (|dot| {dot})");
    }
}

/// <summary>Writes every moment it sees to a shared list as "name.Moment".</summary>
internal class Recorder : Component
{
    public List<string>? Trace { get; set; }
    public string Label { get; set; } = "?";
    public Action<Recorder, string>? OnMoment { get; set; }

    public int Updates { get; private set; }

    protected void Note(string moment)
    {
        Trace?.Add($"{Label}.{moment}");
        OnMoment?.Invoke(this, moment);
    }

    protected internal override void OnCreate() => Note(nameof(OnCreate));
    protected internal override void OnEnable() => Note(nameof(OnEnable));
    protected internal override void OnDisable() => Note(nameof(OnDisable));
    protected internal override void OnStart() => Note(nameof(OnStart));

    protected internal override void OnUpdate()
    {
        Updates++;
        Note(nameof(OnUpdate));
    }

    protected internal override void OnLateUpdate() => Note(nameof(OnLateUpdate));
    protected internal override void OnPhysicsStep() => Note(nameof(OnPhysicsStep));
    protected internal override void OnDestroy() => Note(nameof(OnDestroy));
}

/// <summary>A component with no moments of its own; it runs tasks and delayed calls for tests.</summary>
internal sealed class Runner : Component
{
    public List<string> Calls { get; } = [];
    public List<double> CallTimes { get; } = [];

    public void Ping()
    {
        Calls.Add(nameof(Ping));
        CallTimes.Add(Time.Time);
    }

    public void Pong() => Calls.Add(nameof(Pong));

    public void Boom() => throw new InvalidOperationException("boom in delayed call");

    public static IEnumerator Each(Action step, Func<object?> wait)
    {
        while (true)
        {
            step();
            yield return wait();
        }
    }
}
