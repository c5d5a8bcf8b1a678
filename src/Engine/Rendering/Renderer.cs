using System.Numerics;

namespace Whiskerfling.Engine;

/// <summary>Primitive shapes. Each fits a unit box centred on the origin; round shapes stand along local y.</summary>
public enum MeshShape
{
    Box,
    Sphere,
    Capsule,
    Cylinder,
    Cone,
    /// <summary>A flat unit square in the local x–y plane, seen from both sides.</summary>
    Quad,
}

/// <summary>Base of everything drawn in the 3D scene.</summary>
public abstract class Renderer : Component
{
    [Serialized("visible")] private bool _visible = true;
    [Serialized("material")] private Material? _sharedMaterial;
    private bool _ownsMaterial;

    /// <summary>Hidden renderers stay enabled but are not drawn.</summary>
    public bool Visible
    {
        get => _visible;
        set => _visible = value;
    }

    /// <summary>True when the drawer should draw it this frame.</summary>
    public bool IsDrawn => _visible && IsActiveAndEnabled;

    /// <summary>The material as assigned, possibly shared with other renderers.</summary>
    public Material? SharedMaterial
    {
        get => _sharedMaterial;
        set
        {
            _sharedMaterial = value;
            _ownsMaterial = false;
        }
    }

    /// <summary>
    /// This renderer's own material: reading it the first time copies a shared one, so changes touch only this renderer.
    /// Assigning one makes it this renderer's material as it is (not copied).
    /// </summary>
    public Material? Material
    {
        get
        {
            if (_sharedMaterial is not null && !_ownsMaterial)
            {
                _sharedMaterial = _sharedMaterial.Clone(_sharedMaterial.Name + " (Instance)");
                _ownsMaterial = true;
            }
            return _sharedMaterial;
        }
        set
        {
            _sharedMaterial = value;
            _ownsMaterial = value is not null;
        }
    }

    /// <summary>The material to draw with.</summary>
    public virtual Material? DrawMaterial => _sharedMaterial;

    protected internal override void OnEnable() => SceneDrawList.For(Host).Add(this);

    protected internal override void OnDisable()
    {
        if (SceneObject.Host is { } host)
        {
            SceneDrawList.For(host).Remove(this);
        }
    }
}

/// <summary>Draws one primitive shape, offset and sized in the object's local space.</summary>
public class MeshRenderer : Renderer
{
    [Serialized("shape")] private MeshShape _shape = MeshShape.Box;
    [Serialized("meshName")] private string? _meshName;
    [Serialized("offset")] private Vector3 _offset;
    [Serialized("rotation")] private Vector3 _rotation;
    [Serialized("size")] private Vector3 _size = Vector3.One;
    [Serialized("useSkin")] private bool _useSkin;
    [Serialized("skin")] private SkinnedMeshRenderer? _skin;
    private SkinnedMeshRenderer? _foundSkin;
    private long _foundSkinVersion = -1;

    public MeshShape Shape
    {
        get => _shape;
        set => _shape = value;
    }

    /// <summary>Name of a model resource drawn instead of the primitive, when the drawer has it.</summary>
    public string? MeshName
    {
        get => _meshName;
        set => _meshName = value;
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Offset
    {
        get => _offset;
        set => _offset = value;
    }

    /// <summary>Extra rotation of the shape, Euler degrees, local.</summary>
    public Vector3 Rotation
    {
        get => _rotation;
        set => _rotation = value;
    }

    /// <summary>Full extents of the shape before the object's scale (box sides; diameter, height, depth of round shapes).</summary>
    public Vector3 Size
    {
        get => _size;
        set => _size = value;
    }

    /// <summary>Draw with the skin material instead of the own one.</summary>
    public bool UseSkin
    {
        get => _useSkin;
        set => _useSkin = value;
    }

    /// <summary>
    /// The skin to draw with; when unset, the nearest one up the hierarchy, on an ancestor itself or on one of its
    /// direct children (a figure's skin object beside its body), then anywhere under the root.
    /// </summary>
    public SkinnedMeshRenderer? Skin
    {
        get
        {
            if (_skin.IsAlive())
            {
                return _skin;
            }
            // Looked up again only after the hierarchy changed: drawing asks for it every frame.
            var version = HierarchyChanges.Version;
            if (_foundSkinVersion != version)
            {
                _foundSkin = FindSkin();
                _foundSkinVersion = version;
            }
            return _foundSkin;
        }
        set => _skin = value;
    }

    private SkinnedMeshRenderer? FindSkin()
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (SkinOn(t.SceneObject) is { } own)
            {
                return own;
            }
            for (var i = 0; i < t.ChildCount; i++)
            {
                if (SkinOn(t.GetChild(i).SceneObject) is { } beside)
                {
                    return beside;
                }
            }
        }
        return Transform.Root.SceneObject.GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true);
    }

    private static SkinnedMeshRenderer? SkinOn(SceneObject obj)
    {
        foreach (var c in obj.Components)
        {
            if (c is SkinnedMeshRenderer skin && !skin.IsDestroyed)
            {
                return skin;
            }
        }
        return null;
    }

    public override Material? DrawMaterial => _useSkin && Skin?.DrawMaterial is { } skin ? skin : base.DrawMaterial;

    /// <summary>Unit shape to world: shape size, rotation and offset, then the object's transform.</summary>
    public Matrix4x4 ShapeToWorld =>
        Matrix4x4.CreateScale(_size) * Matrix4x4.CreateFromQuaternion(MathX.Euler(_rotation)) *
        Matrix4x4.CreateTranslation(_offset) * Transform.LocalToWorld;
}

/// <summary>
/// The skin of a figure. It draws nothing itself: its material is what body parts with
/// <see cref="MeshRenderer.UseSkin"/> draw with, so swapping it re-skins all of them.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer;
