using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Rendering;

namespace Whiskerfling.Engine.Effects;

/// <summary>
/// A particle effect simulated headless: a burst at each start of emission and/or a steady rate, particles
/// thrown out in a cone around the emitter's local up, pulled by gravity, fading and shrinking over their life.
/// </summary>
public sealed class ParticleEmitter : Component
{
    public const float Gravity = 9.81f;

    [Serialized("playOnEnable")] private bool _playOnEnable = true;
    [Serialized("loop")] private bool _loop;
    [Serialized("duration")] private float _duration = 1f;
    [Serialized("burstCount")] private int _burstCount = 12;
    [Serialized("rate")] private float _rate;
    [Serialized("lifetime")] private float _lifetime = 1f;
    [Serialized("lifetimeVariance")] private float _lifetimeVariance;
    [Serialized("speed")] private float _speed = 3f;
    [Serialized("speedVariance")] private float _speedVariance;
    [Serialized("size")] private float _size = 0.15f;
    [Serialized("endSizeScale")] private float _endSizeScale = 1f;
    [Serialized("color")] private Color _color = Color.White;
    [Serialized("fadeOut")] private bool _fadeOut = true;
    [Serialized("gravity")] private float _gravity = 1f;
    [Serialized("spread")] private float _spread = 30f;
    [Serialized("shapeRadius")] private float _shapeRadius;
    [Serialized("worldSpace")] private bool _worldSpace;
    [Serialized("maxParticles")] private int _maxParticles = 500;
    [Serialized("destroyWhenDone")] private bool _destroyWhenDone;

    private readonly List<Particle> _particles = [];
    private bool _playing;
    private bool _emitting;
    private float _cycleTime;
    private float _rateCarry;

    public bool PlayOnEnable { get => _playOnEnable; set => _playOnEnable = value; }

    /// <summary>Emission repeats every <see cref="Duration"/> until stopped.</summary>
    public bool Loop { get => _loop; set => _loop = value; }

    /// <summary>Seconds of emission per cycle (the rate runs this long; a loop bursts at the start of each).</summary>
    public float Duration { get => _duration; set => _duration = MathF.Max(0f, value); }

    /// <summary>Particles emitted at once at the start of each cycle.</summary>
    public int BurstCount { get => _burstCount; set => _burstCount = Math.Max(0, value); }

    /// <summary>Particles per second while emitting.</summary>
    public float Rate { get => _rate; set => _rate = MathF.Max(0f, value); }

    public float Lifetime { get => _lifetime; set => _lifetime = MathF.Max(0f, value); }

    /// <summary>Random spread of the lifetime, as a fraction of it (0.2 = ±20 %).</summary>
    public float LifetimeVariance { get => _lifetimeVariance; set => _lifetimeVariance = Math.Clamp(value, 0f, 1f); }

    public float Speed { get => _speed; set => _speed = value; }

    /// <summary>Random spread of the start speed, as a fraction of it.</summary>
    public float SpeedVariance { get => _speedVariance; set => _speedVariance = Math.Clamp(value, 0f, 1f); }

    /// <summary>Start size (diameter) in world units.</summary>
    public float Size { get => _size; set => _size = MathF.Max(0f, value); }

    /// <summary>Size at death as a factor of the start size.</summary>
    public float EndSizeScale { get => _endSizeScale; set => _endSizeScale = MathF.Max(0f, value); }

    public Color Color { get => _color; set => _color = value; }

    /// <summary>Alpha falls to 0 over each particle's life.</summary>
    public bool FadeOut { get => _fadeOut; set => _fadeOut = value; }

    /// <summary>Multiple of the world's gravity (9.81 down) acting on the particles.</summary>
    public float GravityScale { get => _gravity; set => _gravity = value; }

    /// <summary>Half-angle in degrees of the emission cone around the local up; 180 throws in every direction.</summary>
    public float Spread { get => _spread; set => _spread = Math.Clamp(value, 0f, 180f); }

    /// <summary>Particles start anywhere inside a sphere of this radius around the emitter.</summary>
    public float ShapeRadius { get => _shapeRadius; set => _shapeRadius = MathF.Max(0f, value); }

    /// <summary>Particles move in the world once emitted; otherwise they travel with the emitter.</summary>
    public bool WorldSpace { get => _worldSpace; set => _worldSpace = value; }

    public int MaxParticles { get => _maxParticles; set => _maxParticles = Math.Max(0, value); }

    /// <summary>Destroys the emitter's object when it has finished playing.</summary>
    public bool DestroyWhenDone { get => _destroyWhenDone; set => _destroyWhenDone = value; }

    /// <summary>Emitting, or waiting for emitted particles to die out, since the last <see cref="Play"/>.</summary>
    public bool IsPlaying => _playing;

    public bool IsEmitting => _emitting;

    public IReadOnlyList<Particle> Particles => _particles;

    public int ParticleCount => _particles.Count;

    /// <summary>Starts a fresh cycle: emits the burst at once and the rate from now on. Live particles stay.</summary>
    public void Play()
    {
        if (SceneObject?.Host is null || !IsActiveAndEnabled)
        {
            return;
        }
        _playing = true;
        _emitting = true;
        _cycleTime = 0f;
        _rateCarry = 0f;
        Emit(_burstCount);
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> the live particles go too, otherwise they live out their time.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        _playing = false;
        if (clear)
        {
            _particles.Clear();
        }
    }

    public void Clear() => _particles.Clear();

    /// <summary>Emits <paramref name="count"/> particles now, whether playing or not.</summary>
    public void Emit(int count)
    {
        if (SceneObject?.Host is null)
        {
            return;
        }
        var random = Random;
        var t = Transform;
        for (var i = 0; i < count && _particles.Count < _maxParticles; i++)
        {
            var dir = ConeDirection(random);
            var speed = _speed * (1f + _speedVariance * random.Range(-1f, 1f));
            var life = _lifetime * (1f + _lifetimeVariance * random.Range(-1f, 1f));
            var start = _shapeRadius > 0 ? random.InsideUnitSphere() * _shapeRadius : Vector3.Zero;
            var p = new Particle
            {
                Color = _color,
                Size = _size,
                StartSize = _size,
                Lifetime = life,
            };
            if (_worldSpace)
            {
                p.SimulationPosition = t.TransformPoint(start);
                p.Velocity = t.TransformDirection(dir) * speed;
                p.Position = p.SimulationPosition;
            }
            else
            {
                p.SimulationPosition = start;
                p.Velocity = dir * speed;
                p.Position = t.TransformPoint(start);
            }
            _particles.Add(p);
        }
    }

    private Vector3 ConeDirection(GameRandom random)
    {
        var cosMax = MathF.Cos(_spread * MathX.Deg2Rad);
        var cos = random.Range(cosMax, 1f);
        var sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        var phi = random.Range(0f, 2f * MathF.PI);
        return new Vector3(sin * MathF.Cos(phi), cos, sin * MathF.Sin(phi));
    }

    protected internal override void OnEnable()
    {
        SceneDrawList.For(Host).Add(this);
        if (_playOnEnable)
        {
            Play();
        }
    }

    protected internal override void OnDisable()
    {
        _playing = false;
        _emitting = false;
        _particles.Clear();
        if (SceneObject.Host is { } host)
        {
            SceneDrawList.For(host).Remove(this);
        }
    }

    protected internal override void OnUpdate() => Simulate(Time.DeltaTime);

    /// <summary>Advances emission and every particle by <paramref name="dt"/> seconds.</summary>
    internal void Simulate(float dt)
    {
        if (dt < 0f)
        {
            return;
        }
        if (_emitting)
        {
            _cycleTime += dt;
            var emitFor = dt;
            if (!_loop && _cycleTime >= _duration)
            {
                emitFor = MathF.Max(0f, dt - (_cycleTime - _duration));
                _emitting = false;
            }
            _rateCarry += _rate * emitFor;
            var n = (int)_rateCarry;
            _rateCarry -= n;
            Emit(n);
            if (_loop && _duration > 0f)
            {
                while (_cycleTime >= _duration)
                {
                    _cycleTime -= _duration;
                    Emit(_burstCount);
                }
            }
        }

        var gravity = new Vector3(0f, -Gravity * _gravity, 0f);
        if (!_worldSpace)
        {
            gravity = Vector3.Transform(gravity, Quaternion.Inverse(Transform.Rotation));
        }
        var t = Transform;
        for (var i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[^1];
                _particles.RemoveAt(_particles.Count - 1);
                continue;
            }
            p.Velocity += gravity * dt;
            p.SimulationPosition += p.Velocity * dt;
            p.Position = _worldSpace ? p.SimulationPosition : t.TransformPoint(p.SimulationPosition);
            var k = p.NormalizedAge;
            p.Size = p.StartSize * (1f + (_endSizeScale - 1f) * k);
            p.Color = _fadeOut ? _color.WithAlpha(_color.A * (1f - k)) : _color;
            _particles[i] = p;
        }

        if (_playing && !_emitting && _particles.Count == 0)
        {
            _playing = false;
            if (_destroyWhenDone)
            {
                Destroy(SceneObject);
            }
        }
    }
}
