using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Physics;
using static Whiskerfling.Engine.Tests.Core.TestHosts;

namespace Whiskerfling.Engine.Tests.Core;

public sealed class HostLifetimeTests
{
    [Fact]
    public void DisposingALaterHostHandsTheThreadBackToTheOneBefore()
    {
        using var outer = Create();
        var inner = Create();
        Assert.Same(inner, GameHost.Current);

        inner.Dispose();

        Assert.True(inner.IsDisposed);
        Assert.Same(outer, GameHost.Current);
    }

    [Fact]
    public void ADisposedHostHasReleasedItsPhysicsAndCannotBeStepped()
    {
        var host = Create();
        var box = host.CreateObject("Box");
        box.Transform.Position = new Vector3(0, 5, 0);
        box.AddComponent<BoxCollider>();
        box.AddComponent<RigidBody>();
        host.Step(0.02f);

        host.Dispose();
        host.Dispose();

        Assert.True(host.Physics.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => host.Step(0.02f));
    }
}
