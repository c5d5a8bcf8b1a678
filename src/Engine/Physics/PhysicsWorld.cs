using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.LinearMath;
using Whiskerfling.Engine.Core;

namespace Whiskerfling.Engine.Physics;

/// <summary>
/// The rigid-body world of a host, stepped by the host at the fixed step: moved transforms go into the bodies,
/// the simulation steps, body poses go back into the transforms, then trigger and contact moments are raised.
/// Single-threaded and deterministic: the same scene and inputs give bit-identical poses.
/// </summary>
public sealed partial class PhysicsWorld : IBroadPhaseFilter
{
    /// <summary>Sub-steps per fixed step; four keep jointed ragdolls tight.</summary>
    public const int DefaultSubsteps = 4;

    /// <summary>Solver and relaxation iterations per sub-step.</summary>
    public static readonly (int Solver, int Relaxation) DefaultSolverIterations = (12, 4);

    private readonly GameHost _host;
    private readonly World _world;
    private readonly List<BodyLink> _links = [];
    private readonly List<BodyLink> _writeOrder = [];
    private readonly List<Collider> _triggers = [];
    private readonly List<Joint> _joints = [];
    private readonly Dictionary<ulong, ColliderShape> _shapesById = [];
    private readonly int[] _layerMasks = new int[32];
    private readonly HashSet<long> _ignoredPairs = [];
    private readonly Action<SceneObject> _onLayerChanged;
    private int _nextOrder;
    private bool _orderDirty;

    internal PhysicsWorld(GameHost host)
    {
        _host = host;
        _world = new World
        {
            SolveMode = SolveMode.Deterministic,
            SubstepCount = DefaultSubsteps,
            SolverIterations = DefaultSolverIterations,
            AllowDeactivation = true,
        };
        _world.BroadPhaseFilter = this;
        _world.Gravity = new JVector(0f, -9.81f, 0f);
        Array.Fill(_layerMasks, -1);
        _onLayerChanged = OnLayerChanged;
        _onBeginCollide = OnBeginCollide;
        _onEndCollide = OnEndCollide;
        _rayFilter = RayAccepts;
        InitEvents();
    }

    /// <summary>Acceleration of gravity, (0, -9.81, 0) unless set.</summary>
    public Vector3 Gravity
    {
        get => _world.Gravity;
        set
        {
            _world.Gravity = value;
            WakeAll();
        }
    }

    public int SubstepCount
    {
        get => _world.SubstepCount;
        set => _world.SubstepCount = Math.Max(1, value);
    }

    public (int Solver, int Relaxation) SolverIterations
    {
        get => _world.SolverIterations;
        set => _world.SolverIterations = value;
    }

    /// <summary>Whether resting bodies may fall asleep.</summary>
    public bool AllowSleeping
    {
        get => _world.AllowDeactivation;
        set => _world.AllowDeactivation = value;
    }

    /// <summary>Whether ray and overlap queries report trigger colliders.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Number of simulated bodies, static ones included.</summary>
    public int BodyCount => _links.Count;

    internal World Native => _world;

    // ---- lifecycle hooks ----

    internal void OnComponentEnabled(Component c)
    {
        switch (c)
        {
            case RigidBody rb:
                CreateBody(rb);
                break;
            case Collider col:
                RegisterCollider(col);
                break;
            case Joint j:
                RegisterJoint(j);
                break;
        }
    }

    internal void OnComponentDisabled(Component c)
    {
        switch (c)
        {
            case RigidBody rb:
                RemoveBody(rb);
                break;
            case Collider col:
                UnregisterCollider(col);
                break;
            case Joint j:
                UnregisterJoint(j);
                break;
        }
    }

    internal void OnComponentDestroyed(Component c) => OnComponentDisabled(c);

    // ---- stepping ----

    /// <summary>One fixed step: sync moved transforms into bodies, step, write poses back, raise events.</summary>
    internal void Step(float dt)
    {
        if (dt <= 0f)
        {
            return;
        }
        BuildPendingJoints();
        SyncIntoBodies(dt);
        _stepIndex++;
        _world.Step(dt, false);
        UpdateContacts();
        WriteBackPoses();
        DetectTriggers();
        DispatchEvents();
    }
}
