/*
 * Plays levels through the headless check and examines the outcomes, win bands, measures and
 * errors it returns. The Check helper writes an editor's document to JSON with the world's catalog
 * and hands it over as a request, while the tests for a broken file and for cancelling build their
 * own requests. Levels come from the shared meadow, with the basket near the cat or moved far off.
 */
using System.Numerics;
using Whiskerfling.Game.Editor;
using Whiskerfling.Game.Tests.Support;

namespace Whiskerfling.Game.Tests.Editor;

/// <summary>The editor's check plays a level headless over verify-levels' 33 aims after its three waits.</summary>
[LongRunning]
public sealed class LevelCheckTests : IDisposable
{
    private readonly EditorWorld _world = new();
    /// <summary>
    /// Runs up to four plays at once, or fewer where the machine has fewer processors.
    /// </summary>
    private readonly HeadlessLevelCheck _check = new(parallel: Math.Min(4, Environment.ProcessorCount));

    public void Dispose() => _world.Dispose();

    private LevelCheckResult Check(LevelEditor editor) =>
        _check.Check(new LevelCheckRequest("Player.Check", LevelWriter.Write(editor.Document, _world.Catalog)), CancellationToken.None);

    [Fact]
    public void AMeadowWithTheBasketBesideTheCatIsWinnableAfterEveryWait()
    {
        var result = Check(EditorWorld.BuildMeadow(_world.NewEditor()));

        Assert.Null(result.Error);
        Assert.Equal([0.5f, 1.5f, 3f], result.Waits);
        Assert.Equal(33, result.Drags.Count);
        Assert.Equal(-0.3f, result.Drags[0], 4);
        Assert.Equal(0.3f, result.Drags[^1], 4);
        // Outcomes holds a row for each wait and a column for each aim; taps are kept apart, one
        // for each wait.
        Assert.All(result.Outcomes, row => Assert.Equal(33, row.Count));
        Assert.Equal(3, result.Taps.Count);
        Assert.True(result.Winnable);
        Assert.Equal(0, result.FailedPlays);
        // With 99 plays, a fraction of 0.04 takes at least four wins.
        Assert.InRange(result.WinFraction, 0.04, 1.0);
        Assert.All(Enumerable.Range(0, 3), w => Assert.NotEmpty(result.Bands(w)));
        Assert.Contains(result.Measures, m => m is { Name: "Won at every wait", Met: true });
    }

    [Fact]
    public void ABasketOutOfReachIsWonByNoAimAndEveryMeasureSaysSo()
    {
        var editor = EditorWorld.BuildMeadow(_world.NewEditor(), withGoal: false);
        // The cat starts at the origin, so this basket is far above and to the right of it.
        editor.Place("Goal", new Vector2(14f, 12f));

        var result = Check(editor);

        Assert.Null(result.Error);
        Assert.False(result.Winnable);
        Assert.Equal(0, result.Won);
        // 33 aims after each of 3 waits make 99; the three taps are not counted.
        Assert.Equal(99, result.Plays);
        Assert.DoesNotContain(CheckOutcome.Won, result.Taps);
        Assert.All(Enumerable.Range(0, 3), w => Assert.Empty(result.Bands(w)));
        Assert.False(result.TapWins);
        Assert.False(result.FullDragWins);
        Assert.Contains(result.Measures, m => m is { Name: "Won at every wait", Value: "0 of 3 waits", Met: false });
        Assert.Contains(result.Measures, m => m is { Name: "Aims that win", Met: false });
    }

    [Fact]
    public void AFileThatDoesNotLoadIsNotPlayedButReportedWithItsProblem()
    {
        var result = _check.Check(new LevelCheckRequest("Player.Broken", "{\"name\": \"Broken\", \"children\": [{\"template\": \"NoSuchPiece\"}]}"), CancellationToken.None);

        Assert.False(result.Winnable);
        Assert.Contains("NoSuchPiece", result.Error);
    }

    [Fact]
    public void ACancelledCheckStopsWithoutAResult()
    {
        using var cancel = new CancellationTokenSource();
        // Cancelled before the check starts, so it must throw instead of returning a partial
        // result.
        cancel.Cancel();

        Assert.ThrowsAny<OperationCanceledException>(() =>
            _check.Check(new LevelCheckRequest("Player.Check", LevelWriter.Write(EditorWorld.BuildMeadow(_world.NewEditor()).Document, _world.Catalog)), cancel.Token));
    }
}
