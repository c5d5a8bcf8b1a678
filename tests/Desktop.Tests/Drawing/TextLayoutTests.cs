/*
 * Checks the breaking of text into lines and the placing of each line in a rectangle. Wrapping
 * takes its widths from a measuring function, so a fixed ten pixels per character stands in for a
 * font and the expected breaks can be counted by hand.
 */
using System.Numerics;
using Whiskerfling.Engine.Raylib.Rendering;
using Whiskerfling.Engine.UI;

namespace Whiskerfling.Desktop.Tests.Drawing;

public class TextLayoutTests
{
    // Ten pixels per character.
    private static float Measure(string s) => s.Length * 10f;

    [Theory]
    [InlineData("short", 100f, new[] { "short" })]
    [InlineData("one two three four", 90f, new[] { "one two", "three", "four" })]
    [InlineData("one two three four", 0f, new[] { "one two three four" })]
    [InlineData("first\nsecond line here", 110f, new[] { "first", "second line", "here" })]
    [InlineData("unbreakablewordthatislong ok", 50f, new[] { "unbre", "akabl", "eword", "thati", "slong", "ok" })]
    [InlineData("ok unbreakable go", 50f, new[] { "ok", "unbre", "akabl", "e go" })]
    [InlineData("==== No Rewards====", 60f, new[] { "====", "No", "Reward", "s====" })]
    [InlineData("a\r\n\nb", 100f, new[] { "a", "", "b" })]
    public void Wrap_breaks_at_spaces_to_fit_the_width(string text, float width, string[] expected)
    {
        // At 90 pixels nine characters fit: "one two" does, "three four" with ten does not. An
        // overlong word is cut, and its rest shares a line with the next word, as in "e go".
        var lines = TextLayout.Wrap(text, width, Measure);

        Assert.Equal(expected, lines);
        // A width of 0 turns wrapping off, so the limit is not checked there.
        Assert.All(lines, l => Assert.True(width <= 0 || Measure(l) <= width));
    }

    private static readonly string[] OneLetterEach = ["a", "b", "c"];

    [Fact]
    public void Wrap_keeps_one_letter_a_line_when_not_even_one_fits()
    {
        // Each line must take at least one letter, even one wider than the limit, or the wrapping
        // could not advance.
        Assert.Equal(OneLetterEach, TextLayout.Wrap("abc", 5f, Measure));
    }

    [Theory]
    // rectangle at (100, 50), 400 × 200; a line 100 wide and 20 high; two lines, the second one asked for
    [InlineData(TextAlignment.UpperLeft, 100f, 70f)]
    [InlineData(TextAlignment.UpperCenter, 250f, 70f)]
    [InlineData(TextAlignment.UpperRight, 400f, 70f)]
    [InlineData(TextAlignment.MiddleLeft, 100f, 150f)]
    [InlineData(TextAlignment.MiddleCenter, 250f, 150f)]
    [InlineData(TextAlignment.LowerRight, 400f, 230f)]
    [InlineData(TextAlignment.LowerLeft, 100f, 230f)]
    public void Lines_are_placed_by_alignment(TextAlignment alignment, float x, float y)
    {
        // Two lines make a block 40 high. Centred, the second line is at x = 100 + (400 - 100) / 2
        // = 250 and y = 50 + (200 - 40) / 2 + 20 = 150.
        var pos = TextLayout.LinePosition(alignment, new Vector2(100, 50), new Vector2(400, 200), 100f, 20f, index: 1, count: 2);

        Assert.Equal(new Vector2(x, y), pos);
    }
}
