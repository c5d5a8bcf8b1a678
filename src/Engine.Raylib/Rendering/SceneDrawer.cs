using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Rendering;
using Whiskerfling.Engine.UI;
using static Raylib_cs.Raylib;
using EColor = Whiskerfling.Engine.Rendering.Color;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;

namespace Whiskerfling.Engine.Raylib.Rendering;

/// <summary>
/// Draws a host's scene each frame: lit primitive meshes (opaque ones near to far), the sky behind them, translucent
/// meshes and sprites far to near, particles and dotted lines as camera-facing quads, then every canvas's interface
/// on top.
/// </summary>
public sealed class SceneDrawer : IDisposable
{
    private static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(0.4f, -1f, 0.3f));
    private static readonly EColor DefaultAmbient = new(0.45f, 0.45f, 0.5f);
    private static readonly EColor DefaultSkyTop = new(0.36f, 0.62f, 0.9f);
    private static readonly EColor DefaultSkyBottom = new(0.85f, 0.92f, 0.98f);

    private readonly GameHost _host;
    private readonly PlatformLog _log;
    private readonly LitShader[] _shaders;
    private readonly SkyBackdrop _sky = new();
    private readonly SceneDrawOrder _order = new();
    private readonly GpuMeshes _meshes = new();
    private readonly BatchRing _batches = new();
    private readonly TextureCache _textures;
    private readonly FontSet _fonts;
    private readonly UiDrawer _ui;
    private readonly Texture2D _particleTexture;
    private readonly Texture2D _white;
    private RMaterial _material;
    private readonly PreviewTargets _previews = new();
    private readonly SceneDrawOrder _previewOrder = new();
    private readonly List<UIGraphic> _graphics = [];
    private readonly List<Renderer> _previewRenderers = [];
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private readonly bool _software = RendererGuess.IsSoftware();

    public SceneDrawer(GameHost host, string contentFolder)
    {
        _host = host;
        _log = host.Log;
        _shaders = [new LitShader(Shading.Vertex), new LitShader(Shading.VertexTextured), new LitShader(Shading.Pixel)];
        foreach (var shader in _shaders)
        {
            if (!shader.IsValid)
            {
                _log.Warning($"The lighting shader ({shader.Shading}) was rejected by the graphics driver; shapes are drawn unlit.");
            }
        }
        _material = LoadMaterialDefault();
        _textures = new TextureCache(contentFolder, _log);
        // Painted now, together: one by one when a level first shows a sprite, each made that frame wait for the driver.
        _textures.PaintAllIcons();
        _fonts = new FontSet(Path.Combine(contentFolder, "fonts"), _log);
        _ui = new UiDrawer(_fonts, _textures, _log, _previews);
        var dot = GenImageGradientRadial(64, 64, 0.55f, RColor.White, new RColor(255, 255, 255, 0));
        _particleTexture = LoadTextureFromImage(dot);
        UnloadImage(dot);
        SetTextureFilter(_particleTexture, TextureFilter.Bilinear);
        var white = GenImageColor(1, 1, RColor.White);
        _white = LoadTextureFromImage(white);
        UnloadImage(white);
    }

    /// <summary>Triangles and draw calls of the last frame's 3D scene.</summary>
    public int Triangles { get; private set; }
    /// <summary>
    /// Meshes of model views count too, as both counters are reset before those are rendered. The
    /// sky and the interface are not counted.
    /// </summary>
    public int DrawCalls { get; private set; }

    public FontSet Fonts => _fonts;

    /// <summary>Whether the frame's clear takes the stencil too (on unless switched off to compare the costs; the pictures are the same).</summary>
    public bool ClearsStencil { get; set; } = true;

    /// <summary>Spheres and capsules small on screen are drawn with fewer triangles (on unless switched off to compare pictures).</summary>
    public bool LevelOfDetail { get; set; } = true;

    // Pixels per world unit: at any depth in an orthographic view, at depth 1 in a perspective one (divided by depth).
    private float _pixelsPerUnit;
    private bool _perspective;

    /// <summary>Seconds spent so far in each part of drawing (benchmarks): clear and sort, meshes, sky and sprites, particles, interface.</summary>
    public DrawTimes Times { get; } = new();

    /// <summary>Draws the whole frame; call between BeginDrawing and EndDrawing.</summary>
    public void Draw()
    {
        var list = SceneDrawList.For(_host);
        var screen = new Vector2(GetScreenWidth(), GetScreenHeight());
        var aspect = screen.Y > 0 ? screen.X / screen.Y : 1f;
        // The view this window's shape sees (a narrow window's framing already applied).
        var view = (list.MainCamera is { } cam ? cam.View : CameraView.Default).ForAspect(aspect);
        Triangles = 0;
        DrawCalls = 0;

        var t0 = Stopwatch.GetTimestamp();
        var (skyBottom, skyTop) = SkyColors(list);
        var background = ToRaylib(skyBottom.WithAlpha(1f));
        if (ClearsStencil)
        {
            // The sky pass writes every pixel the opaque meshes leave, so a software rasterizer need not fill the
            // colour first; a GPU keeps its clear, cheap there and a help to tile-based ones.
            ScreenClear.Clear(background, keepColor: _software);
        }
        else
        {
            ClearBackground(background);
        }
        PrepareSpriteTextures(list);
        RenderModelViews(list);
        PrepareTexts(list, screen);
        _order.Fill(list.Renderers, view);
        var t1 = Stopwatch.GetTimestamp();

        SetDetailScale(view, aspect, screen.Y);
        BeginMode3D(ToRaylib(view, aspect));
        long t2;
        try
        {
            SetLighting(list.Lighting, view.Position);
            DrawMeshes(view, aspect, skyBottom, skyTop);
            t2 = Stopwatch.GetTimestamp();
            DrawParticles(list, view);
            DrawDottedLines(list, view);
        }
        finally
        {
            EndMode3D();
        }
        var t3 = Stopwatch.GetTimestamp();

        var canvases = list.Canvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            try
            {
                _ui.Draw(canvases[i], screen);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                Report("canvas " + canvases[i].SceneObject.Name, ex);
            }
        }
        var t4 = Stopwatch.GetTimestamp();
        Times.Add(t1 - t0, t2 - t1, t3 - t2, t4 - t3);
    }

    private static Camera3D ToRaylib(CameraView view, float aspect)
    {
        var projection = view.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective;
        // Raylib reads fovy as degrees in perspective but as the full height of the view in world
        // units when orthographic, hence the doubling: a half height of 5 gives 10.
        var fovy = view.Orthographic ? view.OrthographicHalfHeight(aspect) * 2f : view.VerticalFieldOfView(aspect);
        return new Camera3D(view.Position, view.Target, view.TrueUp, fovy, projection);
    }

    private void SetDetailScale(CameraView view, float aspect, float screenHeight)
    {
        _perspective = !view.Orthographic;
        var halfHeight = view.Orthographic
            ? view.OrthographicHalfHeight(aspect)
            : MathF.Tan(view.VerticalFieldOfView(aspect) * 0.5f * MathX.Deg2Rad);
        _pixelsPerUnit = halfHeight > 1e-6f ? screenHeight * 0.5f / halfHeight : 0f;
    }

    /// <summary>The level of detail (<see cref="RoundDetail.Levels"/>) of a sphere or capsule by its radius on screen; 0 for other shapes.</summary>
    private int DetailOf(in QueuedDraw draw, MeshShape shape) =>
        !LevelOfDetail || shape is not (MeshShape.Sphere or MeshShape.Capsule) || _pixelsPerUnit <= 0f ? 0
            : RoundDetail.LevelFor(RoundDetail.ScreenRadius(shape, draw.ShapeToWorld, draw.Depth, _pixelsPerUnit, _perspective));

    private static (EColor Bottom, EColor Top) SkyColors(SceneDrawList list)
    {
        // The scene's lighting decides first, then the main camera's background, then the
        // defaults.
        if (list.Lighting is { } lighting)
        {
            return (lighting.SkyBottom, lighting.SkyTop);
        }
        if (list.MainCamera is { } cam)
        {
            // A background channel of 0.2 gives 0.64 at the bottom (55% of the way to white) and
            // 0.164 at the top.
            return (EColor.Lerp(cam.Background, EColor.White, 0.55f), cam.Background * 0.82f);
        }
        return (DefaultSkyBottom, DefaultSkyTop);
    }

    private void SetLighting(SceneLighting? lighting, Vector3 viewPosition, Vector3? direction = null)
    {
        // A direction passed in wins over the scene's light, which wins over the default. Model
        // views use this to bring their own.
        var dir = direction ?? lighting?.LightDirection ?? DefaultLightDirection;
        var light = lighting is null ? Vector3.One : ToVector(lighting.LightColor) * lighting.LightIntensity;
        var ambient = ToVector(lighting?.Ambient ?? DefaultAmbient);
        foreach (var shader in _shaders)
        {
            // Set on each shader because the meshes of one pass may use different ones. Without
            // scene lighting the light is 0.85 per channel, and the default ambient red of 0.45 is
            // passed as 0.495 and 0.2925.
            shader.SetLight(dir, light * 0.85f, ambient * 1.1f, ambient * 0.65f, viewPosition);
        }
    }

    /// <summary>Whether texts that hold still are drawn from pictures of themselves (on unless switched off to compare pictures).</summary>
    public bool TextPictures { get; set; } = true;

    // Pictures of steady texts are painted off-screen, which cannot happen inside the frame's passes.
    private void PrepareTexts(SceneDrawList list, Vector2 screen)
    {
        _ui.BeginFrame();
        if (!TextPictures)
        {
            return;
        }
        var canvases = list.Canvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            _ui.PrepareTexts(canvases[i], screen);
        }
        _ui.PaintTexts();
    }

    private void PrepareSpriteTextures(SceneDrawList list)
    {
        // Icon textures are painted off-screen, which cannot happen inside the 3D pass.
        var renderers = list.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            // Get and Icon both remember their results, so DrawSprite finds the finished texture
            // when it makes the same calls inside the 3D pass.
            if (renderers[i] is SpriteRenderer { IsDrawn: true, Sprite: { } sprite } && _textures.Get(sprite.TextureName) is null)
            {
                _textures.Icon(sprite.IconName);
            }
        }
    }

    // Each model view's renderers, lit like the scene, into its own texture; the interface pass draws the textures.
    private void RenderModelViews(SceneDrawList list)
    {
        _previews.BeginFrame();
        var canvases = list.Canvases;
        for (var c = 0; c < canvases.Count; c++)
        {
            canvases[c].DrawOrder(_graphics);
            for (var i = 0; i < _graphics.Count; i++)
            {
                if (_graphics[i] is UIModelView { HasModel: true } view)
                {
                    try
                    {
                        RenderModelView(list, view);
                    }
                    catch (Exception ex) when (ex is not OutOfMemoryException)
                    {
                        Report("model view " + view.SceneObject.Name, ex);
                    }
                }
            }
        }
        // Empties the shared list so it does not keep interface elements alive until the next
        // frame.
        _graphics.Clear();
    }

    private void RenderModelView(SceneDrawList list, UIModelView view)
    {
        var rect = view.PictureRect;
        var width = (int)MathF.Round(rect.Width);
        var height = (int)MathF.Round(rect.Height);
        if (width < 2 || height < 2 || _previews.KeepsStill(view, width, height))
        {
            return;
        }
        view.CollectRenderers(_previewRenderers);
        var camera = view.View;
        _previewOrder.Fill(_previewRenderers, camera, modelView: true);
        var target = _previews.For(view, width, height);
        _previews.Drawn(view);
        BeginTextureMode(target);
        try
        {
            ClearBackground(new RColor(0, 0, 0, 0));
            BeginMode3D(ToRaylib(camera, width / (float)height));
            // A model picture is lit from over the viewer's shoulder, whatever the scene's sun does.
            var key = Vector3.Normalize(camera.Forward - camera.TrueUp * 0.8f + camera.Right * 0.35f);
            SetLighting(list.Lighting, camera.Position, key);
            var opaque = _previewOrder.Opaque;
            for (var i = 0; i < opaque.Count; i++)
            {
                DrawMeshRenderer(opaque[i]);
            }
            var translucent = _previewOrder.Translucent;
            Rlgl.DisableDepthMask();
            for (var i = 0; i < translucent.Count; i++)
            {
                if (translucent[i].Renderer is MeshRenderer)
                {
                    DrawMeshRenderer(translucent[i]);
                }
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            EndMode3D();
        }
        finally
        {
            EndTextureMode();
        }
    }

    private void DrawMeshes(CameraView view, float aspect, EColor skyBottom, EColor skyTop)
    {
        var opaque = _order.Opaque;
        for (var i = 0; i < opaque.Count; i++)
        {
            DrawMeshRenderer(opaque[i], scaled: true);
        }
        // The sky fills what the opaque meshes left empty; see-through things blend over both.
        _sky.Draw(view, aspect, skyBottom, skyTop);

        var translucent = _order.Translucent;
        if (translucent.Count == 0)
        {
            return;
        }
        Rlgl.DisableDepthMask();
        for (var i = 0; i < translucent.Count; i++)
        {
            var t = translucent[i];
            if (t.Renderer is SpriteRenderer s)
            {
                DrawSprite(s, t.Color);
            }
            else
            {
                DrawMeshRenderer(t, scaled: true);
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    /// <summary>The colour a renderer is drawn in, and whether it is see-through (blended, drawn after the opaque ones).</summary>
    public static EColor ColorOf(Renderer r, out bool translucent)
    {
        EColor color;
        var transparentMaterial = false;
        if (r is SpriteRenderer sprite)
        {
            color = sprite.DrawColor * (sprite.DrawMaterial?.Color ?? EColor.White);
        }
        else
        {
            var material = r.DrawMaterial;
            color = material?.Color ?? EColor.White;
            transparentMaterial = material?.Transparent ?? false;
        }
        var opacity = r.SceneObject.Host?.DrawList.LayerOpacity(r.SceneObject.Layer) ?? 1f;
        // The layer's opacity is a ceiling, not a factor: in a layer at 0.5, an alpha of 0.8
        // becomes 0.5 while 0.3 stays 0.3.
        if (color.A > opacity)
        {
            color = color.WithAlpha(opacity);
        }
        // Judged after the layer's ceiling, so fading a layer turns its opaque meshes see-through.
        // An alpha of 254/255 (about 0.996) already counts as translucent.
        translucent = transparentMaterial || color.A < 0.998f;
        return color;
    }

    // Scaled: drawn in the main view, where small round shapes may be cut coarser; model views keep the full cut.
    private void DrawMeshRenderer(in QueuedDraw draw, bool scaled = false)
    {
        var r = (MeshRenderer)draw.Renderer;
        try
        {
            var mesh = _meshes.Get(r.Shape, r.Size, scaled ? DetailOf(draw, r.Shape) : 0);
            var quad = r.Shape == MeshShape.Quad;
            if (quad)
            {
                Rlgl.DisableBackfaceCulling();
            }
            var shader = _shaders[(int)draw.Shading];
            shader.SetTwoSided(quad);
            var texture = draw.Shading == Shading.Vertex ? default : _textures.Get(r.DrawMaterial?.TextureName) ?? _white;
            SetMaterial(shader.Shader, ToRaylib(draw.Color), texture);
            DrawMesh(mesh, _material, Matrix4x4.Transpose(draw.ShapeToWorld));
            if (quad)
            {
                Rlgl.EnableBackfaceCulling();
            }
            Triangles += mesh.TriangleCount;
            DrawCalls++;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Report(r.SceneObject.Name, ex);
        }
    }

    private unsafe void SetMaterial(Shader shader, RColor color, Texture2D texture)
    {
        // The values stay in the shared material until the next call, so this has to run before
        // each DrawMesh.
        _material.Shader = shader;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
    }

    private void DrawSprite(SpriteRenderer s, EColor color)
    {
        var (bl, br, tr, tl) = s.WorldCorners();
        // Falls back from the texture to the icon and then to white, which shows a plain rectangle
        // in the sprite's colour.
        var textureId = (_textures.Get(s.Sprite?.TextureName) ?? _textures.Icon(s.Sprite?.IconName) ?? _white).Id;
        var c = ToRaylib(color);
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Quad(bl, br, tr, tl);
        Rlgl.End();
        Rlgl.SetTexture(0);
        // Flushed per sprite because DrawMesh draws at once while these vertices wait in a batch;
        // otherwise sprites would land after nearer meshes and break the far to near order. It
        // also has to precede the return of culling.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        DrawCalls++;
        Triangles += 2;
    }

    private void DrawParticles(SceneDrawList list, CameraView view)
    {
        var emitters = list.Emitters;
        if (emitters.Count == 0)
        {
            return;
        }
        var right = view.Right * 0.5f;
        var up = view.TrueUp * 0.5f;
        BeginSoftQuads();
        var count = 0;
        for (var k = 0; k < emitters.Count; k++)
        {
            var e = emitters[k];
            if (!e.IsActiveAndEnabled)
            {
                continue;
            }
            var particles = e.Particles;
            for (var i = 0; i < particles.Count; i++)
            {
                var p = particles[i];
                if (p.Size <= 0 || p.Color.A <= 0.002f)
                {
                    continue;
                }
                var c = ToRaylib(p.Color);
                var r = right * p.Size;
                var u = up * p.Size;
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Quad(p.Position - r - u, p.Position + r - u, p.Position + r + u, p.Position - r + u);
                count++;
            }
        }
        EndSoftQuads(count);
    }

    // Each dot a camera-facing round quad, blended over the scene (hidden where something stands in front of it).
    private void DrawDottedLines(SceneDrawList list, CameraView view)
    {
        var lines = list.DottedLines;
        if (lines.Count == 0)
        {
            return;
        }
        BeginSoftQuads();
        var count = 0;
        for (var k = 0; k < lines.Count; k++)
        {
            var line = lines[k];
            if (!line.IsDrawn)
            {
                continue;
            }
            var c = ToRaylib(line.Color);
            var r = view.Right * (line.DotSize * 0.5f);
            var u = view.TrueUp * (line.DotSize * 0.5f);
            for (var i = 0; i < line.Count; i++)
            {
                var p = line[i];
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Quad(p - r - u, p + r - u, p + r + u, p - r + u);
                count++;
            }
        }
        EndSoftQuads(count);
    }

    // Soft round quads (particles, dots): blended over the scene with the particle texture, no depth writes.
    private void BeginSoftQuads()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(_particleTexture.Id);
        Rlgl.Begin(DrawMode.Quads);
    }

    private void EndSoftQuads(int quads)
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Triangles += quads * 2;
        DrawCalls += quads > 0 ? 1 : 0;
    }

    /// <summary>
    /// Needs an open Rlgl.Begin with quads. A texture's first row lies at v = 0, so the bottom
    /// corners take v = 1 to keep pictures upright.
    /// </summary>
    private static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        // Corners bottom-left, bottom-right, top-right, top-left; billboards are wound to face the camera.
        Rlgl.TexCoord2f(0, 1);
        Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.TexCoord2f(1, 1);
        Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.TexCoord2f(1, 0);
        Rlgl.Vertex3f(c.X, c.Y, c.Z);
        Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex3f(d.X, d.Y, d.Z);
    }

    // Drawing failures are logged once per object and kind, never thrown into the frame.
    private void Report(string what, Exception ex)
    {
        // The message is not part of the key, so the same exception type with another text stays
        // silent, and objects that share a name share one entry.
        if (_reported.Add(what + ex.GetType().Name))
        {
            _log.Error($"Drawing {what} failed: {ex.Message}");
        }
    }

    public static RColor ToRaylib(EColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }

    private static Vector3 ToVector(EColor c) => new(c.R, c.G, c.B);

    /// <summary>
    /// The window must still be open, since textures, shaders and meshes are freed through its
    /// graphics context.
    /// </summary>
    public void Dispose()
    {
        _ui.Dispose();
        _previews.Dispose();
        _fonts.Dispose();
        _textures.Dispose();
        _meshes.Dispose();
        UnloadTexture(_particleTexture);
        UnloadTexture(_white);
        _batches.Dispose();
        _sky.Dispose();
        foreach (var shader in _shaders)
        {
            shader.Dispose();
        }
        // The default material's shader is ours and already unloaded; only free the map array.
        unsafe
        {
            // UnloadMaterial would also unload the textures in the maps, and the albedo map may
            // still hold one from the last mesh that was already freed above.
            MemFree(_material.Maps);
        }
    }
}
