/*
 * Pins down how command-line words become a request, a usage error or a run of the game. The play
 * options are tested directly through PlayCommand, and the choice between commands through
 * CommandLine.Run, whose last argument is a callback that stands for starting the game. The tests
 * pass their own callback, so they can tell from its calls and its return value whether the game
 * would have started. Usage errors share one contract: exit code 2, nothing on the output and the
 * reason on the error writer.
 */
using System.Numerics;
using Whiskerfling.Desktop.Commands;
using Whiskerfling.Desktop.Windowed;
using Whiskerfling.Headless;

namespace Whiskerfling.Desktop.Tests.Commands;

public sealed class CommandLineTests
{
    /// <summary>
    /// The number cases sit at the edges of the checks. NaN compares false with any number, so a
    /// test for "too small or too large" alone would let it through. 1e39 is beyond the largest
    /// float, about 3.4e38, and must be refused as out of range. Zero is refused for --seconds,
    /// while --wait allows it.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--drag", "0,0.1" }, "Option '--level' is required")]
    [InlineData(new[] { "--level", "Level1" }, "Option '--drag' is required")]
    [InlineData(new[] { "--level", "Level1", "--drag", "0.1" }, "--drag takes two numbers \"X,Y\", not \"0.1\"")]
    [InlineData(new[] { "--level", "Level1", "--drag", "0,up" }, "--drag takes two numbers \"X,Y\", not \"0,up\"")]
    [InlineData(new[] { "--level", "Level1", "--drag", "0,0", "--seconds", "0" }, "--seconds takes a number above 0 and at most 600, not \"0\"")]
    [InlineData(new[] { "--level", "Level1", "--drag", "0,0", "--seconds", "NaN" }, "--seconds takes a number above 0 and at most 600, not \"NaN\"")]
    [InlineData(new[] { "--level", "Level1", "--drag", "0,0", "--seed", "1.5" }, "--seed takes a whole number, not \"1.5\"")]
    [InlineData(new[] { "--level", "Level1", "--drag", "0,0", "--speed", "2" }, "Unrecognized command or argument '--speed'")]
    [InlineData(new[] { "--level", "Level1", "--drag", "0,0", "--level", "Level2" }, "Option '--level' expects a single argument but 2 were provided")]
    [InlineData(new[] { "--level", "Level1", "--drag" }, "Required argument missing for option: '--drag'")]
    [InlineData(new[] { "--level", "Level1", "--drag", "0,0", "--wait", "-0.5" }, "--wait takes a number from 0 to 600, not \"-0.5\"")]
    [InlineData(new[] { "--level", "Level1", "--drag", "0,0", "--wait", "Infinity" }, "--wait takes a number from 0 to 600, not \"Infinity\"")]
    [InlineData(new[] { "--level", "Level1", "--drag", "0,0", "--wait", "601" }, "--wait takes a number from 0 to 600, not \"601\"")]
    [InlineData(new[] { "--level", "Level1", "--drag", "0,0", "--seconds", "1e39" }, "--seconds takes a number above 0 and at most 600, not \"1e39\"")]
    public void BadOptionsAreRefusedWithTheReason(string[] args, string reason)
    {
        // The same arguments go through TryParse and then Run, so the reason has to survive the
        // step from parser to error writer.
        Assert.False(PlayCommand.TryParse(args, out _, out var error));
        Assert.Contains(reason, error, StringComparison.Ordinal);

        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.Equal(2, PlayCommand.Run(args, output, errors));
        // The output stays empty on a refusal, so a caller reading results from it never meets an
        // error text there.
        Assert.Equal("", output.ToString());
        Assert.Contains(reason, errors.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void VerifyLevelsWithoutWaitsOrJobsPlaysAfterEachOfTheThreeDefaultWaits()
    {
        var output = new StringWriter();

        // One level, one aim and two seconds keep the run short; --waits and --jobs are left out
        // so that their defaults apply.
        var code = CommandLine.Run(["verify-levels", "--levels", "Level4", "--aims", "1", "--seconds", "2"], output, TextWriter.Null, _ => 0);

        // Whether a single aim wins Level4 does not matter here, so 0 and 1 both pass; a usage
        // error, 2, would not.
        Assert.InRange(code, 0, 1);
        // The output holds one JSON object per line. Lines without a "level" property, such as the
        // closing summary, are dropped before the waits are read.
        var waits = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement)
            .Where(e => e.TryGetProperty("level", out _))
            .Select(e => e.GetProperty("wait").GetDouble());
        // One level gives one line per wait, in ascending order; a missing, repeated or reordered
        // line fails the comparison.
        Assert.Equal([0.5, 1.5, 3.0], waits);
    }

    [Fact]
    public void OptionsBecomeTheRequestAndOmittedOnesTakeTheirDefaults()
    {
        // The options come in a different order from the other cases, and the drag starts with a
        // minus sign, which must be read as a value and not as another option. A wait of 0 is the
        // lowest allowed and must not be replaced by the default of 0.6.
        Assert.True(PlayCommand.TryParse(["--seed", "7", "--level", "Level3", "--drag", "-0.05,0.25", "--seconds", "4.5", "--wait", "0"], out var full, out _));
        Assert.Equal(new LevelPlayRequest("Level3", new Vector2(-0.05f, 0.25f)) { Seconds = 4.5f, Seed = 7, Wait = 0 }, full);

        // With just the two required options given, the asserts below fix the defaults: 15
        // seconds, seed 1 and a wait of 0.6.
        Assert.True(PlayCommand.TryParse(["--level", "Level2", "--drag", "0,-0.3"], out var plain, out _));
        Assert.Equal(15f, plain.Seconds);
        Assert.Equal(1, plain.Seed);
        Assert.Equal(0.6f, plain.Wait);
        Assert.Equal(new Vector2(0, -0.3f), plain.Drag);
    }

    /// <summary>
    /// These cases fail at different depths: numbers that do not parse, numbers that parse but
    /// break a limit (2147483647 is a valid int yet above 1001), lists that are too long (0 to 16
    /// makes 17 numbers) and keys that are not levels. For "Level2,MainMenu,Cat" the message must
    /// name the two wrong keys and leave out the good one. In the last case the command word comes
    /// after an option, which must not fall through to starting the game.
    /// </summary>
    [Theory]
    [InlineData(new[] { "verify-levels", "--aims", "0" }, "--aims takes a whole number from 1 to 1001, not \"0\"")]
    [InlineData(new[] { "verify-levels", "--waits", "0.5,x" }, "--waits takes a number from 0 to 600, not \"x\"")]
    [InlineData(new[] { "verify-levels", "--aims", "2147483647" }, "--aims takes a whole number from 1 to 1001, not \"2147483647\"")]
    [InlineData(new[] { "verify-levels", "--jobs", "100000" }, "--jobs takes a whole number from 1 to 256, not \"100000\"")]
    [InlineData(new[] { "verify-levels", "--seconds", "1e39" }, "--seconds takes a number above 0 and at most 600, not \"1e39\"")]
    [InlineData(new[] { "verify-levels", "--waits", "0,1,2,3,4,5,6,7,8,9,10,11,12,13,14,15,16" }, "--waits takes at most 16 numbers, not 17")]
    [InlineData(new[] { "verify-levels", "--levels", "" }, "--levels takes level keys, not \"\"")]
    [InlineData(new[] { "verify-levels", "--levels", "Loading" }, "--levels takes the game's level keys, not \"Loading\"; the levels are Level1, Level2, Level3,")]
    [InlineData(new[] { "verify-levels", "--levels", "Level2,MainMenu,Cat" }, "not \"MainMenu\", \"Cat\"; the levels are Level1,")]
    [InlineData(new[] { "play", "--level", "Level1", "--drag", "0,x" }, "--drag takes two numbers \"X,Y\", not \"0,x\"")]
    [InlineData(new[] { "play", "--level", "Level1" }, "Option '--drag' is required")]
    [InlineData(new[] { "--frames", "10", "play", "--level", "Level1", "--drag", "0,0" }, "\"play\" must come first; \"--frames\" was given before it")]
    public void BadOptionsOfTheHeadlessCommandsAreUsageErrorsThatNeverStartTheGame(string[] args, string reason)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var gameRuns = 0;

        // The callback counts its calls, so a command that wrongly started the game would show up
        // in gameRuns as well as in the exit code.
        var code = CommandLine.Run(args, output, errors, _ => ++gameRuns);

        Assert.Equal(2, code);
        Assert.Equal(0, gameRuns);
        Assert.Equal("", output.ToString());
        Assert.Contains(reason, errors.ToString(), StringComparison.Ordinal);
        // The usage line must belong to the command that was meant, so its word is looked up
        // anywhere in the arguments; in the "--frames 10 play" case it is the third.
        Assert.Contains($"whiskerfling {args.First(a => a is "play" or "verify-levels")} [options]", errors.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// An empty command line is valid too: it starts the game with Frames left null instead of a
    /// number.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames", "10" }, 10)]
    [InlineData(new string[0], null)]
    public void WithoutACommandWordTheGameRunsWithTheOptionsRead(string[] args, int? frames)
    {
        var runs = new List<LaunchOptions>();

        var code = CommandLine.Run(args, TextWriter.Null, TextWriter.Null, o =>
        {
            runs.Add(o);
            // An exit code unlike the 0, 1 and 2 seen elsewhere, so that the assert proves the
            // game's own code is passed on.
            return 3;
        });

        Assert.Equal(3, code);
        // Single checks that the game was started exactly once.
        Assert.Equal(frames, Assert.Single(runs).Frames);
    }
}
