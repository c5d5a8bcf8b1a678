/*
 * Builds a fixed physics scene and boils its motion down to one 64-bit number, so that two runs
 * can be compared bit for bit. Run makes a host, lets Build fill it, then steps it and folds a
 * PoseHash into the result after each step. Build goes through Part, Ball and Limb, which add a
 * shape and hand over to Body for mass and joint. A part must exist before the parts hung on it,
 * because its transform is their parent and its body their joint's other end.
 */
using System.Globalization;
using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Physics;

namespace Whiskerfling.PhysicsProbe;

/// <summary>A floor, a 12-part jointed ragdoll and a few loose boxes: a small scene for repeatability checks.</summary>
public static class RagdollScene
{
    /// <summary>
    /// Used both as the host's fixed time step and as the time Run passes to each Step call; the
    /// two must stay equal for one call to mean one fixed step.
    /// </summary>
    public const float Step = 0.02f;

    /// <summary>
    /// Builds the scene on <paramref name="host"/>; returns the ragdoll's root object (it has no body itself).
    /// <paramref name="nudge"/> is added to the ragdoll's starting speed.
    /// </summary>
    public static SceneObject Build(GameHost host, float nudge = 0f)
    {
        ArgumentNullException.ThrowIfNull(host);
        // Overwrites the setting of whatever host the caller passes in.
        host.Time.FixedDeltaTime = Step;
        var floor = host.CreateObject("Floor");
        // Half the collider's height below zero, which puts the floor's top face at y = 0.
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(30f, 1f, 30f);

        var wall = host.CreateObject("Wall");
        wall.Transform.Position = new Vector3(2.5f, 1f, 0f);
        wall.Transform.Rotation = MathX.Euler(0f, 0f, 20f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 2f, 4f);

        // Carries only the start height and tilt; the parts below it are placed in local
        // coordinates and follow.
        var root = host.CreateObject("Ragdoll");
        root.Transform.Position = new Vector3(0f, 2.5f, 0f);
        root.Transform.Rotation = MathX.Euler(10f, 30f, 5f);

        var pelvis = Part(host, "Pelvis", root.Transform, Vector3.Zero, new Vector3(0.3f, 0.2f, 0.2f), 3f, null, Vector3.Zero);
        var spine = Part(host, "Spine", pelvis, new Vector3(0f, 0.25f, 0f), new Vector3(0.28f, 0.25f, 0.18f), 2.5f, pelvis, new Vector3(0f, -0.12f, 0f));
        var chest = Part(host, "Chest", spine, new Vector3(0f, 0.27f, 0f), new Vector3(0.32f, 0.25f, 0.2f), 2.5f, spine, new Vector3(0f, -0.12f, 0f));
        Ball(host, "Head", chest, new Vector3(0f, 0.3f, 0f), 0.12f, 1f, chest, new Vector3(0f, -0.12f, 0f));
        // The sign mirrors the limbs. For the left upper arm, x = -0.3 with anchor +0.14 puts the
        // shoulder at -0.16, the side face of the 0.32 wide chest; the right one lands at +0.16.
        for (var side = -1; side <= 1; side += 2)
        {
            var s = side < 0 ? "L" : "R";
            var upperArm = Limb(host, "UpperArm" + s, chest, new Vector3(side * 0.3f, 0.05f, 0f), 0.05f, 0.28f, 0, 0.6f, chest, new Vector3(-side * 0.14f, 0f, 0f));
            Limb(host, "LowerArm" + s, upperArm, new Vector3(side * 0.28f, 0f, 0f), 0.045f, 0.26f, 0, 0.4f, upperArm, new Vector3(-side * 0.13f, 0f, 0f));
            var thigh = Limb(host, "Thigh" + s, pelvis, new Vector3(side * 0.1f, -0.3f, 0f), 0.07f, 0.36f, 1, 1.2f, pelvis, new Vector3(0f, 0.18f, 0f));
            Limb(host, "Shin" + s, thigh, new Vector3(0f, -0.38f, 0f), 0.06f, 0.36f, 1, 0.8f, thigh, new Vector3(0f, 0.18f, 0f));
        }
        // Only the pelvis is given a speed; the joints pass the motion on to the other parts.
        pelvis.SceneObject.GetComponent<RigidBody>()!.Velocity = new Vector3(1.5f + nudge, 2f, 0.3f);
        pelvis.SceneObject.GetComponent<RigidBody>()!.AngularVelocity = new Vector3(1f, 0.5f, 2f);

        for (var i = 0; i < 4; i++)
        {
            // The boxes skip Body, so they get no joint and stay off the cat layer. The last one
            // starts at x = -0.6, y = 2.2.
            var box = host.CreateObject("Box" + i.ToString(CultureInfo.InvariantCulture));
            box.Transform.Position = new Vector3(-1.5f + i * 0.3f, 0.4f + i * 0.6f, 0.5f);
            box.Transform.Rotation = MathX.Euler(i * 17f, i * 23f, i * 11f);
            box.AddComponent<BoxCollider>().Size = new Vector3(0.4f);
            box.AddComponent<RigidBody>().Mass = 0.5f;
        }
        return root;
    }

    /// <summary>Hash of every body's transform pose, over the exact bits.</summary>
    public static ulong PoseHash(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        // FNV-1a with its 64-bit offset basis and prime. The result depends on the order in which
        // objects and values are fed in.
        var hash = 14695981039346656037UL;
        foreach (var obj in host.AllObjects())
        {
            // Leaves out the floor, the wall and the ragdoll's root, which have no body.
            if (obj.GetComponent<RigidBody>() is null)
            {
                continue;
            }
            var p = obj.Transform.Position;
            var q = obj.Transform.Rotation;
            foreach (var f in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W })
            {
                // Raw bits rather than rounded values, so a difference in the last bit shows;
                // shifting takes the low byte first on any machine.
                var bits = BitConverter.SingleToUInt32Bits(f);
                for (var b = 0; b < 4; b++)
                {
                    hash = (hash ^ ((bits >> (b * 8)) & 0xFF)) * 1099511628211UL;
                }
            }
        }
        return hash;
    }

    /// <summary>Builds the scene on a new host, runs <paramref name="steps"/> fixed steps and returns a hash of the poses after every step.</summary>
    public static ulong Run(int steps, float nudge = 0f)
    {
        using var host = new GameHost();
        Build(host, nudge);
        // Starts from the untouched pose, so zero steps still give a meaningful hash.
        var hash = PoseHash(host);
        for (var i = 0; i < steps; i++)
        {
            host.Step(Step);
            // Folding in every step keeps a passing divergence visible even if the final poses
            // agree.
            hash = (hash ^ PoseHash(host)) * 1099511628211UL;
        }
        return hash;
    }

    private static Transform Part(GameHost host, string name, Transform parent, Vector3 localPosition, Vector3 size, float mass, Transform? connected, Vector3 anchor)
    {
        var obj = host.CreateObject(name, parent);
        obj.Transform.LocalPosition = localPosition;
        obj.AddComponent<BoxCollider>().Size = size;
        return Body(obj, mass, connected, anchor);
    }

    private static Transform Ball(GameHost host, string name, Transform parent, Vector3 localPosition, float radius, float mass, Transform connected, Vector3 anchor)
    {
        var obj = host.CreateObject(name, parent);
        obj.Transform.LocalPosition = localPosition;
        obj.AddComponent<SphereCollider>().Radius = radius;
        return Body(obj, mass, connected, anchor);
    }

    private static Transform Limb(GameHost host, string name, Transform parent, Vector3 localPosition, float radius, float length, int direction, float mass, Transform connected, Vector3 anchor)
    {
        var obj = host.CreateObject(name, parent);
        obj.Transform.LocalPosition = localPosition;
        var capsule = obj.AddComponent<CapsuleCollider>();
        capsule.Radius = radius;
        capsule.Height = length;
        capsule.Direction = direction;
        return Body(obj, mass, connected, anchor);
    }

    // The game's cat layer.
    private const int CatLayer = 8;

    /// <summary>
    /// Shared end of the three part builders. A non-null connected must already carry a RigidBody;
    /// the pelvis passes null and so hangs on nothing.
    /// </summary>
    private static Transform Body(SceneObject obj, float mass, Transform? connected, Vector3 anchor)
    {
        obj.Layer = CatLayer;
        var body = obj.AddComponent<RigidBody>();
        body.Mass = mass;
        if (connected is not null)
        {
            var joint = obj.AddComponent<CharacterJoint>();
            joint.ConnectedBody = connected.SceneObject.GetComponent<RigidBody>();
            joint.Anchor = anchor;
            // Every joint gets the same axes and limits, in the part's own frame: y runs along the
            // legs but across the arms, whose capsules lie along x.
            joint.Axis = Vector3.UnitY;
            joint.SwingAxis = Vector3.UnitX;
            joint.LowTwistLimit = new JointLimit(-30f);
            joint.HighTwistLimit = new JointLimit(30f);
            joint.Swing1Limit = new JointLimit(45f);
            joint.Swing2Limit = new JointLimit(30f);
        }
        return obj.Transform;
    }
}
