/*
 * Keeps a tree of local poses and derives world poses from it on demand. Setters write only local
 * values and call MarkDirty, which flags the whole subtree; the world getters call Refresh, which
 * pulls the parent's pose first and caches the result. World setters convert into the parent's
 * space and store the local equivalent. SetParent does a full move with scene and activity
 * updates, while the Raw methods change only the links.
 */
using System.Numerics;

namespace Whiskerfling.Engine.Core;

/// <summary>Position, rotation and scale of a scene object, local to its parent.</summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = [];

    /// <summary>
    /// Guards the four cached world fields below, which are valid only while this is false. A clean
    /// transform has clean ancestors, because Refresh brings the parent up to date first.
    /// </summary>
    private bool _worldDirty = true;
    private Vector3 _worldPosition;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Vector3 _lossyScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    /// <summary>Grows whenever the world pose of this transform changes, by itself or through an ancestor.</summary>
    public int WorldVersion { get; private set; }

    public Transform? Parent => _parent;
    public ListView<Transform> Children => new(_children);
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public Transform Root => _parent is null ? this : _parent.Root;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        // Normalized on every write, so repeated multiplication cannot let rounding creep in as
        // scale.
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (applied z, then x, then y).</summary>
    public Vector3 LocalEulerAngles
    {
        // The angles are not stored but derived from the quaternion, so they may read back
        // different from what was set.
        get => MathX.ToEuler(_localRotation);
        set => LocalRotation = MathX.Euler(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return _worldPosition; }
        set
        {
            LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            // Undoes the parent's rotation first, so that parent rotation times local rotation
            // gives the requested value again in Refresh.
            LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
        }
    }

    /// <summary>World rotation as Euler angles in degrees (applied z, then x, then y).</summary>
    public Vector3 EulerAngles
    {
        get => MathX.ToEuler(Rotation);
        set => Rotation = MathX.Euler(value);
    }

    public Vector3 LossyScale { get { Refresh(); return _lossyScale; } }

    public Matrix4x4 LocalToWorld { get { Refresh(); return _localToWorld; } }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    /// <summary>
    /// Uses the rotation alone: position and scale leave a direction unaffected, unlike in
    /// TransformPoint.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>
    /// Goes through the inverse matrix, so scale counts too: under a transform at (10,0,0) with
    /// scale 2, world (14,0,0) becomes local (2,0,0).
    /// </summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorld, out var inv);
        return Vector3.Transform(world, inv);
    }

    /// <summary>Sets world position and rotation in one go.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (_parent is null)
        {
            _localPosition = position;
            _localRotation = Quaternion.Normalize(rotation);
        }
        else
        {
            _localPosition = _parent.InverseTransformPoint(position);
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * rotation);
        }
        // One call for both values, so WorldVersion grows by one and the subtree is walked once.
        MarkDirty();
    }

    /// <summary>Re-parents this transform; with <paramref name="keepWorldPose"/> the world pose stays as it was.</summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == _parent)
        {
            return;
        }
        // The walk starts at the new parent itself, so it also rejects making a transform its own
        // parent. A cycle would make Root and Refresh recurse without end.
        for (var p = parent; p is not null; p = p._parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"'{SceneObject.Name}' cannot become a child of its own descendant.");
            }
        }

        // The world pose and active state must be read before the links change; afterwards the
        // getters would answer for the new parent.
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        var wasActive = SceneObject.ActiveInHierarchy;
        var scene = SceneObject.Scene;

        SceneObject.DetachFromContainer();
        _parent?._children.Remove(this);
        _parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
        }
        HierarchyChanges.Changed();
        // A child leaving its parent becomes a root of the scene it was in.
        SceneObject.AttachToContainer(parent is null ? scene : parent.SceneObject.Scene);

        if (keepWorldPose)
        {
            // With keepWorldPose false this is skipped: the local values stay, and the object
            // moves along with its new parent.
            if (parent is null)
            {
                _localPosition = worldPos;
                _localRotation = worldRot;
                _localScale = worldScale;
            }
            else
            {
                _localPosition = parent.InverseTransformPoint(worldPos);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
                var ps = parent.LossyScale;
                // Inverts the per-axis product in Refresh: world scale 3 under parent scale 2
                // gives local 1.5.
                _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            }
        }
        MarkDirty();
        // Comes last, so whatever reacts to the activity change sees the final links and pose.
        SceneObject.OnHierarchyActiveChanged(wasActive);
    }

    /// <summary>Moves this transform to the end of its parent's children (UI draws it on top of its siblings).</summary>
    public void SetAsLastSibling()
    {
        // A transform with a parent is in that parent's list, so the list is not empty here.
        if (_parent is null || _parent._children[^1] == this)
        {
            return;
        }
        _parent._children.Remove(this);
        _parent._children.Add(this);
    }

    /// <summary>The sibling index of this transform under its parent, or among the scene roots.</summary>
    public int SiblingIndex => _parent?._children.IndexOf(this) ?? -1;

    /// <summary>Finds a descendant by a slash-separated path of names.</summary>
    public Transform? Find(string path)
    {
        // An empty path returns this transform, and doubled slashes are ignored. The first child
        // with a matching name is taken without backtracking: if two children are called A and
        // only the second has B, "A/B" gives null.
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var c in current._children)
            {
                if (c.SceneObject.Name == part)
                {
                    next = c;
                    break;
                }
            }
            if (next is null)
            {
                return null;
            }
            current = next;
        }
        return current;
    }

    /// <summary>
    /// A parent axis scaled to almost zero cannot be divided out, so the world scale is kept as the
    /// local one instead of becoming infinite.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>
    /// Visits the whole subtree at every call, even when the value set equals the old one, so
    /// anyone comparing WorldVersion may see a change without a real move.
    /// </summary>
    private void MarkDirty()
    {
        WorldVersion++;
        if (_worldDirty)
        {
            // Children are already dirty, but their versions must still move on.
            foreach (var c in _children)
            {
                c.MarkDirty();
            }
            return;
        }
        _worldDirty = true;
        foreach (var c in _children)
        {
            c.MarkDirty();
        }
    }

    private void Refresh()
    {
        if (!_worldDirty)
        {
            return;
        }
        // Vectors are rows here, so the leftmost matrix applies first: scale, then rotation, then
        // translation, then the parent's matrix.
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent is null)
        {
            _localToWorld = local;
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            _localToWorld = local * _parent.LocalToWorld;
            _worldPosition = Vector3.Transform(_localPosition, _parent.LocalToWorld);
            // Quaternion products apply right to left, so the order is the reverse of the matrix
            // line above: local first, then parent.
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
            // A plain product per axis. It cannot express the shear that a rotated child gets
            // under an unevenly scaled parent; only the matrix holds that.
            _lossyScale = _parent.LossyScale * _localScale;
        }
        _worldDirty = false;
    }

    /// <summary>
    /// Copies the local pose but not the parent, so under different parents the two world poses
    /// differ.
    /// </summary>
    internal void CopyLocalFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        MarkDirty();
    }

    /// <summary>
    /// Links without the cycle check, scene change and activity update of SetParent. The child must
    /// have no parent yet, since no old list is cleaned up.
    /// </summary>
    internal void AddChildRaw(Transform child)
    {
        child._parent = this;
        _children.Add(child);
        HierarchyChanges.Changed();
        child.MarkDirty();
    }

    /// <summary>
    /// The local values stay, so they now act as the world pose and the object may jump.
    /// </summary>
    internal void RemoveFromParentRaw()
    {
        _parent?._children.Remove(this);
        _parent = null;
        HierarchyChanges.Changed();
        MarkDirty();
    }
}
