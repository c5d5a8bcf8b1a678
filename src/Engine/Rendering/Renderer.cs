using Whiskerfling.Engine.Core;

namespace Whiskerfling.Engine.Rendering;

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
