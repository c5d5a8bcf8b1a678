using Whiskerfling.Engine.Raylib;

namespace Whiskerfling.Desktop.Tests.Window;

public class PauseTrackerTests
{
    [Theory]
    // Each step is the window's state and the expected result: "m" minimised, "f" focused, "-" not.
    [InlineData("-f:run --:pause -f:run")]
    [InlineData("-f:run mf:pause -f:run")]
    [InlineData("--:run --:run -f:run --:pause")]
    [InlineData("m-:pause --:run -f:run")]
    [InlineData("-f:run -f:run m-:pause --:pause -f:run")]
    public void Minimising_or_losing_focus_pauses_and_coming_back_resumes(string script)
    {
        var tracker = new PauseTracker();
        var wasPaused = false;
        foreach (var step in script.Split(' '))
        {
            var minimized = step[0] == 'm';
            var focused = step[1] == 'f';
            var expectPaused = step[3..] == "pause";

            var changed = tracker.Update(minimized, focused);

            Assert.Equal(expectPaused, tracker.Paused);
            Assert.Equal(expectPaused != wasPaused, changed);
            wasPaused = expectPaused;
        }
    }
}
