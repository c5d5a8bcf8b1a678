/*
 * Checks the rotation helpers in MathX and the parent-child maths of Transform. The first tests
 * compare Euler conversions with quaternions built by hand and with known axis mappings, using
 * AxisAngle, HandEuler and AngleGap. The rest build small hierarchies in a host and check that
 * world and local poses agree, that reparenting keeps the right one of the two, and that active
 * state, world versions and child lookup follow the tree. Expected vectors are worked out by hand
 * from scale, then rotation, then position.
 */
using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Hosting;
using static Whiskerfling.Engine.Tests.Core.TestHosts;

namespace Whiskerfling.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Takes degrees and converts to radians. The axis must have unit length, which the Vector3
    /// unit axes passed here have.
    /// </summary>
    private static Quaternion AxisAngle(Vector3 axis, float degrees) => Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f);

    /// <summary>The product qy * qx * qz built by hand: z applied first, then x, then y.</summary>
    private static Quaternion HandEuler(float x, float y, float z) =>
        AxisAngle(Vector3.UnitY, y) * AxisAngle(Vector3.UnitX, x) * AxisAngle(Vector3.UnitZ, z);

    /// <summary>
    /// Angles are deliberately not limited to one turn: 200, 300 and -400 must build the same
    /// rotation as the product. The comparison ignores the quaternion's sign, since both signs
    /// describe one rotation.
    /// </summary>
    [Theory]
    [InlineData(90, 0, 0)]
    [InlineData(0, 90, 0)]
    [InlineData(0, 0, 90)]
    [InlineData(30, 45, 60)]
    [InlineData(-20, 170, 5)]
    [InlineData(89, -45, 120)]
    [InlineData(200, 300, -400)]
    public void EulerAppliesZThenXThenY(float x, float y, float z)
    {
        AssertSameRotation(HandEuler(x, y, z), MathX.Euler(x, y, z));
    }

    /// <summary>
    /// Each row holds three angles, the vector to turn and the expected result. Fixed vectors pin
    /// the direction of turning and the order without relying on a hand-built product. With y
    /// applied before x, the (90, 90, 0) row would leave +y in place and then turn it onto +z, not
    /// +x.
    /// </summary>
    [Theory]
    [InlineData(90, 0, 0, 0, 1, 0, 0, 0, 1)]   // about x: +y onto +z
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]   // about y: +z onto +x
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]   // about z: +x onto +y
    [InlineData(90, 90, 0, 0, 1, 0, 1, 0, 0)]  // x first then y: +y -> +z -> +x
    [InlineData(90, 0, 90, 1, 0, 0, 0, 0, 1)]  // z first then x: +x -> +y -> +z
    public void EulerMapsAxesAsExpected(float x, float y, float z, float vx, float vy, float vz, float ex, float ey, float ez)
    {
        AssertClose(new Vector3(ex, ey, ez), Vector3.Transform(new Vector3(vx, vy, vz), MathX.Euler(x, y, z)));
    }

    /// <summary>
    /// Getting the same three angles back is only possible while x is within 90 degrees of level,
    /// so the rows stay between -85 and 85, with 275 counting as -85. Beyond that, another triple
    /// describes the same rotation and may be returned instead.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(45, 0, 0)]
    [InlineData(0, 270, 0)]
    [InlineData(350, 10, 359)]
    [InlineData(300, 100, 200)]
    [InlineData(85, 40, 30)]
    [InlineData(275, 120, 60)]
    public void ToEulerRoundTripsAnglesOutsideTheGimbalZone(float x, float y, float z)
    {
        var e = MathX.ToEuler(MathX.Euler(x, y, z));
        Assert.InRange(e.X, 0f, 360f);
        Assert.InRange(e.Y, 0f, 360f);
        Assert.InRange(e.Z, 0f, 360f);
        // Angles are compared around the circle, because an input of 0 may come back as something
        // like 359.99.
        Assert.True(AngleGap(x, e.X) < 0.05f && AngleGap(y, e.Y) < 0.05f && AngleGap(z, e.Z) < 0.05f, $"({x}, {y}, {z}) came back as {e}");
    }

    /// <summary>
    /// At x = 90 or -90 the y and z turns act about the same line, so only their combination can be
    /// recovered and the angles may differ from the input. The row with x = 120 has a second form
    /// too, (60, 210, 220). The test therefore compares what the rotations do to the axes, not the
    /// angles.
    /// </summary>
    [Theory]
    [InlineData(90, 30, 0)]
    [InlineData(90, 30, 40)]
    [InlineData(-90, 10, 70)]
    [InlineData(89.5f, 0, 30)]
    [InlineData(89.9f, 50, 80)]
    [InlineData(-89.7f, 200, 45)]
    [InlineData(120, 30, 40)]
    public void ToEulerGivesTheSameRotationNearTheGimbalZone(float x, float y, float z)
    {
        var q = MathX.Euler(x, y, z);
        var back = MathX.Euler(MathX.ToEuler(q));
        // Each axis must land within about 0.06 degrees of where the original rotation puts it.
        foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
        {
            AssertClose(Vector3.Transform(axis, q), Vector3.Transform(axis, back), 1e-3f);
        }
    }

    private static float AngleGap(float a, float b)
    {
        var d = MathF.Abs(MathX.Wrap(a) - MathX.Wrap(b));
        // Takes the shorter way round: 359.98 against 0 differs by 359.98 directly but by 0.02
        // across the wrap. This needs both angles wrapped into the same 360-degree range first.
        return MathF.Min(d, 360f - d);
    }

    [Fact]
    public void WorldPoseCombinesParentScaleRotationAndPosition()
    {
        using var host = Create(rethrow: true);
        var parent = host.CreateObject("p").Transform;
        parent.LocalPosition = new Vector3(1, 2, 3);
        parent.LocalRotation = AxisAngle(Vector3.UnitY, 90);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = host.CreateObject("c", parent).Transform;
        child.LocalPosition = new Vector3(1, 0, 0);
        child.LocalRotation = AxisAngle(Vector3.UnitX, 90);

        // +x scaled by 2 and turned a quarter about +y points along -z.
        AssertClose(new Vector3(1, 2, 1), child.Position);
        // The parent's rotation stands on the left, so the child's own turn is applied first and
        // the parent's second.
        AssertSameRotation(AxisAngle(Vector3.UnitY, 90) * AxisAngle(Vector3.UnitX, 90), child.Rotation);
        AssertClose(new Vector3(2, 2, 2), child.LossyScale);
        AssertClose(new Vector3(1, 2, 1), child.TransformPoint(Vector3.Zero));
        // The offset is doubled to 2 by the scale, left alone by the turn about y, and added to
        // the parent's height of 2, which gives 4.
        AssertClose(new Vector3(1, 4, 3), parent.TransformPoint(new Vector3(0, 1, 0)));
        // Forward of the child: +z turned about x goes to -y, then about y stays -y.
        AssertClose(new Vector3(0, -1, 0), child.Forward);
    }

    [Fact]
    public void WorldSettersSolveForTheLocalPose()
    {
        using var host = Create(rethrow: true);
        var parent = host.CreateObject("p").Transform;
        parent.LocalPosition = new Vector3(5, 0, 0);
        parent.LocalRotation = AxisAngle(Vector3.UnitZ, 90);
        parent.LocalScale = new Vector3(2, 1, 1);
        var child = host.CreateObject("c", parent).Transform;

        child.Position = new Vector3(5, 4, 0);
        // Solved backwards through the parent: (5, 4, 0) less the parent position is (0, 4, 0),
        // undoing the quarter turn about z gives (4, 0, 0), and dividing by the x scale of 2 gives
        // (2, 0, 0). Dividing before undoing the turn would give a wrong answer, as the scale
        // isn't uniform.
        AssertClose(new Vector3(2, 0, 0), child.LocalPosition);
        AssertClose(new Vector3(5, 4, 0), child.Position);

        var wanted = AxisAngle(Vector3.UnitX, 30);
        child.Rotation = wanted;
        AssertSameRotation(wanted, child.Rotation);
        AssertSameRotation(Quaternion.Inverse(parent.Rotation) * wanted, child.LocalRotation);

        child.EulerAngles = new Vector3(0, 0, 180);
        AssertSameRotation(MathX.Euler(0, 0, 180), child.Rotation);
        // The world angle of 180 about z includes 90 from the parent, which leaves 90 for the
        // local rotation.
        AssertClose(new Vector3(0, 0, 90), child.LocalEulerAngles, 1e-3f);

        AssertClose(new Vector3(1, 1, 1), parent.InverseTransformPoint(parent.TransformPoint(new Vector3(1, 1, 1))));
    }

    [Fact]
    public void SetParentKeepingTheWorldPoseChangesOnlyTheLocalPose()
    {
        using var host = Create(rethrow: true);
        var parent = host.CreateObject("p").Transform;
        parent.SetPositionAndRotation(new Vector3(0, 10, 0), AxisAngle(Vector3.UnitY, 180));
        parent.LocalScale = new Vector3(2, 2, 2);
        var obj = host.CreateObject("o").Transform;
        obj.SetPositionAndRotation(new Vector3(3, 4, 5), AxisAngle(Vector3.UnitX, 45));

        obj.SetParent(parent, keepWorldPose: true);

        Assert.Same(parent, obj.Parent);
        Assert.Contains(obj, parent.Children);
        AssertClose(new Vector3(3, 4, 5), obj.Position);
        AssertSameRotation(AxisAngle(Vector3.UnitX, 45), obj.Rotation);
        // The parent doubles its children, so an unchanged world scale of 1 means that the local
        // scale was halved as well.
        AssertClose(new Vector3(1, 1, 1), obj.LossyScale);
        // The offset from the parent is (3, -6, 5); undoing the half turn about y gives (-3, -6,
        // -5), and halving for the scale gives this value.
        AssertClose(new Vector3(-1.5f, -3f, -2.5f), obj.LocalPosition);
    }

    [Fact]
    public void SetParentWithoutKeepingTheWorldPoseKeepsTheLocalPose()
    {
        using var host = Create(rethrow: true);
        var parent = host.CreateObject("p").Transform;
        parent.LocalPosition = new Vector3(0, 10, 0);
        var obj = host.CreateObject("o").Transform;
        obj.LocalPosition = new Vector3(1, 0, 0);

        // Here the local numbers win, so the object moves in the world by the parent's offset of
        // 10 in y.
        obj.SetParent(parent, keepWorldPose: false);

        AssertClose(new Vector3(1, 0, 0), obj.LocalPosition);
        AssertClose(new Vector3(1, 10, 0), obj.Position);
    }

    [Fact]
    public void UnparentingKeepsTheObjectInItsSceneAndActive()
    {
        using var host = Create(rethrow: true);
        var parent = host.CreateObject("p");
        parent.Transform.LocalPosition = new Vector3(0, 10, 0);
        var child = host.CreateObject("c", parent.Transform);
        var rec = child.AddComponent<Recorder>();
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        // With no second argument the world pose is kept, as the check for (1, 10, 0) below shows.
        // The object must also be added to its scene's roots, or it would drop out of the tree
        // that the scene holds.
        child.Transform.SetParent(null);

        Assert.Null(child.Transform.Parent);
        Assert.Same(host.ActiveScene, child.Scene);
        Assert.Contains(child, host.ActiveScene.Roots);
        Assert.True(child.ActiveInHierarchy);
        AssertClose(new Vector3(1, 10, 0), child.Transform.Position);
        new HeadlessRunner(host).Frames(2);
        // Two frames give exactly two updates, so the move neither dropped the component nor
        // registered it twice.
        Assert.Equal(2, rec.Updates);

        // And back under a parent, then out again from a root that had been a child.
        child.Transform.SetParent(parent.Transform);
        child.Transform.SetParent(null);
        Assert.Same(host.ActiveScene, child.Scene);
        Assert.True(child.ActiveInHierarchy);
    }

    [Fact]
    public void ParentingUnderAnInactiveParentDeactivatesAndBackReactivates()
    {
        using var host = Create(rethrow: true);
        var hidden = host.CreateObject("hidden");
        hidden.SetActive(false);
        var obj = host.CreateObject("o");
        var rec = obj.AddComponent<Recorder>();

        // The object's own SetActive is never called in this test. Its state in the hierarchy
        // comes from the hidden parent, which is why detaching it is enough to bring it and its
        // component back.
        obj.Transform.SetParent(hidden.Transform);
        Assert.False(obj.ActiveInHierarchy);
        Assert.False(rec.IsActiveAndEnabled);

        obj.Transform.SetParent(null);
        Assert.True(obj.ActiveInHierarchy);
        Assert.True(rec.IsActiveAndEnabled);
    }

    [Fact]
    public void ParentingUnderADescendantIsRefused()
    {
        using var host = Create(rethrow: true);
        var a = host.CreateObject("a").Transform;
        var b = host.CreateObject("b", a).Transform;
        var c = host.CreateObject("c", b).Transform;
        // Accepting this would close a loop of a, b and c with no root. The refusal must leave the
        // tree as it was, so the links are checked after the throw.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(c));
        Assert.Same(a, b.Parent);
        Assert.Null(a.Parent);
    }

    [Fact]
    public void ChangesPropagateToDescendantsAndRaiseTheirWorldVersions()
    {
        using var host = Create(rethrow: true);
        var root = host.CreateObject("root").Transform;
        var mid = host.CreateObject("mid", root).Transform;
        var leaf = host.CreateObject("leaf", mid).Transform;
        leaf.LocalPosition = new Vector3(0, 0, 1);
        // Reading the pose first lets a lazily computed one be worked out and stored, so the
        // checks after the root moves would catch a stale value.
        _ = leaf.Position;

        var versions = new[] { root.WorldVersion, mid.WorldVersion, leaf.WorldVersion };
        root.LocalPosition = new Vector3(10, 0, 0);
        AssertClose(new Vector3(10, 0, 1), leaf.Position);
        Assert.True(root.WorldVersion > versions[0]);
        Assert.True(mid.WorldVersion > versions[1]);
        Assert.True(leaf.WorldVersion > versions[2]);

        // A second change before anyone reads the pose still counts.
        var leafVersion = leaf.WorldVersion;
        root.LocalRotation = AxisAngle(Vector3.UnitY, 90);
        root.LocalScale = new Vector3(3, 3, 3);
        // Two setters ran with no read between them, and each must raise the version. Code that
        // compares versions would otherwise miss a change made before the pose was refreshed.
        Assert.True(leaf.WorldVersion >= leafVersion + 2);
        // The leaf's offset (0, 0, 1) is tripled to (0, 0, 3), turned by the quarter about y to
        // (3, 0, 0), and added to the root's (10, 0, 0).
        AssertClose(new Vector3(13, 0, 0), leaf.Position);

        var midVersion = mid.WorldVersion;
        leaf.LocalPosition = Vector3.Zero;
        // Changes travel only downwards: moving the leaf must leave its parent's version alone.
        Assert.Equal(midVersion, mid.WorldVersion);
    }

    [Fact]
    public void FindWalksChildNamesAndGetChildFollowsOrder()
    {
        using var host = Create(rethrow: true);
        var root = host.CreateObject("root").Transform;
        var a = host.CreateObject("a", root).Transform;
        var b = host.CreateObject("b", root).Transform;
        var deep = host.CreateObject("deep", b).Transform;
        Assert.Same(deep, root.Find("b/deep"));
        // The path is followed name by name from the starting transform. An object called "deep"
        // exists, but under b, so this path must give null and not search elsewhere.
        Assert.Null(root.Find("a/deep"));
        Assert.Same(a, root.GetChild(0));
        Assert.Same(b, root.GetChild(1));
        // Sibling positions count from zero in the order the children were added, so b, the second
        // child, has index 1.
        Assert.Equal(1, b.SiblingIndex);
        Assert.Same(root, deep.Root);
    }
}
