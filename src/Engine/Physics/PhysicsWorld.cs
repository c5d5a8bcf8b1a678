using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Whiskerfling.Engine;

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

    // ---- layers and ignored pairs ----

    /// <summary>Sets whether colliders on layers <paramref name="layerA"/> and <paramref name="layerB"/> collide.</summary>
    public void SetLayerCollision(int layerA, int layerB, bool collide)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        if (collide)
        {
            _layerMasks[layerA] |= 1 << layerB;
            _layerMasks[layerB] |= 1 << layerA;
        }
        else
        {
            _layerMasks[layerA] &= ~(1 << layerB);
            _layerMasks[layerB] &= ~(1 << layerA);
            DropDisallowedContacts(null);
        }
        WakeAll();
    }

    public bool GetLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        return (_layerMasks[layerA] & (1 << layerB)) != 0;
    }

    /// <summary>Makes two colliders pass through each other (or collide again).</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        var key = PairKey(a.Id, b.Id);
        if (ignore)
        {
            if (_ignoredPairs.Add(key))
            {
                DropDisallowedContacts(a);
            }
        }
        else if (_ignoredPairs.Remove(key))
        {
            Wake(a.Link);
            Wake(b.Link);
        }
    }

    public bool GetIgnoreCollision(Collider a, Collider b) => _ignoredPairs.Contains(PairKey(a.Id, b.Id));

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or > 31)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is a number from 0 to 31.");
        }
    }

    internal static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>Whether two colliders may touch: layers, ignored pairs, and bodies sharing a joint.</summary>
    internal bool PairAllowed(Collider a, Collider b)
    {
        if ((_layerMasks[a.CachedLayer] & (1 << b.CachedLayer)) == 0)
        {
            return false;
        }
        if (_ignoredPairs.Count > 0 && _ignoredPairs.Contains(PairKey(a.Id, b.Id)))
        {
            return false;
        }
        var la = a.Link;
        var lb = b.Link;
        if (la is null || lb is null || la == lb)
        {
            return false;
        }
        return la.Jointed.Count == 0 || !la.Jointed.Contains(lb);
    }

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not ColliderShape a || proxyB is not ColliderShape b)
        {
            return true;
        }
        var ca = a.Collider;
        var cb = b.Collider;
        // Triggers never make contacts; their overlaps are found after the step.
        return !ca.IsTrigger && !cb.IsTrigger && PairAllowed(ca, cb);
    }

    private void OnLayerChanged(SceneObject obj)
    {
        var any = false;
        foreach (var c in obj.Components)
        {
            if (c is Collider { Registered: true } col)
            {
                col.CachedLayer = obj.Layer;
                any = true;
            }
        }
        if (any)
        {
            DropDisallowedContacts(null);
            foreach (var c in obj.Components)
            {
                if (c is Collider { Registered: true } col)
                {
                    Wake(col.Link);
                }
            }
        }
    }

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

    // ---- bodies ----

    private void CreateBody(RigidBody rb)
    {
        if (rb.Link is not null)
        {
            return;
        }
        var native = _world.CreateRigidBody();
        var link = new BodyLink(this, native, rb, rb.Transform, _nextOrder++);
        native.Tag = link;
        native.BeginCollide += _onBeginCollide;
        native.EndCollide += _onEndCollide;
        rb.Link = link;
        _links.Add(link);
        _orderDirty = true;
        link.SetPose(rb.Transform.Position, rb.Transform.Rotation);
        ApplyBodySettings(link);

        // Colliders already alive below this body now belong to it.
        foreach (var col in rb.SceneObject.GetComponentsInChildren<Collider>())
        {
            if (col.Registered && FindBodyFor(col) == link && col.Link != link)
            {
                DetachCollider(col);
                AttachCollider(col, link, false);
            }
        }
        UpdateMass(link);
        native.Velocity = rb.Mask(rb.IsKinematic ? Vector3.Zero : rb.InitialVelocity, true);
        native.AngularVelocity = rb.Mask(rb.IsKinematic ? Vector3.Zero : rb.InitialAngularVelocity, false);
        link.SeenVersion = rb.Transform.WorldVersion;
        BuildPendingJoints();
    }

    private void RemoveBody(RigidBody rb)
    {
        if (rb.Link is not { } link)
        {
            return;
        }
        rb.RememberVelocity(link.Native.Velocity, link.Native.AngularVelocity);
        foreach (var j in link.Joints.ToArray())
        {
            TeardownJoint(j);
        }
        rb.Link = null;
        var colliders = link.Colliders.ToArray();
        foreach (var col in colliders)
        {
            DetachCollider(col);
        }
        EndContactsOfBody(link.Native);
        _world.Remove(link.Native);
        _links.Remove(link);
        _orderDirty = true;
        rb.PendingPosition = null;
        rb.PendingRotation = null;
        foreach (var col in colliders)
        {
            if (col.Registered)
            {
                AttachCollider(col, FindBodyFor(col), true);
            }
        }
    }

    /// <summary>Pushes the component's settings into the simulated body.</summary>
    internal void ApplyBodySettings(BodyLink link)
    {
        if (link.Component is not { } rb)
        {
            return;
        }
        var n = link.Native;
        var type = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (n.MotionType != type)
        {
            n.MotionType = type;
            if (type == MotionType.Kinematic)
            {
                n.Velocity = JVector.Zero;
                n.AngularVelocity = JVector.Zero;
            }
        }
        n.AffectedByGravity = rb.UseGravity && !rb.IsKinematic;
        var dt = _host.Time.FixedDeltaTime;
        n.Damping = (DampingPerStep(rb.LinearDamping, dt), DampingPerStep(rb.AngularDamping, dt));
        n.EnableCcd = rb.EnableCcd;
        n.Friction = MathF.Max(0f, rb.Friction);
        n.AllowedMotion = ToMotionAxes(rb.Constraints);
        if (!rb.IsKinematic && rb.Constraints != BodyConstraints.None)
        {
            n.Velocity = rb.Mask(n.Velocity, true);
            n.AngularVelocity = rb.Mask(n.AngularVelocity, false);
        }
        link.Wake();
    }

    private static float DampingPerStep(float rate, float dt) => Math.Clamp(1f - MathF.Exp(-rate * dt), 0f, 1f);

    private static MotionAxes ToMotionAxes(BodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & BodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & BodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & BodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & BodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & BodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & BodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }

    /// <summary>Shares the mass out over the solid colliders by volume and moves the centre of mass to their centroid.</summary>
    internal void UpdateMass(BodyLink link)
    {
        if (link.Component is not { } rb || rb.Link != link)
        {
            return;
        }
        var totalVolume = 0f;
        var weighted = Vector3.Zero;
        foreach (var col in link.Colliders)
        {
            if (col.Shape is { } s && !col.IsTrigger)
            {
                totalVolume += s.Volume;
                weighted += s.BodyLocalCenter * s.Volume;
            }
        }
        var com = totalVolume > 0f ? weighted / totalVolume : Vector3.Zero;
        if (com != link.ComLocal)
        {
            var pos = link.TransformPosition();
            var rot = (Quaternion)link.Native.Orientation;
            link.ComLocal = com;
            link.SetPose(pos, rot);
            foreach (var col in link.Colliders)
            {
                if (col.Shape is { } s)
                {
                    s.Translation = s.BodyLocalCenter - com;
                }
            }
            // Joint anchors live relative to the centre of mass: rebuild them at the new one.
            foreach (var j in link.Joints.ToArray())
            {
                TeardownJoint(j);
            }
            BuildPendingJoints();
        }

        var inertia = JSymmetricMatrix.Zero;
        var shapeMass = 0f;
        foreach (var col in link.Colliders)
        {
            if (col.Shape is { } s && !col.IsTrigger)
            {
                s.CalculateMassInertia(out var i, out _, out var m);
                inertia = JSymmetricMatrix.Add(inertia, i);
                shapeMass += m;
            }
        }
        if (shapeMass > 0f)
        {
            inertia = JSymmetricMatrix.Multiply(inertia, rb.Mass / shapeMass);
        }
        else
        {
            // No solid shape: the inertia of a ball of 0.5 m radius.
            inertia = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, 0.4f * rb.Mass * 0.25f);
        }
        link.Native.SetMassInertia(inertia, rb.Mass, false);
        link.Wake();
    }

    private static BodyLink? FindBodyFor(Collider col)
    {
        for (var t = col.Transform; t is not null; t = t.Parent)
        {
            foreach (var c in t.SceneObject.Components)
            {
                if (c is RigidBody { Link: { } link, IsDestroyed: false })
                {
                    return link;
                }
            }
        }
        return null;
    }

    private static void Wake(BodyLink? link)
    {
        link?.Wake();
    }

    private void WakeAll()
    {
        foreach (var l in _links)
        {
            Wake(l);
        }
    }

    // ---- colliders ----

    private void RegisterCollider(Collider col)
    {
        if (col.Registered)
        {
            return;
        }
        col.Registered = true;
        col.CachedLayer = col.SceneObject.Layer;
        col.SceneObject.LayerChanged += _onLayerChanged;
        if (col.IsTrigger)
        {
            _triggers.Add(col);
        }
        AttachCollider(col, FindBodyFor(col), true);
    }

    private void UnregisterCollider(Collider col)
    {
        if (!col.Registered)
        {
            return;
        }
        DropTriggerPairsOf(col);
        DetachCollider(col);
        col.Registered = false;
        col.SceneObject.LayerChanged -= _onLayerChanged;
        _triggers.Remove(col);
    }

    /// <summary>Rebuilds a collider's shape after its size, centre or trigger flag changed.</summary>
    internal void RebuildCollider(Collider col)
    {
        if (!col.Registered)
        {
            return;
        }
        var link = col.Link;
        DetachCollider(col);
        if (col.IsTrigger && !_triggers.Contains(col))
        {
            _triggers.Add(col);
        }
        else if (!col.IsTrigger)
        {
            _triggers.Remove(col);
        }
        AttachCollider(col, link is { IsStatic: false } ? link : FindBodyFor(col), true);
    }

    private void AttachCollider(Collider col, BodyLink? link, bool updateMass)
    {
        if (link is null)
        {
            var native = _world.CreateRigidBody();
            native.MotionType = MotionType.Static;
            link = new BodyLink(this, native, null, col.Transform, _nextOrder++);
            native.Tag = link;
            native.BeginCollide += _onBeginCollide;
            native.EndCollide += _onEndCollide;
            link.SetPose(col.Transform.Position, col.Transform.Rotation);
            link.SeenVersion = col.Transform.WorldVersion;
            _links.Add(link);
            _orderDirty = true;
        }
        var scale = Vector3.Abs(col.Transform.LossyScale);
        var (center, rotation) = LocalFrame(col, link);
        var shape = new ColliderShape(col, col.CreateShape(scale), center - link.ComLocal, JMatrix.CreateFromQuaternion(rotation))
        {
            BodyLocalCenter = center,
            BodyLocalRotation = rotation,
            Volume = col.Volume(scale),
        };
        link.Native.AddShape(shape, MassInertiaUpdateMode.Preserve);
        _shapesById[shape.ShapeId] = shape;
        col.Shape = shape;
        col.Link = link;
        col.BuiltScale = scale;
        col.SeenVersion = col.Transform.WorldVersion;
        link.Colliders.Add(col);
        if (updateMass)
        {
            UpdateMass(link);
        }
        Wake(link);
    }

    private void DetachCollider(Collider col)
    {
        if (col.Link is not { } link || col.Shape is not { } shape)
        {
            col.Link = null;
            col.Shape = null;
            return;
        }
        EndContactsOfShape(shape);
        Wake(link);
        link.Native.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        _shapesById.Remove(shape.ShapeId);
        link.Colliders.Remove(col);
        col.Link = null;
        col.Shape = null;
        if (link.IsStatic)
        {
            EndContactsOfBody(link.Native);
            _world.Remove(link.Native);
            _links.Remove(link);
            _orderDirty = true;
        }
        else
        {
            UpdateMass(link);
        }
    }

    /// <summary>A collider's shape centre and rotation in its body transform's frame.</summary>
    private static (Vector3 Center, Quaternion Rotation) LocalFrame(Collider col, BodyLink link)
    {
        var (center, rotation, _) = col.WorldFrame();
        var bt = link.Transform;
        var inv = Quaternion.Conjugate(bt.Rotation);
        return (Vector3.Transform(center - bt.Position, inv), Quaternion.Normalize(inv * rotation));
    }

    /// <summary>Follows a collider whose transform moved apart from its body's, or whose scale changed.</summary>
    private void RefreshColliderFrame(Collider col, BodyLink link)
    {
        var scale = Vector3.Abs(col.Transform.LossyScale);
        if (Vector3.DistanceSquared(scale, col.BuiltScale) > 1e-12f)
        {
            DetachCollider(col);
            AttachCollider(col, link.IsStatic ? null : link, true);
            return;
        }
        if (col.Transform == link.Transform || col.Shape is not { } shape)
        {
            return;
        }
        var (center, rotation) = LocalFrame(col, link);
        if (Vector3.DistanceSquared(center, shape.BodyLocalCenter) < 1e-12f && MathF.Abs(Quaternion.Dot(rotation, shape.BodyLocalRotation)) > 1f - 1e-7f)
        {
            return;
        }
        shape.BodyLocalCenter = center;
        shape.BodyLocalRotation = rotation;
        shape.Translation = center - link.ComLocal;
        shape.Transformation = JMatrix.CreateFromQuaternion(rotation);
        UpdateMass(link);
    }

    // ---- joints ----

    private void RegisterJoint(Joint j)
    {
        if (j.Registered)
        {
            return;
        }
        j.Registered = true;
        _joints.Add(j);
        TryBuildJoint(j);
    }

    private void UnregisterJoint(Joint j)
    {
        if (!j.Registered)
        {
            return;
        }
        TeardownJoint(j);
        j.Registered = false;
        _joints.Remove(j);
    }

    internal void RebuildJoint(Joint j)
    {
        if (!j.Registered)
        {
            return;
        }
        TeardownJoint(j);
        TryBuildJoint(j);
    }

    private void BuildPendingJoints()
    {
        foreach (var j in _joints)
        {
            if (!j.IsBuilt)
            {
                TryBuildJoint(j);
            }
        }
    }

    private void TryBuildJoint(Joint j)
    {
        if (j.IsBuilt || j.IsDestroyed)
        {
            return;
        }
        if (j.SceneObject.GetComponent<RigidBody>() is not { Link: { } own })
        {
            return;
        }
        BodyLink? other = null;
        if (j.ConnectedBody is { } cb)
        {
            if (cb.IsDestroyed || cb.Link is not { } l || l == own)
            {
                return;
            }
            other = l;
        }
        // The joint keeps the pose the bodies have now: take up transforms set since the last step first.
        SyncPoseNow(own);
        if (other is not null)
        {
            SyncPoseNow(other);
        }
        try
        {
            j.Build(_world, own.Native, other?.Native ?? _world.NullBody);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            j.Teardown(_world);
            _host.Log.Error($"{j.GetType().Name} on '{j.SceneObject.Name}' could not be built: {ex.Message}");
            return;
        }
        j.LinkA = own;
        j.LinkB = other;
        own.Joints.Add(j);
        if (other is not null)
        {
            other.Joints.Add(j);
            own.Jointed.Add(other);
            other.Jointed.Add(own);
            DropDisallowedContacts(null);
        }
        Wake(own);
        Wake(other);
    }

    /// <summary>Teleports a body to its transform if someone moved the transform since the last step.</summary>
    private static void SyncPoseNow(BodyLink link)
    {
        var t = link.Transform;
        if (t.WorldVersion == link.SeenVersion)
        {
            return;
        }
        link.SetPose(t.Position, t.Rotation);
        link.SeenVersion = t.WorldVersion;
        link.Wake();
    }

    private void TeardownJoint(Joint j)
    {
        if (j.LinkA is not { } own)
        {
            return;
        }
        j.Teardown(_world);
        own.Joints.Remove(j);
        if (j.LinkB is { } other)
        {
            other.Joints.Remove(j);
            own.Jointed.Remove(other);
            other.Jointed.Remove(own);
            Wake(other);
        }
        Wake(own);
        j.LinkA = null;
        j.LinkB = null;
    }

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

    private void SyncIntoBodies(float dt)
    {
        // Colliders first may rebuild static bodies; iterate over a snapshot count.
        for (var i = 0; i < _links.Count; i++)
        {
            var link = _links[i];
            var t = link.Transform;
            link.Teleported = false;
            link.HasKinematicTarget = false;
            link.WakeRequested = false;
            if (link.Component is not { } rb)
            {
                if (t.WorldVersion != link.SeenVersion)
                {
                    link.SetPose(t.Position, t.Rotation);
                    link.SeenVersion = t.WorldVersion;
                }
            }
            else if (rb.IsKinematic)
            {
                var targetPos = rb.PendingPosition ?? t.Position;
                var targetRot = rb.PendingRotation ?? t.Rotation;
                var targetCom = targetPos + Vector3.Transform(link.ComLocal, targetRot);
                var n = link.Native;
                var v = (targetCom - (Vector3)n.Position) / dt;
                var w = AngularVelocityBetween(n.Orientation, targetRot, dt);
                if (v != (Vector3)n.Velocity)
                {
                    n.Velocity = v;
                }
                if (w != (Vector3)n.AngularVelocity)
                {
                    n.AngularVelocity = w;
                }
                link.HasKinematicTarget = true;
                link.KinematicPosition = targetPos;
                link.KinematicRotation = targetRot;
            }
            else
            {
                if (t.WorldVersion != link.SeenVersion)
                {
                    link.SetPose(t.Position, t.Rotation);
                    link.Teleported = true;
                }
                if (rb.PendingPosition is not null || rb.PendingRotation is not null)
                {
                    link.SetPose(rb.PendingPosition ?? link.TransformPosition(), rb.PendingRotation ?? (Quaternion)link.Native.Orientation);
                    link.Teleported = true;
                }
                if (link.Teleported)
                {
                    link.Wake();
                }
            }
            if (!link.IsStatic)
            {
                var n = link.Native;
                link.PreVelocity = n.Velocity;
                link.PreAngularVelocity = n.AngularVelocity;
                link.PreCenter = n.Position;
            }
            var cols = link.Colliders;
            for (var c = 0; c < cols.Count; c++)
            {
                var col = cols[c];
                if (col.Transform.WorldVersion != col.SeenVersion)
                {
                    col.SeenVersion = col.Transform.WorldVersion;
                    RefreshColliderFrame(col, link);
                }
            }
        }
    }

    /// <summary>The angular velocity that turns <paramref name="from"/> into <paramref name="to"/> in one step.</summary>
    private static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        var d = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        if (d.W < 0f)
        {
            d = new Quaternion(-d.X, -d.Y, -d.Z, -d.W);
        }
        var v = new Vector3(d.X, d.Y, d.Z);
        var s = v.Length();
        if (s < 1e-9f)
        {
            return Vector3.Zero;
        }
        // atan2 stays accurate for tiny turns where acos(w) does not.
        var angle = 2f * MathF.Atan2(s, d.W);
        return v / s * (angle / dt);
    }

    private void WriteBackPoses()
    {
        if (_orderDirty || _writeOrder.Count != _links.Count)
        {
            _writeOrder.Clear();
            _writeOrder.AddRange(_links);
            _orderDirty = false;
        }
        foreach (var l in _writeOrder)
        {
            l.Depth = DepthOf(l.Transform);
        }
        // Parents before children, so a child written later keeps its world pose. Nearly sorted: insertion sort.
        for (var i = 1; i < _writeOrder.Count; i++)
        {
            var x = _writeOrder[i];
            var j = i - 1;
            while (j >= 0 && Before(x, _writeOrder[j]))
            {
                _writeOrder[j + 1] = _writeOrder[j];
                j--;
            }
            _writeOrder[j + 1] = x;
        }

        foreach (var link in _writeOrder)
        {
            if (link.Component is not { } rb)
            {
                continue;
            }
            var t = link.Transform;
            if (link.HasKinematicTarget)
            {
                link.SetPose(link.KinematicPosition, link.KinematicRotation);
                if (rb.PendingPosition is not null || rb.PendingRotation is not null)
                {
                    t.SetPositionAndRotation(link.KinematicPosition, link.KinematicRotation);
                }
            }
            else if (link.Native.IsActive || link.Teleported || t.WorldVersion != link.SeenVersion)
            {
                t.SetPositionAndRotation(link.TransformPosition(), link.Native.Orientation);
            }
            rb.PendingPosition = null;
            rb.PendingRotation = null;
        }
        foreach (var link in _writeOrder)
        {
            link.SeenVersion = link.Transform.WorldVersion;
            foreach (var col in link.Colliders)
            {
                col.SeenVersion = col.Transform.WorldVersion;
            }
        }
    }

    private static bool Before(BodyLink a, BodyLink b) => a.Depth < b.Depth || (a.Depth == b.Depth && a.Order < b.Order);

    private static int DepthOf(Transform t)
    {
        var d = 0;
        for (var p = t.Parent; p is not null; p = p.Parent)
        {
            d++;
        }
        return d;
    }
}
