/*
 * Verifies the structure and starting state of the player's cat and ghost cat templates, which
 * other game code reaches by child index and by component references. Most checks read the loaded
 * template directly through the shared `CatWorld`, without running the game. The last test spawns
 * a copy on the floor and lets physics run, to show that the held parts do not drift. The test
 * framework creates a new instance for each test case, so each gets its own world, disposed
 * afterwards.
 */
using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Physics;
using Whiskerfling.Engine.Rendering;
using Whiskerfling.Game.Cat;
using Whiskerfling.Game.Flow;
using Whiskerfling.Game.Hazards;

namespace Whiskerfling.Game.Tests.Playable;

public sealed class CatTemplateTests : IDisposable
{
    private readonly CatWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData("Cat", GameLayers.Cat)]
    [InlineData("GhostCat", GameLayers.Ghost)]
    public void TheLayoutIsTheOneHazardsRelyOn(string key, int layer)
    {
        var cat = _world.Template(key);
        // Child order is part of the layout: child 0 carries the skin, child 1 is the model, and
        // the first child of the model's first child is the body root.
        var skin = cat.Transform.GetChild(0).SceneObject.GetComponent<SkinnedMeshRenderer>();
        Assert.NotNull(skin?.SharedMaterial);
        var model = cat.Transform.GetChild(1);
        var bodyRoot = model.GetChild(0).GetChild(0).SceneObject;
        Assert.NotNull(bodyRoot.GetComponent<RigidBody>());
        // Every body of the ragdoll hangs under the body root, so moving it moves the whole cat.
        var bodies = cat.GetComponentsInChildren<RigidBody>(includeInactive: true);
        // The ten include the body root's own body, which is why the next check accepts the root
        // as well as its descendants.
        Assert.Equal(10, bodies.Count);
        Assert.All(bodies, b => Assert.True(b.SceneObject == bodyRoot || IsUnder(b.Transform, bodyRoot.Transform), b.SceneObject.Name));
        Assert.All(cat.SelfAndDescendants(), o => Assert.Equal(layer, o.Layer));
        Assert.All(cat.GetComponentsInChildren<Collider>(true), c => Assert.False(c.IsTrigger));
        Assert.All(cat.GetComponentsInChildren<MeshRenderer>(true).Where(r => r.UseSkin), r => Assert.Same(skin, r.Skin));
    }

    [Fact]
    public void ThePlayersCatIsBuiltHeldUntilTheLaunch()
    {
        var cat = _world.Template("Cat");
        var jump = cat.GetComponent<JumpController>()!;
        // The cat is held in two ways: the spine bodies are kinematic, while torso and head stay
        // dynamic with all their axes frozen. A launch therefore has both kinds of hold to undo.
        Assert.True(jump.SpineRigidbody1!.IsKinematic);
        Assert.True(jump.SpineRigidbody2!.IsKinematic);
        Assert.False(jump.torsoRb!.IsKinematic);
        Assert.False(jump.headRb!.IsKinematic);
        Assert.Equal(BodyConstraints.FreezeAll, jump.headRb.Constraints);
        Assert.Equal(BodyConstraints.FreezeAll, jump.torsoRb.Constraints);
        // Each leg joint must connect to the torso, and the left leg's object also sits directly
        // under it. The head joint ties the head to the second spine body.
        Assert.Same(jump.legJointL!.SceneObject.Transform.Parent, jump.torsoRb.Transform);
        Assert.Same(jump.torsoRb, jump.legJointL.ConnectedBody);
        Assert.Same(jump.torsoRb, jump.legJointR!.ConnectedBody);
        Assert.NotSame(jump.legJointL, jump.legJointR);
        Assert.Same(jump.headRb.SceneObject, jump.CJ!.SceneObject);
        Assert.Same(jump.SpineRigidbody2, jump.CJ.ConnectedBody);
        Assert.True(jump.CJ.HighTwistLimit.Limit >= 65f, "the head must stay where the highest aim turned it");
        Assert.False(jump.Ice!.ActiveSelf);
        Assert.True(IsUnder(jump.dragIndicator!.Transform, jump.headRb.Transform));
        Assert.NotNull(jump.dragIndicator.GetComponentInChildren<SpriteRenderer>(true));
        Assert.True(IsUnder(jump.Eyes!.Transform, jump.headRb.Transform));
        Assert.NotEqual(10f, jump.forceMultiplier);
    }

    [Fact]
    public void TheGhostIsTranslucentAndHasEveryPartItJumpsWith()
    {
        var ghost = _world.Template("GhostCat");
        var jump = ghost.GetComponent<GhostJumpWithArrow>()!;
        // The ghost jumps with its own component. Code that recognises the player's cat by
        // `JumpController` must not find one here.
        Assert.Null(ghost.GetComponent<JumpController>());
        Assert.NotNull(jump.headRb);
        Assert.True(jump.SpineRigidbody1!.IsKinematic);
        Assert.True(jump.SpineRigidbody2!.IsKinematic);
        Assert.NotNull(jump.legJointL);
        Assert.NotNull(jump.legJointR);
        Assert.NotNull(jump.CJ);
        Assert.NotNull(jump.dragIndicator);
        // Unlike the player's head and torso, no active ghost body is frozen; its spine is held by
        // being kinematic alone.
        Assert.All(ghost.GetComponentsInChildren<RigidBody>(), b => Assert.Equal(BodyConstraints.None, b.Constraints));
        var skin = ghost.Transform.GetChild(0).SceneObject.GetComponent<SkinnedMeshRenderer>()!.SharedMaterial!;
        Assert.True(skin.Transparent);
        Assert.True(skin.Color.A < 0.6f);
    }

    [Fact]
    public void StandingStillTheHeldPartsKeepTheirPose()
    {
        var cat = _world.Spawn("Cat", Vector3.Zero);
        var jump = cat.GetComponent<JumpController>()!;
        // The legs are neither kinematic nor frozen by the checks above, but hang on the held
        // torso by their joints, so they are measured too.
        RigidBody[] held = [jump.SpineRigidbody1!, jump.SpineRigidbody2!, jump.torsoRb!, jump.headRb!, jump.legJointL!.Body!, jump.legJointR!.Body!];
        _world.Runner.Frames(2);
        // `ToArray` takes the positions now. A lazy query would be evaluated inside the loop,
        // after the two seconds, and compare each position with itself.
        var before = held.Select(b => b.Position).ToArray();
        _world.Runner.Seconds(2f);
        for (var i = 0; i < held.Length; i++)
        {
            var moved = Vector3.Distance(before[i], held[i].Position);
            Assert.True(moved < 0.01f, $"{held[i].SceneObject.Name} moved {moved:F3}");
        }
    }

    /// <summary>
    /// Walks up from the parent, so a transform does not count as being under itself. Reaching the
    /// top without a match gives false.
    /// </summary>
    private static bool IsUnder(Transform t, Transform ancestor)
    {
        for (var p = t.Parent; p is not null; p = p.Parent)
        {
            if (p == ancestor)
            {
                return true;
            }
        }
        return false;
    }
}
