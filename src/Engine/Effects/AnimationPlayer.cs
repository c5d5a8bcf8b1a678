/*
 * Drives keyframed poses and timed events for one object and its children. Play sorts the state's
 * data once, resolves track paths into _bound and shows the first pose; OnUpdate then calls
 * Advance, which fires the events passed and applies the pose at the new time. Events find their
 * component and method by name through reflection, and may themselves call Play or disable the
 * player. _playSerial lets the running Advance notice such a replacement and leave the new
 * playback untouched.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Whiskerfling.Engine.Assets;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.UI;

namespace Whiskerfling.Engine.Effects;

/// <summary>
/// Plays named animation states on an object and its children: keyframed local poses and active flags, and
/// events that call operations of components at set times, once per pass. Advances with scaled frame time times
/// <see cref="Speed"/>, only while enabled.
/// </summary>
public sealed class AnimationPlayer : Component
{
    /// <summary>
    /// Shared by all players and keyed by type, name and argument count. A null entry records a
    /// failed search, so it is not repeated.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string, int), MethodInfo?> Methods = new();

    [Serialized("states")] private List<AnimationState> _states = [];
    [Serialized("defaultState")] private string? _defaultState;
    [Serialized("speed")][ValueRange(0, 100)] private float _speed = 1f;

    /// <summary>
    /// States whose keys and events this player has already sorted.
    /// </summary>
    private readonly HashSet<AnimationState> _prepared = [];
    /// <summary>
    /// Targets are resolved once per Play, so renaming or re-parenting children has no effect on
    /// the tracks until the next Play.
    /// </summary>
    private readonly List<(AnimationTrack Track, SceneObject? Target)> _bound = [];
    private AnimationState? _current;
    private float _time;
    private bool _playing;
    /// <summary>
    /// Set by Play so that the first Advance also fires events at time 0, which the exclusive lower
    /// bound would otherwise skip.
    /// </summary>
    private bool _eventsFromStart;
    /// <summary>
    /// Grows with every Play, even of the same state, so a restart can be told apart where
    /// comparing states could not.
    /// </summary>
    private int _playSerial;

    public IReadOnlyList<AnimationState> States => _states;

    /// <summary>State played when the player is enabled, if any.</summary>
    public string? DefaultState
    {
        get => _defaultState;
        set => _defaultState = value;
    }

    /// <summary>Playback speed; 1 is normal, 0 holds the pose. Never negative.</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = MathF.Max(0f, value);
    }

    /// <summary>Name of the state last played, or null.</summary>
    public string? CurrentState => _current?.name;

    /// <summary>Seconds into the current pass of the current state.</summary>
    public float CurrentTime => _time;

    /// <summary>Fraction of the current pass played, 0..1.</summary>
    public float NormalizedTime => _current is { length: > 0 } s ? Math.Clamp(_time / s.length, 0f, 1f) : 1f;

    /// <summary>True until a non-looping state reaches its end (or <see cref="Stop"/>).</summary>
    public bool IsPlaying => _playing;

    /// <summary>
    /// Names are not checked for duplicates; FindState returns the first match.
    /// </summary>
    public void AddState(AnimationState state) => _states.Add(state);

    public bool HasState(string name) => FindState(name) is not null;

    /// <summary>Plays a state from its start, replacing whatever plays; an unknown name is logged and changes nothing.</summary>
    public void Play(string stateName)
    {
        var state = FindState(stateName);
        if (state is null)
        {
            Log.Error($"Animation state \"{stateName}\" not found on '{SceneObject.Name}'.");
            return;
        }
        // Must come before ApplyPose, as Sample relies on keys sorted by time.
        Prepare(state);
        _current = state;
        _time = 0f;
        _playing = true;
        _eventsFromStart = true;
        _playSerial++;
        Bind(state);
        // Shows the first pose at once; events at time 0 wait for the next Advance.
        ApplyPose(0f);
    }

    /// <summary>Stops advancing; the pose stays where it is.</summary>
    public void Stop() => _playing = false;

    protected internal override void OnEnable()
    {
        // The default plays only while nothing has played yet. Enabling the player again later
        // continues the current state from where it was.
        if (_current is null && !string.IsNullOrEmpty(_defaultState))
        {
            Play(_defaultState);
        }
    }

    protected internal override void OnUpdate() => Advance(Time.DeltaTime * _speed);

    /// <summary>Moves the playhead by <paramref name="dt"/> seconds of animation time, firing passed events, then poses.</summary>
    internal void Advance(float dt)
    {
        if (!_playing || _current is null || dt < 0f)
        {
            return;
        }
        var state = _current;
        var serial = _playSerial;
        // At speed 0 both bounds equal _time and no event fires, except on the first Advance,
        // whose open lower bound admits events at time 0.
        var from = _eventsFromStart ? float.NegativeInfinity : _time;
        var to = _time + dt;
        _eventsFromStart = false;

        // A looping state without a positive length goes to the other branch, since subtracting
        // its length would never bring the playhead below the end.
        if (state.loop && state.length > 0f)
        {
            // Each finished pass fires its remaining events, then the next pass starts from its beginning.
            var passes = 0;
            // With length 2, _time 1.5 and dt 1, the playhead reaches 2.5: events in (1.5, 2]
            // fire, then the new pass fires those up to 0.5. The cap bounds the work when a step
            // is huge compared with the length.
            while (to >= state.length && passes++ < 1000)
            {
                if (!FireEvents(state, from, state.length, serial))
                {
                    return;
                }
                to -= state.length;
                from = float.NegativeInfinity;
            }
            if (passes >= 1000)
            {
                // Past the cap the remaining whole passes are dropped without firing their events,
                // and only the position within a pass is kept.
                to %= state.length;
            }
            // Stored before the events fire: if one of them calls Play, its reset to 0 must not be
            // overwritten.
            _time = to;
            if (!FireEvents(state, from, to, serial))
            {
                return;
            }
        }
        else
        {
            var end = MathF.Max(0f, state.length);
            // Clamped to the end, so an event timed after the length never fires, while one
            // exactly at the end does.
            to = MathF.Min(to, end);
            _time = to;
            if (!FireEvents(state, from, to, serial))
            {
                return;
            }
            // Reached only if no event replaced the state; otherwise this would stop the playback
            // just started.
            if (to >= end)
            {
                _playing = false;
            }
        }
        ApplyPose(_time);
    }

    // Fires events with from < time <= to; false when an event replaced or stopped the playback.
    private bool FireEvents(AnimationState state, float from, float to, int serial)
    {
        foreach (var e in state.events)
        {
            if (e.time > from && e.time <= to)
            {
                Fire(e);
                // Tested after each event, because the called operation may have started a state,
                // destroyed this player or disabled it. The caller then returns without applying a
                // pose.
                if (serial != _playSerial || IsDestroyed || !IsActiveAndEnabled)
                {
                    return false;
                }
            }
        }
        return true;
    }

    private void Fire(AnimationEvent e)
    {
        var target = Resolve(e.path);
        if (target is null)
        {
            Log.Error($"Animation event \"{e.operation}\": no object at path \"{e.path}\" under '{SceneObject.Name}'.");
            return;
        }
        var anyType = string.IsNullOrEmpty(e.component);
        var called = false;
        // Works on a copy, because the called operations may add or remove components during the
        // loop.
        foreach (var c in target.Components.ToArray())
        {
            if (c.IsDestroyed)
            {
                continue;
            }
            var type = c.GetType();
            // Matches the exact runtime type by short or full name; naming a base class finds
            // nothing.
            if (!anyType && type.Name != e.component && type.FullName != e.component)
            {
                continue;
            }
            // Null means no argument, whereas an empty string is passed on as one argument.
            var argCount = e.argument is null ? 0 : 1;
            var method = FindMethod(type, e.operation, argCount);
            if (method is null)
            {
                // A named component must have the operation, so its absence is an error. Without a
                // name, components lacking it are just passed over.
                if (!anyType)
                {
                    Log.Error($"Animation event: {type.Name} has no operation \"{e.operation}\" taking {argCount} argument(s).");
                    return;
                }
                continue;
            }
            called = true;
            Call(c, method, e);
            // A named event calls only the first matching component; an unnamed one goes on to the
            // rest.
            if (!anyType)
            {
                return;
            }
        }
        if (!called)
        {
            Log.Error(anyType
                ? $"Animation event: no component on '{target.Name}' has an operation \"{e.operation}\"."
                : $"Animation event: no {e.component} on '{target.Name}' for \"{e.operation}\".");
        }
    }

    private void Call(Component c, MethodInfo method, AnimationEvent e)
    {
        object?[]? args = null;
        if (e.argument is not null)
        {
            var p = method.GetParameters()[0].ParameterType;
            try
            {
                // The invariant culture makes "0.5" parse alike on every machine. Text that does
                // not fit, such as "abc" for an int or "300" for a byte, is logged and the call is
                // skipped.
                args = [p == typeof(string) ? e.argument : Convert.ChangeType(e.argument, p, CultureInfo.InvariantCulture)];
            }
            catch (Exception ex) when (ex is FormatException or InvalidCastException or OverflowException)
            {
                Log.Error($"Animation event {c.GetType().Name}.{e.operation}: \"{e.argument}\" is not a {p.Name}.");
                return;
            }
        }
        try
        {
            // Reflection wraps whatever the operation throws, so the inner exception is the one to
            // report.
            method.Invoke(c, args);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            if (SceneObject.Host?.RethrowExceptions == true)
            {
                // Rethrows the inner exception with its own stack trace, which a plain throw would
                // replace.
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
            }
            Log.Error($"Animation event {c.GetType().Name}.{e.operation} threw: {ex.InnerException}");
        }
    }

    private static MethodInfo? FindMethod(Type type, string name, int argCount) =>
        Methods.GetOrAdd((type, name, argCount), static key =>
        {
            // Includes non-public methods, but reflection leaves out private ones declared in base
            // classes. The first method that fits is taken, so overloads differing only in
            // parameter type are not told apart.
            foreach (var m in key.Item1.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (m.Name != key.Item2 || m.IsGenericMethodDefinition)
                {
                    continue;
                }
                var ps = m.GetParameters();
                if (ps.Length != key.Item3)
                {
                    continue;
                }
                if (ps.Length == 1 && !IsSimple(ps[0].ParameterType))
                {
                    continue;
                }
                return m;
            }
            return null;
        });

    /// <summary>
    /// Limits single parameters to types an event's text may stand for. Primitives cover the
    /// integer and floating types but not decimal.
    /// </summary>
    private static bool IsSimple(Type t) => t == typeof(string) || t == typeof(bool) || t.IsPrimitive || t.IsEnum;

    private AnimationState? FindState(string name)
    {
        foreach (var s in _states)
        {
            if (s.name == name)
            {
                return s;
            }
        }
        return null;
    }

    private void Prepare(AnimationState state)
    {
        // Sorts once per state. This also lets an event replay the running state safely for the
        // loop: FireEvents is still enumerating the list that would be cleared below.
        if (!_prepared.Add(state))
        {
            return;
        }
        foreach (var t in state.tracks)
        {
            t.keys.Sort(static (a, b) => a.time.CompareTo(b.time));
        }
        // Stable: events at the same time keep their order.
        var ordered = state.events.OrderBy(static e => e.time).ToList();
        state.events.Clear();
        state.events.AddRange(ordered);
    }

    private void Bind(AnimationState state)
    {
        _bound.Clear();
        foreach (var track in state.tracks)
        {
            var target = Resolve(track.path);
            if (target is null)
            {
                Log.Warning($"Animation \"{state.name}\" on '{SceneObject.Name}': no object at path \"{track.path}\".");
            }
            // Missing targets are kept as null, so the warning appears once per Play and ApplyPose
            // passes over them.
            _bound.Add((track, target));
        }
    }

    /// <summary>The object at a path of child names ("Lid/Hinge"); "" is the player's own object.</summary>
    private SceneObject? Resolve(string path)
    {
        // Takes the first living child with the name at each level, without backtracking, and
        // gives null when a level has none.
        var t = Transform;
        if (string.IsNullOrEmpty(path))
        {
            return SceneObject;
        }
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var child in t.Children)
            {
                if (child.SceneObject.Name == part && !child.SceneObject.IsDestroyed)
                {
                    next = child;
                    break;
                }
            }
            if (next is null)
            {
                return null;
            }
            t = next;
        }
        return t.SceneObject;
    }

    private void ApplyPose(float time)
    {
        foreach (var (track, target) in _bound)
        {
            // A track without keys samples as zero, which would move or shrink the target, so it
            // is skipped. Targets may also have been destroyed since Bind.
            if (target is null || target.IsDestroyed || track.keys.Count == 0)
            {
                continue;
            }
            var v = track.Sample(time);
            switch (track.property)
            {
                case AnimatedProperty.Position:
                    target.Transform.LocalPosition = v;
                    break;
                case AnimatedProperty.Rotation:
                    // Angles are blended before the conversion, so keys at 0 and 360 degrees make
                    // a full turn, passing 180 halfway.
                    target.Transform.LocalRotation = MathX.Euler(v);
                    break;
                case AnimatedProperty.Scale:
                    target.Transform.LocalScale = v;
                    break;
                case AnimatedProperty.Active:
                    target.SetActive(v.X > 0.5f);
                    break;
                case AnimatedProperty.AnchoredPosition:
                    // Looked up at each pose; a target without a UIRect is passed over silently,
                    // and the key's z is unused.
                    if (target.GetComponent<UIRect>() is { } rect)
                    {
                        rect.AnchoredPosition = new Vector2(v.X, v.Y);
                    }
                    break;
            }
        }
    }
}
