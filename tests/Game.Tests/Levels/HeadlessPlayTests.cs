/*
 * Checks two pieces that headless play relies on: the one-line JSON form of a play's result, and
 * the search for a screen point where a press does not land on the interface. The first is
 * written, inspected and read back; the second runs on a small canvas whose panel grows until no
 * free point is left.
 */
using System.Numerics;
using System.Text.Json;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.UI;

namespace Whiskerfling.Game.Tests.Levels;

public sealed class HeadlessPlayTests
{
    /// <summary>
    /// The rows cover rounding to three decimals, as 2.3456 becomes 2.346, and an error text with
    /// quotes that must be escaped.
    /// </summary>
    [Theory]
    [InlineData(LevelOutcome.Won, 2.3456, null, "won", 2.346)]
    [InlineData(LevelOutcome.Lost, 0.5, null, "lost", 0.5)]
    [InlineData(LevelOutcome.None, 15.0166, "the level \"X\" was not shown", "none", 15.017)]
    public void AResultIsOneJsonLineThatReadsBack(LevelOutcome outcome, double seconds, string? error, string name, double shown)
    {
        var line = new LevelPlayResult("Level 4", outcome, seconds, error).ToJson();

        Assert.DoesNotContain('\n', line);
        using var doc = JsonDocument.Parse(line);
        Assert.Equal("Level 4", doc.RootElement.GetProperty("level").GetString());
        Assert.Equal(name, doc.RootElement.GetProperty("result").GetString());
        Assert.Equal(shown, doc.RootElement.GetProperty("seconds").GetDouble());
        // The error property is left out altogether when there is no error.
        Assert.Equal(error is not null, doc.RootElement.TryGetProperty("error", out _));
        // Compared with the rounded seconds, since the digits cut off in writing cannot come back.
        Assert.Equal(new LevelPlayResult("Level 4", outcome, shown, error), LevelPlayResult.FromJson(line));
    }

    [Fact]
    public void ThePressPointIsOnNoElementOfTheInterface()
    {
        using var host = new GameHost();
        var screen = new Vector2(1280, 720);
        host.Input.ScreenSize = screen;
        var canvasObject = host.CreateObject("Canvas");
        canvasObject.AddComponent<UICanvas>();
        var hitTester = canvasObject.AddComponent<UIHitTester>();
        // With nothing in the way the middle of the screen is chosen.
        Assert.Equal(screen / 2, LevelSession.FreePressPoint(hitTester, screen));

        // A panel over the left 55 % of the screen, the middle included.
        var panel = host.CreateObject("Panel", canvasObject.Transform);
        // The anchors span 0 to 0.55 of the width and the size delta adds nothing, so the panel
        // reaches x 704 of 1280 and covers the middle at 640.
        var rect = panel.AddComponent<UIRect>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(0.55f, 1f);
        rect.SizeDelta = Vector2.Zero;
        panel.AddComponent<UIImage>();
        Assert.True(hitTester.IsOverUI(screen / 2));

        var point = LevelSession.FreePressPoint(hitTester, screen);
        Assert.NotNull(point);
        Assert.False(hitTester.IsOverUI(point.Value));
        Assert.True(point.Value.X > 0.55f * screen.X);

        // Once the panel fills the screen there is no point to give, and the answer is null.
        rect.AnchorMax = Vector2.One;
        Assert.Null(LevelSession.FreePressPoint(hitTester, screen));
    }
}
