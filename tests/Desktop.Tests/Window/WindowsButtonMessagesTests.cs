using Raylib_cs;
using Whiskerfling.Engine.Raylib.Input;

namespace Whiskerfling.Desktop.Tests.Window;

public class WindowsButtonMessagesTests
{
    [Theory]
    [InlineData(0x0201u, MouseButton.Left, true)]
    [InlineData(0x0202u, MouseButton.Left, false)]
    [InlineData(0x0203u, MouseButton.Left, true)]
    [InlineData(0x0204u, MouseButton.Right, true)]
    [InlineData(0x0205u, MouseButton.Right, false)]
    [InlineData(0x0207u, MouseButton.Middle, true)]
    [InlineData(0x0208u, MouseButton.Middle, false)]
    [InlineData(0x0209u, MouseButton.Middle, true)]
    public void A_button_message_decodes_to_its_button_and_direction(uint message, MouseButton button, bool down)
    {
        Assert.True(WindowsButtonMessages.TryDecode(message, out var decoded, out var pressed));
        Assert.Equal((button, down), (decoded, pressed));
    }

    [Theory]
    // Mouse move, wheel, the side buttons, a key press, the mouse leaving: no press or release of the three buttons.
    [InlineData(0x0200u)]
    [InlineData(0x020Au)]
    [InlineData(0x020Bu)]
    [InlineData(0x0100u)]
    [InlineData(0x02A3u)]
    public void Other_messages_are_no_button(uint message)
    {
        Assert.False(WindowsButtonMessages.TryDecode(message, out _, out _));
    }

    [Theory]
    // Each frame: raylib's polled state at its end (d down, u up), the window's messages in hex ("." none), and after
    // "=" the frame's events (v press, ^ release).
    // A press and release inside one frame is a click, though raylib saw the button up at both ends.
    [InlineData("u 201,202 =v^  u . =")]
    // The right and middle buttons and the moves between are not the left button's.
    [InlineData("u 201,200,204,205,207,208,202 =v^  u . =")]
    // Two clicks in one frame (the second press a double click's), then one held over the frame's end.
    [InlineData("u 201,202,203,202 =v^v^  d 201 =v  d . =  u 202 =^")]
    // A release whose press was not the window's (it began elsewhere) changes nothing.
    [InlineData("u 202 =  u . =")]
    public void A_frame_s_button_messages_become_its_presses_and_releases_in_order(string script)
    {
        var messages = new WindowsButtonMessages();
        var button = new MouseButtonEvents();
        foreach (var frame in script.Split("  ", StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = frame.Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts[1] != ".")
            {
                foreach (var m in parts[1].Split(','))
                {
                    messages.Receive(Convert.ToUInt32(m, 16));
                }
            }
            var reported = new List<bool>();
            messages.Drain(reported);
            var events = new List<bool>();

            button.Frame(parts[0] == "d", reported, pointerOnWindow: true, events);

            var expected = parts[2].TrimStart('=').Select(c => c == 'v').ToList();
            Assert.True(expected.SequenceEqual(events), $"frame \"{frame}\": got [{string.Join(",", events.Select(e => e ? "v" : "^"))}]");
        }
        var left = new List<bool>();
        messages.Drain(left);
        Assert.Empty(left);
    }
}
