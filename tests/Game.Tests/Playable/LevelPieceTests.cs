/*
 * Checks the building blocks that levels share by reading named templates from a CatWorld and
 * comparing their hierarchy, references, transforms and physics with fixed values. The ground test
 * places a copy in the host and steps a frame, while the others inspect templates as loaded. xUnit
 * creates a new instance of the class for each test case, so each case gets its own world and
 * disposes it afterwards. PathIn turns objects into relative paths, which lets two hierarchies be
 * compared by name and nesting.
 */
using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Physics;
using Whiskerfling.Engine.Rendering;
using Whiskerfling.Game.Flow;

namespace Whiskerfling.Game.Tests.Playable;

/// <summary>The shared pieces levels are built from: sized ground, the goal with its friend, the camera, the cat rig.</summary>
public sealed class LevelPieceTests : IDisposable
{
    private readonly CatWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Climbs from the object to the root and inserts each name at the front, giving for example
    /// "Friend/Head/Sad". The root itself gives an empty path. The object must be the root or lie
    /// below it, because otherwise the climb runs out of parents and throws.
    /// </summary>
    private static string PathIn(SceneObject root, SceneObject obj)
    {
        var parts = new List<string>();
        for (var t = obj.Transform; t.SceneObject != root; t = t.Parent!)
        {
            parts.Insert(0, t.SceneObject.Name);
        }
        return string.Join("/", parts);
    }

    /// <summary>
    /// The two rows differ in height and depth, so a piece with a fixed size or a fixed top would
    /// fail one of them.
    /// </summary>
    [Theory]
    [InlineData(2.4f, 4f, 32f)]
    [InlineData(2.4f, 9.6f, 1.7f)]
    public void A_ground_piece_is_solid_drawn_and_grassed_to_its_size(float width, float height, float depth)
    {
        var size = new Vector3(width, height, depth);
        var at = new Vector3(0f, -2f, 40f);
        // The size is written to a clone before it is instantiated, so the placed copy already
        // carries it when its first frame runs.
        var proto = TemplateCloner.Clone(_world.Template("GroundPiece"));
        proto.GetComponent<GroundPiece>()!.size = size;
        var sized = _world.Host.Instantiate(proto, at, Quaternion.Identity);
        _world.Runner.Frame();

        // The size has to reach the collider and the meshes directly. A scaled transform would
        // also scale the grass child.
        Assert.Equal(Vector3.One, sized.Transform.LocalScale);
        var body = sized.GetComponent<BoxCollider>()!;
        Assert.Equal(size, body.Bounds.Size);
        // Height 4 at y -2 puts the top at 0, and height 9.6 puts it at 2.8. The ray drops from 3
        // above that, 0.05 inside the far z edge, so a collider that is too short in depth is
        // missed.
        var top = at.Y + height / 2f;
        Assert.True(_world.Host.Physics.Raycast(new Vector3(0f, top + 3f, at.Z + depth / 2f - 0.05f), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(body, hit.Collider);
        Assert.Equal(top, hit.Point.Y, 3);

        var soil = sized.GetComponent<MeshRenderer>()!;
        Assert.Equal(Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(at), soil.ShapeToWorld);
        // Single also fails if the piece has more or fewer than one child.
        var grass = sized.Transform.Children.Single().SceneObject.GetComponent<MeshRenderer>()!;
        // With row vectors the diagonal holds the scale and the fourth row the position. The grass
        // is 0.08 wider and deeper than the soil, 0.04 on each side. Its centre lies 0.04 below
        // the top and it is 0.16 thick, so for a top at 0 it spans -0.12 to 0.04.
        var g = grass.ShapeToWorld;
        Assert.Equal(width + 0.08f, g.M11, 4);
        Assert.Equal(0.16f, g.M22, 4);
        Assert.Equal(depth + 0.08f, g.M33, 4);
        Assert.Equal(top + 0.04f - 0.08f, g.M42, 4);
        Assert.Equal(at.Z, g.M43, 4);
    }

    [Fact]
    public void The_goal_brings_its_friend_and_turns_the_friends_own_faces()
    {
        var goal = _world.Template("Goal");
        var end = goal.GetComponent<EndLevel>()!;
        Assert.Equal("Friend/Head/Sad", PathIn(goal, end.Sadexpression!));
        Assert.Equal("Friend/Head/Happy", PathIn(goal, end.happyExpression!));
        Assert.Equal("Friend/Head/HeartEyes", PathIn(goal, end.HeartEyes!));
        // The predicate accepts any collider, so a single one on the friend or below it fails the
        // test.
        Assert.DoesNotContain(goal.Transform.Children.Single(c => c.SceneObject.Name == "Friend").SceneObject.GetComponentsInChildren<Collider>(true), c => true);

        // Each placed goal wires the faces of its own friend, wherever the level moves it.
        var level = _world.Template("Level1");
        var placed = level.GetComponentInChildren<EndLevel>()!;
        var friend = placed.SceneObject.Transform.Children.Single(c => c.SceneObject.Name == "Friend");
        // The face references must resolve to objects inside the level's own hierarchy, not to
        // those of the separate Goal template.
        Assert.Same(friend.GetChild(0).SceneObject.Transform.Root, level.Transform);
        Assert.Contains(placed.Sadexpression!, friend.SceneObject.SelfAndDescendants());
        Assert.Contains(placed.HeartEyes!, friend.SceneObject.SelfAndDescendants());
        Assert.Equal(1.2f, friend.LocalScale.X);
        // The world position is combined from parent transforms, so it is compared with a small
        // tolerance.
        Assert.True(Vector3.Distance(new Vector3(-0.9f, -1.5f, 1.92f), friend.Position) < 1e-4f, $"{friend.Position}");
    }

    [Fact]
    public void A_level_camera_placed_by_position_keeps_the_side_view()
    {
        var level = _world.Template("Level3");
        var camera = level.GetComponentInChildren<Camera>()!;
        Assert.Equal("LevelCamera", camera.SceneObject.Name);
        Assert.Equal(new Vector3(-18.3f, 4.25f, 1f), camera.Transform.Position);
        // The angles pass through a quaternion and back, which costs some precision, so they get a
        // tolerance while the position is compared exactly.
        Assert.True(Vector3.Distance(new Vector3(4f, 90f, 0f), MathX.ToEuler(camera.Transform.Rotation)) < 1e-3f);
        Assert.Equal(40f, camera.FieldOfView);
    }

    [Fact]
    public void The_cat_and_the_ghost_are_one_rig()
    {
        var cat = _world.Template("Cat");
        var ghost = _world.Template("GhostCat");
        // Paths are relative to each root, so the differing root names drop out. Names, nesting
        // and sibling order must still match.
        var catParts = cat.SelfAndDescendants().Select(o => PathIn(cat, o)).ToList();
        Assert.Equal(catParts, ghost.SelfAndDescendants().Select(o => PathIn(ghost, o)));
        var catBodies = cat.GetComponentsInChildren<RigidBody>(true);
        var ghostBodies = ghost.GetComponentsInChildren<RigidBody>(true);
        // Bodies are paired by their place in the two lists, so mass and kinematic state must
        // agree in hierarchy order too.
        Assert.Equal(catBodies.Select(b => (b.Mass, b.IsKinematic)), ghostBodies.Select(b => (b.Mass, b.IsKinematic)));
        Assert.Equal(catBodies.Select(b => b.Transform.LocalPosition), ghostBodies.Select(b => b.Transform.LocalPosition));
        Assert.NotEqual(
            cat.GetComponentInChildren<SkinnedMeshRenderer>()!.SharedMaterial,
            ghost.GetComponentInChildren<SkinnedMeshRenderer>()!.SharedMaterial);
    }

    [Fact]
    public void The_players_cat_pulses_when_its_torso_head_or_legs_hit_the_level_and_the_ghost_never()
    {
        var cat = _world.Template("Cat");
        var pulsing = cat.GetComponentsInChildren<CollosionVibration>(true);
        // The comparison is ordered, so moving a part within the rig changes the result even if
        // the same parts still pulse.
        Assert.Equal(["Spine1", "Hips", "LegBL", "LegBR", "Spine2", "Head", "LegFL", "LegFR"], pulsing.Select(v => v.SceneObject.Name));
        Assert.All(pulsing, v =>
        {
            Assert.NotNull(v.SceneObject.GetComponent<RigidBody>());
            // Hits on the level's ground, walls and basket; devices and traps give their own pulses.
            Assert.True(v.validLayer.Contains(GameLayers.Level));
            Assert.False(v.validLayer.Contains(GameLayers.Props) || v.validLayer.Contains(GameLayers.Cat));
        });
        Assert.Empty(_world.Template("GhostCat").GetComponentsInChildren<CollosionVibration>(true));
    }
}
