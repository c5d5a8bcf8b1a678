/*
 * Turns a canvas's elements into raylib draw calls: pictures, icons, button faces, wrapped text
 * and rendered model views. A frame runs BeginFrame, PrepareTexts for the canvases, PaintTexts,
 * then Draw; painting a text picture switches the render target, so it has to be over before the
 * scene begins. PrepareTexts and Draw both lay text out through Layout, and a picture is used only
 * if the two results agree. Both also reuse the same scratch lists, so their calls must run one
 * after another, not nested or in parallel.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Rendering;
using Whiskerfling.Engine.UI;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Whiskerfling.Engine.Raylib.Rendering;

/// <summary>
/// Draws a canvas's images, texts and buttons in its drawing order. Element rectangles come from the
/// engine in pixels (origin bottom-left) already scaled by the canvas's scale factor.
/// </summary>
public sealed class UiDrawer : IDisposable
{
    private readonly FontSet _fonts;
    private readonly TextureCache _textures;
    private readonly PlatformLog _log;
    /// <summary>
    /// When null, model views draw nothing.
    /// </summary>
    private readonly PreviewTargets? _previews;
    private readonly List<UIGraphic> _order = [];
    /// <summary>
    /// Filled by Layout alongside the run it returns, and valid only until the next Layout call.
    /// TextPictures copies the offsets it needs, so reusing the list does not disturb a remembered
    /// layout.
    /// </summary>
    private readonly List<Vector2> _lineAt = [];
    private readonly TextPictures _pictures = new();
    /// <summary>
    /// Keys are held weakly: a text that is no longer used elsewhere can be collected, and its
    /// measured lines go with it.
    /// </summary>
    private readonly ConditionalWeakTable<UIText, WrappedText> _wrapped = new();
    /// <summary>
    /// Holds element name plus exception type, and "icon:" plus icon name. It is not emptied
    /// between frames, so a problem that recurs every frame is logged once; elements sharing a name
    /// also share their entry.
    /// </summary>
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    public UiDrawer(FontSet fonts, TextureCache textures, PlatformLog log, PreviewTargets? previews = null)
    {
        _fonts = fonts;
        _textures = textures;
        _log = log;
        _previews = previews;
    }

    /// <summary>Starts a frame: forgets pictures of texts no longer drawn.</summary>
    public void BeginFrame() => _pictures.BeginFrame();

    /// <summary>Paints the pictures the canvases' texts are due (after <see cref="PrepareTexts"/> of every canvas).</summary>
    public void PaintTexts() => _pictures.PaintPending();

    /// <summary>
    /// Paints pictures of the canvas's texts that look as in the frame before; call before the frame's scene, outside
    /// any drawing pass.
    /// </summary>
    public void PrepareTexts(UICanvas canvas, Vector2 screen)
    {
        canvas.DrawOrder(_order);
        for (var i = 0; i < _order.Count; i++)
        {
            if (_order[i] is not UIText text)
            {
                continue;
            }
            // Caught per element, so one that fails does not keep the rest of the canvas from
            // being prepared.
            try
            {
                // A text that shows nothing is not marked as seen, so its picture ages and is
                // freed by a later BeginFrame.
                if (Layout(text, ToWindow(text.ScreenRect, screen.Y), out var run))
                {
                    _pictures.Prepare(text, run, _lineAt);
                }
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                if (_reported.Add(text.SceneObject.Name + ex.GetType().Name))
                {
                    _log.Error($"Drawing the interface element {text.SceneObject.Name} failed: {ex.Message}");
                }
            }
        }
    }

    public void Draw(UICanvas canvas, Vector2 screen)
    {
        canvas.DrawOrder(_order);
        foreach (var g in _order)
        {
            try
            {
                var r = g.ScreenRect;
                // Flips from y up to y down: on a screen 720 high, an element at Y 20 with height
                // 50 gets its top at 720 - 20 - 50 = 650. This must give the same result as
                // ToWindow, which PrepareTexts uses, or prepared text would be laid out
                // differently here.
                var rect = new Rectangle(r.X, screen.Y - r.Y - r.Height, r.Width, r.Height);
                // Buttons have no case of their own: DrawImage finds the button beside an image
                // and draws its face instead.
                switch (g)
                {
                    case UIImage image:
                        DrawImage(image, rect);
                        break;
                    case UIText text:
                        DrawText(text, rect);
                        break;
                    case UIModelView view:
                        DrawModelView(view, screen.Y);
                        break;
                }
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                if (_reported.Add(g.SceneObject.Name + ex.GetType().Name))
                {
                    _log.Error($"Drawing the interface element {g.SceneObject.Name} failed: {ex.Message}");
                }
            }
        }
    }

    /// <summary>Top-left window rectangle of an element's bottom-left pixel rectangle.</summary>
    public static Rectangle ToWindow(Rect r, float screenHeight) => new(r.X, screenHeight - r.Y - r.Height, r.Width, r.Height);

    private void DrawImage(UIImage image, Rectangle rect)
    {
        var color = image.DrawColor;
        if (color.A <= 0.002f || rect.Width <= 0 || rect.Height <= 0)
        {
            return;
        }
        var c = SceneDrawer.ToRaylib(color);
        var button = image.GetComponent<UIButton>();
        if (button is not null)
        {
            DrawButtonFace(button, image, rect, c);
            return;
        }
        DrawSpriteOrFill(image.Sprite, rect, c, image.PreserveAspect);
    }

    /// <summary>
    /// Tries the sprite's texture, then its icon, then a plain filled rectangle, which is also what
    /// a null sprite gives.
    /// </summary>
    private void DrawSpriteOrFill(Sprite? sprite, Rectangle rect, RColor c, bool preserveAspect)
    {
        if (sprite is not null && _textures.Get(sprite.TextureName) is { } tex)
        {
            var dest = rect;
            if (preserveAspect && tex.Height > 0)
            {
                // Largest centred fit that keeps the proportions: a 200x100 texture (aspect 2) in
                // a 100x100 box gives w = min(100, 200) = 100 and h = 50, placed 25 down.
                var aspect = tex.Width / (float)tex.Height;
                var w = MathF.Min(rect.Width, rect.Height * aspect);
                var h = w / aspect;
                dest = new Rectangle(rect.X + (rect.Width - w) / 2, rect.Y + (rect.Height - h) / 2, w, h);
            }
            DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), dest, Vector2.Zero, 0, c);
            return;
        }
        if (sprite is not null && IconPainter.Draw(sprite.IconName, rect, c))
        {
            return;
        }
        if (sprite?.IconName is { } unknown && _reported.Add("icon:" + unknown))
        {
            _log.Warning($"No icon is called \"{unknown}\"; it is drawn as a plain rectangle.");
        }
        DrawRectangleRec(rect, c);
    }

    // A button: a rounded face with a darker lower edge that it sinks into when pressed, its icon or texture on top.
    private void DrawButtonFace(UIButton button, UIImage image, Rectangle rect, RColor c)
    {
        var state = button.State;
        // 6% of the height but at least 2 pixels: height 50 gives 3, height 20 rounds to 1 and
        // becomes 2. Layout repeats this formula for the label, so change both together.
        var depth = MathF.Max(2f, MathF.Round(rect.Height * 0.06f));
        var pressed = state == ButtonState.Pressed;
        // The face has the same size in both states; pressing moves it down by depth, so its
        // bottom meets the bottom of rect and covers the edge.
        var face = pressed ? new Rectangle(rect.X, rect.Y + depth, rect.Width, rect.Height - depth)
            : new Rectangle(rect.X, rect.Y, rect.Width, rect.Height - depth);
        var sprite = image.Sprite;
        var hasPicture = sprite is not null && (_textures.Get(sprite.TextureName) is not null || IconPainter.Resolve(sprite.IconName) is not null);
        // Tests the image's own Color, not the DrawColor that c was made from. hasPicture already
        // implies a sprite, which is why the null-forgiving mark holds.
        if (hasPicture && sprite!.TextureName is null && image.Color.A < 0.998f)
        {
            // An icon button without a face colour: just the icon, sinking when pressed.
            DrawSpriteOrFill(sprite, face, c, image.PreserveAspect);
            return;
        }
        const float roundness = 0.35f;
        if (!pressed)
        {
            DrawRectangleRounded(rect, roundness, 8, c.Darker(0.62f));
        }
        DrawRectangleRounded(face, roundness, 8, c);
        if (state == ButtonState.Hover)
        {
            DrawRectangleRoundedLinesEx(face, roundness, 8, MathF.Max(1.5f, rect.Height * 0.035f), new RColor(255, 255, 255, 170));
        }
        // Without a host or an event system for it there is no focus to show, and the ring is left
        // out.
        if (button.SceneObject.Host is { } host && UIEventSystem.For(host)?.FocusedButton == button)
        {
            // Where keys and the gamepad are on a menu.
            var ring = MathF.Max(3f, rect.Height * 0.07f);
            var around = new Rectangle(rect.X - ring, rect.Y - ring, rect.Width + 2 * ring, rect.Height + 2 * ring);
            DrawRectangleRoundedLinesEx(around, roundness, 8, ring, new RColor(255, 209, 102, 255));
        }
        if (hasPicture)
        {
            var inset = MathF.Min(face.Width, face.Height) * 0.16f;
            var picture = new Rectangle(face.X + inset, face.Y + inset, face.Width - 2 * inset, face.Height - 2 * inset);
            // Picks an icon tint that contrasts with the face: white sums to 765 and gets the dark
            // tint, while 255, 209, 102 sums to 566 and gets white. The face's alpha is kept so
            // both fade together.
            var tint = c.R + c.G + c.B > 600 ? new RColor((byte)60, (byte)60, (byte)70, c.A) : new RColor((byte)255, (byte)255, (byte)255, c.A);
            DrawSpriteOrFill(sprite, picture, tint, preserveAspect: true);
        }
    }

    // The view's picture was rendered before the 3D pass; render textures are stored upside down.
    private void DrawModelView(UIModelView view, float screenHeight)
    {
        if (_previews is null || !_previews.TryGet(view, out var texture))
        {
            return;
        }
        var dest = ToWindow(view.PictureRect, screenHeight);
        // The negative source height makes DrawTexturePro flip the rows.
        var source = new Rectangle(0, 0, texture.Width, -texture.Height);
        // Only the position comes from dest; the size is the texture's own, so the picture is
        // drawn pixel for pixel without scaling.
        DrawTexturePro(texture, source, new Rectangle(dest.X, dest.Y, texture.Width, texture.Height), Vector2.Zero, 0,
            SceneDrawer.ToRaylib(view.DrawColor));
    }

    private void DrawText(UIText text, Rectangle rect)
    {
        // Layout must run first, as it fills _lineAt for both ways of drawing. Its true result
        // also guarantees at least one line, which TryDraw relies on when it reads the first
        // position.
        if (!Layout(text, rect, out var run) || _pictures.TryDraw(text, run, _lineAt))
        {
            return;
        }
        run.Draw(_lineAt, Vector2.Zero);
    }

    // The text's run and each line's top-left in whole window pixels (into _lineAt); false when nothing shows.
    private bool Layout(UIText text, Rectangle rect, out TextRun run)
    {
        run = default;
        _lineAt.Clear();
        var color = text.DrawColor;
        var size = text.PixelFontSize;
        if (string.IsNullOrEmpty(text.Text) || color.A <= 0.002f || size < 1f)
        {
            return false;
        }
        // A pressed button's label sinks with its face.
        var offsetY = 0f;
        // Needs an image on the button's own object to know the face height: 100 gives a depth of
        // 6 and moves the label down 3 pixels.
        if (text.GetComponentInParent<UIButton>() is { State: ButtonState.Pressed } button
            && button.SceneObject.GetComponent<UIImage>() is { } face)
        {
            offsetY = MathF.Max(2f, MathF.Round(face.ScreenRect.Height * 0.06f)) * 0.5f;
        }
        var font = text.Bold ? _fonts.Bold : _fonts.Regular;
        var spacing = size / 24f;
        var wrapped = Wrapped(text, font, rect.Width, size, spacing);
        var lines = wrapped.Lines;
        var lineHeight = size * 1.15f;
        var outline = text.DrawOutlineColor;
        var outlineWidth = text.PixelOutlineWidth;
        // An outline too faint or thinner than half a pixel is passed on as width 0, which saves
        // eight extra text draws per line.
        var hasOutline = outline.A > 0.002f && outlineWidth >= 0.5f;
        for (var i = 0; i < lines.Count; i++)
        {
            var pos = TextLayout.LinePosition(text.Alignment, new Vector2(rect.X, rect.Y + offsetY), new Vector2(rect.Width, rect.Height),
                wrapped.Widths[i], lineHeight, i, lines.Count);
            // Centres the glyphs in the taller line: size 20 has line height 23, so 1.5 is added
            // before rounding. Whole pixels keep the point-filtered pictures sharp.
            _lineAt.Add(new Vector2(MathF.Round(pos.X), MathF.Round(pos.Y + (lineHeight - size) / 2)));
        }
        run = new TextRun(font, size, spacing, lines, wrapped.Widths, SceneDrawer.ToRaylib(color), SceneDrawer.ToRaylib(outline),
            hasOutline ? outlineWidth : 0f);
        return lines.Count > 0;
    }

    // A text's lines and their widths, measured again only when its text, box width, size or font changes.
    private WrappedText Wrapped(UIText text, Font font, float width, float size, float spacing)
    {
        var w = _wrapped.GetValue(text, static _ => new WrappedText());
        // Spacing is not compared because it follows from size. Returning the same list while
        // nothing changes matters beyond speed: TextPictures compares Lines by reference, so a
        // fresh list each frame would keep a text from ever getting a picture.
        if (!string.Equals(w.Text, text.Text, StringComparison.Ordinal) || w.Width != width || w.Size != size || w.FontId != font.Texture.Id)
        {
            w.Text = text.Text;
            w.Width = width;
            w.Size = size;
            w.FontId = font.Texture.Id;
            // Runs after the fields are set, since Measure reads the text, width and size from w.
            Measure(w, font, spacing);
        }
        return w;
    }

    // Apart from the check above, since the measuring lambda's captures would be allocated on every call.
    private static void Measure(WrappedText w, Font font, float spacing)
    {
        var size = w.Size;
        w.Lines = TextLayout.Wrap(w.Text ?? "", w.Width, s => MeasureTextEx(font, s, size, spacing).X);
        w.Widths = new float[w.Lines.Count];
        for (var i = 0; i < w.Lines.Count; i++)
        {
            w.Widths[i] = MeasureTextEx(font, w.Lines[i], size, spacing).X;
        }
    }

    private sealed class WrappedText
    {
        public string? Text;
        /// <summary>
        /// NaN differs from every number, itself included, so the first comparison in Wrapped
        /// always leads to measuring.
        /// </summary>
        public float Width = float.NaN;
        public float Size;
        public uint FontId;
        public List<string> Lines = [];
        public float[] Widths = [];
    }

    /// <summary>
    /// Frees only the text pictures, which this class creates; the fonts, textures and previews
    /// were handed in and are not released here.
    /// </summary>
    public void Dispose()
    {
        _pictures.Dispose();
        _order.Clear();
        _wrapped.Clear();
    }
}
