/*
 * Checks how renderers are sorted into an opaque and a translucent queue, and which shading each
 * queued draw gets. The tests build objects in a host of their own, pass its renderers to the
 * order's fill, then read the queues back by object name. Depth is measured along the camera's
 * view, so an object's x alone settles its place. Layers matter twice: the preview layer decides
 * whether a shape is queued, the ghost layer how it is lit.
 */
using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Raylib.Rendering;
using Whiskerfling.Engine.Rendering;
using Whiskerfling.Game.Flow;

namespace Whiskerfling.Desktop.Tests.Drawing;

public class SceneDrawOrderTests
{
    // The camera looks along +x from x = -20, so depth grows with x.
    private static readonly CameraView View = CameraView.Default;

    /// <summary>
    /// The object's name doubles as the material's, and the name is what the tests compare. A shape
    /// can become translucent by the flag or by a colour alpha below 1, so both ways can be set
    /// here.
    /// </summary>
    private static MeshRenderer Shape(GameHost host, string name, float x, Color color, bool transparent = false)
    {
        var obj = host.CreateObject(name);
        obj.Transform.Position = new Vector3(x, 2f, 0f);
        var r = obj.AddComponent<MeshRenderer>();
        r.Material = new Material(name, color) { Transparent = transparent };
        return r;
    }

    private static string[] Names(IReadOnlyList<QueuedDraw> draws) => [.. draws.Select(d => d.Renderer.SceneObject.Name)];

    [Fact]
    public void Opaque_shapes_come_near_to_far_and_see_through_ones_far_to_near()
    {
        using var host = new GameHost();
        // The shapes are added out of depth order, so neither queue can come out right by keeping
        // the order of creation.
        Shape(host, "far wall", 30f, Color.White);
        Shape(host, "glass far", 10f, new Color(1, 1, 1, 0.5f));
        Shape(host, "near post", -5f, Color.White);
        Shape(host, "water", 0f, Color.White, transparent: true);
        Shape(host, "middle box", 5f, Color.White);
        Shape(host, "glass near", -10f, new Color(1, 1, 1, 0.3f));
        var order = new SceneDrawOrder();

        order.Fill(SceneDrawList.For(host).Renderers, View);

        Assert.Equal(["near post", "middle box", "far wall"], Names(order.Opaque));
        // The depths are 30, 20 and 10, falling, so that nearer surfaces blend over farther ones.
        // The water has a solid colour and gets here by its flag alone; the glass gets here by its
        // alpha.
        Assert.Equal(["glass far", "water", "glass near"], Names(order.Translucent));
    }

    [Fact]
    public void Hidden_invisible_and_skin_renderers_are_left_out_and_a_refill_starts_afresh()
    {
        using var host = new GameHost();
        Shape(host, "shown", 0f, Color.White);
        // Each of the next shapes has one reason to be missing: not visible, zero alpha, not
        // enabled. The skinned renderer has only its type.
        Shape(host, "hidden", 1f, Color.White).Visible = false;
        Shape(host, "clear", 2f, new Color(1, 1, 1, 0f));
        Shape(host, "off", 3f, Color.White).Enabled = false;
        host.CreateObject("skin").AddComponent<SkinnedMeshRenderer>();
        var order = new SceneDrawOrder();

        order.Fill(SceneDrawList.For(host).Renderers, View);
        // The second fill must replace the first, or "shown" would be queued twice.
        order.Fill(SceneDrawList.For(host).Renderers, View);

        Assert.Equal(["shown"], Names(order.Opaque));
        Assert.Empty(order.Translucent);
    }

    [Fact]
    public void Models_for_interface_pictures_stay_out_of_the_scene_and_are_all_a_model_view_draws()
    {
        using var host = new GameHost();
        Shape(host, "scenery", 0f, Color.White);
        Shape(host, "pictured cat", 1f, Color.White).SceneObject.Layer = Layers.Preview;
        Shape(host, "pictured helmet", 2f, new Color(1, 1, 1, 0.4f)).SceneObject.Layer = Layers.Preview;
        var order = new SceneDrawOrder();

        // Without the model view flag the preview layer is skipped, though its renderers are in
        // the list.
        order.Fill(SceneDrawList.For(host).Renderers, View);
        Assert.Equal(["scenery"], Names(order.Opaque));
        Assert.Empty(order.Translucent);

        // The model view gets only preview renderers, picked here by layer. The same order object
        // is filled again, so the scenery of the fill before must be gone too.
        var pictured = SceneDrawList.For(host).Renderers.Where(r => r.SceneObject.Layer == Layers.Preview).ToList();
        order.Fill(pictured, View, modelView: true);
        Assert.Equal(["pictured cat"], Names(order.Opaque));
        Assert.Equal(["pictured helmet"], Names(order.Translucent));
    }

    [Fact]
    public void A_queued_shape_keeps_its_placement_and_colour()
    {
        using var host = new GameHost();
        var r = Shape(host, "box", 4f, new Color(0.2f, 0.4f, 0.6f));
        r.Size = new Vector3(2f, 3f, 4f);
        var order = new SceneDrawOrder();

        order.Fill(SceneDrawList.For(host).Renderers, View);

        var draw = Assert.Single(order.Opaque);
        Assert.Equal(r.ShapeToWorld, draw.ShapeToWorld);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f), draw.Color);
        // The camera stands at x = -20 and the box at x = 4, which makes the depth 24.
        Assert.Equal(24f, draw.Depth, 4);
    }

    /// <summary>
    /// The last two flags separate the reasons for being translucent. With "bricks" and a
    /// see-through material the result is per pixel, but once the layer does the fading the same
    /// material is lit per vertex with its texture. A null and an empty texture name both count as
    /// untextured.
    /// </summary>
    [Theory]
    [InlineData(null, false, false, false, Shading.Vertex)]
    [InlineData("", false, false, false, Shading.Vertex)]
    [InlineData("bricks", false, false, false, Shading.VertexTextured)]
    // See-through materials (water, glass) are lit per pixel.
    [InlineData(null, true, true, false, Shading.Pixel)]
    [InlineData("bricks", true, true, false, Shading.Pixel)]
    // Faded by its colour or by a see-through layer (the ghost cat, even with see-through materials): lit as its opaque self.
    [InlineData(null, false, true, false, Shading.Vertex)]
    [InlineData("bricks", false, true, false, Shading.VertexTextured)]
    [InlineData(null, true, true, true, Shading.Vertex)]
    [InlineData("bricks", true, true, true, Shading.VertexTextured)]
    public void Surfaces_are_lit_per_vertex_unless_their_material_is_see_through(string? texture, bool transparent, bool translucent,
        bool fadedByLayer, Shading expected)
    {
        var material = new Material("m") { TextureName = texture, Transparent = transparent };

        Assert.Equal(expected, SceneDrawOrder.ShadingOf(material, translucent, fadedByLayer));
    }

    [Fact]
    public void The_ghost_layer_lights_its_see_through_materials_per_vertex()
    {
        using var host = new GameHost();
        GameLayers.Install(host);
        // Ghost and water share colour and flag, so only the layer can account for a difference in
        // their shading.
        var ghost = Shape(host, "ghost", 0f, new Color(1f, 1f, 1f, 0.35f), transparent: true);
        ghost.SceneObject.Layer = GameLayers.Ghost;
        var water = Shape(host, "water", 2f, new Color(1f, 1f, 1f, 0.35f), transparent: true);
        var order = new SceneDrawOrder();

        order.Fill([ghost, water], View);

        // Both are looked up in the translucent queue: the ghost layer changes the lighting, not
        // the blending.
        Assert.Equal(Shading.Vertex, order.Translucent.Single(d => d.Renderer == ghost).Shading);
        Assert.Equal(Shading.Pixel, order.Translucent.Single(d => d.Renderer == water).Shading);
    }

    [Fact]
    public void A_renderer_without_material_is_lit_per_vertex()
    {
        Assert.Equal(Shading.Vertex, SceneDrawOrder.ShadingOf(null, translucent: false));
    }
}
