using System.Collections;

namespace Whiskerfling.Engine.Core;

/// <summary>A running timed task; yield it from another task to wait until it ends.</summary>
public sealed class TaskHandle
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal double ResumeAt;
    internal bool RealTime;
    internal bool AwaitPhysics;
    internal TaskHandle? AwaitTask;
    // Frame in which the task last waited; frame waits end in a later frame only.
    internal long WaitFrame;

    internal TaskHandle(Component owner) => Owner = owner;

    public Component Owner { get; }
    public bool IsRunning { get; internal set; } = true;
}
