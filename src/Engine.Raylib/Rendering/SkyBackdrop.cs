using System.Numerics;
using Raylib_cs;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Rendering;
using EColor = Whiskerfling.Engine.Rendering.Color;

namespace Whiskerfling.Engine.Raylib.Rendering;

/// <summary>
/// The sky gradient as a quad filling the view far behind everything, drawn after the opaque meshes with the depth
/// test on and blending off: only the pixels the scene left empty are shaded, each once.
/// </summary>
public sealed class SkyBackdrop : IDisposable
{
    /// <summary>Distance of the quad in front of the camera: inside raylib's far plane (1000), beyond any level.</summary>
    public const float Distance = 900f;

    /// <summary>The quad overlaps the view's edges by this factor, so no pixel row along them is missed.</summary>
    public const float Overlap = 1.02f;

    public const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string FragmentSource = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    private readonly Shader _shader;
    private readonly bool _valid;

    public SkyBackdrop()
    {
        _shader = Raylib_cs.Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        _valid = Raylib_cs.Raylib.IsShaderValid(_shader);
    }

    /// <summary>
    /// World corners of the quad (bottom-left, bottom-right, top-right, top-left of the screen) and the colours at
    /// its bottom and top edges, which continue the gradient past the screen's edges so that the screen shows
    /// <paramref name="bottom"/> to <paramref name="top"/> exactly.
    /// </summary>
    public static (Vector3 BottomLeft, Vector3 BottomRight, Vector3 TopRight, Vector3 TopLeft, EColor Bottom, EColor Top)
        Quad(CameraView view, float aspect, EColor bottom, EColor top)
    {
        var forward = view.Forward;
        var up = view.TrueUp;
        var right = view.Right;
        var halfHeight = view.Orthographic
            ? view.OrthographicHalfHeight(aspect)
            : MathF.Tan(view.VerticalFieldOfView(aspect) * 0.5f * MathX.Deg2Rad) * Distance;
        var halfWidth = halfHeight * aspect;
        var centre = view.Position + forward * Distance;
        var u = up * (halfHeight * Overlap);
        var r = right * (halfWidth * Overlap);
        var overTop = EColor.LerpUnclamped(bottom, top, 0.5f + 0.5f * Overlap);
        var underBottom = EColor.LerpUnclamped(bottom, top, 0.5f - 0.5f * Overlap);
        return (centre - r - u, centre + r - u, centre + r + u, centre - r + u, underBottom, overTop);
    }

    /// <summary>Draws the backdrop; call inside the 3D pass after the opaque meshes.</summary>
    public void Draw(CameraView view, float aspect, EColor bottom, EColor top)
    {
        var (bl, br, tr, tl, cb, ct) = Quad(view, aspect, bottom, top);
        var b = SceneDrawer.ToRaylib(cb.WithAlpha(1f));
        var t = SceneDrawer.ToRaylib(ct.WithAlpha(1f));
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        if (_valid)
        {
            Raylib_cs.Raylib.BeginShaderMode(_shader);
        }
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(b.R, b.G, b.B, 255);
        Rlgl.Vertex3f(bl.X, bl.Y, bl.Z);
        Rlgl.Vertex3f(br.X, br.Y, br.Z);
        Rlgl.Color4ub(t.R, t.G, t.B, 255);
        Rlgl.Vertex3f(tr.X, tr.Y, tr.Z);
        Rlgl.Vertex3f(tl.X, tl.Y, tl.Z);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        if (_valid)
        {
            Raylib_cs.Raylib.EndShaderMode();
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.EnableColorBlend();
    }

    public void Dispose() => Raylib_cs.Raylib.UnloadShader(_shader);
}
