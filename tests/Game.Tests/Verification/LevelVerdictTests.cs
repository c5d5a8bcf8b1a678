using System.Numerics;
using System.Text.Json;
using Whiskerfling.Headless.Verification;

namespace Whiskerfling.Game.Tests.Verification;

public sealed class LevelVerdictTests
{
    [Theory]
    [InlineData(33)]
    [InlineData(5)]
    [InlineData(2)]
    public void AimsSpreadEvenlyFromTheLowestToTheHighestDrag(int aims)
    {
        var drags = LevelVerification.AimDrags(aims);

        Assert.Equal(aims, drags.Length);
        Assert.All(drags, d => Assert.Equal(0f, d.X));
        Assert.Equal(-0.3f, drags[0].Y, 5);
        Assert.Equal(0.3f, drags[^1].Y, 5);
        var step = 0.6f / (aims - 1);
        for (var i = 1; i < aims; i++)
        {
            Assert.Equal(step, drags[i].Y - drags[i - 1].Y, 1e-5);
        }
    }

    [Fact]
    public void OneAimIsNoVerticalDrag() => Assert.Equal([Vector2.Zero], LevelVerification.AimDrags(1));

    [Fact]
    public void AVerdictCountsEachKindOfPlayInAimOrder()
    {
        LevelPlayResult R(LevelOutcome o, string? error = null) => new("L", o, 1, error);
        var verdict = new LevelVerdict("L", 1.5f, [R(LevelOutcome.Lost), R(LevelOutcome.Won), R(LevelOutcome.Won), R(LevelOutcome.None), R(LevelOutcome.None, "broken")]);

        Assert.Equal("LWWNE", verdict.Pattern);
        Assert.Equal((2, 1, 1, 1), (verdict.Won, verdict.Lost, verdict.NotEnded, verdict.Failed));
        using var doc = JsonDocument.Parse(verdict.ToJson());
        Assert.Equal(0.4, doc.RootElement.GetProperty("winFraction").GetDouble());
        Assert.Equal(5, doc.RootElement.GetProperty("aims").GetInt32());
        Assert.Equal(1.5, doc.RootElement.GetProperty("wait").GetDouble());
        Assert.Equal("broken", doc.RootElement.GetProperty("firstError").GetString());
    }
}
