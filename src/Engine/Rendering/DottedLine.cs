using System.Numerics;
using Whiskerfling.Engine.Assets;
using Whiskerfling.Engine.Core;

namespace Whiskerfling.Engine.Rendering;

/// <summary>
/// Round dots at points in the world, drawn over the scene and under every interface. The points are a fixed ring:
/// once it is full a new point replaces the oldest, so adding, clearing and drawing allocate nothing.
/// </summary>
public sealed class DottedLine : Component
{
    public const int MaxCapacity = 4096;

    [Serialized("color")] private Color _color = new(1f, 1f, 1f, 0.45f);
    [Serialized("dotSize"), ValueRange(0, ValueRangeAttribute.MaxDistance, AboveMin = true)] private float _dotSize = 0.08f;
    [Serialized("capacity"), ValueRange(1, MaxCapacity)] private int _capacity = 512;
    [Serialized("visible")] private bool _visible = true;

    private Vector3[] _points = [];
    private int _first;
    private int _count;

    public Color Color { get => _color; set => _color = value; }

    /// <summary>The width of each dot in world units.</summary>
    public float DotSize { get => _dotSize; set => _dotSize = MathF.Max(0f, value); }

    /// <summary>Hidden lines keep their points and are not drawn.</summary>
    public bool Visible { get => _visible; set => _visible = value; }

    /// <summary>True when the drawer should draw it this frame.</summary>
    public bool IsDrawn => _visible && _count > 0 && IsActiveAndEnabled;

    /// <summary>How many points the ring holds at most (1 to <see cref="MaxCapacity"/>); a new capacity drops the points held.</summary>
    public int Capacity
    {
        get => Math.Clamp(_capacity, 1, MaxCapacity);
        set
        {
            _capacity = Math.Clamp(value, 1, MaxCapacity);
            Clear();
        }
    }

    /// <summary>Points held, at most <see cref="Capacity"/>.</summary>
    public int Count => _count;

    /// <summary>The points oldest first.</summary>
    public Vector3 this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count)
            {
                throw new ArgumentOutOfRangeException(nameof(index), index, $"The line holds {_count} points.");
            }
            return _points[(_first + index) % _points.Length];
        }
    }

    /// <summary>Adds a point, in place of the oldest when the ring is full.</summary>
    public void Add(Vector3 point)
    {
        EnsureRing();
        if (_count < _points.Length)
        {
            _points[(_first + _count) % _points.Length] = point;
            _count++;
        }
        else
        {
            _points[_first] = point;
            _first = (_first + 1) % _points.Length;
        }
    }

    public void Clear()
    {
        _first = 0;
        _count = 0;
    }

    protected internal override void OnEnable()
    {
        // The ring is made before any frame needs it.
        EnsureRing();
        SceneDrawList.For(Host).Add(this);
    }

    private void EnsureRing()
    {
        if (_points.Length != Capacity)
        {
            _points = new Vector3[Capacity];
            _first = 0;
            _count = 0;
        }
    }

    protected internal override void OnDisable()
    {
        if (SceneObject.Host is { } host)
        {
            SceneDrawList.For(host).Remove(this);
        }
    }
}
