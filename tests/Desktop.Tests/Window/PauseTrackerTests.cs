/*
 * Steps a pause tracker through scripted window states and checks both its paused flag and whether
 * each update reports a change.
 */
using Whiskerfling.Engine.Raylib;

namespace Whiskerfling.Desktop.Tests.Window;

public class PauseTrackerTests
{
    [Theory]
    // Each step is the window's state and the expected result: "m" minimised, "h" hidden, "-" neither.
    [InlineData("--:run m-:pause --:run")]
    [InlineData("--:run -h:pause mh:pause m-:pause --:run")]
    [InlineData("m-:pause --:run --:run -h:pause --:run")]
    public void Minimising_or_hiding_pauses_and_coming_back_resumes(string script)
    {
        var tracker = new PauseTracker();
        var wasPaused = false;
        foreach (var step in script.Split(' '))
        {
            var minimized = step[0] == 'm';
            var hidden = step[1] == 'h';
            var expectPaused = step[3..] == "pause";

            var changed = tracker.Update(minimized, hidden);

            Assert.Equal(expectPaused, tracker.Paused);
            // A change is due when the paused state flips: going from hidden to hidden and
            // minimised stays paused, so Update must return false there.
            Assert.Equal(expectPaused != wasPaused, changed);
            wasPaused = expectPaused;
        }
    }
}
