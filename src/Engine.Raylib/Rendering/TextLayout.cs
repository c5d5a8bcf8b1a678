using System.Numerics;
using Whiskerfling.Engine.UI;

namespace Whiskerfling.Engine.Raylib.Rendering;

/// <summary>Breaks text into lines that fit a width and places the block in a rectangle by its alignment.</summary>
public static class TextLayout
{
    /// <summary>Directions a text outline is stamped in round the letters: eight around a circle of radius 1.</summary>
    public static readonly IReadOnlyList<Vector2> OutlineOffsets =
        [.. Enumerable.Range(0, 8).Select(i => new Vector2(MathF.Cos(i * MathF.PI / 4), MathF.Sin(i * MathF.PI / 4)))];

    /// <summary>
    /// Splits at line breaks, then wraps at spaces so no line is wider than <paramref name="maxWidth"/>;
    /// a single word wider than that is broken between letters (at least one letter a line).
    /// </summary>
    public static List<string> Wrap(string text, float maxWidth, Func<string, float> measure)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            if (maxWidth <= 0 || measure(paragraph) <= maxWidth)
            {
                lines.Add(paragraph);
                continue;
            }
            var current = "";
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var candidate = current.Length == 0 ? word : current + " " + word;
                if (measure(candidate) <= maxWidth)
                {
                    current = candidate;
                    continue;
                }
                if (current.Length > 0)
                {
                    lines.Add(current);
                }
                current = BreakLongWord(word, maxWidth, measure, lines);
            }
            lines.Add(current);
        }
        return lines;
    }

    // Adds the full-width pieces of a word wider than the line to the lines and returns the rest, which fits.
    private static string BreakLongWord(string word, float maxWidth, Func<string, float> measure, List<string> lines)
    {
        while (measure(word) > maxWidth && word.Length > 1)
        {
            var length = 1;
            while (length < word.Length - 1 && measure(word[..(length + 1)]) <= maxWidth)
            {
                length++;
            }
            lines.Add(word[..length]);
            word = word[length..];
        }
        return word;
    }

    /// <summary>
    /// Top-left corner (window pixels, y down) of a line of <paramref name="lineWidth"/> that is line
    /// <paramref name="index"/> of <paramref name="count"/>, each <paramref name="lineHeight"/> high, in a rectangle
    /// whose top-left is <paramref name="topLeft"/>.
    /// </summary>
    public static Vector2 LinePosition(TextAlignment alignment, Vector2 topLeft, Vector2 size, float lineWidth,
        float lineHeight, int index, int count)
    {
        var column = (int)alignment % 3; // left, centre, right
        var row = (int)alignment / 3;    // upper, middle, lower
        var blockHeight = lineHeight * count;
        var x = column switch
        {
            0 => topLeft.X,
            1 => topLeft.X + (size.X - lineWidth) / 2,
            _ => topLeft.X + size.X - lineWidth,
        };
        var top = row switch
        {
            0 => topLeft.Y,
            1 => topLeft.Y + (size.Y - blockHeight) / 2,
            _ => topLeft.Y + size.Y - blockHeight,
        };
        return new Vector2(x, top + index * lineHeight);
    }
}
