/*
 * Checks how a host's manager registry hands out one slot per component type, and how a slot's
 * holder differs from a live manager. A registered component keeps its slot after it dies, but
 * Live stops returning it, which lets RegisterFirst give the slot to another. The same registry
 * holds one state object per type. The static lookups go to the current host, so the order in
 * which hosts are created or made current decides what they answer.
 */
using Whiskerfling.Engine.Core;
using static Whiskerfling.Engine.Tests.Core.TestHosts;

namespace Whiskerfling.Engine.Tests.Core;

public sealed class ManagerRegistryTests : IDisposable
{
    private sealed class Manager : Component;

    private sealed class Tunables
    {
        public int Value { get; set; } = 4;
    }

    /// <summary>
    /// xUnit builds a new test class instance for each test, so each one starts with an empty
    /// registry and Dispose closes its host.
    /// </summary>
    private readonly GameHost _host = Create(rethrow: true);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void NewestRegistrationReplacesAndHandsBackTheOlderOne()
    {
        var first = _host.CreateObject("A").AddComponent<Manager>();
        var second = _host.CreateObject("B").AddComponent<Manager>();

        Assert.Null(_host.Managers.Register(first));
        // Registering the holder again replaces nobody, so it returns null and not the component
        // itself.
        Assert.Null(_host.Managers.Register(first));
        Assert.Same(first, _host.Managers.Register(second));
        Assert.Same(second, _host.Managers.Live<Manager>());
    }

    [Fact]
    public void FirstRegistrationHoldsTheSlotOnlyWhileItIsLive()
    {
        var first = _host.CreateObject("A").AddComponent<Manager>();
        var second = _host.CreateObject("B").AddComponent<Manager>();

        Assert.True(_host.Managers.RegisterFirst(first));
        Assert.True(_host.Managers.RegisterFirst(first));
        Assert.False(_host.Managers.RegisterFirst(second));
        // Destroying the object does not empty the slot: Registered still returns first while Live
        // gives null. RegisterFirst goes by liveness, so second can now take over.
        _host.DestroyNow(first.SceneObject);

        Assert.Null(_host.Managers.Live<Manager>());
        Assert.Same(first, _host.Managers.Registered<Manager>());
        Assert.True(_host.Managers.RegisterFirst(second));
        Assert.Same(second, _host.Managers.Live<Manager>());
    }

    [Fact]
    public void AManagerOfAnUnloadedSceneIsNotLiveAndUnregisterTouchesOnlyItsOwnSlot()
    {
        _host.Scenes.Register(new SceneDefinition("One", _ => { }));
        _host.Scenes.Register(new SceneDefinition("Two", _ => { }));
        _host.Scenes.LoadNow("One");
        var manager = _host.CreateObject("A").AddComponent<Manager>();
        var stranger = _host.CreateObject("B").AddComponent<Manager>();
        _host.Managers.Register(manager);

        // The stranger has the same type but does not hold the slot, so removing it must leave
        // manager registered.
        _host.Managers.Unregister(stranger);
        Assert.Same(manager, _host.Managers.Live<Manager>());
        _host.Scenes.LoadNow("Two");
        Assert.Null(_host.Managers.Live<Manager>());
        _host.Managers.Unregister(manager);
        Assert.Null(_host.Managers.Registered<Manager>());
    }

    [Fact]
    public void EachHostHasItsOwnManagersAndStateAndTheCurrentOneAnswers()
    {
        var mine = _host.CreateObject("A").AddComponent<Manager>();
        _host.Managers.Register(mine);
        _host.Managers.State<Tunables>().Value = 9;

        // Creating a host also makes it the current one, so the static calls now see an empty
        // registry and a new Tunables with its initial value of 4, not the 9 set on the first
        // host.
        using var other = Create(rethrow: true);
        Assert.Null(ManagerRegistry.LiveInCurrent<Manager>());
        Assert.Equal(4, ManagerRegistry.CurrentState<Tunables>().Value);

        _host.MakeCurrent();
        Assert.Same(mine, ManagerRegistry.LiveInCurrent<Manager>());
        Assert.Equal(9, ManagerRegistry.CurrentState<Tunables>().Value);
        Assert.Same(_host.Managers.State<Tunables>(), _host.Managers.State<Tunables>());
    }
}
