using System.Numerics;

namespace Whiskerfling.Engine.Tests;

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
        Assert.Equal(640f, centre.X, 2);
        Assert.Equal(360f, centre.Y, 2);
        // On the y–z plane: +z is to the right and +y up on the screen.
        var right = v.WorldToScreenPoint(new Vector3(0, v.Target.Y, 3), Screen);
        var up = v.WorldToScreenPoint(new Vector3(0, v.Target.Y + 3, 0), Screen);
        Assert.True(right.X > 640f && MathF.Abs(right.Y - 360f) < 1e-3f);
        Assert.True(up.Y > 360f && MathF.Abs(up.X - 640f) < 1e-3f);
        Assert.Equal(-v.Position.X, centre.Z, 3);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, false)]
    [InlineData(2f, 5f, -7f, false)]
    [InlineData(-3f, -1f, 4f, false)]
    [InlineData(2f, 5f, -7f, true)]
    public void Screen_and_world_points_round_trip(float x, float y, float z, bool ortho)
    {
        var v = CameraView.Default with { Orthographic = ortho, OrthographicSize = 8f };
        var world = new Vector3(x, y, z);
        var screen = v.WorldToScreenPoint(world, Screen);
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
        var closest = ray.GetPoint(Vector3.Dot(world - ray.Origin, ray.Direction));
        Assert.True(Vector3.Distance(closest, world) < 1e-3f);
        Assert.Equal(1f, ray.Direction.Length(), 4);
    }

    [Fact]
    public void Projection_matches_the_view_and_projection_matrices()
    {
        var v = new CameraView(new Vector3(-12, 2, 1), new Vector3(0, 2, 0), Vector3.UnitY, 50f);
        var world = new Vector3(3, 4, -2);
        var clip = Vector4.Transform(new Vector4(world, 1), v.ViewMatrix * v.ProjectionMatrix(Screen.X / Screen.Y));
        var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
        var screen = v.WorldToScreenPoint(world, Screen);
        Assert.Equal((ndc.X + 1) / 2 * Screen.X, screen.X, 2);
        Assert.Equal((ndc.Y + 1) / 2 * Screen.Y, screen.Y, 2);
    }

    [Fact]
    public void The_most_recently_enabled_camera_is_main()
    {
        using var f = new SceneFixture();
        Assert.Null(Camera.Main);
        var scene = f.Add<Camera>("SceneCamera");
        var level = f.Add<Camera>("LevelCamera");
        Assert.Same(level, Camera.Main);
        f.Host.DestroyNow(level.SceneObject);
        Assert.Same(scene, Camera.Main);
        Assert.Equal(scene.View, Camera.CurrentView);
    }

    [Fact]
    public void Camera_view_comes_from_its_transform()
    {
        using var f = new SceneFixture();
        var cam = f.Add<Camera>("Cam");
        cam.Transform.Position = new Vector3(-5, 1, 0);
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
            var left = MathF.Max(0f, 1f - t / 0.5f);
            var length = cam.ShakeOffset.Length();
            // Each axis wobbles within the fading amplitude.
            Assert.True(length <= 0.5f * MathF.Sqrt(2f) * left * left + 1e-5f, $"frame {i}: {length}");
            largest = MathF.Max(largest, length);
        }
        Assert.True(largest > 0.1f);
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
        var v = l.EnvironmentVersion;
        l.UpdateEnvironment();
        Assert.True(l.Ambient.Approximately(new Color(0.5f, 0.5f, 1f)));
        Assert.Equal(v + 1, l.EnvironmentVersion);
        Assert.Same(l, SceneLighting.Current);
        Assert.Equal(1f, l.LightDirection.Length(), 5);
    }
}
