/*
 * Gives physics tests a host with short ways to add a floor, boxes and balls, and a recorder for
 * contact and trigger callbacks. A test creates a PhysicsScene, adds objects, calls Steps to
 * advance time, then reads transforms or the MomentRecorder it attached. Disposing the scene
 * disposes the host, so tests hold it in a using declaration.
 */
using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Physics;

namespace Whiskerfling.Engine.Tests.Physics;

/// <summary>Builds small physics scenes on a headless host.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public const float Step = 0.02f;

    public PhysicsScene()
    {
        Host = Core.TestHosts.Create(rethrow: true);
        // Must equal the frame time that Steps passes to the host; otherwise a frame could run no
        // fixed step, or several, and times worked out from step counts would be wrong.
        Host.Time.FixedDeltaTime = Step;
    }

    public GameHost Host { get; }
    public PhysicsWorld Physics => Host.Physics;

    /// <summary>Runs frames of exactly one fixed step each.</summary>
    public void Steps(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Host.Step(Step);
        }
    }

    public SceneObject Floor(float y = 0f, int layer = 0)
    {
        var floor = Host.CreateObject("Floor");
        floor.Layer = layer;
        // The box is 1 high and centred half a unit down, so y is the height of its top surface.
        // It gets no RigidBody, unlike Box and Ball.
        floor.Transform.Position = new Vector3(0f, y - 0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
        return floor;
    }

    public SceneObject Box(string name, Vector3 position, float mass = 1f, Vector3? size = null, Transform? parent = null)
    {
        var obj = Host.CreateObject(name, parent);
        obj.Transform.Position = position;
        // A default argument must be a compile-time constant, which Vector3.One is not, so null
        // stands for the unit cube.
        obj.AddComponent<BoxCollider>().Size = size ?? Vector3.One;
        obj.AddComponent<RigidBody>().Mass = mass;
        return obj;
    }

    public SceneObject Ball(string name, Vector3 position, float radius = 0.5f, float mass = 1f)
    {
        var obj = Host.CreateObject(name);
        obj.Transform.Position = position;
        obj.AddComponent<SphereCollider>().Radius = radius;
        obj.AddComponent<RigidBody>().Mass = mass;
        return obj;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Records the physics moments its object receives.</summary>
internal sealed class MomentRecorder : Component
{
    /// <summary>
    /// Entries hold the kind of moment and the other object's name, so objects that a test must
    /// tell apart need different names.
    /// </summary>
    public readonly List<string> Log = [];
    public readonly List<Collision> Begins = [];

    protected internal override void OnTriggerEnter(Collider other) => Log.Add($"enter {other.SceneObject.Name}");
    protected internal override void OnTriggerStay(Collider other) => Log.Add($"stay {other.SceneObject.Name}");
    protected internal override void OnTriggerExit(Collider other) => Log.Add($"exit {other.SceneObject.Name}");

    protected internal override void OnContactBegin(Collision collision)
    {
        // Keeps the collision itself, for tests that need more than the name in the log.
        Begins.Add(collision);
        Log.Add($"begin {collision.SceneObject.Name}");
    }

    protected internal override void OnContactEnd(Collision collision) => Log.Add($"end {collision.SceneObject.Name}");

    /// <summary>
    /// Matches the whole entry, so "begin B" does not count "begin Box".
    /// </summary>
    public int Count(string entry) => Log.Count(e => e == entry);

    /// <summary>The moments heard so far, in order, comma-separated.</summary>
    public string Text => string.Join(", ", Log);
}
