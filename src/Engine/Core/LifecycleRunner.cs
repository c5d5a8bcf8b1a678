/*
 * Calls components' lifecycle moments one at a time, keeping live components in one list per
 * recurring moment. Activate adds a component to the lists whose moment its type overrides and
 * queues it for OnStart; RunStarts, Run and RunPause then make the calls through Call. Callbacks
 * may activate or deactivate components in the middle of a walk, so Deactivate only blanks entries
 * and additions go at the end. Compact closes the gaps, so it must not run during a walk. Each
 * component's Slots mirrors its list positions and must change together with them.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Whiskerfling.Engine.Core;

/// <summary>Keeps the lists of live components and calls their moments, shielding each call from the others.</summary>
public sealed class LifecycleRunner
{
    /// <summary>
    /// These numbers index _lists, _holes, MomentNames and a component's Slots alike, so a new list
    /// needs an entry in each.
    /// </summary>
    internal const int UpdateList = 0, LateList = 1, PhysicsList = 2, PauseList = 3;
    private static readonly string[] MomentNames = ["OnUpdate", "OnLateUpdate", "OnPhysicsStep", "OnAppPause"];
    /// <summary>
    /// Cached by type across all hosts, so reflection is not repeated at every activation.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, bool[]> Overrides = new();

    private readonly GameHost _host;
    private readonly List<Component?>[] _lists = [[], [], [], []];
    private readonly int[] _holes = new int[4];
    private readonly List<Component> _pendingStart = [];
    private readonly List<Component> _startBatch = [];

    internal LifecycleRunner(GameHost host) => _host = host;

    public int LiveCount { get; private set; }

    internal void Activate(Component c)
    {
        if (c.IsDestroyed || c.PendingDestroy || !c.SceneObject.ActiveInHierarchy)
        {
            return;
        }
        if (!c.Created)
        {
            c.Created = true;
            Call(c, static x => x.OnCreate(), "OnCreate");
            // OnCreate may have deactivated or destroyed its own object.
            if (!c.SceneObject.ActiveInHierarchy || c.IsDestroyed)
            {
                return;
            }
        }
        if (!c.Enabled || c.Live)
        {
            return;
        }
        // Set before any further callback, so a nested Activate of the same component stops at the
        // check above.
        c.Live = true;
        // A component activated in frame 10 gets its first OnStart and updates in frame 11 at the
        // earliest.
        c.ActivatedFrame = _host.Time.FrameCount;
        LiveCount++;
        var overrides = OverridesOf(c.GetType());
        for (var i = 0; i < _lists.Length; i++)
        {
            if (overrides[i])
            {
                c.Slots[i] = _lists[i].Count;
                _lists[i].Add(c);
            }
        }
        if (!c.Started)
        {
            _pendingStart.Add(c);
        }
        _host.Physics.OnComponentEnabled(c);
        Call(c, static x => x.OnEnable(), "OnEnable");
    }

    internal void Deactivate(Component c)
    {
        if (!c.Live)
        {
            return;
        }
        c.Live = false;
        LiveCount--;
        for (var i = 0; i < _lists.Length; i++)
        {
            var slot = c.Slots[i];
            if (slot >= 0)
            {
                _lists[i][slot] = null;
                c.Slots[i] = -1;
                _holes[i]++;
            }
        }
        Call(c, static x => x.OnDisable(), "OnDisable");
        _host.Physics.OnComponentDisabled(c);
    }

    /// <summary>Runs OnStart for every component that became live before this frame.</summary>
    internal void RunStarts()
    {
        if (_pendingStart.Count == 0)
        {
            return;
        }
        // Due entries are moved out before any call, because OnStart may activate components and
        // so add to _pendingStart.
        _startBatch.Clear();
        var frame = _host.Time.FrameCount;
        for (var i = 0; i < _pendingStart.Count;)
        {
            var c = _pendingStart[i];
            if (c.ActivatedFrame < frame)
            {
                _startBatch.Add(c);
                _pendingStart.RemoveAt(i);
            }
            else
            {
                i++;
            }
        }
        foreach (var c in _startBatch)
        {
            // A component disabled and enabled again before its start is queued twice; Started
            // keeps OnStart to one call. One that is not live is dropped here and queued again by
            // its next Activate.
            if (c.Live && !c.Started)
            {
                c.Started = true;
                Call(c, static x => x.OnStart(), "OnStart");
            }
        }
    }

    internal void Run(int list, Action<Component> moment, string momentName)
    {
        var items = _lists[list];
        // Components added during the walk lie beyond this count and wait for a later one.
        var count = items.Count;
        var frame = _host.Time.FrameCount;
        for (var i = 0; i < count; i++)
        {
            var c = items[i];
            if (c is null || !c.Started || c.ActivatedFrame >= frame)
            {
                continue;
            }
            Call(c, moment, momentName);
        }
    }

    internal void RunPause(bool paused)
    {
        var items = _lists[PauseList];
        var count = items.Count;
        for (var i = 0; i < count; i++)
        {
            // Unlike Run, this also reaches components that have not had OnStart yet.
            if (items[i] is { } c)
            {
                Call(c, x => x.OnAppPause(paused), "OnAppPause");
            }
        }
    }

    /// <summary>Removes the holes left by components that went away this frame.</summary>
    internal void Compact()
    {
        for (var l = 0; l < _lists.Length; l++)
        {
            if (_holes[l] == 0)
            {
                continue;
            }
            var items = _lists[l];
            var w = 0;
            for (var r = 0; r < items.Count; r++)
            {
                var c = items[r];
                if (c is null)
                {
                    continue;
                }
                // Order is kept: [A, null, B] becomes [A, B], B's slot goes from 2 to 1, and the
                // leftover tail is cut off.
                c.Slots[l] = w;
                items[w++] = c;
            }
            items.RemoveRange(w, items.Count - w);
            _holes[l] = 0;
        }
    }

    /// <summary>Calls one moment; an exception is logged with the component's name and the others go on.</summary>
    internal void Call(Component c, Action<Component> moment, string momentName)
    {
        // With RethrowExceptions set the filter declines, so the exception reaches the caller and
        // ends the walk it came from.
        try
        {
            moment(c);
        }
        catch (Exception ex) when (!_host.RethrowExceptions)
        {
            _host.Log.Error($"{c.GetType().Name} on '{c.SceneObject?.Name}' threw in {momentName}: {ex}");
        }
    }

    private static bool[] OverridesOf(Type type) => Overrides.GetOrAdd(type, static t =>
    {
        var result = new bool[MomentNames.Length];
        for (var i = 0; i < MomentNames.Length; i++)
        {
            var m = t.GetMethod(MomentNames[i], BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            // An override anywhere between Component and the type counts; overriding only
            // OnLateUpdate gives false, true, false, false.
            result[i] = m is not null && m.DeclaringType != typeof(Component);
        }
        return result;
    });
}
