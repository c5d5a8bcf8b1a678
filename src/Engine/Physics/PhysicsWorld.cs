namespace Whiskerfling.Engine;

/// <summary>The rigid-body world of a host. Stepped by the host at the fixed step.</summary>
public sealed partial class PhysicsWorld
{
    private readonly GameHost _host;

    internal PhysicsWorld(GameHost host) => _host = host;

    internal void OnComponentEnabled(Component c) { }

    internal void OnComponentDisabled(Component c) { }

    /// <summary>One fixed step: sync moved transforms into bodies, step, write poses back, raise events.</summary>
    internal void Step(float dt) { }

    internal void OnComponentDestroyed(Component c) { }
}
