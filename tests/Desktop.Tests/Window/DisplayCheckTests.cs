using Whiskerfling.Engine.Raylib;

namespace Whiskerfling.Desktop.Tests;

public class DisplayCheckTests
{
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Without_a_display_variable_no_window_can_open(string? display)
    {
        Assert.False(DisplayCheck.CanOpenX11Display(display, out var reason));
        Assert.Contains("DISPLAY", reason, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void A_display_with_no_server_behind_it_cannot_be_opened()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "X11 displays are checked on Linux only");

        Assert.False(DisplayCheck.CanOpenX11Display(":4711", out var reason));
        Assert.StartsWith("no display", reason, StringComparison.Ordinal);
    }
}
