using System.Numerics;
using Whiskerfling.Engine.Rendering;
using Whiskerfling.Game.Cat;
using Whiskerfling.Game.Flow;
using Whiskerfling.Game.Hazards;

namespace Whiskerfling.Game.Tests.Playable;

/// <summary>The last throw's path: the dots the player's cat leaves in flight, kept through a retry until the next launch.</summary>
public sealed class LastThrowPathTests : IDisposable
{
    private readonly LevelSession _session = new(LevelPlayer.DefaultContentRoot);

    public void Dispose() => _session.Dispose();

    private DottedLine Line => _session.Host.FindObjectOfType<LastThrowPath>()!.line!;

    private GameManager Manager => _session.Manager!;

    private Vector3 Torso => Manager.currentLevel!.GetComponentInChildren<JumpController>()!.torsoRb!.Position;

    private Vector3[] Dots() => [.. Enumerable.Range(0, Line.Count).Select(i => Line[i])];

    private void Restart()
    {
        var old = Manager.currentLevel;
        Manager.RestartLevel();
        Assert.True(_session.Runner.Until(() => Manager.currentLevel is { } l && l != old && !Manager.isLoadingLevel, LevelSession.LoadSeconds));
        _session.Runner.Seconds(0.6f);
    }

    [Fact]
    public void A_launch_leaves_evenly_spaced_dots_along_the_torso_that_stay_through_a_retry_until_the_next_launch()
    {
        Assert.Null(_session.Start("Level5"));
        Assert.Equal(0, Line.Count);
        var start = Torso;

        // An aim that loses the level at every wait verify-levels plays.
        Assert.True(_session.Fling(new Vector2(0, 0.09375f)));
        _session.Runner.Seconds(0.5f);
        // The dots keep up with the torso, one every 0.3 units from where it was launched.
        Assert.True(Vector3.Distance(Dots()[^1], Torso) < 0.3f + 0.25f, $"last dot {Dots()[^1]}, torso {Torso}");
        Assert.True(Vector3.Distance(Dots()[0], start) < 0.3f);
        Assert.Equal(LevelOutcome.Lost, _session.RunUntilEnd(15f).Outcome);
        var first = Dots();
        Assert.True(first.Length > 10, $"{first.Length} dots");
        for (var i = 1; i < first.Length; i++)
        {
            Assert.Equal(0.3f, Vector3.Distance(first[i - 1], first[i]), 0.01f);
        }

        // The level has ended: the resting or tumbling cat adds nothing.
        _session.Runner.Seconds(1f);
        Assert.Equal(first, Dots());

        Restart();
        Assert.Equal(first, Dots());
        Assert.True(Line.IsDrawn);

        Assert.True(_session.Fling(new Vector2(0, 0.3f)));
        _session.RunUntilEnd(15f);
        var second = Dots();
        Assert.NotEmpty(second);
        Assert.DoesNotContain(first[^1], second);
        Assert.True(Vector3.Distance(second[0], start) < 0.3f);
    }

    [Fact]
    public void The_next_level_starts_without_a_path()
    {
        Assert.Null(_session.Start("Level5"));
        // Read now, the next level arrives on a fixed frame rather than when a busy disk allows.
        Assert.True(_session.Catalogue.TryLoadTemplate("Level6", out _, out var error), error);
        Assert.True(_session.Fling(new Vector2(0, -0.16875f)));
        Assert.Equal(LevelOutcome.Won, _session.RunUntilEnd(15f).Outcome);
        Assert.NotEqual(0, Line.Count);

        // After a win the restart button plays the next level.
        Restart();
        Assert.Equal("Level6", Manager.currentLevel!.Name);
        Assert.Equal(0, Line.Count);
    }

    [Fact]
    public void A_portal_breaks_the_path_where_the_cat_goes_in_and_comes_out()
    {
        // A small backward throw on the portal level goes into the portal behind the cat and drops from its twin
        // into the basket.
        Assert.Null(_session.Start("Level28"));
        Assert.True(_session.Fling(new Vector2(0, -0.0375f)));
        Assert.Equal(LevelOutcome.Won, _session.RunUntilEnd(15f).Outcome);

        var dots = Dots();
        var gaps = Enumerable.Range(1, dots.Length - 1).Select(i => Vector3.Distance(dots[i - 1], dots[i])).ToList();
        Assert.Single(gaps, g => g > 1f);
        Assert.All(gaps.Where(g => g <= 1f), g => Assert.True(g < 0.3f + 0.01f, $"{g}"));
    }

    [Fact]
    public void The_tutorial_ghost_leaves_no_path()
    {
        Assert.Null(_session.Start("Level1"));
        var levelManager = Manager.currentLevel!.GetComponent<LevelManager>()!;
        var ghostJumped = false;
        for (var i = 0; i < 6 * 60; i++)
        {
            _session.Runner.Frame();
            ghostJumped |= levelManager.currentGhost?.GetComponent<GhostJumpWithArrow>() is { hasJumped: true };
        }
        Assert.True(ghostJumped);
        Assert.Equal(0, Line.Count);
    }

    [Fact]
    public void The_setting_hides_the_path_and_keeps_its_dots()
    {
        Assert.Null(_session.Start("Level5"));
        Assert.True(_session.Fling(new Vector2(0, 0.3f)));
        _session.RunUntilEnd(15f);
        Assert.True(Line.IsDrawn);
        var dots = Dots();

        _session.Host.Prefs.SetInt("ShowLastThrow", 0);
        _session.Runner.Frame();
        Assert.False(Line.IsDrawn);
        Assert.Equal(dots, Dots());

        _session.Host.Prefs.SetInt("ShowLastThrow", 1);
        _session.Runner.Frame();
        Assert.True(Line.IsDrawn);
    }
}
