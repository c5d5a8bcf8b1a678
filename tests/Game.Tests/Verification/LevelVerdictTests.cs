/*
 * Pins down the spread of drags that levels are tried with and the verdict drawn from the
 * outcomes. The first tests check the numbers AimSpread gives, then fling the cat in real headless
 * sessions of Level1 to see that those numbers turn into distinct, ordered throws. The rest build
 * a LevelVerdict from outcome letters, one per aim from lowest to highest drag, and check its
 * counts, bands and JSON without playing a level. Both halves rely on the same order of aims, so
 * an index in a pattern is also an index into the drags.
 */
using System.Numerics;
using System.Text.Json;
using Whiskerfling.Game.Cat;
using Whiskerfling.Headless.Verification;

namespace Whiskerfling.Game.Tests.Verification;

public sealed class LevelVerdictTests
{
    [Theory]
    [InlineData(33)]
    [InlineData(5)]
    [InlineData(2)]
    [InlineData(4)]
    public void AimsSpreadEvenlyFromTheLowestToTheHighestDrag(int aims)
    {
        var drags = AimSpread.Drags(aims);

        Assert.Equal(aims, drags.Length);
        Assert.Equal(-0.3f, drags[0].Y, 5);
        Assert.Equal(0.3f, drags[^1].Y, 5);
        // The gaps number one fewer than the aims: 33 aims lie 0.01875 apart, 2 aims 0.6. A single
        // aim would divide by zero here, so it has its own test.
        var step = 0.6f / (aims - 1);
        for (var i = 1; i < aims; i++)
        {
            Assert.Equal(step, drags[i].Y - drags[i - 1].Y, 1e-5);
        }
        // Only the aim without vertical drag moves sideways, past the controller's dead zone of 1 % of the height.
        Assert.All(drags.Where(d => d.Y != 0), d => Assert.Equal(0f, d.X));
        Assert.All(drags.Where(d => d.Y == 0), d => Assert.Equal(0.02f, d.X));
        // Only an odd count has a middle aim at exactly zero; four aims fall at -0.3, -0.1, 0.1
        // and 0.3.
        Assert.Equal(aims % 2 == 1 ? 1 : 0, drags.Count(d => d.Y == 0));
        Assert.Equal(drags.Select(d => d.Y), AimSpread.VerticalDrags(aims));
    }

    [Fact]
    public void OneAimIsTheStraightAimAndTheTapIsAPressReleasedInPlace()
    {
        Assert.Equal([new Vector2(0.02f, 0)], AimSpread.Drags(1));
        Assert.Equal(Vector2.Zero, AimSpread.Tap);
    }

    // The spread is only fair if its aims turn the cat in order: the straight aim lies between its neighbours, the
    // tap's rest pose does not, and a drag past the clamp aims no further than the top aim.
    [Fact]
    public void TheSpreadAimsInOrderTheTapAimsApartAndTheFullDragIsTheClampedTopAim()
    {
        // Flings in a fresh session for each drag, so no throw inherits the pose or motion of
        // another. The angle comes from the spine's velocity in degrees: 0 is straight up, 90 is
        // level along positive Z.
        float Angle(Vector2 drag)
        {
            using var session = new LevelSession(LevelPlayer.DefaultContentRoot);
            Assert.Null(session.Start("Level1"));
            var cat = session.Level!.GetComponentsInChildren<JumpController>().Single();
            Assert.True(session.Fling(drag));
            session.Runner.Frames(2);
            var v = cat.SpineRigidbody1!.Velocity;
            return MathF.Atan2(v.Z, v.Y) * 180 / MathF.PI;
        }
        var drags = AimSpread.Drags(33);
        // Index 16 is the middle of 33 aims, the one with no vertical drag.
        var (below, straight, above) = (Angle(drags[15]), Angle(drags[16]), Angle(drags[17]));

        Assert.True(below < straight && straight < above, $"{below:0.0} {straight:0.0} {above:0.0}");
        var tap = Angle(AimSpread.Tap);
        Assert.True(tap > above + 5, $"tap {tap:0.0}, aim above the straight one {above:0.0}");
        // A drag of 0.5 must throw like the top aim of 0.3, to within half a degree, which shows
        // the clamp at work.
        Assert.Equal(Angle(drags[^1]), Angle(new Vector2(0, 0.5f)), 0.5f);
        // The aim just below the top must still differ by over a degree, or the clamp would
        // already flatten the upper end of the spread.
        Assert.True(Angle(drags[^2]) < Angle(drags[^1]) - 1);
    }

    [Fact]
    public void AVerdictCountsEachKindOfPlayInAimOrder()
    {
        LevelPlayResult R(LevelOutcome o, string? error = null) => new("L", o, 1, error);
        // Two plays share the outcome None; only the error text turns the last into E instead of
        // N.
        var verdict = new LevelVerdict("L", 1.5f, [R(LevelOutcome.Lost), R(LevelOutcome.Won), R(LevelOutcome.Won), R(LevelOutcome.None), R(LevelOutcome.None, "broken")]);

        Assert.Equal("LWWNE", verdict.Pattern);
        Assert.Equal((2, 1, 1, 1), (verdict.Won, verdict.Lost, verdict.NotEnded, verdict.Failed));
        using var doc = JsonDocument.Parse(verdict.ToJson());
        // Two wins out of five plays: unfinished and failed plays stay in the divisor.
        Assert.Equal(0.4, doc.RootElement.GetProperty("winFraction").GetDouble());
        Assert.Equal(5, doc.RootElement.GetProperty("aims").GetInt32());
        Assert.Equal(1.5, doc.RootElement.GetProperty("wait").GetDouble());
        Assert.Equal("broken", doc.RootElement.GetProperty("firstError").GetString());
        Assert.False(doc.RootElement.TryGetProperty("tap", out _));
    }

    // Nine aims: drags -0.3, -0.225, ..., +0.3, 54 px apart at 720p.
    [Theory]
    [InlineData("LLLLLLWWW", "6-8")]
    [InlineData("LLLWLLLLL", "3-3")]
    [InlineData("WWLWWWLLL", "0-1 3-5")]
    [InlineData("WLWLWLWLW", "0-0 2-2 4-4 6-6 8-8")]
    [InlineData("WWWWWWWWW", "0-8")]
    [InlineData("LLLLLLLLL", "")]
    [InlineData("WNWEWLLLL", "0-0 2-2 4-4")]
    public void BandsAreTheRunsOfAdjacentWinningAims(string pattern, string bands)
    {
        var verdict = SummaryCases.Verdict("L", 1.5f, pattern);

        Assert.Equal(bands, string.Join(' ', verdict.Bands.Select(b => $"{b.First}-{b.Last}")));
        foreach (var band in verdict.Bands)
        {
            // Nine aims leave eight gaps of 0.075, so band 3-5 runs from -0.075 to 0.075.
            Assert.Equal(-0.3f + 0.075f * band.First, band.From, 4);
            Assert.Equal(-0.3f + 0.075f * band.Last, band.To, 4);
            // Width is measured between the outer aims: three aims span two gaps, 108 px, and a
            // lone aim 0 px.
            Assert.Equal(54f * (band.Aims - 1), band.Pixels, 2);
        }
        // Without a win there is no widest band, and both sides come to 0.
        Assert.Equal(verdict.Bands.Select(b => b.Aims).DefaultIfEmpty().Max(), verdict.WidestBand?.Aims ?? 0);
    }

    [Fact]
    public void TheVerdictLineNamesItsBandsTheFullDragAndTheTap()
    {
        var verdict = SummaryCases.Verdict("L", 3f, "WWLWWWLLW", tap: 'W');

        using var doc = JsonDocument.Parse(verdict.ToJson());
        var root = doc.RootElement;
        Assert.True(root.GetProperty("fullDragWins").GetBoolean());
        Assert.True(root.GetProperty("tapWins").GetBoolean());
        Assert.Equal("W", root.GetProperty("tap").GetString());
        var widest = root.GetProperty("widestBand");
        Assert.Equal(3, widest.GetProperty("aims").GetInt32());
        Assert.Equal(108, widest.GetProperty("px").GetDouble());
        Assert.Equal(0, widest.GetProperty("centre").GetDouble());
        Assert.Equal([2, 3, 1], root.GetProperty("bands").EnumerateArray().Select(b => b.GetProperty("aims").GetInt32()));
        // Compared without tolerance, so the JSON numbers must parse to exactly these values.
        Assert.Equal([-0.3, -0.075, 0.3], root.GetProperty("bands").EnumerateArray().Select(b => b.GetProperty("from").GetDouble()));
    }

    [Theory]
    [InlineData("LLLLLLLLW", 'L', true, false)]
    [InlineData("WWWWWWWWL", 'W', false, true)]
    [InlineData("LLLLLLLLE", 'E', false, false)]
    [InlineData("LLLLLLLLN", 'N', false, false)]
    public void TheFullDragIsTheTopAimAndTheTapItsOwnPlay(string pattern, char tap, bool fullDrag, bool tapWins)
    {
        var verdict = SummaryCases.Verdict("L", 0.5f, pattern, tap);
        Assert.Equal(fullDrag, verdict.FullDragWins);
        Assert.Equal(tapWins, verdict.TapWins);
    }

    [Fact]
    public void ATopAimShortOfTheClampIsNoFullDrag()
    {
        // The last aim wins, but its drag is 0.2, short of 0.3; the band's edge must follow the
        // replaced drags too.
        var verdict = SummaryCases.Verdict("L", 0.5f, "LLW") with { Drags = [-0.2f, 0f, 0.2f] };
        Assert.False(verdict.FullDragWins);
        Assert.Equal(0.2f, verdict.WidestBand!.Value.From);
    }
}
