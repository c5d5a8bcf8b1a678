using Whiskerfling.Desktop.Tests.Support;
using Whiskerfling.Engine.Raylib;

namespace Whiskerfling.Desktop.Tests.Window;

[Collection(OneDisplay.Name)]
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

    [SkippableFact]
    public void While_a_hold_is_open_back_to_back_connections_always_succeed()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        Skip.IfNot(OperatingSystem.IsLinux() && DisplayCheck.CanOpenX11Display(display, out _), "needs an X display");

        // A server whose last client leaves resets, and a connection made during the reset fails; the hold keeps
        // one client connected, as the window start-up does between its check and raylib's own connection.
        Assert.True(DisplayCheck.TryHoldX11Display(display, out var hold, out var reason), reason);
        using (hold)
        {
            Assert.True(hold!.IsOpen);
            for (var i = 0; i < 200; i++)
            {
                Assert.True(DisplayCheck.CanOpenX11Display(display, out reason), $"attempt {i}: {reason}");
            }
        }
        Assert.False(hold.IsOpen);
    }
}
