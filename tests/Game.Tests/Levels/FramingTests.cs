using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Rendering;
using Whiskerfling.Game.Cat;
using Whiskerfling.Game.Flow;

namespace Whiskerfling.Game.Tests.Levels;

/// <summary>Every level's camera keeps the cat's flights, the friend and the goal below the buttons and the level number.</summary>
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
        var faults = new List<string>();
        foreach (var screen in Screens)
        {
            using (var still = new LevelSession(LevelPlayer.DefaultContentRoot, screenSize: screen))
            {
                Assert.Null(still.Start(key));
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
            }
            foreach (var aim in Aims)
            {
                using var session = new LevelSession(LevelPlayer.DefaultContentRoot, screenSize: screen);
                Assert.Null(session.Start(key));
                var cat = session.Level!.GetComponent<LevelManager>()!.catInstance!;
                var torso = cat.GetComponent<JumpController>()!.torsoRb!.Transform;
                Assert.True(session.Fling(new Vector2(0f, aim)));
                var top = 1f;
                session.Runner.Until(() =>
                {
                    top = MathF.Min(top, Highest(session, screen, [torso]));
                    return session.Manager!.LevelHasEnded;
                }, 6f);
                if (top <= HudBand)
                {
                    faults.Add($"{top:F3}: {key} at {screen}, drag {aim}: the cat flies up into the buttons' band");
                }
            }
        }
        Assert.Empty(faults);
    }
}
