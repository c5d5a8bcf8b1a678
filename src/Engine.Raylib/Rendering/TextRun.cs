using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Whiskerfling.Engine.Raylib.Rendering;

/// <summary>
/// A text laid out for drawing: its lines in one font, size and colour with an optional outline. Where each line goes
/// is kept beside it (window pixels, whole numbers), so the same run can be drawn on screen or into a picture.
/// </summary>
public readonly record struct TextRun(
    Font Font,
    float Size,
    float Spacing,
    IReadOnlyList<string> Lines,
    IReadOnlyList<float> Widths,
    RColor Fill,
    RColor Outline,
    float OutlineWidth)
{
    public bool HasOutline => OutlineWidth > 0f;

    /// <summary>
    /// Draws the lines at <paramref name="at"/> (each line's top-left) moved by <paramref name="shift"/>: the outline
    /// stamped round the letters first, then the letters.
    /// </summary>
    public void Draw(IReadOnlyList<System.Numerics.Vector2> at, System.Numerics.Vector2 shift)
    {
        for (var i = 0; i < Lines.Count; i++)
        {
            var p = at[i] + shift;
            if (HasOutline)
            {
                var offsets = TextLayout.OutlineOffsets;
                for (var k = 0; k < offsets.Count; k++)
                {
                    Raylib_cs.Raylib.DrawTextEx(Font, Lines[i], p + offsets[k] * OutlineWidth, Size, Spacing, Outline);
                }
            }
            Raylib_cs.Raylib.DrawTextEx(Font, Lines[i], p, Size, Spacing, Fill);
        }
    }
}
