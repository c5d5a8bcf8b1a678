/*
 * Pins down how materials keep named colours and floats, and how renderers settle on what they
 * draw with. The material tests work on bare Material objects, while each renderer test builds a
 * small scene in its own SceneFixture, so no scene state passes from one test to the next. The
 * skin and material tests set a shared, own or skin material and then read DrawMaterial, which is
 * the outcome of that choice. The remaining tests read the draw list, the shape matrix, the sprite
 * corners and the sprite colour.
 */
using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Rendering;

namespace Whiskerfling.Engine.Tests.Rendering;

public class MaterialTests
{
    [Fact]
    public void Main_colour_is_the_Color_property()
    {
        var m = new Material("Water", Color.Blue);
        // The Color property and the "_Color" entry are one value: blue given to the constructor
        // is read by name, and red set by name comes back through the property.
        Assert.True(m.HasColor("_Color"));
        Assert.Equal(Color.Blue, m.GetColor("_Color"));
        m.SetColor("_Color", Color.Red);
        Assert.Equal(Color.Red, m.Color);
    }

    [Fact]
    public void A_material_can_lack_the_Color_property_until_one_is_set()
    {
        var m = new Material("Unlit", hasMainColor: false);
        // Without a main colour the entry is absent, not filled with a default, so the emission
        // colour set next is the only name listed.
        Assert.False(m.HasColor("_Color"));
        m.SetColor("_EmissionColor", Color.Yellow);
        Assert.Equal("_EmissionColor", Assert.Single(m.ColorNames));
        // Assigning the property creates the missing entry, which is why RemoveColor then has
        // something to remove and returns true.
        m.Color = Color.Green;
        Assert.True(m.HasColor("_Color"));
        Assert.True(m.RemoveColor("_Color"));
        Assert.False(m.HasColor("_Color"));
    }

    [Fact]
    public void Clone_is_independent()
    {
        var m = new Material("Fur", Color.White) { TextureName = "fur", Transparent = true };
        m.SetColor("_Tint", Color.Red);
        m.SetFloat("_Gloss", 0.5f);
        var copy = m.Clone();
        // One value of each kind is changed on the copy: main colour, named colour and float. A
        // Clone that shared its colour or float storage with the source would change m as well and
        // fail below.
        copy.Color = Color.Black;
        copy.SetColor("_Tint", Color.Blue);
        copy.SetFloat("_Gloss", 0.9f);
        Assert.Equal(Color.White, m.Color);
        Assert.Equal(Color.Red, m.GetColor("_Tint"));
        Assert.Equal(0.5f, m.GetFloat("_Gloss"));
        // What was not touched on the copy must have been carried over, the name included.
        Assert.Equal("fur", copy.TextureName);
        Assert.True(copy.Transparent);
        Assert.Equal("Fur", copy.Name);
    }

    [Fact]
    public void Every_change_moves_the_version()
    {
        var m = new Material("M");
        // Versions are compared by order only, so a setter may raise the number by more than one.
        // A colour, a float and the texture name are each changed once.
        var v0 = m.Version;
        m.SetColor("_Color", Color.Red);
        var v1 = m.Version;
        m.SetFloat("_X", 1f);
        var v2 = m.Version;
        m.TextureName = "t";
        Assert.True(v0 < v1 && v1 < v2 && v2 < m.Version);
    }
}

/// <summary>
/// Together these tests fix the order of choice for a part with UseSkin: the assigned Skin first,
/// then the nearest skin found in the hierarchy, then the part's own material.
/// </summary>
public class RendererTests
{
    [Fact]
    public void Reading_Material_gives_the_renderer_its_own_copy()
    {
        using var f = new SceneFixture();
        var shared = new Material("Plastic", Color.White);
        var a = f.Add<MeshRenderer>("A");
        var b = f.Add<MeshRenderer>("B");
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // Reading Material, unlike reading SharedMaterial, gives A a private copy, so this write
        // turns A red while B and the shared object stay white.
        a.Material!.Color = Color.Red;

        Assert.Equal(Color.Red, a.DrawMaterial!.Color);
        Assert.Equal(Color.White, b.DrawMaterial!.Color);
        Assert.Equal(Color.White, shared.Color);
        // The copy is made once and kept. A new copy on each read would lose the changes made
        // through an earlier one.
        Assert.Same(a.Material, a.Material);
    }

    [Fact]
    public void Assigning_Material_uses_it_as_is()
    {
        using var f = new SceneFixture();
        var burn = new Material("Burn", Color.Black);
        var r = f.Add<MeshRenderer>("Body");
        // An assigned material is not copied, neither here nor when it is read back, so the caller
        // and the renderer hold the same object.
        r.Material = burn;
        Assert.Same(burn, r.Material);
        Assert.Same(burn, r.DrawMaterial);
    }

    [Fact]
    public void Parts_using_the_skin_follow_a_skin_swap()
    {
        using var f = new SceneFixture();
        var cat = f.Create("Cat");
        var skin = f.Add<SkinnedMeshRenderer>("Skin", cat);
        skin.SharedMaterial = new Material("Ginger", Color.Orange);
        var torso = f.Add<MeshRenderer>("Torso", cat);
        torso.UseSkin = true;
        // Head hangs one object deeper than Torso, and the Skin object is an ancestor of neither.
        // The search therefore has to look below a part's ancestors, not just at them.
        var head = f.Add<MeshRenderer>("Head", f.Create("Neck", cat));
        head.UseSkin = true;
        var eye = f.Add<MeshRenderer>("Eye", cat);
        eye.SharedMaterial = new Material("Eye", Color.Black);

        Assert.Equal("Ginger", torso.DrawMaterial!.Name);
        Assert.Equal("Ginger", head.DrawMaterial!.Name);

        // Both parts have already resolved their material once, so this swap shows that they read
        // through to the skin and do not hold on to the first result.
        skin.Material = new Material("Frozen", Color.Cyan);

        Assert.Equal("Frozen", torso.DrawMaterial!.Name);
        Assert.Equal("Frozen", head.DrawMaterial!.Name);
        Assert.Equal("Eye", eye.DrawMaterial!.Name);
    }

    [Fact]
    public void Two_figures_under_one_root_each_wear_the_skin_beside_their_own_body()
    {
        using var f = new SceneFixture();
        var level = f.Create("Level");
        // Builds a figure whose leg lies three levels below its root (Spine, Hips, Leg) with the
        // skin directly under the root. Both figures share the Level object, so a search that took
        // the first skin under the topmost object would dress the second figure in "Ginger".
        Material Figure(string name, string look)
        {
            var root = f.Create(name, level);
            f.Add<SkinnedMeshRenderer>("Skin", root).SharedMaterial = new Material(look);
            var part = f.Add<MeshRenderer>("Leg", f.Create("Hips", f.Create("Spine", root)));
            part.UseSkin = true;
            return part.DrawMaterial!;
        }

        Assert.Equal("Ginger", Figure("Cat", "Ginger").Name);
        Assert.Equal("Ghost", Figure("GhostCat", "Ghost").Name);
    }

    [Fact]
    public void An_assigned_skin_wins_over_the_nearest_one()
    {
        using var f = new SceneFixture();
        var near = f.Add<SkinnedMeshRenderer>("Near");
        near.SharedMaterial = new Material("Near");
        var far = f.Add<SkinnedMeshRenderer>("Far");
        far.SharedMaterial = new Material("Far");
        // The part is a child of Near's object, so the search finds Near; Far stands on an
        // unrelated object.
        var part = f.Add<MeshRenderer>("Part", near.SceneObject);
        part.UseSkin = true;
        Assert.Equal("Near", part.DrawMaterial!.Name);
        part.Skin = far;
        Assert.Equal("Far", part.DrawMaterial!.Name);
    }

    [Fact]
    public void The_nearest_skin_is_found_again_after_the_hierarchy_changes()
    {
        using var f = new SceneFixture();
        var ginger = f.Create("Ginger");
        var gingerSkin = f.Add<SkinnedMeshRenderer>("GingerSkin", ginger);
        gingerSkin.SharedMaterial = new Material("Ginger");
        var tabby = f.Create("Tabby");
        var tabbySkin = f.Add<SkinnedMeshRenderer>("TabbySkin", tabby);
        tabbySkin.SharedMaterial = new Material("Tabby");
        var part = f.Add<MeshRenderer>("Tail", ginger);
        part.UseSkin = true;
        // Reading the material here lets the part find a skin before anything moves. A remembered
        // result that outlived a later change would then fail the checks that follow.
        Assert.Equal("Ginger", part.DrawMaterial!.Name);

        // Moved to another figure.
        part.SceneObject.Transform.SetParent(tabby.Transform);
        // No frame runs between the move and this read, so the new parent has to count at once.
        Assert.Same(tabbySkin, part.Skin);

        // A nearer skin added on the part's own object.
        var own = part.SceneObject.AddComponent<SkinnedMeshRenderer>();
        own.SharedMaterial = new Material("Own");
        Assert.Equal("Own", part.DrawMaterial!.Name);

        // That skin destroyed: back to the figure's.
        Component.Destroy(own);
        // A frame is run after each Destroy before the skin is read again; nothing is claimed
        // about the time in between.
        f.Host.Step(1f / 60f);
        Assert.Same(tabbySkin, part.Skin);

        // No skin anywhere on the figure: the part's own material.
        part.SharedMaterial = new Material("Plain");
        Component.Destroy(tabbySkin);
        f.Host.Step(1f / 60f);
        Assert.Null(part.Skin);
        Assert.Equal("Plain", part.DrawMaterial!.Name);
    }

    [Fact]
    public void Instantiated_parts_use_the_copy_of_the_skin()
    {
        using var f = new SceneFixture();
        var template = new SceneObject("Cat");
        var skin = template.AddComponent<SkinnedMeshRenderer>();
        skin.SharedMaterial = new Material("Ginger");
        var partObj = new SceneObject("Torso");
        partObj.Transform.SetParent(template.Transform, false);
        var part = partObj.AddComponent<MeshRenderer>();
        part.UseSkin = true;
        // The reference points at a component inside the template. Instantiate has to redirect it
        // to the matching component of the copy, or the copied torso would go on showing "Ginger".
        part.Skin = skin;

        var copy = f.Host.Instantiate(template);
        var copySkin = copy.GetComponent<SkinnedMeshRenderer>()!;
        copySkin.Material = new Material("Burnt");

        var copyPart = copy.Transform.GetChild(0).SceneObject.GetComponent<MeshRenderer>()!;
        Assert.Same(copySkin, copyPart.Skin);
        Assert.Equal("Burnt", copyPart.DrawMaterial!.Name);
        Assert.Equal("Ginger", part.DrawMaterial!.Name);
    }

    [Fact]
    public void Draw_list_holds_only_enabled_renderers_in_active_objects()
    {
        using var f = new SceneFixture();
        var a = f.Add<MeshRenderer>("A");
        var b = f.Add<SpriteRenderer>("B");
        // The list is fetched once and read again after each change, so it has to follow the scene
        // by itself.
        var list = SceneDrawList.For(f.Host);
        Assert.Equal(new Renderer[] { a, b }, list.Renderers);

        a.SceneObject.SetActive(false);
        b.Enabled = false;
        Assert.Empty(list.Renderers);

        a.SceneObject.SetActive(true);
        Assert.Equal(new Renderer[] { a }, list.Renderers);
        // Visible is separate from Enabled: a hidden renderer stays in the list, so code that
        // walks the list must also look at IsDrawn.
        a.Visible = false;
        Assert.False(a.IsDrawn);
        Assert.Contains(a, list.Renderers);

        // Off and on again between two reads: once, at the end.
        b.Enabled = true;
        a.Enabled = false;
        a.Enabled = true;
        b.Enabled = false;
        Assert.Equal(new Renderer[] { a }, list.Renderers);
        b.Enabled = true;
        Assert.Equal(new Renderer[] { a, b }, list.Renderers);
    }

    [Fact]
    public void Shape_matrix_places_the_unit_shape()
    {
        using var f = new SceneFixture();
        var r = f.Add<MeshRenderer>("Box");
        r.Transform.LocalPosition = new Vector3(10, 0, 0);
        r.Transform.LocalScale = new Vector3(2, 2, 2);
        r.Offset = new Vector3(0, 1, 0);
        r.Size = new Vector3(1, 3, 1);
        // The top of the unit shape is at y 0.5. Size makes it 1.5, the offset 2.5 and the
        // object's scale 5, while x stays at 10 because the position itself is not scaled.
        var top = Vector3.Transform(new Vector3(0, 0.5f, 0), r.ShapeToWorld);
        Assert.Equal(10f, top.X, 4);
        Assert.Equal((1f + 1.5f) * 2f, top.Y, 4);
    }

    [Fact]
    public void Sprite_corners_follow_size_pivot_and_up_axis()
    {
        using var f = new SceneFixture();
        var s = f.Add<SpriteRenderer>("Arrow");
        s.Size = new Vector2(1, 4);
        // This pivot puts the object's origin in the middle of the bottom edge, so the two bottom
        // corners average to zero whatever the rotation.
        s.Pivot = new Vector2(0.5f, 0f);
        s.Transform.LocalRotation = MathX.Euler(0, 0, -90);
        var (bl, _, tr, _) = s.WorldCorners();
        // Up turned −90° about z points along +x: the arrow's tip is 4 units along x.
        var tip = (tr + s.WorldCorners().TopLeft) / 2;
        Assert.Equal(4f, tip.X, 4);
        Assert.Equal(0f, tip.Y, 4);
        Assert.Equal(0f, ((bl + s.WorldCorners().BottomRight) / 2).Length(), 4);
    }

    [Fact]
    public void Sprite_draw_colour_multiplies_tint_and_sprite()
    {
        using var f = new SceneFixture();
        var s = f.Add<SpriteRenderer>("S");
        s.Sprite = new Sprite("arrow", iconName: "arrow", color: new Color(1, 0.5f, 1));
        s.Color = new Color(0.5f, 1, 1, 0.5f);
        // Each channel is a product: red 1 × 0.5, green 0.5 × 1, blue 1 × 1, alpha 1 × 0.5.
        Assert.True(s.DrawColor.Approximately(new Color(0.5f, 0.5f, 1, 0.5f)));
    }
}
