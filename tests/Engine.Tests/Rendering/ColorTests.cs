/*
 * Checks how Color is read from and written to hex text and JSON, and how it blends. The hex and
 * JSON cases list the accepted forms beside malformed ones that must be refused, so they record
 * the format that data may use.
 */
using System.Text.Json;
using Whiskerfling.Engine.Rendering;

namespace Whiskerfling.Engine.Tests.Rendering;

public class ColorTests
{
    /// <summary>
    /// The leading # is optional, either letter case works, outer spaces are ignored, and six
    /// digits mean full alpha.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 255, 128, 0, 255)]
    [InlineData("#00000080", 0, 0, 0, 128)]
    [InlineData("1a2B3c", 0x1a, 0x2b, 0x3c, 255)]
    [InlineData("  #FFFFFF00 ", 255, 255, 255, 0)]
    public void FromHex_reads_channels(string hex, int r, int g, int b, int a)
    {
        var c = Color.FromHex(hex);
        Assert.True(c.Approximately(new Color(r / 255f, g / 255f, b / 255f, a / 255f), 1e-6f), c.ToString());
    }

    [Theory]
    [InlineData("#12345")]
    [InlineData("#GGGGGG")]
    [InlineData("#1234567")]
    [InlineData("")]
    [InlineData(null)]
    public void Malformed_hex_is_refused(string? hex)
    {
        Assert.False(Color.TryFromHex(hex, out _));
        // Null is tried only with TryFromHex; the other bad inputs must also make FromHex throw.
        if (hex is not null)
        {
            Assert.Throws<FormatException>(() => Color.FromHex(hex));
        }
    }

    /// <summary>
    /// Inputs need eight upper-case digits to come back unchanged, since ToHex writes the alpha
    /// even when it is FF.
    /// </summary>
    [Theory]
    [InlineData("#12AB9F7E")]
    [InlineData("#000000FF")]
    [InlineData("#FFFFFF00")]
    public void ToHex_round_trips(string hex) => Assert.Equal(hex, Color.FromHex(hex).ToHex());

    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(-1f, 0f)]
    [InlineData(2f, 1f)]
    public void Lerp_blends_and_clamps(float t, float expected)
    {
        // Alpha runs against the colour, from 1 down to 0, so t = 0.25 gives R = 0.25 and A =
        // 0.75. A t outside 0 to 1 gives the nearer end.
        var c = Color.Lerp(Color.Black, Color.White.WithAlpha(0f), t);
        Assert.Equal(expected, c.R, 5);
        Assert.Equal(expected, c.B, 5);
        Assert.Equal(1f - expected, c.A, 5);
    }

    [Fact]
    public void WithAlpha_keeps_the_colour()
    {
        var c = new Color(0.1f, 0.2f, 0.3f).WithAlpha(0.4f);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), c);
    }

    /// <summary>
    /// Channels left out of an object read as 0 for green and blue, while an array of three gets
    /// alpha 1.
    /// </summary>
    [Theory]
    [InlineData("\"#FF0000\"", 1f, 0f, 0f, 1f)]
    [InlineData("[0.5, 0.25, 0]", 0.5f, 0.25f, 0f, 1f)]
    [InlineData("[0, 0, 1, 0.5]", 0f, 0f, 1f, 0.5f)]
    [InlineData("{\"r\": 1, \"a\": 0.5}", 1f, 0f, 0f, 0.5f)]
    public void Json_reads_every_form(string json, float r, float g, float b, float a)
    {
        // No options are passed, so the type itself has to bring its converter.
        var c = JsonSerializer.Deserialize<Color>(json);
        Assert.True(c.Approximately(new Color(r, g, b, a)), c.ToString());
    }

    /// <summary>
    /// A wrong element count, a colour name and an unknown key must all surface as JsonException,
    /// even though FromHex reports bad text with FormatException.
    /// </summary>
    [Theory]
    [InlineData("[1, 0]")]
    [InlineData("\"red\"")]
    [InlineData("{\"q\": 1}")]
    public void Json_refuses_bad_colours(string json) => Assert.Throws<JsonException>(() => JsonSerializer.Deserialize<Color>(json));
}
