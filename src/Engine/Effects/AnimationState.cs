using System.Numerics;
using Whiskerfling.Engine.Core;

namespace Whiskerfling.Engine.Effects;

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
