using Whiskerfling.Engine.Raylib.Input;

namespace Whiskerfling.Desktop.Tests.Window;

public class MouseButtonEventsTests
{
    [Theory]
    // Each frame: raylib's polled state (d down, u up), the reported presses and releases (v press, ^ release; "."
    // none; "x" no report at all), "o" when the pointer is off the window, and after "=" the frame's events.
    [InlineData("u . =  u v^ =v^  u . =")]
    [InlineData("u v =v  d . =  d ^ =^  u . =")]
    [InlineData("u v^v^ =v^v^  u . =")]
    // The report comes first; raylib's poll trails it by a frame without doubling anything.
    [InlineData("u v =v  d ^ =^  u . =")]
    // A press elsewhere on the screen is not the window's, nor its release.
    [InlineData("uo v =  uo . =  u ^ =  u . =")]
    // A report that went missing: raylib's state wins once it has disagreed for two frames.
    [InlineData("d . =  d . =v  d . =  u . =  u . =^")]
    // Without a report the events are raylib's changes of state.
    [InlineData("ux x =  dx x =v  dx x =  ux x =^")]
    public void A_frame_s_events_come_from_the_report_in_order_and_raylib_only_mends_it(string script)
    {
        var button = new MouseButtonEvents();
        var frames = script.Split("  ", StringSplitOptions.RemoveEmptyEntries);
        foreach (var frame in frames)
        {
            var parts = frame.Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var polled = parts[0][0] == 'd';
            var noReport = parts[0].Contains('x');
            var onWindow = !parts[0].Contains('o');
            var reported = parts[1] is "." or "x" ? [] : parts[1].Select(c => c == 'v').ToList();
            var expected = parts[2].TrimStart('=').Select(c => c == 'v').ToList();
            var events = new List<bool>();

            button.Frame(polled, noReport ? null : reported, onWindow, events);

            Assert.True(expected.SequenceEqual(events), $"frame \"{frame}\": got [{string.Join(",", events.Select(e => e ? "v" : "^"))}]");
            Assert.Equal(expected.Count > 0 ? expected[^1] : button.Held, button.Held);
        }
    }
}
