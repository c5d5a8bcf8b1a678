/*
 * Checks how IconPainter.Resolve turns the loose icon names found in content into the painter's
 * own names, or into null.
 */
using Whiskerfling.Engine.Raylib.Rendering;

namespace Whiskerfling.Desktop.Tests.Drawing;

public class IconNameTests
{
    /// <summary>
    /// Some cases go beyond case and separators and need an alias: "retry" gives "restart", and
    /// "passiveStar" gives "starempty".
    /// </summary>
    [Theory]
    [InlineData("HapticOn", "hapticon")]
    [InlineData("haptic-off", "hapticoff")]
    [InlineData("Haptic_Off", "hapticoff")]
    [InlineData("Restart", "restart")]
    [InlineData("retry", "restart")]
    [InlineData("SKIP", "skip")]
    [InlineData("skins", "skins")]
    [InlineData("Skin", "skins")]
    [InlineData("passiveStar", "starempty")]
    [InlineData("active star", "star")]
    public void Icon_names_match_ignoring_case_and_separators(string name, string expected)
    {
        Assert.Equal(expected, IconPainter.Resolve(name));
    }

    /// <summary>
    /// "restart2" shows that a known name at the start is not enough; the whole name has to match.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("  ")]
    [InlineData("dragon")]
    [InlineData("restart2")]
    public void Unknown_icons_resolve_to_nothing(string? name)
    {
        Assert.Null(IconPainter.Resolve(name));
    }

    [Fact]
    public void Every_listed_icon_resolves_to_itself()
    {
        Assert.All(IconPainter.Names, n => Assert.Equal(n, IconPainter.Resolve(n)));
    }
}
