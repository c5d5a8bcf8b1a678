/*
 * Checks the gradient quad behind the scene: where its corners land on screen, and which colours
 * they carry. The quad is larger than the screen by the overlap factor, so its corners lie off
 * screen and their colours must run past the given ones. One test projects the corners back
 * through the camera, the other interpolates the edge colours back to the screen's edges.
 */
using System.Numerics;
using Whiskerfling.Engine.Raylib.Rendering;
using Whiskerfling.Engine.Rendering;

namespace Whiskerfling.Desktop.Tests.Drawing;

public class SkyBackdropTests
{
    private static readonly Vector2 Screen = new(1280, 720);

    public static TheoryData<string, CameraView> Views => new()
    {
        { "default perspective", CameraView.Default },
        { "tilted perspective", new CameraView(new Vector3(3, 5, -12), new Vector3(0, 2, 0), Vector3.UnitY, 35f) },
        { "orthographic", new CameraView(new Vector3(0, 3, -10), new Vector3(0, 3, 0), Vector3.UnitY, 60f, Orthographic: true, OrthographicSize: 6f) },
        { "narrow window", CameraView.Default with { MinAspect = 16f / 9f } },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void The_backdrop_covers_the_whole_screen_just_past_its_edges_behind_the_scene(string name, CameraView view)
    {
        // A wide and a tall screen are both tried; the view with a minimum aspect of 16:9 falls
        // below it only on the tall one.
        foreach (var screen in new[] { Screen, new Vector2(720, 1280) })
        {
            var aspect = screen.X / screen.Y;
            var (bl, br, tr, tl, _, _) = SkyBackdrop.Quad(view, aspect, Color.Black, Color.White);

            // Half of the excess size goes to each side, as a fraction of the screen. An overlap
            // of 1.1 would give 0.05.
            var margin = (SkyBackdrop.Overlap - 1f) / 2f;
            AssertAt(view, bl, screen, -margin, -margin, name);
            AssertAt(view, br, screen, 1 + margin, -margin, name);
            AssertAt(view, tr, screen, 1 + margin, 1 + margin, name);
            AssertAt(view, tl, screen, -margin, 1 + margin, name);
        }
    }

    /// <summary>
    /// The expected place is given in fractions of the screen, with y counted from the bottom. Half
    /// a pixel of error is allowed, and the depth must equal the backdrop's distance.
    /// </summary>
    private static void AssertAt(CameraView view, Vector3 corner, Vector2 screen, float fx, float fy, string name)
    {
        var p = view.WorldToScreenPoint(corner, screen);
        Assert.True(MathF.Abs(p.X - fx * screen.X) < 0.5f && MathF.Abs(p.Y - fy * screen.Y) < 0.5f,
            $"{name}: corner at {p.X:0.0},{p.Y:0.0} instead of {fx * screen.X:0.0},{fy * screen.Y:0.0}");
        Assert.Equal(SkyBackdrop.Distance, p.Z, 2);
    }

    [Fact]
    public void The_edge_colours_continue_the_gradient_so_the_screen_shows_it_exactly()
    {
        var bottom = new Color(0.8f, 0.9f, 1f);
        var top = new Color(0.3f, 0.5f, 0.9f);

        var (_, _, _, _, underBottom, overTop) = SkyBackdrop.Quad(CameraView.Default, 16f / 9f, bottom, top);

        // Where the quad's edges cross the screen's, a third of the way in from each overlap, the colours are the given ones.
        var k = (SkyBackdrop.Overlap - 1f) / 2f / SkyBackdrop.Overlap;
        // Nothing may be clamped: the blue runs from 1 at the bottom to 0.9 at the top, so below
        // the screen it exceeds 1.
        AssertClose(bottom, Color.LerpUnclamped(underBottom, overTop, k));
        AssertClose(top, Color.LerpUnclamped(overTop, underBottom, k));
    }

    private static void AssertClose(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 4);
        Assert.Equal(expected.G, actual.G, 4);
        Assert.Equal(expected.B, actual.B, 4);
    }
}
