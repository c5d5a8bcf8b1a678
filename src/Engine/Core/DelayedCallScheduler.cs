/*
 * Keeps a list of pending calls, each with its due time in scaled game time, so they stand still
 * while that time does. Schedule resolves the name to a method and adds an entry; the host calls
 * Run once per frame, after the components' updates, to make the calls that are due. Cancelling
 * only marks an entry, and Run removes marked ones at its end, so called operations may schedule
 * or cancel freely.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Whiskerfling.Engine.Core;

/// <summary>Calls a component's own operation by name after a scaled delay, once or repeatedly.</summary>
public sealed class DelayedCallScheduler
{
    /// <summary>
    /// Shared by all hosts, hence concurrent; failed lookups are kept too, as null.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();

    private sealed class Entry
    {
        public required Component Target;
        public required string Name;
        public required MethodInfo Method;
        public double Due;
        /// <summary>
        /// Zero or less means the call happens once.
        /// </summary>
        public float Interval;
        public bool Cancelled;
    }

    private readonly GameHost _host;
    private readonly List<Entry> _entries = [];

    internal DelayedCallScheduler(GameHost host) => _host = host;

    public int Count => _entries.Count;

    internal void Schedule(Component target, string name, float delay, float interval)
    {
        var method = Methods.GetOrAdd((target.GetType(), name), static key => FindOperation(key.Item1, key.Item2));
        if (method is null)
        {
            _host.Log.Error($"Delayed call: {target.GetType().Name} on '{target.SceneObject.Name}' has no operation named \"{name}\".");
            return;
        }
        _entries.Add(new Entry
        {
            Target = target,
            Name = name,
            Method = method,
            Due = _host.Time.Time + Math.Max(0f, delay),
            Interval = interval,
        });
    }

    // Private operations of base classes count too, so walk the class chain.
    private static MethodInfo? FindOperation(Type type, string name)
    {
        // Reflection on a derived type leaves out private methods of its bases, so each class is
        // asked for its own, most derived first.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is not null)
            {
                return m;
            }
        }
        return null;
    }

    internal void Cancel(Component target, string? name)
    {
        foreach (var e in _entries)
        {
            if (e.Target == target && (name is null || e.Name == name))
            {
                e.Cancelled = true;
            }
        }
    }

    internal bool IsPending(Component target, string name)
    {
        foreach (var e in _entries)
        {
            if (!e.Cancelled && e.Target == target && e.Name == name)
            {
                return true;
            }
        }
        return false;
    }

    internal void Run()
    {
        var now = _host.Time.Time;
        // Fixed before the loop: a call scheduled by a called operation waits for the next Run,
        // even with no delay.
        var count = _entries.Count;
        for (var i = 0; i < count; i++)
        {
            var e = _entries[i];
            // The small tolerance keeps rounding in the summed time from delaying a call by a
            // frame.
            if (e.Cancelled || now + 1e-9 < e.Due)
            {
                continue;
            }
            if (e.Target.IsDestroyed || e.Target.SceneObject.IsDestroyed)
            {
                e.Cancelled = true;
                continue;
            }
            if (e.Interval > 0)
            {
                // Counts from the due time, not from now, so the rhythm doesn't drift. Due 1.0,
                // interval 0.1, now 1.35: one call now, next due 1.1, so missed calls catch up one
                // per frame.
                e.Due += e.Interval;
            }
            else
            {
                // Marked before the call, so inside the operation IsPending no longer counts this
                // entry.
                e.Cancelled = true;
            }
            try
            {
                e.Method.Invoke(e.Target, null);
            }
            catch (TargetInvocationException ex) when (!_host.RethrowExceptions)
            {
                _host.Log.Error($"{e.Target.GetType().Name} on '{e.Target.SceneObject.Name}' threw in delayed call {e.Name}: {ex.InnerException}");
            }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                // Rethrows the operation's own exception with its stack trace, without the
                // reflection wrapper.
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
            }
        }
        _entries.RemoveAll(static e => e.Cancelled);
    }
}
