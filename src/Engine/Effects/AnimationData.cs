using System.Numerics;

namespace Whiskerfling.Engine;

/// <summary>What an animation track drives on its target object.</summary>
public enum AnimatedProperty
{
    /// <summary>Local position.</summary>
    Position,
    /// <summary>Local rotation as Euler degrees (interpolated per angle, so turns past 180° are possible).</summary>
    Rotation,
    /// <summary>Local scale.</summary>
    Scale,
    /// <summary>The object's active flag: on when the key's x is above 0.5; steps, no blending.</summary>
    Active,
    /// <summary>The anchored position (x, y) of a UI rectangle.</summary>
    AnchoredPosition,
}

/// <summary>A value at a time on a track.</summary>
[TemplateData]
public sealed class Keyframe
{
    public float time;
    [ValueRange(-ValueRangeAttribute.MaxDistance, ValueRangeAttribute.MaxDistance)] public Vector3 value;

    public Keyframe()
    {
    }

    public Keyframe(float time, Vector3 value)
    {
        this.time = time;
        this.value = value;
    }
}

/// <summary>Keys for one property of one object, found by a path of child names from the player's object ("" is the object itself).</summary>
[TemplateData]
public sealed class AnimationTrack
{
    public string path = "";
    public AnimatedProperty property;
    public List<Keyframe> keys = [];

    /// <summary>The value at <paramref name="time"/>: linear between keys, held before the first and after the last.</summary>
    public Vector3 Sample(float time)
    {
        if (keys.Count == 0)
        {
            return Vector3.Zero;
        }
        if (time <= keys[0].time)
        {
            return keys[0].value;
        }
        for (var i = 1; i < keys.Count; i++)
        {
            var b = keys[i];
            if (time < b.time)
            {
                var a = keys[i - 1];
                if (property == AnimatedProperty.Active)
                {
                    return a.value;
                }
                var span = b.time - a.time;
                var k = span > 0 ? (time - a.time) / span : 1f;
                return Vector3.Lerp(a.value, b.value, k);
            }
        }
        return keys[^1].value;
    }
}

/// <summary>
/// A call made when playback passes <see cref="time"/>: the operation named <see cref="operation"/> on the component
/// whose type is named <see cref="component"/> (on every component that has the operation, when empty), on the
/// object at <see cref="path"/> under the player's object. An optional <see cref="argument"/> is passed to an
/// operation taking one string, number or flag.
/// </summary>
[TemplateData]
public sealed class AnimationEvent
{
    public float time;
    public string component = "";
    public string operation = "";
    public string path = "";
    public string? argument;
}

/// <summary>A named animation: its length, whether it loops, its tracks and events.</summary>
[TemplateData]
public sealed class AnimationState
{
    public string name = "";
    public float length = 1f;
    public bool loop;
    public List<AnimationTrack> tracks = [];
    public List<AnimationEvent> events = [];

    public AnimationState()
    {
    }

    public AnimationState(string name, float length, bool loop = false)
    {
        this.name = name;
        this.length = length;
        this.loop = loop;
    }

    /// <summary>Adds a track of (time, value) keys; returns this state for chaining.</summary>
    public AnimationState Track(string path, AnimatedProperty property, params (float Time, Vector3 Value)[] keys)
    {
        var track = new AnimationTrack { path = path, property = property };
        foreach (var (t, v) in keys)
        {
            track.keys.Add(new Keyframe(t, v));
        }
        tracks.Add(track);
        return this;
    }

    /// <summary>Adds an event; returns this state for chaining.</summary>
    public AnimationState Event(float time, string component, string operation, string path = "", string? argument = null)
    {
        events.Add(new AnimationEvent { time = time, component = component, operation = operation, path = path, argument = argument });
        return this;
    }
}
