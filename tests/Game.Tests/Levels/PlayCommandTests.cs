/*
 * Checks the command line around level plays, from the arguments through the request to the JSON
 * that is printed. PlayCommand and CommandLine get string arguments and in-memory writers, so exit
 * code, output and errors can be read without a console. The other tests take the pieces behind
 * the commands one at a time: the spread of aims, the verdict over a level's plays, and the choice
 * of a point to press that no interface element covers.
 */
using System.Numerics;
using System.Text.Json;
using Whiskerfling.Desktop.Commands;
using Whiskerfling.Desktop.Windowed;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.UI;

namespace Whiskerfling.Game.Tests.Levels;

public sealed class PlayCommandTests
{
    /// <summary>
    /// The limits differ at zero: --seconds must be above 0, while --wait accepts 0, as the next
    /// test shows. 1e39 exceeds the largest float, about 3.4e38, and must be refused with the text
    /// as it was typed.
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
        // Parsing is checked alone first, then through Run, which must give the same reason to the
        // user.
        Assert.False(PlayCommand.TryParse(args, out _, out var error));
        Assert.Contains(reason, error, StringComparison.Ordinal);

        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.Equal(2, PlayCommand.Run(args, output, errors));
        // Standard output stays empty on an error, so a program that reads results from it never
        // meets a message there.
        Assert.Equal("", output.ToString());
        Assert.Contains(reason, errors.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void OptionsBecomeTheRequestAndOmittedOnesTakeTheirDefaults()
    {
        // The order of the options does not matter, and a value that starts with a minus, such as
        // -0.05,0.25, is read as a value and not as an option.
        Assert.True(PlayCommand.TryParse(["--seed", "7", "--level", "Level3", "--drag", "-0.05,0.25", "--seconds", "4.5", "--wait", "0"], out var full, out _));
        // Requests compare by value, so this one line covers all the options given above.
        Assert.Equal(new LevelPlayRequest("Level3", new Vector2(-0.05f, 0.25f)) { Seconds = 4.5f, Seed = 7, Wait = 0 }, full);

        Assert.True(PlayCommand.TryParse(["--level", "Level2", "--drag", "0,-0.3"], out var plain, out _));
        // Compared with the constants and not with numbers, so the defaults can be tuned without
        // touching this test.
        Assert.Equal(LevelPlayRequest.DefaultSeconds, plain.Seconds);
        Assert.Equal(1, plain.Seed);
        Assert.Equal(LevelSession.SettleSeconds, plain.Wait);
        Assert.Equal(new Vector2(0, -0.3f), plain.Drag);
    }

    /// <summary>
    /// The largest int parses as a whole number and is refused only by the range. The --waits row
    /// holds 17 numbers, 0 to 16, one more than allowed.
    /// </summary>
    [Theory]
    [InlineData(new[] { "verify-levels", "--aims", "0" }, "--aims takes a whole number from 1 to 1001, not \"0\"")]
    [InlineData(new[] { "verify-levels", "--waits", "0.5,x" }, "--waits takes a number from 0 to 600, not \"x\"")]
    [InlineData(new[] { "verify-levels", "--aims", "2147483647" }, "--aims takes a whole number from 1 to 1001, not \"2147483647\"")]
    [InlineData(new[] { "verify-levels", "--jobs", "100000" }, "--jobs takes a whole number from 1 to 256, not \"100000\"")]
    [InlineData(new[] { "verify-levels", "--seconds", "1e39" }, "--seconds takes a number above 0 and at most 600, not \"1e39\"")]
    [InlineData(new[] { "verify-levels", "--waits", "0,1,2,3,4,5,6,7,8,9,10,11,12,13,14,15,16" }, "--waits takes at most 16 numbers, not 17")]
    [InlineData(new[] { "verify-levels", "--levels", "" }, "--levels takes level keys, not \"\"")]
    [InlineData(new[] { "play", "--level", "Level1", "--drag", "0,x" }, "--drag takes two numbers \"X,Y\", not \"0,x\"")]
    [InlineData(new[] { "play", "--level", "Level1" }, "Option '--drag' is required")]
    [InlineData(new[] { "--frames", "10", "play", "--level", "Level1", "--drag", "0,0" }, "\"play\" must come first; \"--frames\" was given before it")]
    public void BadOptionsOfTheHeadlessCommandsAreUsageErrorsThatNeverStartTheGame(string[] args, string reason)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var gameRuns = 0;

        // The callback takes the place of the game and only counts its calls; the count must still
        // be 0 at the end.
        var code = CommandLine.Run(args, output, errors, _ => ++gameRuns);

        Assert.Equal(CommandLine.ExitUsage, code);
        Assert.Equal(0, gameRuns);
        Assert.Equal("", output.ToString());
        Assert.Contains(reason, errors.ToString(), StringComparison.Ordinal);
        // The usage line must belong to the command meant, even in the last row, where the command
        // word comes after another option.
        Assert.Contains($"whiskerfling {args.First(a => a is "play" or "verify-levels")} [options]", errors.ToString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(new[] { "--frames", "10" }, 10)]
    [InlineData(new string[0], null)]
    public void WithoutACommandWordTheGameRunsWithTheOptionsRead(string[] args, int? frames)
    {
        var runs = new List<LaunchOptions>();

        // Returns 3, a value that differs from the usage code checked in PlayCommand.Run, to prove
        // that the game's exit code is passed on unchanged.
        var code = CommandLine.Run(args, TextWriter.Null, TextWriter.Null, o =>
        {
            runs.Add(o);
            return 3;
        });

        Assert.Equal(3, code);
        // Single also proves that the game ran exactly once. Without --frames the value stays
        // null, not 0.
        Assert.Equal(frames, Assert.Single(runs).Frames);
    }

    /// <summary>
    /// Seconds are written with three decimals: 2.3456 becomes 2.346 and 15.0166 becomes 15.017.
    /// </summary>
    [Theory]
    [InlineData(LevelOutcome.Won, 2.3456, null, "won", 2.346)]
    [InlineData(LevelOutcome.Lost, 0.5, null, "lost", 0.5)]
    [InlineData(LevelOutcome.None, 15.0166, "the level \"X\" was not shown", "none", 15.017)]
    public void AResultIsOneJsonLineThatReadsBack(LevelOutcome outcome, double seconds, string? error, string name, double shown)
    {
        var line = new LevelPlayResult("Level 4", outcome, seconds, error).ToJson();

        // One result per line lets a reader split the output at line breaks.
        Assert.DoesNotContain('\n', line);
        using var doc = JsonDocument.Parse(line);
        Assert.Equal("Level 4", doc.RootElement.GetProperty("level").GetString());
        Assert.Equal(name, doc.RootElement.GetProperty("result").GetString());
        Assert.Equal(shown, doc.RootElement.GetProperty("seconds").GetDouble());
        // The error property is left out when there is none; it is not written as null.
        Assert.Equal(error is not null, doc.RootElement.TryGetProperty("error", out _));
        // The result read back carries the rounded seconds, so it is compared with shown and not
        // with the original value.
        Assert.Equal(new LevelPlayResult("Level 4", outcome, shown, error), LevelPlayResult.FromJson(line));
    }

    [Theory]
    [InlineData(33)]
    [InlineData(5)]
    [InlineData(2)]
    public void AimsSpreadEvenlyFromTheLowestToTheHighestDrag(int aims)
    {
        var drags = VerifyLevelsCommand.AimDrags(aims);

        Assert.Equal(aims, drags.Length);
        Assert.All(drags, d => Assert.Equal(0f, d.X));
        Assert.Equal(-0.3f, drags[0].Y, 5);
        Assert.Equal(0.3f, drags[^1].Y, 5);
        // Both ends are included, so there is one gap fewer than aims: 33 aims give 0.6 / 32 =
        // 0.01875, 5 give 0.15 and 2 give 0.6. One aim would divide by zero and has its own test
        // below.
        var step = 0.6f / (aims - 1);
        for (var i = 1; i < aims; i++)
        {
            Assert.Equal(step, drags[i].Y - drags[i - 1].Y, 1e-5);
        }
    }

    /// <summary>
    /// A single aim is the middle of the range, not its lowest end.
    /// </summary>
    [Fact]
    public void OneAimIsNoVerticalDrag() => Assert.Equal([Vector2.Zero], VerifyLevelsCommand.AimDrags(1));

    [Fact]
    public void AVerdictCountsEachKindOfPlayInAimOrder()
    {
        // Builds a result of which only the outcome and the error matter to the verdict.
        LevelPlayResult R(LevelOutcome o, string? error = null) => new("L", o, 1, error);
        var verdict = new LevelVerdict("L", 1.5f, [R(LevelOutcome.Lost), R(LevelOutcome.Won), R(LevelOutcome.Won), R(LevelOutcome.None), R(LevelOutcome.None, "broken")]);

        // One letter per play, in the order given: L lost, W won, N not ended, E failed. A None
        // with an error counts as E and not as N.
        Assert.Equal("LWWNE", verdict.Pattern);
        Assert.Equal((2, 1, 1, 1), (verdict.Won, verdict.Lost, verdict.NotEnded, verdict.Failed));
        using var doc = JsonDocument.Parse(verdict.ToJson());
        // Two wins out of five plays. Plays that failed or did not end stay in the divisor.
        Assert.Equal(0.4, doc.RootElement.GetProperty("winFraction").GetDouble());
        Assert.Equal(5, doc.RootElement.GetProperty("aims").GetInt32());
        Assert.Equal(1.5, doc.RootElement.GetProperty("wait").GetDouble());
        Assert.Equal("broken", doc.RootElement.GetProperty("firstError").GetString());
    }

    [Fact]
    public void ThePressPointIsOnNoElementOfTheInterface()
    {
        // A bare host is enough, since the choice needs only a canvas, a hit tester and the screen
        // size.
        using var host = new GameHost();
        var screen = new Vector2(1280, 720);
        host.Input.ScreenSize = screen;
        var canvasObject = host.CreateObject("Canvas");
        canvasObject.AddComponent<UICanvas>();
        var hitTester = canvasObject.AddComponent<UIHitTester>();
        // With nothing on the canvas the middle of the screen is taken.
        Assert.Equal(screen / 2, LevelSession.FreePressPoint(hitTester, screen));

        // A panel over the left 55 % of the screen, the middle included.
        var panel = host.CreateObject("Panel", canvasObject.Transform);
        var rect = panel.AddComponent<UIRect>();
        // The anchors are fractions of the parent and no size is added, so the panel reaches from
        // 0 to 0.55 * 1280 = 704 pixels and covers the middle at 640.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(0.55f, 1f);
        rect.SizeDelta = Vector2.Zero;
        panel.AddComponent<UIImage>();
        // Makes sure the panel really blocks the middle; otherwise the next check would prove
        // nothing.
        Assert.True(hitTester.IsOverUI(screen / 2));

        var point = LevelSession.FreePressPoint(hitTester, screen);
        Assert.NotNull(point);
        Assert.False(hitTester.IsOverUI(point.Value));
        Assert.True(point.Value.X > 0.55f * screen.X);

        rect.AnchorMax = Vector2.One;
        // When the whole screen is covered there is no free point, and the answer is null instead
        // of a point on the interface.
        Assert.Null(LevelSession.FreePressPoint(hitTester, screen));
    }
}
