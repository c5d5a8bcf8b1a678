namespace Whiskerfling.Engine.Physics;

public sealed partial class PhysicsWorld : IDisposable
{
    private bool _disposed;

    public bool IsDisposed => _disposed;

    /// <summary>Frees the simulation's unmanaged buffers; the host does this when it is disposed. Safe to call twice.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        _world.Dispose();
    }
}
