using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Rendering;

namespace Whiskerfling.Engine.UI;

/// <summary>
/// A picture of a 3D model inside a UI rectangle: the window draws the renderers under <see cref="Target"/> as seen
/// by <see cref="View"/> into the rectangle (less <see cref="Padding"/> on every side), over a clear background.
/// Models shown this way belong on <see cref="Layers.Preview"/>, which the scene itself does not draw.
/// </summary>
public sealed class UIModelView : UIGraphic
{
    [Serialized("target")] private SceneObject? _target;
    [Serialized("lookOffset")] private Vector3 _lookOffset;
    [Serialized("viewFrom")] private Vector3 _viewFrom = new(-1f, 0.3f, 0.6f);
    [Serialized("distance")] private float _distance = 2f;
    [Serialized("fieldOfView")] private float _fieldOfView = 30f;
    [Serialized("padding")] private float _padding;
    [Serialized("still")] private bool _still;

    private readonly Stack<Transform> _walk = new();

    public UIModelView() : base(raycastTarget: false)
    {
    }

    /// <summary>The model's root.</summary>
    public SceneObject? Target
    {
        get => _target;
        set
        {
            _target = value;
            Version++;
        }
    }

    /// <summary>The point looked at, from the target's origin, in the target's local axes.</summary>
    public Vector3 LookOffset
    {
        get => _lookOffset;
        set
        {
            _lookOffset = value;
            Version++;
        }
    }

    /// <summary>The direction the model is seen from, in the target's local axes.</summary>
    public Vector3 ViewFrom
    {
        get => _viewFrom;
        set
        {
            _viewFrom = value;
            Version++;
        }
    }

    /// <summary>How far the eye is from the point looked at, in world units.</summary>
    public float Distance
    {
        get => _distance;
        set
        {
            _distance = MathF.Max(0.01f, value);
            Version++;
        }
    }

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set
        {
            _fieldOfView = Math.Clamp(value, 1f, 170f);
            Version++;
        }
    }

    /// <summary>Margin between the rectangle and the picture, in canvas units.</summary>
    public float Padding
    {
        get => _padding;
        set => _padding = MathF.Max(0f, value);
    }

    /// <summary>
    /// The model stands still (a tile's picture): the window draws its picture once and keeps it while the view's
    /// size and <see cref="Version"/> stay the same, instead of every frame.
    /// </summary>
    public bool Still
    {
        get => _still;
        set
        {
            _still = value;
            Version++;
        }
    }

    /// <summary>Grows whenever what the view shows is changed through it.</summary>
    public int Version { get; private set; }

    /// <summary>True when there is something to show.</summary>
    public bool HasModel => _target.IsAlive() && _target!.ActiveInHierarchy;

    /// <summary>The screen pixels the picture fills (origin bottom-left).</summary>
    public Rect PictureRect
    {
        get
        {
            var r = ScreenRect;
            var p = MathF.Min(_padding * PixelScale, MathF.Min(r.Width, r.Height) * 0.5f);
            return new Rect(r.X + p, r.Y + p, r.Width - 2f * p, r.Height - 2f * p);
        }
    }

    /// <summary>Where the model is seen from (world), or the default view without a model.</summary>
    public CameraView View
    {
        get
        {
            if (!_target.IsAlive())
            {
                return CameraView.Default;
            }
            var t = _target!.Transform;
            var look = t.TransformPoint(_lookOffset);
            var from = MathX.SafeNormalize(t.TransformDirection(_viewFrom));
            if (from == Vector3.Zero)
            {
                from = -Vector3.UnitX;
            }
            var up = MathF.Abs(Vector3.Dot(from, Vector3.UnitY)) > 0.999f ? Vector3.UnitZ : Vector3.UnitY;
            return new CameraView(look + from * _distance, look, up, _fieldOfView, NearClip: 0.01f, FarClip: 100f);
        }
    }

    /// <summary>Fills <paramref name="into"/> with the renderers to draw: those drawn now under the target.</summary>
    public void CollectRenderers(List<Renderer> into)
    {
        into.Clear();
        if (!HasModel)
        {
            return;
        }
        _walk.Clear();
        _walk.Push(_target!.Transform);
        while (_walk.Count > 0)
        {
            var t = _walk.Pop();
            var obj = t.SceneObject;
            if (!obj.ActiveInHierarchy)
            {
                continue;
            }
            foreach (var c in obj.Components)
            {
                if (c is Renderer { IsDrawn: true } r)
                {
                    into.Add(r);
                }
            }
            for (var i = t.ChildCount - 1; i >= 0; i--)
            {
                _walk.Push(t.GetChild(i));
            }
        }
    }
}
