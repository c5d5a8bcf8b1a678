/*
 * Checks the colour that SceneDrawer.ColorOf gives for a renderer and whether it reports it as
 * translucent. The result draws on the material or sprite, and on the opacity that the renderer's
 * host holds for its layer. No window is needed: a GameHost with a single object is enough.
 */
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Raylib.Rendering;
using Whiskerfling.Engine.Rendering;
using Whiskerfling.Game.Flow;

namespace Whiskerfling.Desktop.Tests.Drawing;

public class DrawColorTests
{
    /// <summary>
    /// Returns the host along with the renderer because the caller has to dispose it, and may do so
    /// only after the last ColorOf call.
    /// </summary>
    private static (MeshRenderer Renderer, GameHost Host) Shape(Color color, bool transparent = false, int layer = 0)
    {
        var host = new GameHost();
        var obj = host.CreateObject("Shape");
        obj.Layer = layer;
        var r = obj.AddComponent<MeshRenderer>();
        r.Material = new Material("m", color) { Transparent = transparent };
        return (r, host);
    }

    [Fact]
    public void An_opaque_material_draws_opaque_in_its_colour()
    {
        var (r, host) = Shape(new Color(0.2f, 0.4f, 0.6f));
        using (host)
        {
            var c = SceneDrawer.ColorOf(r, out var translucent);

            Assert.False(translucent);
            Assert.Equal(new Color(0.2f, 0.4f, 0.6f), c);
        }
    }

    /// <summary>
    /// Either condition is enough. The first case has full alpha and is translucent through the
    /// material's flag alone; the second has the flag off and is translucent through its alpha of
    /// 0.5.
    /// </summary>
    [Theory]
    [InlineData(1f, true, 1f)]
    [InlineData(0.5f, false, 0.5f)]
    [InlineData(0.5f, true, 0.5f)]
    public void Transparent_materials_or_alpha_below_one_draw_translucent(float alpha, bool transparent, float expectedAlpha)
    {
        var (r, host) = Shape(new Color(1, 1, 1, alpha), transparent);
        using (host)
        {
            var c = SceneDrawer.ColorOf(r, out var translucent);

            Assert.True(translucent);
            Assert.Equal(expectedAlpha, c.A);
        }
    }

    /// <summary>
    /// The layer's opacity is not multiplied in: a material already at 0.2 stays at 0.2, while an
    /// opaque one comes down to GhostOpacity.
    /// </summary>
    [Theory]
    [InlineData(1f, GameLayers.GhostOpacity)]
    [InlineData(0.2f, 0.2f)]
    public void The_ghost_layer_is_see_through_whatever_its_material_says(float alpha, float expected)
    {
        var (r, host) = Shape(new Color(0.9f, 0.9f, 1f, alpha), layer: GameLayers.Ghost);
        using (host)
        {
            // Sets up the layer opacities on this host. Without it the Ghost layer would draw
            // opaque, as the next test shows.
            GameLayers.Install(host);
            var c = SceneDrawer.ColorOf(r, out var translucent);

            Assert.True(translucent);
            Assert.Equal(expected, c.A, 4);
        }
    }

    [Fact]
    public void A_layer_is_opaque_until_the_game_makes_it_see_through()
    {
        var (r, host) = Shape(Color.White, layer: GameLayers.Ghost);
        using (host)
        {
            // Has to be read before the opacity is set below, since it records the untouched state
            // of the same renderer.
            Assert.Equal(1f, SceneDrawer.ColorOf(r, out var before).A);
            host.DrawList.SetLayerOpacity(GameLayers.Ghost, 0.3f);

            Assert.False(before);
            Assert.Equal(0.3f, SceneDrawer.ColorOf(r, out var after).A, 4);
            Assert.True(after);
        }
    }

    [Fact]
    public void A_material_colour_swapped_at_run_time_is_what_is_drawn()
    {
        var (r, host) = Shape(Color.White);
        using (host)
        {
            // The change is made on the material after it was assigned, so the drawer has to read
            // the current colour and not one kept from earlier.
            r.Material!.SetColor("_Color", Color.Red);

            Assert.Equal(Color.Red, SceneDrawer.ColorOf(r, out _));
        }
    }

    [Fact]
    public void A_sprite_draws_its_tint_times_its_sprite_colour()
    {
        using var host = new GameHost();
        var s = host.CreateObject("Sprite").AddComponent<SpriteRenderer>();
        // The tint and the sprite's colour lower different channels, so leaving out either factor
        // would show in the result.
        s.Color = new Color(1f, 0.5f, 1f, 0.8f);
        s.Sprite = new Sprite("arrow", iconName: "arrow", color: new Color(0.5f, 1f, 1f));

        var c = SceneDrawer.ColorOf(s, out var translucent);

        // Channel by channel: 1 x 0.5 = 0.5, 0.5 x 1 = 0.5, 1 x 1 = 1, and alpha 0.8 x 1 = 0.8.
        // That alpha also makes the sprite translucent.
        Assert.True(c.Approximately(new Color(0.5f, 0.5f, 1f, 0.8f)), c.ToString());
        Assert.True(translucent);
    }
}
