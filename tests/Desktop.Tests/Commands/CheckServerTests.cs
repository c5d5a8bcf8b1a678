/*
 * Drives the check server in memory, with a StringReader for requests and a StringWriter for
 * answers, so no process is started. One test puts a request through CheckServerCommand.Serve and
 * a real HeadlessLevelCheck. The other takes a hand-made result through LevelCheckWire's writer
 * and reader, with no server between.
 */
using Whiskerfling.Desktop.Commands;
using Whiskerfling.Game.Editor;
using Whiskerfling.Headless;
using Whiskerfling.Headless.Verification;

namespace Whiskerfling.Desktop.Tests.Commands;

/// <summary>The editor's check process: requests and results as lines of JSON.</summary>
public sealed class CheckServerTests
{
    /// <summary>
    /// Valid JSON that names a template "Nope", so the request can be read and the failure has to
    /// come from the level itself.
    /// </summary>
    private const string Broken = "{\"name\": \"Broken\", \"components\": [{\"type\": \"LevelManager\"}], \"children\": [{\"template\": \"Nope\"}]}";

    [Fact]
    public void EachRequestIsAnsweredByALineWithItsIdAndTheOtherLinesAreIgnored()
    {
        // The unreadable line goes first: Serve has to get past it and still answer request 7.
        var input = new StringReader(string.Join('\n',
            "not json",
            LevelCheckWire.Request(7, new LevelCheckRequest("Player.Broken", Broken) { Aims = 3, Waits = [0.5f] })) + "\n");
        var output = new StringWriter();

        // Serve returns once the input runs out; the reader's end stands in for a closed pipe.
        var code = CheckServerCommand.Serve(input, output, new HeadlessLevelCheck(parallel: 2));

        Assert.Equal(0, code);
        // Single also proves that "not json" got no answer of its own.
        var message = LevelCheckWire.Read(Assert.Single(output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.Equal(7, message!.Id);
        var result = LevelCheckWire.ToResult(message.Result!);
        Assert.False(result.Winnable);
        Assert.Contains("no template \"Nope\"", result.Error);
    }

    [Fact]
    public void AResultCrossesTheWireWhole()
    {
        var sent = new LevelCheckResult(
            [0.5f, 3f], [-0.3f, 0f, 0.3f],
            [[CheckOutcome.Lost, CheckOutcome.Won, CheckOutcome.Won], [CheckOutcome.NotEnded, CheckOutcome.Failed, CheckOutcome.Won]],
            [CheckOutcome.Won, CheckOutcome.Lost],
            [[new CheckBand(1, 2, 216f)], [new CheckBand(2, 2, 0f)]],
            true,
            [new LevelCheckMeasure("Widest band", "1 aims (0 px)", false, "at least 3 adjacent aims at each wait")]);

        var back = LevelCheckWire.ToResult(LevelCheckWire.Read(LevelCheckWire.Result(3, sent))!.Result!);

        Assert.Equal(sent.Waits, back.Waits);
        Assert.Equal(sent.Drags, back.Drags);
        // Rows become arrays so that they compare by element, whatever list type the reader
        // builds.
        Assert.Equal(sent.Outcomes.Select(r => r.ToArray()), back.Outcomes.Select(r => r.ToArray()));
        Assert.Equal(sent.Taps, back.Taps);
        Assert.Equal(sent.BandsByWait.Select(b => b.ToArray()), back.BandsByWait.Select(b => b.ToArray()));
        // Three of the six outcomes are Won, hence a WinFraction of 3 / 6 = 0.5.
        Assert.Equal((true, true, 0.5), (back.FullDragWins, back.TapWins, back.WinFraction));
        Assert.Equal(sent.Measures, back.Measures);
    }
}
