namespace Whiskerfling.Engine.Core;

/// <summary>A list of listeners with fixed arguments, raised by code; may be empty.</summary>
public sealed class SceneEvent
{
    private readonly List<Action> _code = [];

    /// <summary>Listeners bound in scene data; remapped when a template is instantiated.</summary>
    public List<BoundListener> Bound { get; } = [];

    public int Count => _code.Count + Bound.Count;

    public void AddListener(Action listener) => _code.Add(listener);

    public void RemoveAllListeners()
    {
        _code.Clear();
        Bound.Clear();
    }

    public void Invoke()
    {
        foreach (var b in Bound.ToArray())
        {
            b.Invoke(null, passExtra: false);
        }
        foreach (var l in _code.ToArray())
        {
            l();
        }
    }
}

/// <summary>A scene-bound event whose listeners receive one argument.</summary>
public sealed class SceneEvent<T>
{
    private readonly List<Action<T>> _code = [];

    public List<BoundListener> Bound { get; } = [];

    public int Count => _code.Count + Bound.Count;

    public void AddListener(Action<T> listener) => _code.Add(listener);

    public void RemoveAllListeners()
    {
        _code.Clear();
        Bound.Clear();
    }

    public void Invoke(T arg)
    {
        foreach (var b in Bound.ToArray())
        {
            b.Invoke(arg, passExtra: b.Args.Length == 0);
        }
        foreach (var l in _code.ToArray())
        {
            l(arg);
        }
    }
}
