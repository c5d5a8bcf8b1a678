/*
 * Checks how canvas units become screen pixels. Each layout test builds a SceneFixture with a
 * chosen screen size, puts a UICanvas in it, hangs UIRect, UIText or UIImage elements below, and
 * compares the computed rectangles, colours or order with numbers worked out by hand. The
 * expectations rest on a 1280×720 reference size, y growing upwards, and Rect values given as
 * left, bottom, width and height. Nothing is rendered and no frame is run, so results must be
 * right as soon as a property is set. The last tests cover drawing order within a canvas and
 * between canvases.
 */
using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Rendering;
using Whiskerfling.Engine.Tests.Rendering;
using Whiskerfling.Engine.UI;

namespace Whiskerfling.Engine.Tests.UI;

public class UILayoutTests
{
    /// <summary>
    /// Every call adds another canvas, so a test that needs the same one twice must keep the
    /// result.
    /// </summary>
    private static UICanvas Canvas(SceneFixture f) => f.Add<UICanvas>("Canvas");

    /// <summary>
    /// Position and size are in canvas units, not pixels. SizeDelta is added to the span between
    /// the anchors: with equal anchors it is the whole size, and with stretched anchors a negative
    /// value leaves a margin.
    /// </summary>
    private static UIRect Rect(SceneFixture f, string name, SceneObject parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var r = f.Add<UIRect>(name, parent);
        r.AnchorMin = anchorMin;
        r.AnchorMax = anchorMax;
        r.Pivot = pivot;
        r.AnchoredPosition = position;
        r.SizeDelta = size;
        return r;
    }

    /// <summary>
    /// Expand takes the smaller of the two axis factors, so the reference area always fits:
    /// 2560×720 gives min(2, 1) = 1, and 600×900 gives min(0.469, 1.25) = 600/1280.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, CanvasScaleMode.ScaleWithScreenHeight, 1f)]
    [InlineData(800, 600, CanvasScaleMode.ScaleWithScreenHeight, 600f / 720f)]
    [InlineData(2560, 1440, CanvasScaleMode.ScaleWithScreenHeight, 2f)]
    [InlineData(800, 600, CanvasScaleMode.ScaleWithScreenWidth, 0.625f)]
    [InlineData(2560, 1440, CanvasScaleMode.ConstantPixelSize, 1f)]
    [InlineData(800, 600, CanvasScaleMode.Expand, 0.625f)]
    [InlineData(2560, 720, CanvasScaleMode.Expand, 1f)]
    [InlineData(1920, 1080, CanvasScaleMode.Expand, 1.5f)]
    [InlineData(600, 900, CanvasScaleMode.Expand, 600f / 1280f)]
    public void Scale_factor_follows_the_screen(float w, float h, CanvasScaleMode mode, float expected)
    {
        using var f = new SceneFixture(width: w, height: h);
        var c = Canvas(f);
        c.ScaleMode = mode;
        Assert.Equal(expected, c.ScaleFactor, 5);
        Assert.Equal(new Rect(0, 0, w, h), c.ScreenRect);
        // The canvas size is the screen divided by the factor, so it can exceed the reference
        // height: 800×600 scaled by width is 600 / 0.625 = 960 units high.
        Assert.Equal(h / expected, c.Size.Y, 3);
    }

    /// <summary>
    /// The width is 3 units times the canvas factor, and the alpha is the outline's 0.5 times the
    /// text's. At 640×360 with a half-transparent text that is 3 × 0.5 = 1.5 pixels and 0.5 × 0.5 =
    /// 0.25.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f, 3f, 0.5f)]
    [InlineData(2560, 1440, 1f, 6f, 0.5f)]
    [InlineData(640, 360, 0.5f, 1.5f, 0.25f)]
    public void A_text_outline_scales_with_the_canvas_and_fades_with_the_text(float w, float h, float textAlpha, float pixels, float outlineAlpha)
    {
        using var f = new SceneFixture(width: w, height: h);
        var canvas = Canvas(f);
        var text = f.Add<UIText>("Label", canvas.SceneObject);
        text.Color = Color.White.WithAlpha(textAlpha);
        text.OutlineColor = new Color(0.1f, 0.2f, 0.3f, 0.5f);
        text.OutlineWidth = 3f;

        Assert.Equal(pixels, text.PixelOutlineWidth, 4);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, outlineAlpha), text.DrawOutlineColor);
    }

    [Fact]
    public void A_text_has_no_outline_unless_given_one()
    {
        using var f = new SceneFixture();
        var text = f.Add<UIText>("Label", Canvas(f).SceneObject);
        Assert.Equal(0f, text.OutlineWidth);
        Assert.Equal(0f, text.DrawOutlineColor.A);
        // A negative width is stored as zero, so reading it back gives 0 and not -2.
        text.OutlineWidth = -2f;
        Assert.Equal(0f, text.OutlineWidth);
    }

    [Fact]
    public void Match_blends_width_and_height_factors()
    {
        using var f = new SceneFixture(width: 800, height: 600);
        var c = Canvas(f);
        c.ScaleMode = CanvasScaleMode.MatchWidthOrHeight;
        c.Match = 0.5f;
        // The blend is geometric, not a plain average: the square root of 0.625 × 0.8333 is about
        // 0.7217, while the average would be 0.729. Match 0 leaves the width factor alone.
        Assert.Equal(MathF.Sqrt(0.625f * (600f / 720f)), c.ScaleFactor, 4);
        c.Match = 0f;
        Assert.Equal(0.625f, c.ScaleFactor, 5);
    }

    /// <summary>
    /// Columns are screen width and height, anchor minimum and maximum, pivot, position, size delta
    /// and the expected pixels. In the last row the factor is 600/720, so 72 units become 60 pixels
    /// and the bar starts at 600 - 60 = 540. In the margin row the canvas is 1280×720 units; less
    /// 20 that is 1260×700, or 2520×1400 pixels.
    /// </summary>
    public static TheoryData<float, float, Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Layouts => new()
    {
        // Centred 200×100 box.
        { 2560, 1440, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 100), new Rect(1080, 620, 400, 200) },
        { 800, 600, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(240, 120), new Rect(300, 250, 200, 100) },
        // Bottom-left corner, pivot at its own bottom-left, offset 10, 20.
        { 2560, 1440, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 20), new(50, 50), new Rect(20, 40, 100, 100) },
        // Top-right corner with the pivot at the top-right: the box hangs inside the corner.
        { 1280, 720, Vector2.One, Vector2.One, Vector2.One, new(-10, -10), new(100, 40), new Rect(1170, 670, 100, 40) },
        // Stretched over the screen with a 10-unit margin.
        { 2560, 1440, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -20), new Rect(20, 20, 2520, 1400) },
        // Stretched across the top: a 60-unit bar.
        { 800, 600, new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 72), new Rect(0, 540, 800, 60) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Screen_rect_follows_anchors_pivot_and_canvas_scale(float w, float h, Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, Rect expected)
    {
        using var f = new SceneFixture(width: w, height: h);
        var canvas = Canvas(f);
        var r = Rect(f, "Box", canvas.SceneObject, aMin, aMax, pivot, pos, size);
        // Compared with a tolerance, because factors such as 600/720 have no exact float value.
        Assert.True(r.ScreenRect.Approximately(expected), $"{r.ScreenRect} != {expected}");
    }

    [Fact]
    public void Children_lay_out_inside_their_parent()
    {
        using var f = new SceneFixture(width: 2560, height: 1440);
        var canvas = Canvas(f);
        var panel = Rect(f, "Panel", canvas.SceneObject, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(100, 0), new(400, 200));
        var badge = Rect(f, "Badge", panel.SceneObject, Vector2.One, Vector2.One, Vector2.One, Vector2.Zero, new(50, 50));
        var fill = f.Add<UIRect>("Fill", panel.SceneObject);
        fill.Stretch();
        // Panel: centre (1280 + 200, 720), 800×400 pixels.
        Assert.True(panel.ScreenRect.Approximately(new Rect(1080, 520, 800, 400)), panel.ScreenRect.ToString());
        // The panel's top-right corner is (1880, 920). The badge has its pivot there and is 50
        // units, or 100 pixels, wide and high, so it starts at (1780, 820).
        Assert.True(badge.ScreenRect.Approximately(new Rect(1780, 820, 100, 100)), badge.ScreenRect.ToString());
        Assert.Equal(panel.ScreenRect, fill.ScreenRect);
        // Size stays in canvas units while ScreenRect is in pixels, so the factor of 2 shows only
        // in the latter.
        Assert.Equal(new Vector2(400, 200), fill.Size);
    }

    /// <summary>
    /// The bottom edge is the panel's top, less index × pitch, less the row height: 460 - 0 - 26 =
    /// 434 and 460 - 60 - 26 = 374.
    /// </summary>
    [Theory]
    [InlineData(0, 434f)]
    [InlineData(2, 374f)]
    public void A_row_spans_its_parent_and_hangs_its_index_of_pitches_below_the_top(int index, float bottom)
    {
        using var f = new SceneFixture(width: 1280, height: 720);
        var panel = Rect(f, "Panel", Canvas(f).SceneObject, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(400, 200));
        var row = f.Add<UIRect>("Row", panel.SceneObject);
        row.PlaceAsRow(index, 30f, 26f);
        // Panel: 440..840 across, its top at 460; rows 30 apart, each 26 tall.
        Assert.True(row.ScreenRect.Approximately(new Rect(440, bottom, 400, 26)), row.ScreenRect.ToString());
    }

    [Fact]
    public void Local_scale_scales_a_rect_and_its_children_about_the_pivot()
    {
        using var f = new SceneFixture();
        var canvas = Canvas(f);
        var button = Rect(f, "Button", canvas.SceneObject, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(100, 100), new(100, 50));
        var icon = Rect(f, "Icon", button.SceneObject, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 10), new(20, 20));
        // The scale is set after both rects are placed, so the layout has to pick up later
        // transform changes. The button's pivot stays at (100, 100); the icon's offset of 10
        // doubles to 20, putting it at 120, and its 20 units become 40 pixels.
        button.Transform.LocalScale = new Vector3(2, 2, 1);
        Assert.True(button.ScreenRect.Approximately(new Rect(100, 100, 200, 100)), button.ScreenRect.ToString());
        Assert.True(icon.ScreenRect.Approximately(new Rect(120, 120, 40, 40)), icon.ScreenRect.ToString());
        Assert.Equal(2f, icon.PixelScale, 5);
    }

    /// <summary>
    /// Canvas points have their origin at the screen centre. At 800×600 a point 250 pixels right of
    /// the centre and 50 below it is divided by 5/6, giving (300, -60).
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 640, 360, 0, 0)]
    [InlineData(800, 600, 400 + 250, 300 - 50, 300, -60)]
    [InlineData(2560, 1440, 0, 0, -640, -360)]
    public void Screen_points_convert_to_canvas_points(float w, float h, float sx, float sy, float lx, float ly)
    {
        using var f = new SceneFixture(width: w, height: h);
        var canvas = Canvas(f);
        var local = canvas.ScreenPointToLocalPoint(new Vector2(sx, sy));
        Assert.Equal(lx, local.X, 3);
        Assert.Equal(ly, local.Y, 3);
        // The way back must undo the conversion, or dragged elements would drift from the pointer.
        var back = canvas.LocalPointToScreenPoint(local);
        Assert.Equal(sx, back.X, 3);
        Assert.Equal(sy, back.Y, 3);
    }

    [Fact]
    public void A_centred_marker_placed_at_the_local_point_sits_under_the_finger()
    {
        using var f = new SceneFixture(width: 800, height: 600);
        var canvas = Canvas(f);
        var marker = Rect(f, "Marker", canvas.SceneObject, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(10, 10));
        var finger = new Vector2(123, 456);
        // This works without an offset only because the marker is anchored to the canvas centre,
        // which is also the origin of the local point. Other anchors would shift it.
        marker.AnchoredPosition = canvas.ScreenPointToLocalPoint(finger);
        Assert.True(Vector2.Distance(marker.ScreenRect.Center, finger) < 1e-3f);
        Assert.True(Vector2.Distance(marker.ScreenPointToLocalPoint(finger), Vector2.Zero) < 1e-3f);
    }

    [Fact]
    public void Draw_order_is_parents_first_skipping_hidden_elements()
    {
        using var f = new SceneFixture();
        var canvas = Canvas(f);
        var back = f.Add<UIImage>("Back", canvas.SceneObject);
        var label = back.SceneObject.AddComponent<UIText>();
        var hidden = f.Add<UIImage>("Hidden", canvas.SceneObject);
        // The two ways of hiding are tested apart: here the whole object is inactive, while below
        // only the image component is disabled.
        hidden.SceneObject.SetActive(false);
        var off = f.Add<UIImage>("Off", canvas.SceneObject);
        off.Enabled = false;
        var front = f.Add<UIImage>("Front", back.SceneObject);
        // The components of one object come in the order they were added, then those of its
        // children, so the label is drawn over its own image and under the child.
        Assert.Equal(new UIGraphic[] { back, label, front }, canvas.DrawOrder());
        Assert.Equal(32f * 1f, label.PixelFontSize);
    }

    [Fact]
    public void Canvases_are_listed_by_sort_order()
    {
        using var f = new SceneFixture();
        var top = Canvas(f);
        top.SortOrder = 10;
        // This canvas keeps its default sort order, which has to stay below 5 for the expected
        // list. The creation order differs from the sorted one, so an unsorted list would fail.
        var game = Canvas(f);
        var popup = Canvas(f);
        popup.SortOrder = 5;
        Assert.Equal(new[] { game, popup, top }, SceneDrawList.For(f.Host).Canvases);
    }
}
