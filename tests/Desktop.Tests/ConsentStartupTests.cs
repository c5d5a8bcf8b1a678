/*
 * Starts the real game as a separate process and judges it by what it leaves behind: the exit
 * code, prefs.json, the log and a screenshot. Each run gets a new data folder, so no earlier
 * answer is stored, and sets the consent geography to "eea". The headless test gives the answer as
 * an option or not at all; the window test clicks on the form while the game runs.
 */
using System.Text.Json.Nodes;
using Whiskerfling.Desktop.Tests.Support;

namespace Whiskerfling.Desktop.Tests;

/// <summary>Start-up through the consent scene: headless runs never wait for the form, the window shows it.</summary>
public class ConsentStartupTests
{
    /// <summary>
    /// Gives null when the game wrote no preferences, so callers can chain ?[...] and get null for
    /// a missing file, section or key alike.
    /// </summary>
    private static JsonNode? Prefs(string data) =>
        File.Exists(Path.Combine(data, "prefs.json")) ? JsonNode.Parse(File.ReadAllText(Path.Combine(data, "prefs.json"))) : null;

    [Theory]
    [InlineData("accept", "accepted")]
    [InlineData(null, null)]
    public void A_headless_start_passes_the_consent_step_with_the_given_answer_or_without_one(string? answer, string? stored)
    {
        var data = GameProcess.NewDataDir();
        string[] args = ["--headless", "--seconds", "5", "--data-dir", data, "--consent-geography", "eea"];

        var run = GameProcess.Run(answer is null ? args : [.. args, "--consent", answer], new Dictionary<string, string?> { ["DISPLAY"] = null });

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Errors}");
        // With no answer given, both sides must be null: the game may not record a choice that
        // nobody made.
        Assert.Equal(stored, (string?)Prefs(data)?["strings"]?["consent.answer"]);
        // Single throws unless the run left exactly one log file.
        var log = File.ReadAllText(Directory.GetFiles(Path.Combine(data, "logs"), "whiskerfling-*.log").Single());
        Assert.Contains("Google Mobile Ads gathering consent.", log, StringComparison.Ordinal);
        // The test works in both directions: initialization has to be logged after "accept" and
        // must be absent without an answer.
        Assert.Equal(answer is not null, log.Contains("Google Mobile Ads initialization complete.", StringComparison.Ordinal));
    }

    [SkippableTheory]
    [InlineData(120)]
    // xdotool's own click: the press and the release reach the window together, within one frame.
    [InlineData(0)]
    public void The_window_shows_the_consent_form_and_accept_leads_into_the_game(int holdMs)
    {
        // This comes before the display is taken and the game started, since the test cannot click
        // without X input.
        X11Input.Require();
        using var display = TestDisplay.Take();
        var data = GameProcess.NewDataDir();
        var shot = Path.Combine(data, "game.png");

        var run = GameProcess.Run(
            ["--seconds", "12", "--size", "1280x720", "--data-dir", data, "--consent-geography", "eea", "--screenshot", shot],
            display: display, whileRunning: _ =>
            {
                // The click waits for the window and then a further 1.5 seconds. Its coordinates
                // hold for the 1280x720 size asked for above.
                var window = display.Input.WaitForWindow("Whiskerfling", TimeSpan.FromSeconds(60), settle: TimeSpan.FromMilliseconds(1500), dataDir: data);
                // "Accept": right of the centre at the panel's foot.
                display.Input.Run("mousemove", "--window", window, "853", "613");
                // The pointer rests on the button for a moment before the press, so that move and
                // press do not arrive together.
                Thread.Sleep(300);
                if (holdMs == 0)
                {
                    display.Input.Run("click", "1");
                    return;
                }
                // Press and release are sent apart, so the button is seen held down before it is
                // let go.
                display.Input.Run("mousedown", "1");
                Thread.Sleep(holdMs);
                display.Input.Run("mouseup", "1");
            });

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        Assert.Equal("accepted", (string?)Prefs(data)?["strings"]?["consent.answer"]);
        Assert.Contains("Google Mobile Ads initialization complete.", run.Output, StringComparison.Ordinal);
        // The last frame is the game: grass and hills, not the form's dark panel.
        var png = PngImage.Load(shot);
        // A pixel counts as green when G beats R by more than 30 and B by more than 10: (90, 140,
        // 80) counts, a grey never does.
        var green = png.Count(0, 200, 1280, 420, p => p.G > p.R + 30 && p.G > p.B + 10);
        // The limit is 51,200 pixels, as many as 40 full rows of the picture.
        Assert.True(green > 1280 * 40, $"{green} green pixels");
    }
}
