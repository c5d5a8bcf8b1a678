using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Rendering;

namespace Whiskerfling.Engine.Raylib.Rendering;

/// <summary>
/// A frame's renderers in drawing order: opaque meshes near to far, so hidden pixels fail the depth test before they
/// are shaded, then see-through meshes and sprites far to near, so what is behind shows through. Kept between frames:
/// filling it allocates nothing once its lists have grown.
/// </summary>
public sealed class SceneDrawOrder
{
    private readonly List<QueuedDraw> _opaque = [];
    private readonly List<QueuedDraw> _translucent = [];

    public IReadOnlyList<QueuedDraw> Opaque => _opaque;
    public IReadOnlyList<QueuedDraw> Translucent => _translucent;

    /// <summary>
    /// Sorts the drawn renderers of a list; skinned renderers and fully transparent ones are left out, and so are
    /// models on the "Preview" layer unless the list is a model view's.
    /// </summary>
    public void Fill(IReadOnlyList<Renderer> renderers, CameraView view, bool modelView = false)
    {
        _opaque.Clear();
        _translucent.Clear();
        var forward = view.Forward;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsDrawn || r is SkinnedMeshRenderer || (!modelView && r.SceneObject.Layer == Layers.Preview))
            {
                continue;
            }
            var color = SceneDrawer.ColorOf(r, out var translucent);
            if (color.A <= 0.002f)
            {
                continue;
            }
            var mesh = r as MeshRenderer;
            var toWorld = mesh?.ShapeToWorld ?? Matrix4x4.Identity;
            var centre = mesh is not null ? toWorld.Translation : r.Transform.Position;
            // Depth along the view direction: the right order for orthographic and perspective views alike.
            var depth = Vector3.Dot(centre - view.Position, forward);
            var fadedByLayer = (r.SceneObject.Host?.DrawList.LayerOpacity(r.SceneObject.Layer) ?? 1f) < 0.998f;
            var shading = ShadingOf(r.DrawMaterial, translucent, fadedByLayer);
            if (translucent || mesh is null)
            {
                _translucent.Add(new QueuedDraw(depth, r, toWorld, color, shading));
            }
            else
            {
                _opaque.Add(new QueuedDraw(depth, r, toWorld, color, shading));
            }
        }
        _opaque.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
        _translucent.Sort(static (a, b) => b.Depth.CompareTo(a.Depth));
    }

    /// <summary>
    /// Lighting per vertex unless the surface is see-through by its material (a smooth highlight across water and glass
    /// matters to their look); a surface faded by its layer (the ghost cat, whatever its material says) or by its colour
    /// keeps the light per vertex of its opaque self, at a fraction of the cost per pixel. A texture is read only when
    /// the material has one.
    /// </summary>
    public static Shading ShadingOf(Material? material, bool translucent, bool fadedByLayer = false)
    {
        if (translucent && !fadedByLayer && material is { Transparent: true })
        {
            return Shading.Pixel;
        }
        return string.IsNullOrEmpty(material?.TextureName) ? Shading.Vertex : Shading.VertexTextured;
    }
}
