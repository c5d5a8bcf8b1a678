/*
 * Covers how a host becomes current on a thread, how it is released, and how static access to
 * state and log finds it. Creating a host makes it current on the creating thread, and disposing
 * it brings back the one before. Other threads have no host until they call MakeCurrent, so
 * OnFreshThread runs each check on a new thread that starts without one.
 */
using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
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
        // One step with a collider and a rigid body puts the physics world to use before it is
        // released.
        host.Step(0.02f);

        host.Dispose();
        // A second Dispose must do nothing, since a host may be disposed by hand and again by a
        // using statement.
        host.Dispose();

        Assert.True(host.Physics.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => host.Step(0.02f));
    }

    private sealed class Tunables
    {
        /// <summary>
        /// The default of 4 differs from the 9 that the tests write, so a value read later shows
        /// whether the write reached that host's state.
        /// </summary>
        public int Value { get; set; } = 4;
    }

    /// <summary>
    /// Joins before reading the result, so the value is complete and visible to the caller. An
    /// exception that escaped from the work would end the process, which is why callers expecting
    /// one wrap it in Record.Exception.
    /// </summary>
    private static T OnFreshThread<T>(Func<T> work)
    {
        T result = default!;
        var thread = new Thread(() => result = work());
        thread.Start();
        thread.Join();
        return result;
    }

    [Fact]
    public void AThreadThatRunsNoHostGetsAClearExceptionNotAnotherThreadsHost()
    {
        using var host = Create();

        var current = OnFreshThread(() => Record.Exception(() => GameHost.Current));
        var state = OnFreshThread(() => Record.Exception(() => ManagerRegistry.CurrentState<Tunables>().Value = 9));

        Assert.Contains("No game host runs on thread", Assert.IsType<InvalidOperationException>(current).Message);
        Assert.IsType<InvalidOperationException>(state);
        // The write went nowhere else: the host's own state is untouched.
        Assert.Equal(4, host.Managers.State<Tunables>().Value);
        // CurrentOrNone is the form for code that can live without a host: it gives null where
        // Current throws.
        Assert.Null(OnFreshThread(() => GameHost.CurrentOrNone));
    }

    [Fact]
    public void AThreadThatMakesItsHostCurrentReachesItsOwnStateAndLog()
    {
        using var mine = Create();
        // Created last, so it is the current host on the main thread. Anything the workers sent to
        // that host by mistake would show up in its state or log.
        using var other = Create();

        OnFreshThread(() =>
        {
            mine.MakeCurrent();
            ManagerRegistry.CurrentState<Tunables>().Value = 9;
            Log.Warning("from the worker");
            return 0;
        });
        // Logging without a host must not throw, and the message must not land in the log of the
        // main thread's current host.
        OnFreshThread(() =>
        {
            Log.Warning("from a thread with no host");
            return 0;
        });

        Assert.Equal(9, mine.Managers.State<Tunables>().Value);
        Assert.Equal(4, other.Managers.State<Tunables>().Value);
        Assert.Contains(mine.Log.Entries, e => e.Message == "from the worker");
        Assert.DoesNotContain(other.Log.Entries, e => e.Message.StartsWith("from", StringComparison.Ordinal));
    }
}
