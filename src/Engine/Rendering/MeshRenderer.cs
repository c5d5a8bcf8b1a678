using System.Numerics;
using Whiskerfling.Engine.Core;

namespace Whiskerfling.Engine.Rendering;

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
