using System.Numerics;
using Raylib_cs;
using Whiskerfling.Engine.UI;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Whiskerfling.Engine.Raylib.Rendering;

/// <summary>
/// Texts that look the same as in the frame before are drawn from a picture of themselves: one textured rectangle
/// instead of a quad per letter for the letters and each of the outline's eight stamps. The picture is painted with
/// premultiplied alpha into an off-screen target before the frame's scene, and laid over the screen with the same
/// result as drawing the letters there (to a level of rounding). A text that changes is drawn letter by letter until it
/// has held still for <see cref="SteadyFrames"/> frames; its position may change freely, by whole pixels, as every line
/// is placed. The painted target is copied into a plain texture (sampling an off-screen target makes a software driver
/// finish all drawing before it, every time), and the frame's pictures are all painted before any is read back, so
/// the driver is waited for once a frame at most, and not in the frames right after a text changed (a level's arrival).
/// </summary>
public sealed class TextPictures : IDisposable
{
    /// <summary>Frames a text may go undrawn before its picture is freed.</summary>
    public const int KeptFrames = 30;

    /// <summary>Frames a text must look the same before it gets a picture.</summary>
    public const int SteadyFrames = 8;

    /// <summary>Pictures are kept only up to this side (pixels); larger texts are always drawn letter by letter.</summary>
    public const int MaxSide = 2048;

    // OpenGL blend factors: colour blends as usual, coverage adds up, so the picture holds premultiplied colour.
    private const int SrcAlpha = 0x0302;
    private const int OneMinusSrcAlpha = 0x0303;
    private const int One = 1;
    private const int FuncAdd = 0x8006;

    private readonly Dictionary<UIText, Picture> _pictures = [];
    private readonly List<UIText> _stale = [];
    private readonly List<Picture> _pending = [];
    private long _frame;

    /// <summary>Starts a frame: frees pictures of texts not drawn for <see cref="KeptFrames"/> frames.</summary>
    public void BeginFrame()
    {
        _frame++;
        _stale.Clear();
        foreach (var (text, picture) in _pictures)
        {
            if (_frame - picture.Seen > KeptFrames)
            {
                _stale.Add(text);
            }
        }
        for (var i = 0; i < _stale.Count; i++)
        {
            _pictures[_stale[i]].Dispose();
            _pictures.Remove(_stale[i]);
        }
    }

    /// <summary>
    /// Notes how a text is to be drawn this frame (call outside any drawing pass: a picture may be painted). A text
    /// laid out as in its last frame gets a picture.
    /// </summary>
    public void Prepare(UIText text, in TextRun run, IReadOnlyList<Vector2> at)
    {
        if (!_pictures.TryGetValue(text, out var picture))
        {
            picture = new Picture();
            _pictures[text] = picture;
        }
        picture.Seen = _frame;
        if (!picture.Matches(run, at))
        {
            picture.Remember(run, at);
            return;
        }
        if (!picture.Painted && !picture.Refused && ++picture.Steady >= SteadyFrames)
        {
            _pending.Add(picture);
        }
    }

    /// <summary>Paints the pictures that <see cref="Prepare"/> found due: all off-screen, then all read back.</summary>
    public void PaintPending()
    {
        for (var i = 0; i < _pending.Count; i++)
        {
            _pending[i].Paint();
        }
        for (var i = 0; i < _pending.Count; i++)
        {
            _pending[i].Keep();
        }
        _pending.Clear();
    }

    /// <summary>Draws a text from its picture; false when it has none for this layout (draw it letter by letter).</summary>
    public bool TryDraw(UIText text, in TextRun run, IReadOnlyList<Vector2> at)
    {
        if (!_pictures.TryGetValue(text, out var picture) || !picture.Painted || picture.Seen != _frame || !picture.Matches(run, at))
        {
            return false;
        }
        picture.Draw(at[0]);
        return true;
    }

    public void Dispose()
    {
        foreach (var picture in _pictures.Values)
        {
            picture.Dispose();
        }
        _pictures.Clear();
    }

    private sealed class Picture : IDisposable
    {
        private readonly List<Vector2> _offsets = [];
        private TextRun _run;
        private RenderTexture2D _target;
        private bool _painting;
        private Texture2D _texture;
        private bool _hasTexture;
        private Vector2 _origin;

        public long Seen;

        /// <summary>Frames in a row this layout has been seen.</summary>
        public int Steady;

        public bool Painted { get; private set; }

        /// <summary>Too large for a picture, or the driver gave no target: drawn letter by letter until it changes.</summary>
        public bool Refused { get; private set; }

        // The same lines, font, size, colours and placing of the lines relative to the first.
        public bool Matches(in TextRun run, IReadOnlyList<Vector2> at)
        {
            if (!ReferenceEquals(_run.Lines, run.Lines) || _run.Font.Texture.Id != run.Font.Texture.Id || _run.Size != run.Size
                || _run.Spacing != run.Spacing || !Same(_run.Fill, run.Fill) || !Same(_run.Outline, run.Outline)
                || _run.OutlineWidth != run.OutlineWidth || _offsets.Count != at.Count)
            {
                return false;
            }
            for (var i = 0; i < at.Count; i++)
            {
                if (_offsets[i] != at[i] - at[0])
                {
                    return false;
                }
            }
            return true;
        }

        public void Remember(in TextRun run, IReadOnlyList<Vector2> at)
        {
            _run = run;
            Steady = 0;
            _offsets.Clear();
            for (var i = 0; i < at.Count; i++)
            {
                _offsets.Add(at[i] - at[0]);
            }
            Painted = false;
            Refused = false;
        }

        // Draws the remembered run into a target of its own, placed by the lines' offsets from the first.
        public void Paint()
        {
            var run = _run;
            // Room for the outline, glyphs reaching past their advance, and accents and tails beyond the line.
            var pad = MathF.Ceiling(run.OutlineWidth + run.Size * 0.5f) + 2f;
            var min = new Vector2(float.MaxValue, -pad);
            var maxX = float.MinValue;
            for (var i = 0; i < _offsets.Count; i++)
            {
                min.X = MathF.Min(min.X, _offsets[i].X - pad);
                maxX = MathF.Max(maxX, _offsets[i].X + run.Widths[i] + pad);
            }
            var width = (int)(maxX - min.X);
            var height = (int)(_offsets[^1].Y + run.Size + 2 * pad);
            if (width < 1 || height < 1 || width > MaxSide || height > MaxSide)
            {
                Refused = true;
                return;
            }
            _target = LoadRenderTexture(width, height);
            if (!IsRenderTextureValid(_target))
            {
                UnloadRenderTexture(_target);
                Refused = true;
                return;
            }
            _origin = min;
            BeginTextureMode(_target);
            ClearBackground(new RColor(0, 0, 0, 0));
            Rlgl.SetBlendFactorsSeparate(SrcAlpha, OneMinusSrcAlpha, One, OneMinusSrcAlpha, FuncAdd, FuncAdd);
            BeginBlendMode(BlendMode.CustomSeparate);
            run.Draw(_offsets, -min);
            EndBlendMode();
            EndTextureMode();
            _painting = true;
        }

        // Reads the painted target back into the picture's plain texture.
        public void Keep()
        {
            if (!_painting)
            {
                return;
            }
            _painting = false;
            // Rows stay bottom first, as the target holds them; drawing flips them.
            var image = LoadImageFromTexture(_target.Texture);
            var (width, height) = (_target.Texture.Width, _target.Texture.Height);
            UnloadRenderTexture(_target);
            if (_hasTexture && _texture.Width == width && _texture.Height == height)
            {
                unsafe
                {
                    UpdateTexture(_texture, image.Data);
                }
            }
            else
            {
                Release();
                _texture = LoadTextureFromImage(image);
                SetTextureFilter(_texture, TextureFilter.Point);
                _hasTexture = true;
            }
            UnloadImage(image);
            Painted = true;
        }

        public void Draw(Vector2 firstLine)
        {
            var w = _texture.Width;
            var h = _texture.Height;
            var at = firstLine + _origin;
            BeginBlendMode(BlendMode.AlphaPremultiply);
            // The picture holds its bottom row first.
            DrawTexturePro(_texture, new Rectangle(0, 0, w, -h), new Rectangle(at.X, at.Y, w, h), Vector2.Zero, 0, RColor.White);
            EndBlendMode();
        }

        private static bool Same(RColor a, RColor b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

        private void Release()
        {
            if (_hasTexture)
            {
                UnloadTexture(_texture);
                _hasTexture = false;
            }
        }

        public void Dispose()
        {
            if (_painting)
            {
                UnloadRenderTexture(_target);
                _painting = false;
            }
            Release();
            Painted = false;
        }
    }
}
