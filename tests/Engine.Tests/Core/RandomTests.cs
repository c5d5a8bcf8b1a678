/*
 * Checks the random generator for repeatable sequences, range bounds and even spread. The spread
 * tests take many draws from a generator with a fixed seed and compare extremes, means or shares
 * with loose limits, so a run gives the same verdict each time. A change to the algorithm or to
 * the number of values used per call shifts the samples, yet should still land inside those
 * limits.
 */
using System.Numerics;
using Whiskerfling.Engine.Core;

namespace Whiskerfling.Engine.Tests.Core;

public class RandomTests
{
    /// <summary>
    /// Large enough for the statistical limits below: the mean of this many even draws strays far
    /// less than the tolerances allow.
    /// </summary>
    private const int Draws = 20_000;

    /// <summary>
    /// Alternates the integer and float overloads, 25 draws each, so a comparison covers both kinds
    /// and the state they share.
    /// </summary>
    private static List<float> Sequence(GameRandom r) =>
        [.. Enumerable.Range(0, 50).Select(i => i % 2 == 0 ? r.Range(0, 1000) : r.Range(-5f, 5f))];

    [Fact]
    public void SameSeedRepeatsTheSequenceAndOtherSeedsDiffer()
    {
        var a = Sequence(new GameRandom(123));
        var b = Sequence(new GameRandom(123));
        var c = Sequence(new GameRandom(124));
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);

        var reseeded = new GameRandom(5);
        // Moves the generator on first, so that Reseed must discard the state already reached and
        // not just store a new seed.
        Sequence(reseeded);
        reseeded.Reseed(123);
        Assert.Equal(a, Sequence(reseeded));
    }

    [Fact]
    public void HostRandomFollowsTheSeedOption()
    {
        using var one = new GameHost(new GameHostOptions { Seed = 77, Log = TestHosts.QuietLog() });
        using var two = new GameHost(new GameHostOptions { Seed = 77, Log = TestHosts.QuietLog() });
        Assert.Equal(Sequence(one.Random), Sequence(two.Random));
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(-2, 2)]
    [InlineData(5, 6)]
    [InlineData(10, 20)]
    public void IntegerRangeExcludesItsMaximumAndReachesEveryOtherValue(int min, int max)
    {
        var r = new GameRandom(9);
        var seen = new HashSet<int>();
        for (var i = 0; i < Draws; i++)
        {
            var v = r.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        // Together with the range check, the count proves that each value turned up: -2 to 2 must
        // give -2, -1, 0 and 1, which is four.
        Assert.Equal(max - min, seen.Count);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(3)]
    public void EmptyIntegerRangeGivesItsMinimum(int max)
    {
        // A maximum equal to the minimum (4) and one below it (3) both give 4 without throwing.
        Assert.Equal(4, new GameRandom(1).Range(4, max));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-3f, 3f)]
    [InlineData(2f, 2.001f)]
    [InlineData(5f, -5f)]
    public void FloatRangeStaysInsideItsBoundsAndSpreadsOverThem(float a, float b)
    {
        var r = new GameRandom(3);
        // Float bounds may come in reverse, as in the row 5 to -5, so they are sorted before
        // checking.
        float lo = MathF.Min(a, b), hi = MathF.Max(a, b);
        float seenMin = float.MaxValue, seenMax = float.MinValue;
        for (var i = 0; i < Draws; i++)
        {
            var v = r.Range(a, b);
            Assert.InRange(v, lo, hi);
            seenMin = MathF.Min(seenMin, v);
            seenMax = MathF.Max(seenMax, v);
        }
        var span = hi - lo;
        // The extremes must come within one percent of the span: for -3 to 3 that is within 0.06
        // of each end.
        Assert.True(seenMin - lo < span * 0.01f && hi - seenMax < span * 0.01f, $"saw [{seenMin}, {seenMax}] of [{lo}, {hi}]");
        Assert.Equal(7f, r.Range(7f, 7f));
    }

    [Fact]
    public void PointsInTheUnitSphereAndCircleFillThem()
    {
        var r = new GameRandom(11);
        var outer = 0;
        var sum = Vector3.Zero;
        for (var i = 0; i < Draws; i++)
        {
            var p = r.InsideUnitSphere();
            Assert.True(p.Length() <= 1f + 1e-6f, $"{p} is outside");
            outer += p.Length() > 0.9f ? 1 : 0;
            sum += p;
        }
        // A uniform ball has 27 % of its volume beyond radius 0.9.
        Assert.InRange(outer / (float)Draws, 0.24f, 0.30f);
        // Points spread evenly around the centre cancel out, so a longer mean vector would show a
        // lean to one side.
        Assert.True((sum / Draws).Length() < 0.03f);

        var ring = 0;
        var sum2 = Vector2.Zero;
        for (var i = 0; i < Draws; i++)
        {
            var p = r.InsideUnitCircle();
            Assert.True(p.Length() <= 1f + 1e-6f, $"{p} is outside");
            ring += p.Length() > 0.9f ? 1 : 0;
            sum2 += p;
        }
        // A uniform disc has 19 % of its area beyond radius 0.9.
        Assert.InRange(ring / (float)Draws, 0.16f, 0.22f);
        Assert.True((sum2 / Draws).Length() < 0.03f);
    }

    [Fact]
    public void UnitVectorsHaveLengthOneAndCoverAllDirections()
    {
        var r = new GameRandom(13);
        var sum = Vector3.Zero;
        var octants = new HashSet<int>();
        for (var i = 0; i < Draws; i++)
        {
            var v = r.OnUnitSphere();
            Assert.Equal(1f, v.Length(), 1e-5f);
            sum += v;
            // Packs the signs of X, Y and Z into bits 0, 1 and 2: (+, -, +) gives 1 | 4 = 5. Eight
            // distinct numbers mean that each octant was hit.
            octants.Add((v.X > 0 ? 1 : 0) | (v.Y > 0 ? 2 : 0) | (v.Z > 0 ? 4 : 0));
        }
        Assert.Equal(8, octants.Count);
        Assert.True((sum / Draws).Length() < 0.03f);
    }

    [Fact]
    public void ValueIsBetweenZeroAndOne()
    {
        var r = new GameRandom(17);
        var mean = 0.0;
        for (var i = 0; i < Draws; i++)
        {
            var v = r.Value;
            Assert.InRange(v, 0f, 1f);
            mean += v;
        }
        Assert.InRange(mean / Draws, 0.48, 0.52);
    }
}
