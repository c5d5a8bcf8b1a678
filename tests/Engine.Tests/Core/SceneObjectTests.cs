/*
 * Checks component lookup through the object tree, layer names and masks, logging through the
 * current host, and walks that must not allocate. The lookup tests share one small tree from
 * Build, in which an inactive branch separates searches that respect activity from those that do
 * not. Layers, LayerMask and Log are static but answer for the current host, so tests that use
 * them create a host first and dispose it at the end.
 */
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Rendering;

namespace Whiskerfling.Engine.Tests.Core;

public class SceneObjectTests
{
    private sealed class Brain : Component;
    private sealed class Paw : Component;

    /// <summary>cat (Brain) / body / [leg (Paw), hiddenLeg (Paw, inactive) / toe (Paw)]</summary>
    private static (GameHost Host, SceneObject Cat, SceneObject Body, SceneObject Leg, SceneObject Hidden, SceneObject Toe) Build()
    {
        var host = TestHosts.Create(rethrow: true);
        var cat = host.CreateObject("cat");
        cat.AddComponent<Brain>();
        var body = host.CreateObject("body", cat.Transform);
        var leg = host.CreateObject("leg", body.Transform);
        leg.AddComponent<Paw>();
        var hidden = host.CreateObject("hiddenLeg", body.Transform);
        hidden.AddComponent<Paw>();
        var toe = host.CreateObject("toe", hidden.Transform);
        toe.AddComponent<Paw>();
        // Switched off last, after toe is attached. Toe keeps its own active flag, yet counts as
        // inactive because its parent is.
        hidden.SetActive(false);
        return (host, cat, body, leg, hidden, toe);
    }

    [Fact]
    public void ParentSearchStartsAtTheObjectAndClimbs()
    {
        var (host, cat, body, leg, _, toe) = Build();
        using var _ = host;
        // The climb goes from toe through the inactive hiddenLeg and body to cat, so inactive
        // objects do not stop a parent search.
        Assert.Same(cat.GetComponent<Brain>(), toe.GetComponentInParent<Brain>());
        Assert.Same(leg.GetComponent<Paw>(), leg.GetComponentInParent<Paw>());
        // Neither body nor cat has a Paw; the ones on the legs below must not be found by a search
        // that only goes up.
        Assert.Null(body.GetComponentInParent<Paw>());
    }

    [Fact]
    public void ChildSearchSkipsInactiveObjectsUnlessAsked()
    {
        var (host, cat, _, leg, hidden, toe) = Build();
        using var _ = host;
        Assert.Same(leg.GetComponent<Paw>(), cat.GetComponentInChildren<Paw>());
        Assert.Equal([leg.GetComponent<Paw>()!], cat.GetComponentsInChildren<Paw>());
        // The order is part of the check: siblings in the order they were created, and a parent
        // before its child.
        Assert.Equal(
            [leg.GetComponent<Paw>()!, hidden.GetComponent<Paw>()!, toe.GetComponent<Paw>()!],
            cat.GetComponentsInChildren<Paw>(includeInactive: true));
        // The activity rule also covers the object the search starts from, so its own Paw is
        // skipped.
        Assert.Null(hidden.GetComponentInChildren<Paw>());
        Assert.Same(hidden.GetComponent<Paw>(), hidden.GetComponentInChildren<Paw>(includeInactive: true));
        Assert.Same(cat.GetComponent<Brain>(), cat.GetComponentInChildren<Brain>());
    }

    [Fact]
    public void DestroyedComponentIsNoLongerFound()
    {
        var (host, _, _, leg, _, _) = Build();
        using var _ = host;
        var paw = leg.GetComponent<Paw>()!;
        Component.Destroy(paw);
        // A frame runs before the lookups, so the test does not depend on the component vanishing
        // during the Destroy call itself.
        host.Step(0.02f);
        Assert.Null(leg.GetComponent<Paw>());
        Assert.False(leg.TryGetComponent<Paw>(out var gone));
        Assert.Null(gone);
        Assert.False(paw.IsAlive());
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(32)]
    public void LayerOutsideZeroToThirtyOneIsRefused(int layer)
    {
        var obj = new SceneObject("o");
        Assert.Throws<ArgumentOutOfRangeException>(() => obj.Layer = layer);
        // The setter refuses the value before storing it, so the layer stays at its initial 0.
        Assert.Equal(0, obj.Layer);
    }

    [Theory]
    [InlineData("Default", 0, 0)]
    [InlineData("TransparentFX", 1, 1)]
    [InlineData("Ignore Raycast", 2, 2)]
    [InlineData("Water", 4, 4)]
    [InlineData("UI", 5, 5)]
    [InlineData("Cat", -1, 8)]
    [InlineData("GhostLayer", -1, 9)]
    [InlineData("Level", -1, 10)]
    [InlineData("Props", -1, 11)]
    [InlineData("NoSuchLayer", -1, -1)]
    public void TheEngineNamesItsOwnLayersAndAHostLearnsTheGamesOnes(string name, int engineLayer, int definedLayer)
    {
        // A new host becomes the current one and knows only the engine's layers; a name without a
        // layer gives -1.
        using var bare = TestHosts.Create();
        Assert.Equal(engineLayer, Layers.NameToLayer(name));
        // This second host takes over as current and has the game's layers defined on top of the
        // engine's.
        using var game = TestLayers.Define(TestHosts.Create());

        Assert.Equal(definedLayer, Layers.NameToLayer(name));
        if (definedLayer >= 0)
        {
            Assert.Equal(name, Layers.LayerToName(definedLayer));
            Assert.True(LayerMask.Of(name).Contains(definedLayer));
        }
        // Names belong to a host and not to the process, so going back to the first host must hide
        // the game's layers again.
        bare.MakeCurrent();
        Assert.Equal(engineLayer, Layers.NameToLayer(name));
    }

    [Fact]
    public void ALayerKeepsItsOneNameAndANameItsOneLayer()
    {
        var names = new LayerNames();
        names.Define(8, "Cat");
        // Repeating the same pair is allowed, so defining the layers twice does no harm; only a
        // conflicting number or name throws.
        names.Define(8, "Cat");

        Assert.Throws<ArgumentException>(() => names.Define(8, "Dog"));
        Assert.Throws<ArgumentException>(() => names.Define(9, "Cat"));
        Assert.Throws<ArgumentException>(() => names.Define(0, "Floor"));
        Assert.Throws<ArgumentException>(() => names.Define(32, "Sky"));
        Assert.Throws<ArgumentException>(() => names.Define(12, " "));
        Assert.Equal("Cat", names.LayerToName(8));
        // The refused attempt to put "Cat" on layer 9 must leave no trace there.
        Assert.Null(names.LayerToName(9));
    }

    [Theory]
    [InlineData(0b1_0000_0000, 8, true)]
    [InlineData(0b1_0000_0000, 9, false)]
    [InlineData(-1, 31, true)]
    [InlineData(-1, 32, false)]
    [InlineData(0, 0, false)]
    public void MaskContainsExactlyItsBits(int mask, int layer, bool expected)
    {
        // The literal has only bit 8 set. The row with -1 and 32 matters because C# reduces an int
        // shift count to five bits, so 1 << 32 equals 1, and a plain bit test would report layer
        // 32 as contained.
        Assert.Equal(expected, ((LayerMask)mask).Contains(layer));
    }

    [Fact]
    public void MaskOfSeveralNamesSetsEachBitAndRejectsUnknownNames()
    {
        using var host = TestLayers.Define(TestHosts.Create());
        LayerMask mask = LayerMask.Of("Cat", "GhostLayer");
        Assert.Equal((1 << 8) | (1 << 9), (int)mask);
        // One unknown name fails the whole call, even though "Cat" is known; the bad name is not
        // left out quietly.
        Assert.Throws<ArgumentException>(() => LayerMask.Of("Cat", "Dog"));
    }

    [Fact]
    public void StaticLogGoesToTheCurrentHost()
    {
        using var host = TestHosts.Create();
        // One step moves the host to frame 1, which the log entry must carry.
        host.Step(0.02f);
        Log.Warning("from game code");
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message == "from game code" && e.Frame == 1);
    }

    [Fact]
    public void WalkingChildrenAndComponentsAndFindingTheSkinAllocateNothing()
    {
        using var host = TestHosts.Create();
        var root = host.CreateObject("Cat");
        var skin = root.AddComponent<SkinnedMeshRenderer>();
        var leg = host.CreateObject("Leg");
        leg.Transform.SetParent(root.Transform);
        var paw = host.CreateObject("Paw");
        paw.Transform.SetParent(leg.Transform);
        var part = paw.AddComponent<MeshRenderer>();
        part.UseSkin = true;
        // The skin sits two levels above part. Asking once here also keeps any cost of the first
        // lookup out of the measured loop.
        Assert.Same(skin, part.Skin);

        // The counter covers only this thread, so tests running in parallel do not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var seen = 0;
        for (var i = 0; i < 100; i++)
        {
            foreach (var child in root.Transform.Children)
            {
                foreach (var c in child.SceneObject.Components)
                {
                    seen += c is MeshRenderer ? 1 : 0;
                }
                seen += child.Children.Count;
            }
            seen += root.GetComponentInChildren<MeshRenderer>() is null ? 0 : 1;
            seen += part.Skin == skin ? 1 : 0;
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Each pass adds 0 for the components of leg, 1 for its one child, 1 for the renderer
        // found and 1 for the matching skin: 3 times 100 is 300.
        Assert.Equal(300, seen);
    }
}
