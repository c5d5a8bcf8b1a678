/*
 * Runs iterator routines as cooperative tasks inside the host's frame and physics passes. Start
 * runs a routine up to its first wait; from then on Run resumes it once that wait has ended.
 * Advance turns each yielded value into the wait fields of the TaskHandle, and those fields are
 * what Run tests. Stopping only clears IsRunning, so a stopped handle stays in the list, and in
 * Count, until a Run pass ends and rebuilds the list.
 */
using System.Collections;

namespace Whiskerfling.Engine.Core;

/// <summary>Runs timed tasks: after each frame's updates, and after physics steps for those waiting on one.</summary>
public sealed class TimedTaskScheduler
{
    private readonly GameHost _host;
    private List<TaskHandle> _tasks = [];
    private List<TaskHandle> _spare = [];

    internal TimedTaskScheduler(GameHost host) => _host = host;

    public int Count => _tasks.Count;

    internal TaskHandle Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var handle = new TaskHandle(owner);
        if (!owner.SceneObject.ActiveInHierarchy || owner.IsDestroyed)
        {
            _host.Log.Warning($"Timed task not started: '{owner.SceneObject.Name}' is inactive.");
            handle.IsRunning = false;
            return handle;
        }
        handle.Stack.Push(routine);
        // Listed before Advance, so a StopAllOf called from the routine's own first part already
        // reaches this task.
        _tasks.Add(handle);
        Advance(handle);
        return handle;
    }

    internal static void Stop(TaskHandle handle) => handle.IsRunning = false;

    internal void StopAllOf(Component owner)
    {
        foreach (var t in _tasks)
        {
            if (t.Owner == owner)
            {
                t.IsRunning = false;
            }
        }
    }

    internal void StopAllOf(SceneObject owner)
    {
        foreach (var t in _tasks)
        {
            if (t.Owner.SceneObject == owner)
            {
                t.IsRunning = false;
            }
        }
    }

    /// <summary>Resumes every task whose wait is over (frame waits and timed waits).</summary>
    internal void RunFrame() => Run(physics: false);

    /// <summary>Resumes the tasks waiting for a physics step.</summary>
    internal void RunAfterPhysicsStep() => Run(physics: true);

    private void Run(bool physics)
    {
        // Tasks started by a resumed routine land past this count. They already ran to their first
        // wait inside Start, so this pass leaves them alone.
        var count = _tasks.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _tasks[i];
            if (!t.IsRunning || t.AwaitPhysics != physics)
            {
                continue;
            }
            if (t.AwaitTask is { IsRunning: true })
            {
                continue;
            }
            if (!physics)
            {
                // A task advanced in this frame has WaitFrame equal to FrameCount, so even a wait
                // of zero seconds lasts until a later frame. Physics waits skip this test and may
                // resume at several steps within one frame.
                if (t.WaitFrame >= _host.Time.FrameCount)
                {
                    continue;
                }
                var now = t.RealTime ? _host.Time.RealTime : _host.Time.Time;
                // The tolerance keeps a rounding error in the sum from costing the task an extra
                // frame.
                if (now + 1e-9 < t.ResumeAt)
                {
                    continue;
                }
            }
            Advance(t);
        }
        // Drop finished tasks, keep order.
        _spare.Clear();
        foreach (var t in _tasks)
        {
            if (t.IsRunning)
            {
                _spare.Add(t);
            }
        }
        (_tasks, _spare) = (_spare, _tasks);
    }

    /// <summary>
    /// The top of the stack is the innermost nested routine, and only that one is moved. The loop
    /// goes on until a value asks for a wait, the stack runs empty or the task is stopped.
    /// </summary>
    private void Advance(TaskHandle t)
    {
        t.AwaitPhysics = false;
        t.AwaitTask = null;
        t.ResumeAt = 0;
        t.RealTime = false;
        t.WaitFrame = _host.Time.FrameCount;
        while (t.IsRunning && t.Stack.Count > 0)
        {
            var e = t.Stack.Peek();
            bool moved;
            try
            {
                moved = e.MoveNext();
            }
            catch (Exception ex) when (!_host.RethrowExceptions)
            {
                _host.Log.Error($"{t.Owner.GetType().Name} on '{t.Owner.SceneObject?.Name}' threw in a timed task: {ex}");
                t.IsRunning = false;
                return;
            }
            if (!moved)
            {
                // A finished nested routine hands back to its caller at once, without losing a
                // frame.
                t.Stack.Pop();
                continue;
            }
            switch (e.Current)
            {
                case null:
                    return;
                case WaitSeconds w:
                    // With Time at 10 and a wait of 0.5, the first frame pass at 10.5 or later
                    // resumes the task.
                    t.ResumeAt = _host.Time.Time + w.Seconds;
                    return;
                case WaitRealSeconds w:
                    t.RealTime = true;
                    t.ResumeAt = _host.Time.RealTime + w.Seconds;
                    return;
                case WaitNextPhysicsStep:
                    t.AwaitPhysics = true;
                    return;
                case TaskHandle other:
                    // Waiting on a task that has already ended costs nothing; the routine simply
                    // moves on.
                    if (other.IsRunning)
                    {
                        t.AwaitTask = other;
                        return;
                    }
                    continue;
                case IEnumerator nested:
                    t.Stack.Push(nested);
                    continue;
                default:
                    // An unknown value waits one frame, as null does.
                    return;
            }
        }
        t.IsRunning = false;
    }
}
