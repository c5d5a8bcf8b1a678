using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Rendering;
using Whiskerfling.Game.Cat;
using Whiskerfling.Game.Flow;
using Whiskerfling.Game.Tests.Support;

namespace Whiskerfling.Game.Tests.Levels;

/// <summary>Every level's camera keeps the cat's flights, the friend and the goal below the buttons and the level number.</summary>
[LongRunning]
public sealed class FramingTests
{
    // The game canvas (960×720, expanded) keeps its buttons and the level number in its top 120 units.
    private const float HudBand = 120f / 720f;

    // A banner ad takes up to 84 units at the bottom of the same canvas.
    private const float BannerBand = 84f / 720f;

    private static readonly Vector2[] Screens = [new(1280, 720), new(1024, 768), new(1280, 800)];

    // A tap, small and large drags up, and a drag down: the winning arcs of every level and the usual misses.
    private static readonly float[] Aims = [0f, 0.1f, 0.15f, 0.2f, 0.225f, 0.25f, 0.3f, -0.2f];

    public static TheoryData<string> Levels => [.. new LevelPlayer { ConsoleLevel = null }.LevelKeys(out _)];

    /// <summary>The highest point on screen, as a fraction of the height from the top, the objects reach while the level plays.</summary>
    private static float Highest(LevelSession session, Vector2 screen, IEnumerable<Transform> tracked)
    {
        var camera = session.Level!.GetComponentInChildren<Camera>()!;
        var top = 1f;
        foreach (var t in tracked)
        {
            var p = camera.View.WorldToScreenPoint(t.Position + new Vector3(0f, 0.25f, 0f), screen);
            top = MathF.Min(top, 1f - p.Y / screen.Y);
        }
        return top;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_flights_and_the_friend_stay_below_the_buttons(string key)
    {
        // Each screen's still look and each aim is a play on a host of its own: they run side by side.
        var plays = Screens.SelectMany(screen => new float?[] { null }.Concat(Aims.Select(a => (float?)a)).Select(aim => (screen, aim))).ToList();
        var faults = new List<string>[plays.Count];
        Parallel.For(0, plays.Count, i =>
        {
            var (screen, aim) = plays[i];
            faults[i] = aim is { } drag ? Flight(key, screen, drag) : Still(key, screen);
        });
        Assert.Empty(faults.SelectMany(f => f));
    }

    private static List<string> Still(string key, Vector2 screen)
    {
        var faults = new List<string>();
        using var still = new LevelSession(LevelPlayer.DefaultContentRoot, screenSize: screen);
        if (still.Start(key) is { } error)
        {
            return [$"{key} at {screen}: {error}"];
        }
        var goal = still.Level!.SelfAndDescendants().SelectMany(o => o.Components).OfType<EndLevel>().First(e => e.WiningTrigger);
        var friendHead = goal.Sadexpression!.Transform;
        var top = Highest(still, screen, [friendHead, goal.Transform]);
        if (top <= HudBand)
        {
            faults.Add($"{key} at {screen}: the friend or the goal reaches {top:F3} of the height, into the buttons' band");
        }
        // The cat where it starts and the basket stand clear of a banner at the bottom.
        var cat = still.Level.GetComponent<LevelManager>()!.catInstance!;
        var camera = still.Level.GetComponentInChildren<Camera>()!;
        foreach (var (what, at) in new[] { ("the cat", cat.Transform.Position), ("the basket", goal.Transform.Position) })
        {
            var bottom = 1f - camera.View.WorldToScreenPoint(at, screen).Y / screen.Y;
            if (bottom >= 1f - BannerBand)
            {
                faults.Add($"{bottom:F3}: {key} at {screen}: {what} stands in the banner's band at the bottom");
            }
        }
        return faults;
    }

    private static List<string> Flight(string key, Vector2 screen, float aim)
    {
        using var session = new LevelSession(LevelPlayer.DefaultContentRoot, screenSize: screen);
        if (session.Start(key) is { } error)
        {
            return [$"{key} at {screen}: {error}"];
        }
        var cat = session.Level!.GetComponent<LevelManager>()!.catInstance!;
        var torso = cat.GetComponent<JumpController>()!.torsoRb!.Transform;
        if (!session.Fling(new Vector2(0f, aim)))
        {
            return [$"{key} at {screen}, drag {aim}: every press point is covered by the interface"];
        }
        var top = 1f;
        session.Runner.Until(() =>
        {
            top = MathF.Min(top, Highest(session, screen, [torso]));
            return session.Manager!.LevelHasEnded;
        }, 6f);
        return top <= HudBand ? [$"{top:F3}: {key} at {screen}, drag {aim}: the cat flies up into the buttons' band"] : [];
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_narrow_window_shows_the_start_and_the_goal_with_a_larger_cat_than_the_whole_width_would(string key)
    {
        // 405×720, 450×800 and 720×1280 share one shape, so one framing.
        var screen = new Vector2(405, 720);
        using var session = new LevelSession(LevelPlayer.DefaultContentRoot, screenSize: screen);
        Assert.Null(session.Start(key));
        var camera = session.Level!.GetComponentInChildren<Camera>()!;
        var view = camera.View;
        var cat = session.Level.GetComponent<LevelManager>()!.catInstance!.Transform.Position;
        var goal = session.Level.SelfAndDescendants().SelectMany(o => o.Components).OfType<EndLevel>().First(e => e.WiningTrigger).Transform.Position;
        // The game canvas is 960×720 expanded: 0.42 px a unit here; buttons in its top 120 units, a banner in the bottom 84.
        var unit = MathF.Min(screen.X / 960f, screen.Y / 720f);
        foreach (var (what, at) in new[] { ("the cat", cat), ("the basket", goal) })
        {
            var p = view.WorldToScreenPoint(at, screen);
            Assert.True(p.X > 0f && p.X < screen.X, $"{key}: {what} is off the side, at x {p.X:F0}");
            Assert.True(p.Y > 84f * unit && p.Y < screen.Y - 120f * unit, $"{key}: {what} is under a banner or the buttons, at y {p.Y:F0}");
        }
        // Pixels a world unit at the cat, against the whole 16:9 width squeezed into the window.
        var near = view.WorldToScreenPoint(cat, screen);
        var far = view.WorldToScreenPoint(cat + view.Right, screen);
        var whole = screen.X / (2f * MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f) * near.Z * (16f / 9f));
        var gain = (far.X - near.X) / whole;
        Assert.True(gain >= 0.999f, $"{key}: the cat is smaller than at the whole width ({gain:F2})");
        // A level whose start and goal leave room is cut to at most 1.7 times the framed height (16/9 / (9/16) / 1.7 = 1.86
        // times larger); one whose start and goal lie wide apart widens just enough to keep both, so one of them is near an edge.
        var edgeRoom = MathF.Min(MathF.Min(near.X, screen.X - near.X), MathF.Min(view.WorldToScreenPoint(goal, screen).X, screen.X - view.WorldToScreenPoint(goal, screen).X));
        Assert.True(gain >= 1.85f || edgeRoom < 0.2f * screen.X, $"{key}: the cat is only {gain:F2} times larger, with {edgeRoom:F0} px to spare at the sides");
    }
}
