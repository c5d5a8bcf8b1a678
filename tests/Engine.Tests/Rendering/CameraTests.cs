using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Rendering;

namespace Whiskerfling.Engine.Tests.Rendering;

public class CameraTests
{
    private static readonly Vector2 Screen = new(1280, 720);

    [Fact]
    public void Default_view_looks_along_x_at_the_yz_plane()
    {
        var v = CameraView.Default;
        Assert.Equal(Vector3.UnitX, v.Forward);
        Assert.False(v.Orthographic);
        var centre = v.WorldToScreenPoint(new Vector3(0, v.Target.Y, 0), Screen);
        // A point straight ahead lands in the middle of the 1280 by 720 screen, at (640, 360).
        Assert.Equal(640f, centre.X, 2);
        Assert.Equal(360f, centre.Y, 2);
        // On the y–z plane: +z is to the right and +y up on the screen.
        var right = v.WorldToScreenPoint(new Vector3(0, v.Target.Y, 3), Screen);
        var up = v.WorldToScreenPoint(new Vector3(0, v.Target.Y + 3, 0), Screen);
        Assert.True(right.X > 640f && MathF.Abs(right.Y - 360f) < 1e-3f);
        Assert.True(up.Y > 360f && MathF.Abs(up.X - 640f) < 1e-3f);
        // The z of a screen point is the depth along the view. The camera looks along +x at a
        // point with x = 0, so that depth is minus its own x.
        Assert.Equal(-v.Position.X, centre.Z, 3);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, false)]
    [InlineData(2f, 5f, -7f, false)]
    [InlineData(-3f, -1f, 4f, false)]
    [InlineData(2f, 5f, -7f, true)]
    public void Screen_and_world_points_round_trip(float x, float y, float z, bool ortho)
    {
        // The same point is tried in both projections, because the way back from depth to a world
        // point differs between them.
        var v = CameraView.Default with { Orthographic = ortho, OrthographicSize = 8f };
        var world = new Vector3(x, y, z);
        var screen = v.WorldToScreenPoint(world, Screen);
        // The trip back works only because screen still carries the depth in z; x and y alone
        // would describe a whole ray.
        var back = v.ScreenToWorldPoint(screen, Screen);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{world} -> {screen} -> {back}");
    }

    [Fact]
    public void Pointer_ray_passes_through_the_point_seen_there()
    {
        var v = new CameraView(new Vector3(-10, 3, 2), new Vector3(0, 1, 0), Vector3.UnitY, 60f);
        var world = new Vector3(1, 2, -3);
        var screen = v.WorldToScreenPoint(world, Screen);
        var ray = v.ScreenPointToRay(new Vector2(screen.X, screen.Y), Screen);
        // Projects the world point onto the ray to get the nearest point on it. The dot product is
        // a distance along the ray only if the direction has unit length, which the last assertion
        // checks.
        var closest = ray.GetPoint(Vector3.Dot(world - ray.Origin, ray.Direction));
        Assert.True(Vector3.Distance(closest, world) < 1e-3f);
        Assert.Equal(1f, ray.Direction.Length(), 4);
    }

    /// <summary>
    /// The screens lie on both sides of the 16:9 minimum: 800 by 600 is about 1.33 and is widened,
    /// while 2560 by 1080 is about 2.37 and is not. Both paths must agree with the matrices used
    /// for drawing.
    /// </summary>
    [Theory]
    [InlineData(1280f, 720f, false)]
    [InlineData(800f, 600f, false)]
    [InlineData(800f, 600f, true)]
    [InlineData(2560f, 1080f, false)]
    public void Projection_matches_the_view_and_projection_matrices(float width, float height, bool ortho)
    {
        var screenSize = new Vector2(width, height);
        var v = new CameraView(new Vector3(-12, 2, 1), new Vector3(0, 2, 0), Vector3.UnitY, 50f, ortho, 6f, MinAspect: 16f / 9f);
        var world = new Vector3(3, 4, -2);
        // System.Numerics multiplies row vectors from the left, so the view matrix comes first and
        // the projection second.
        var clip = Vector4.Transform(new Vector4(world, 1), v.ViewMatrix * v.ProjectionMatrix(width / height));
        var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
        var screen = v.WorldToScreenPoint(world, screenSize);
        // Normalised coordinates run from -1 to 1 across the screen, so 0 maps to half the width
        // and 1 to the full width.
        Assert.Equal((ndc.X + 1) / 2 * width, screen.X, 2);
        Assert.Equal((ndc.Y + 1) / 2 * height, screen.Y, 2);
        var back = v.ScreenToWorldPoint(screen, screenSize);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{world} -> {screen} -> {back}");
    }

    [Theory]
    [InlineData(800f, 600f, false)]
    [InlineData(720f, 720f, false)]
    [InlineData(600f, 900f, true)]
    public void A_screen_narrower_than_the_minimum_aspect_sees_the_same_width_and_more_height(float width, float height, bool ortho)
    {
        var wide = new Vector2(1280, 720);
        var narrow = new Vector2(width, height);
        var v = CameraView.Default with { Orthographic = ortho, OrthographicSize = 6f, MinAspect = 16f / 9f };
        // The point at the right edge of the 16:9 view is at the right edge of the narrow screen too.
        var edge = v.ScreenToWorldPoint(new Vector3(wide.X, wide.Y / 2, 20f), wide);
        Assert.Equal(width, v.WorldToScreenPoint(edge, narrow).X, 1);
        // The top of the 16:9 view is now below the top of the screen, by the ratio of the aspects.
        var top = v.ScreenToWorldPoint(new Vector3(wide.X / 2, wide.Y, 20f), wide);
        // For 800 by 600 this is 1.333 / 1.778 = 0.75, so the old top edge lands at 300 * 1.75 =
        // 525 of 600 pixels. For 600 by 900 it is 0.375, which gives 618.75.
        var ratio = width / height / (16f / 9f);
        Assert.Equal(height / 2 * (1 + ratio), v.WorldToScreenPoint(top, narrow).Y, 1);
    }

    /// <summary>
    /// A minimum of 0 switches the widening off, so even 800 by 600 keeps its 40 degrees. The
    /// second case sits exactly on the limit, and the third is wider than it.
    /// </summary>
    [Theory]
    [InlineData(0f, 800f, 600f)]
    [InlineData(16f / 9f, 1280f, 720f)]
    [InlineData(16f / 9f, 2560f, 1080f)]
    public void The_field_of_view_holds_at_or_above_the_minimum_aspect(float minAspect, float width, float height)
    {
        var v = CameraView.Default with { FieldOfView = 40f, MinAspect = minAspect };
        Assert.Equal(40f, v.VerticalFieldOfView(width / height));
        var top = v.ScreenToWorldPoint(new Vector3(width / 2, height, 10f), new Vector2(width, height));
        // 10 units away, half the height seen is 10 tan(20°).
        Assert.Equal(10f * MathF.Tan(20f * MathF.PI / 180f), top.Y - v.Position.Y, 3);
    }

    // A side view like a level's: 20 units from the play plane (x = 0), 40° high, framed for 16:9.
    private static CameraView Level(float maxWidening, float anchor, (Vector3, Vector3)? focus = null) =>
        new CameraView(new Vector3(-20f, 2f, 0f), new Vector3(0f, 2f, 0f), Vector3.UnitY, 40f, MinAspect: 16f / 9f)
        {
            MaxWidening = maxWidening,
            BandAnchor = anchor,
            Focus = focus,
            FocusMargin = 1f,
        };

    // Half the framed height on the play plane: 20 tan 20°.
    private static readonly float FramedHalf = 20f * MathF.Tan(20f * MathF.PI / 180f);

    [Theory]
    [InlineData(1280f, 720f)]
    [InlineData(2560f, 1080f)]
    public void Framing_rules_change_nothing_on_a_screen_as_wide_as_the_frame(float width, float height)
    {
        var plain = Level(float.PositiveInfinity, 0.5f);
        var framed = Level(1.7f, 0f, (new Vector3(0, 0, -9f), new Vector3(0, 0, 9f)));
        var screen = new Vector2(width, height);
        foreach (var p in new[] { new Vector3(0, 0, 0), new Vector3(0, 5, 9), new Vector3(3, -2, -7) })
        {
            Assert.True(Vector3.Distance(plain.WorldToScreenPoint(p, screen), framed.WorldToScreenPoint(p, screen)) < 1e-3f);
        }
        Assert.Equal(40f, framed.ForAspect(width / height).FieldOfView, 4);
        Assert.True(framed.ForAspect(width / height).IsPlain);
    }

    [Theory]
    // width, height, most widening, band anchor, the widening seen, where the framed band's bottom is (share of the height)
    [InlineData(405f, 720f, 1.7f, 0f, 1.7f, 0f)]      // portrait: cut sides, band at the bottom
    [InlineData(405f, 720f, 1.7f, 0.25f, 1.7f, 0.1029f)] // a quarter of the spare 0.7 band under it: 0.175 of 1.7
    [InlineData(720f, 1280f, 2.0f, 0.5f, 2.0f, 0.25f)] // centred, as before, but cut at twice the height
    [InlineData(960f, 720f, 1.7f, 0f, 1.3333f, 0f)]    // 4:3 needs less than the cap: the whole width, nothing cut
    public void A_narrow_screen_sees_at_most_the_widening_and_puts_the_band_at_its_anchor(
        float width, float height, float cap, float anchor, float widening, float bandBottom)
    {
        var v = Level(cap, anchor);
        var screen = new Vector2(width, height);
        var seen = v.ForAspect(width / height);
        Assert.Equal(widening, MathF.Tan(seen.FieldOfView * 0.5f * MathF.PI / 180f) / MathF.Tan(20f * MathF.PI / 180f), 3);
        // The framed band's bottom and top on the play plane.
        var bottom = v.WorldToScreenPoint(new Vector3(0, 2f - FramedHalf, 0), screen).Y / height;
        var top = v.WorldToScreenPoint(new Vector3(0, 2f + FramedHalf, 0), screen).Y / height;
        Assert.Equal(bandBottom, bottom, 3);
        Assert.Equal(1f / widening, top - bottom, 3);
        // The framed width's edge is on screen only when nothing is cut.
        var edge = v.WorldToScreenPoint(new Vector3(0, 2f, FramedHalf * 16f / 9f), screen).X;
        Assert.Equal(widening >= 16f / 9f / (width / height) - 1e-3f, edge <= width + 0.5f);
        // Pointer rays still meet what is drawn there.
        var world = new Vector3(0f, 1f, 2f);
        var at = v.WorldToScreenPoint(world, screen);
        var ray = v.ScreenPointToRay(new Vector2(at.X, at.Y), screen);
        Assert.True(Vector3.Distance(ray.GetPoint(Vector3.Dot(world - ray.Origin, ray.Direction)), world) < 1e-3f);
    }

    [Theory]
    // the focus's two points along z (the screen's right), what the view must widen to, whether it slides
    [InlineData(-3f, 3f, 1.7f)]        // a short span in the middle: the cap holds
    [InlineData(2f, 6f, 1.7f)]         // off to the right: the view slides there
    // Wider than the cut view, narrower than the frame (half 20 tan 20° x 16/9 = 12.94): just enough, 3.1605 x 11 / 12.94.
    [InlineData(-10f, 10f, 2.6865f)]
    [InlineData(-6f, 7f, 1.8317f)]     // 3.1605 x 7.5 / 12.94
    [InlineData(-12.5f, 12.5f, 3.1605f)] // with its margin wider than the frame: the whole framed width, no more
    public void A_cut_view_keeps_its_focus_on_screen_within_the_framed_width(float a, float b, float widening)
    {
        var v = Level(1.7f, 0f, (new Vector3(0, 0, a), new Vector3(0, 0, b)));
        var screen = new Vector2(405, 720);
        var seen = v.ForAspect(405f / 720f);
        Assert.Equal(widening, MathF.Tan(seen.FieldOfView * 0.5f * MathF.PI / 180f) / MathF.Tan(20f * MathF.PI / 180f), 2);
        // The focus with its margin, or as much of it as the frame holds, is on screen.
        var margin = MathF.Min(1f, FramedHalf * 16f / 9f - MathF.Max(-MathF.Min(a, b), MathF.Max(a, b))) - 0.01f;
        var left = v.WorldToScreenPoint(new Vector3(0, 0, MathF.Min(a, b) - margin), screen).X;
        var right = v.WorldToScreenPoint(new Vector3(0, 0, MathF.Max(a, b) + margin), screen).X;
        Assert.True(left >= -0.5f && right <= 405.5f, $"the focus with its margin spans {left:F1} to {right:F1}");
        // Never past the framed width: its edges are at or beyond the screen's edges.
        var frameLeft = v.WorldToScreenPoint(new Vector3(0, 0, -FramedHalf * 16f / 9f), screen).X;
        var frameRight = v.WorldToScreenPoint(new Vector3(0, 0, FramedHalf * 16f / 9f), screen).X;
        Assert.True(frameLeft <= 0.5f && frameRight >= 404.5f, $"the frame spans {frameLeft:F1} to {frameRight:F1}");
    }

    [Fact]
    public void A_camera_keeps_the_16_9_width_unless_told_otherwise()
    {
        using var f = new SceneFixture(width: 800, height: 600);
        var cam = f.Add<Camera>("Cam");
        Assert.Equal(16f / 9f, cam.View.MinAspect);
        // At 4:3 the vertical angle must grow to keep the 16:9 width; the margin of 10 degrees
        // makes sure the change is real and not rounding.
        Assert.True(cam.View.VerticalFieldOfView(800f / 600f) > cam.FieldOfView + 10f);
        cam.MinAspect = 0f;
        Assert.Equal(cam.FieldOfView, cam.View.VerticalFieldOfView(800f / 600f));
        cam.MinAspect = -1f;
        // A negative minimum is stored as 0, which means no minimum.
        Assert.Equal(0f, cam.MinAspect);
    }

    [Fact]
    public void The_most_recently_enabled_camera_is_main()
    {
        using var f = new SceneFixture();
        // Holds only if no camera from an earlier fixture is still registered.
        Assert.Null(Camera.Main);
        var scene = f.Add<Camera>("SceneCamera");
        var level = f.Add<Camera>("LevelCamera");
        Assert.Same(level, Camera.Main);
        f.Host.DestroyNow(level.SceneObject);
        // Destroying the main camera must hand the role back to the one enabled before it, not
        // leave it empty.
        Assert.Same(scene, Camera.Main);
        Assert.Equal(scene.View, Camera.CurrentView);
    }

    [Fact]
    public void Camera_view_comes_from_its_transform()
    {
        using var f = new SceneFixture();
        var cam = f.Add<Camera>("Cam");
        cam.Transform.Position = new Vector3(-5, 1, 0);
        // A yaw of 90 degrees alone must bring the forward axis onto +x, the direction in which
        // the default view looks.
        cam.Transform.Rotation = MathX.Euler(0, 90, 0);
        Assert.True(Vector3.Distance(cam.View.Forward, Vector3.UnitX) < 1e-5f);
        Assert.Equal(new Vector3(-5, 1, 0), cam.Position);
    }

    [Fact]
    public void Shake_wobbles_within_its_strength_and_fades_out()
    {
        using var f = new SceneFixture();
        var cam = f.Add<Camera>("Cam");
        cam.Shake(0.5f, 0.5f);
        var largest = 0f;
        for (var i = 1; i <= 30; i++)
        {
            f.Frames(1);
            var t = i / 60f;
            // The share of the shake still to run: 1 at the start and 0 from 0.5 s on. The
            // amplitude falls with its square, so at frame 15 the share is 0.5 and the limit is
            // 0.5 * 1.414 * 0.25, about 0.177.
            var left = MathF.Max(0f, 1f - t / 0.5f);
            // Two axes at full amplitude together reach the square root of 2 times that amplitude,
            // hence the factor in the limit below.
            var length = cam.ShakeOffset.Length();
            // Each axis wobbles within the fading amplitude.
            Assert.True(length <= 0.5f * MathF.Sqrt(2f) * left * left + 1e-5f, $"frame {i}: {length}");
            largest = MathF.Max(largest, length);
        }
        // Without this, a shake that never moved the camera would pass the upper limit on every
        // frame.
        Assert.True(largest > 0.1f);
        // Thirty frames add up to just about 0.5 s, so two more make sure the end is passed in
        // spite of rounding.
        f.Frames(2);
        Assert.False(cam.IsShaking);
        Assert.Equal(Vector3.Zero, cam.ShakeOffset);
        // The offset is in the screen plane: no push along the view direction.
        cam.Shake(1f, 1f);
        f.Frames(3);
        Assert.Equal(0f, Vector3.Dot(cam.ShakeOffset, cam.Transform.Forward), 4);
    }

    [Fact]
    public void Shake_runs_on_real_time_while_the_game_is_frozen()
    {
        using var f = new SceneFixture();
        var cam = f.Add<Camera>("Cam");
        f.Host.Time.TimeScale = 0f;
        cam.Shake(1f, 0.2f);
        // Three frames are about 0.05 s, well within the 0.2 s of the shake, so the offset must be
        // moving although game time stands still.
        f.Frames(3);
        Assert.NotEqual(Vector3.Zero, cam.ShakeOffset);
        f.Seconds(0.25f);
        Assert.Equal(Vector3.Zero, cam.ShakeOffset);
    }

    [Fact]
    public void Lighting_from_the_sky_takes_its_mean_colour()
    {
        using var f = new SceneFixture();
        var l = f.Add<SceneLighting>("Light");
        l.SkyTop = new Color(0, 0, 1);
        l.SkyBottom = new Color(1, 1, 1);
        l.AmbientSource = AmbientSource.Sky;
        // Read after the colours and source are set, so the step of 1 checked below is counted
        // from UpdateEnvironment alone.
        var v = l.EnvironmentVersion;
        l.UpdateEnvironment();
        // The mean of (0, 0, 1) and (1, 1, 1) is (0.5, 0.5, 1).
        Assert.True(l.Ambient.Approximately(new Color(0.5f, 0.5f, 1f)));
        Assert.Equal(v + 1, l.EnvironmentVersion);
        Assert.Same(l, SceneLighting.Current);
        Assert.Equal(1f, l.LightDirection.Length(), 5);
    }
}
