/*
 * Builds one scene in an engine host, copies it into a bare Jitter2 world and times a single step
 * of each, with the bare world as the baseline. Setup finishes the engine scene first, because
 * MirrorToRawWorld reads its native bodies and joint components back to make the copy. The copy is
 * taken before either world has stepped, so both start from the same poses and then take the same
 * 150 warm-up steps. Measured steps keep advancing these two worlds and nothing is reset between
 * them.
 */
using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Physics;
using EngineBody = Whiskerfling.Engine.Physics.RigidBody;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Whiskerfling.Bench;

/// <summary>
/// Cost of one fixed physics step through the engine (transform sync, step, pose write-back, triggers, moments)
/// beside raw Jitter2 stepping a copy of the same bodies with the same settings. Sleeping is off so every
/// measured step simulates the same settled scene.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PhysicsStepBenchmarks
{
    private const float Dt = 0.02f;

    private GameHost _host = null!;
    private World _raw = null!;

    [Params("Ragdoll", "Boxes100", "Boxes1000")]
    public string Scene { get; set; } = "Ragdoll";

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost();
        _host.Time.FixedDeltaTime = Dt;
        _host.Physics.AllowSleeping = false;
        Floor(_host);
        switch (Scene)
        {
            case "Ragdoll":
                Ragdoll(_host);
                break;
            case "Boxes100":
                Boxes(_host, 100);
                break;
            // Any name without a case of its own lands here, so a new Params value would run as
            // 1000 boxes until it gets one.
            default:
                Boxes(_host, 1000);
                break;
        }
        _raw = MirrorToRawWorld(_host);
        // Let both settle, and warm up the code paths.
        for (var i = 0; i < 150; i++)
        {
            _host.Physics.Step(Dt);
            _raw.Step(Dt, false);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _raw.Dispose();
    }

    [Benchmark(Baseline = true, Description = "raw Jitter2 step")]
    public void RawStep() => _raw.Step(Dt, false);

    [Benchmark(Description = "engine physics step")]
    public void EngineStep() => _host.Physics.Step(Dt);

    private static void Floor(GameHost host)
    {
        var floor = host.CreateObject("Floor");
        // A box 1 high centred at -0.5 has its top at y = 0, the level the heights of the other
        // objects are counted from.
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 60f);
    }

    private static void Boxes(GameHost host, int count)
    {
        // Aims at about four square layers: 100 boxes give side 5 and exactly 4 layers of 25; 1000
        // give side 16, so three layers of 256 and a last one of 232.
        var side = (int)MathF.Ceiling(MathF.Sqrt(count / 4f));
        for (var i = 0; i < count; i++)
        {
            var layer = i / (side * side);
            var cell = i % (side * side);
            var box = host.CreateObject("Box" + i.ToString(CultureInfo.InvariantCulture));
            // A 0.5 box turned about the vertical reaches at most 0.354 from its centre, so a
            // spacing of 0.9 keeps neighbours apart at the start. The lowest layer begins 0.05
            // above the floor and each further layer leaves a gap of 0.2, so the stack drops into
            // contact during the warm-up.
            box.Transform.Position = new Vector3((cell % side - side / 2f) * 0.9f, 0.3f + layer * 0.7f, (cell / side - side / 2f) * 0.9f);
            box.Transform.Rotation = MathX.Euler(0f, i * 7f, 0f);
            box.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
            box.AddComponent<EngineBody>();
        }
    }

    /// <summary>Twelve capsule and box parts under one root, linked by character joints.</summary>
    private static void Ragdoll(GameHost host)
    {
        var root = host.CreateObject("Ragdoll");
        root.Transform.Position = new Vector3(0f, 1.2f, 0f);
        // The pelvis connects to nothing, so it gets a body but no joint: twelve bodies, eleven
        // joints.
        var pelvis = Part(host, "Pelvis", root.Transform, Vector3.Zero, new Vector3(0.3f, 0.2f, 0.2f), null, Vector3.Zero);
        var spine = Part(host, "Spine", pelvis, new Vector3(0f, 0.25f, 0f), new Vector3(0.28f, 0.25f, 0.18f), pelvis, new Vector3(0f, -0.12f, 0f));
        var chest = Part(host, "Chest", spine, new Vector3(0f, 0.27f, 0f), new Vector3(0.32f, 0.25f, 0.2f), spine, new Vector3(0f, -0.12f, 0f));
        Part(host, "Head", chest, new Vector3(0f, 0.3f, 0f), new Vector3(0.2f), chest, new Vector3(0f, -0.12f, 0f));
        // Runs for -1 and 1 only; the sign mirrors the arm offsets, and the opposite sign on the
        // anchors puts each arm joint on the side facing the body.
        for (var side = -1; side <= 1; side += 2)
        {
            var upper = Limb(host, "UpperArm", chest, new Vector3(side * 0.3f, 0.05f, 0f), 0, chest, new Vector3(-side * 0.14f, 0f, 0f));
            Limb(host, "LowerArm", upper, new Vector3(side * 0.28f, 0f, 0f), 0, upper, new Vector3(-side * 0.13f, 0f, 0f));
            var thigh = Limb(host, "Thigh", pelvis, new Vector3(side * 0.1f, -0.3f, 0f), 1, pelvis, new Vector3(0f, 0.18f, 0f));
            Limb(host, "Shin", thigh, new Vector3(0f, -0.38f, 0f), 1, thigh, new Vector3(0f, 0.18f, 0f));
        }
    }

    /// <summary>
    /// The offset is local to the parent, so offsets add up along the chain: the chest sits at 1.2
    /// + 0.25 + 0.27 = 1.72.
    /// </summary>
    private static Transform Part(GameHost host, string name, Transform parent, Vector3 at, Vector3 size, Transform? connected, Vector3 anchor)
    {
        var obj = host.CreateObject(name, parent);
        obj.Transform.LocalPosition = at;
        obj.AddComponent<BoxCollider>().Size = size;
        return Jointed(obj, connected, anchor);
    }

    /// <summary>
    /// The direction picks the capsule's long axis: 0 is x for the outstretched arms, 1 is y for
    /// the legs.
    /// </summary>
    private static Transform Limb(GameHost host, string name, Transform parent, Vector3 at, int direction, Transform connected, Vector3 anchor)
    {
        var obj = host.CreateObject(name, parent);
        obj.Transform.LocalPosition = at;
        var capsule = obj.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.06f;
        capsule.Height = 0.3f;
        capsule.Direction = direction;
        return Jointed(obj, connected, anchor);
    }

    /// <summary>
    /// Parts must be made from the pelvis outwards, since the connected part's body is looked up
    /// here and has to exist already.
    /// </summary>
    private static Transform Jointed(SceneObject obj, Transform? connected, Vector3 anchor)
    {
        obj.AddComponent<EngineBody>();
        if (connected is not null)
        {
            var joint = obj.AddComponent<CharacterJoint>();
            joint.ConnectedBody = connected.SceneObject.GetComponent<EngineBody>();
            joint.Anchor = anchor;
            joint.Axis = Vector3.UnitY;
            joint.SwingAxis = Vector3.UnitX;
        }
        return obj.Transform;
    }

    /// <summary>A raw world with the engine's settings holding copies of the engine's bodies, shapes and joints.</summary>
    private static World MirrorToRawWorld(GameHost host)
    {
        var engine = host.Physics.Native;
        // Substeps, iterations and gravity follow the engine's world, but solve mode and
        // deactivation are fixed here, so changing AllowSleeping in Setup would not reach the
        // copy.
        var world = new World
        {
            SolveMode = SolveMode.Deterministic,
            SubstepCount = engine.SubstepCount,
            SolverIterations = engine.SolverIterations,
            AllowDeactivation = false,
            Gravity = engine.Gravity,
        };
        var copies = new Dictionary<JBody, JBody>();
        var filter = new JointedPairFilter();
        // Installed empty; the joint loop below fills it before the world first steps.
        world.BroadPhaseFilter = filter;
        foreach (var source in engine.RigidBodies)
        {
            // Each Jitter2 world has a null body of its own, so the engine's is not copied.
            if (source == engine.NullBody)
            {
                continue;
            }
            var copy = world.CreateRigidBody();
            foreach (var shape in source.Shapes)
            {
                var inner = (TransformedShape)shape;
                // The shape is cloned because it can belong to only one body. Preserve skips
                // recomputing mass and inertia for each shape; dynamic bodies have them set below.
                copy.AddShape(new TransformedShape(Clone(inner.OriginalShape), inner.Translation, inner.Transformation), MassInertiaUpdateMode.Preserve);
            }
            copy.MotionType = source.MotionType;
            if (source.MotionType == MotionType.Dynamic)
            {
                var inertia = source.InverseInertia;
                copy.SetMassInertia(inertia, source.Mass, true);
                copy.Damping = source.Damping;
                copy.EnableCcd = source.EnableCcd;
            }
            copy.Position = source.Position;
            copy.Orientation = source.Orientation;
            copies[source] = copy;
        }
        // Runs after all bodies are copied and posed, because Initialize turns world-space anchors
        // and axes into each body's own space. A joint without a connected body would throw here.
        foreach (var joint in host.AllObjects().SelectMany(o => o.GetComponents<CharacterJoint>()))
        {
            var own = copies[joint.GetComponent<EngineBody>()!.Link!.Native];
            var other = copies[joint.ConnectedBody!.Link!.Native];
            var anchor = joint.Transform.TransformPoint(joint.Anchor);
            var axis = joint.Transform.TransformDirection(joint.Axis);
            // The second cone axis must be perpendicular to the twist axis: with swing X and twist
            // Y the cross product is Z. Parallel axes would give a zero vector, which cannot be
            // normalized below.
            var swing = Vector3.Cross(joint.Transform.TransformDirection(joint.SwingAxis), axis);
            world.CreateConstraint<BallSocket>(other, own).Initialize(anchor);
            // These angles are constants, not read from the joint, so different limits on a
            // CharacterJoint would have to be repeated here.
            world.CreateConstraint<TwistAngle>(other, own).Initialize(axis, axis, AngularLimit.FromDegree(-20f, 70f));
            world.CreateConstraint<EllipticalConeLimit>(other, own).Initialize(axis, Vector3.Normalize(swing), AngularLimit.FromDegree(0f, 40f), AngularLimit.FromDegree(0f, 40f));
            filter.Add(own, other);
        }
        return world;
    }

    /// <summary>
    /// A collider whose shape is not listed stops Setup with the shape's type name.
    /// </summary>
    private static RigidBodyShape Clone(RigidBodyShape shape) => shape switch
    {
        BoxShape b => new BoxShape(b.Size),
        SphereShape s => new SphereShape(s.Radius),
        CapsuleShape c => new CapsuleShape(c.Radius, c.Length),
        _ => throw new NotSupportedException(shape.GetType().Name),
    };

    /// <summary>Keeps jointed neighbours from colliding, as the engine does.</summary>
    private sealed class JointedPairFilter : IBroadPhaseFilter
    {
        /// <summary>
        /// Holds each pair in both orders, as the broad phase may present the two bodies either way
        /// round.
        /// </summary>
        private readonly HashSet<(ulong, ulong)> _pairs = [];

        public void Add(JBody a, JBody b)
        {
            _pairs.Add((a.RigidBodyId, b.RigidBodyId));
            _pairs.Add((b.RigidBodyId, a.RigidBodyId));
        }

        /// <summary>
        /// True lets the pair go on to collision. Only directly jointed bodies are held back:
        /// pelvis and spine are skipped, pelvis and chest can still touch.
        /// </summary>
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b || !_pairs.Contains((a.RigidBody.RigidBodyId, b.RigidBody.RigidBodyId));
    }
}
