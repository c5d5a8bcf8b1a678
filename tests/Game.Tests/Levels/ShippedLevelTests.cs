/*
 * Checks the levels the game lists, in two ways. Tests of how a level is built look at its
 * template through Prototype, without starting it; tests of behaviour start the level in a
 * LevelSession, may fling the cat, and run the game until something happens or time is up. Start
 * must succeed before Level, Manager or Fling are used. The keys come from the game's own list, so
 * a newly listed level is covered without an edit here, though the aims written out for single
 * levels have to be kept up by hand.
 */
using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Effects;
using Whiskerfling.Engine.Physics;
using Whiskerfling.Engine.Rendering;
using Whiskerfling.Game.Cat;
using Whiskerfling.Game.Flow;
using Whiskerfling.Game.Hazards;
using Whiskerfling.Game.Tests.Support;

namespace Whiskerfling.Game.Tests.Levels;

[LongRunning]
public sealed class ShippedLevelTests : IDisposable
{
    private const int TutorialLevels = 3;

    /// <summary>
    /// Belongs to one test case, since xUnit makes a new instance for each, and is disposed after
    /// it.
    /// </summary>
    private readonly LevelSession _session = new(LevelPlayer.DefaultContentRoot);

    public static TheoryData<string> Levels => [.. GameLevelKeys()];

    /// <summary>Displayed levels 1 to 3 and 12 teach.</summary>
    public static TheoryData<string> TutorialLevelKeys => [.. GameLevelKeys().Take(TutorialLevels), GameLevelKeys()[TrampolineTutorialIndex]];

    /// <summary>
    /// Counts from 0, so 11 is the level displayed as 12. A list with fewer than 12 levels would
    /// make TutorialLevelKeys throw.
    /// </summary>
    private const int TrampolineTutorialIndex = 11;

    public void Dispose() => _session.Dispose();

    private static IReadOnlyList<string> GameLevelKeys() => new LevelPlayer { ConsoleLevel = null }.LevelKeys(out _);

    [Fact]
    public void TheGameListsAtLeastFortyLevelsEachWithItsOwnFile()
    {
        var keys = GameLevelKeys();

        Assert.True(keys.Count >= 40, $"{keys.Count} levels");
        // A key listed twice would shrink the distinct count.
        Assert.Equal(keys.Count, keys.Distinct().Count());
        Assert.All(keys, k => Assert.True(File.Exists(Path.Combine(LevelPlayer.DefaultContentRoot, "levels", k + ".json")), k));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void ALevelIsShownByTheGameWithoutErrors(string key)
    {
        Assert.Null(_session.Start(key));

        Assert.Equal(key, _session.Level!.Name);
        // Reads the host's whole log, so an error logged earlier in the session fails the level
        // too.
        Assert.DoesNotContain(_session.Host.Log.Entries, e => e.Level == LogLevel.Error);
        var cat = _session.Level.GetComponentInChildren<JumpController>();
        Assert.NotNull(cat);
        Assert.False(_session.Manager!.LevelHasEnded);
    }

    // A moving trap's beat, a rolling cannonball or a patrolling dog must never reach the cat (tail included) while it
    // waits at the start; only a rival racing to the basket wins the level from a player who waits.
    [Theory]
    [MemberData(nameof(Levels))]
    public void TheCatWaitingAtTheStartIsLeftAloneUnlessARivalRacesIt(string key)
    {
        // With no wait, the 20 seconds below cover the cat's stay at the start from the level's
        // arrival on.
        Assert.Null(_session.Start(key, 0f));
        var race = _session.Level!.GetComponentsInChildren<EnemyFinish>().Count > 0;

        var (outcome, _) = _session.RunUntilEnd(20f);

        // Works both ways: a rival must really finish within 20 s, and without one nothing may end
        // the level, not even a win.
        Assert.Equal(race ? LevelOutcome.Lost : LevelOutcome.None, outcome);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void ALevelHasItsManagerStartMarkerAndGoal(string key)
    {
        var level = Prototype(key);
        var manager = level.GetComponent<LevelManager>();

        Assert.NotNull(manager);
        // Compares references: the manager must point at the catalogue's own Cat template, not at
        // a copy.
        Assert.Same(Prototype("Cat"), manager.catPrefab);
        Assert.NotNull(manager.CatTransformation);
        // The start marker has to be an object inside the level and not its root.
        Assert.NotSame(level, manager.CatTransformation.SceneObject);
        Assert.Contains(manager.CatTransformation.SceneObject, level.SelfAndDescendants());

        // EndLevel also sits on volumes that do not win, so only the winning ones count as goals.
        var goals = Components<EndLevel>(level).Where(e => e.WiningTrigger).ToList();
        Assert.NotEmpty(goals);
        foreach (var goal in goals)
        {
            Assert.NotNull(goal.Sadexpression);
            Assert.NotNull(goal.happyExpression);
            Assert.NotNull(goal.HeartEyes);
            // Each face must belong to this level; one from outside its tree would fail here.
            Assert.All(new[] { goal.Sadexpression, goal.happyExpression, goal.HeartEyes }, face => Assert.Contains(face, level.SelfAndDescendants()));
            // Before play the sad face shows and the two happy ones are hidden.
            Assert.True(goal.Sadexpression.ActiveSelf);
            Assert.False(goal.happyExpression.ActiveSelf);
            Assert.False(goal.HeartEyes.ActiveSelf);
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void EveryFinishingVolumeIsATriggerForTheCat(string key)
    {
        var level = Prototype(key);

        foreach (var volume in Components<EndLevel>(level))
        {
            Assert.True(volume.validLayer.Contains(GameLayers.Cat), $"{volume.SceneObject.Name} ignores the cat");
            // The trigger has to be on the same object as EndLevel. One trigger among its
            // colliders is enough.
            Assert.Contains(volume.SceneObject.Components.OfType<Collider>(), c => c.IsTrigger);
            // Reads as "if it splashes, it has an effect"; a volume that does not splash passes
            // without one. The burn check below has the same form.
            Assert.True(!volume.EmitePartical || volume.particleEffect is not null, $"{volume.SceneObject.Name} splashes with no effect");
            Assert.True(!volume.CatBurned || volume.BurnMat is not null, $"{volume.SceneObject.Name} burns with no material");
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void LooseBodiesWaitKinematicUntilFreed(string key)
    {
        var level = Prototype(key);

        foreach (var release in Components<ActivateRagDoll>(level))
        {
            Assert.NotEmpty(release.RigidBodies);
            Assert.All(release.RigidBodies, body =>
            {
                Assert.NotNull(body);
                // Physics does not move a kinematic body, so a pile stays as it was laid until it
                // is freed.
                Assert.True(body.IsKinematic, $"{body.SceneObject.Name} moves before it is freed");
                Assert.Contains(body.SceneObject, level.SelfAndDescendants());
            });
        }
    }

    /// <summary>
    /// The test above passes trivially for a level with nothing to free, so this one makes sure
    /// such levels exist.
    /// </summary>
    [Fact]
    public void AtLeastTwoLevelsHaveBodiesToFree()
    {
        var freeing = GameLevelKeys().Where(k => Components<ActivateRagDoll>(Prototype(k)).Any(r => r.RigidBodies.Length > 0));

        Assert.True(freeing.Count() >= 2, string.Join(", ", freeing));
    }

    // Aims that reach the loose bodies: the winning basket under the crates, the crate tower, the scarecrow under the overhang.
    [Theory]
    [InlineData("Level5", -0.09375f)]
    [InlineData("Level7", 0.16875f)]
    [InlineData("Level9", 0.3f)]
    public void LooseBodiesComeFreeWhenTheCatReachesThem(string key, float dy)
    {
        Assert.Null(_session.Start(key));
        var bodies = Components<ActivateRagDoll>(_session.Level!).SelectMany(r => r.RigidBodies).Select(b => b!).ToList();
        // ToList takes the positions now. A lazy query would read them after the fling and find no
        // movement.
        var before = bodies.Select(b => b.Position).ToList();
        Assert.NotEmpty(bodies);
        Assert.All(bodies, b => Assert.True(b.IsKinematic));

        Assert.True(_session.Fling(new Vector2(0, dy)));
        var moved = 0f;
        // The condition doubles as a probe: each time it is asked, it keeps the largest distance
        // any body has had from its start, so a body that returns still counts as moved.
        _session.Runner.Until(() =>
        {
            moved = Math.Max(moved, bodies.Select((b, i) => Vector3.Distance(b.Position, before[i])).Max());
            return _session.Manager!.LevelHasEnded;
        }, LevelPlayRequest.DefaultSeconds);
        // Keeps watching for 0.9 s after the end, as freed bodies may still be falling; returning
        // false makes it run the full time.
        _session.Runner.Until(() =>
        {
            moved = Math.Max(moved, bodies.Select((b, i) => Vector3.Distance(b.Position, before[i])).Max());
            return false;
        }, 0.9f);

        // All the bodies must be freed, but it is enough for one of them to move more than 0.3.
        Assert.All(bodies, b => Assert.False(b.IsKinematic, $"{b.SceneObject.Name} was not freed"));
        Assert.True(moved > 0.3f, $"the loose bodies of {key} moved only {moved}");
    }

    [Theory]
    [MemberData(nameof(TutorialLevelKeys))]
    public void ATutorialLevelShowsTheHandAndAGhostWhoseLaunchWins(string key)
    {
        var template = Prototype(key).GetComponent<LevelManager>()!;
        Assert.NotNull(template.TutHand);
        // Hidden in the template; the running level has to switch it on, which is checked below.
        Assert.False(template.TutHand.ActiveSelf);
        Assert.True(template.isGhosCat);
        Assert.Same(Prototype("GhostCat"), template.GhostCat);

        Assert.Null(_session.Start(key));
        var manager = _session.Level!.GetComponent<LevelManager>()!;
        Assert.True(manager.TutHand!.ActiveInHierarchy);
        var goal = Components<EndLevel>(_session.Level).First(e => e.WiningTrigger).SceneObject.GetComponent<Collider>()!.Bounds;

        // The ghost plays beside the cat, off its plane: only its height and its way along the level count.
        var reached = _session.Runner.Until(() => manager.currentGhost is { } ghost && ghost.IsAlive()
            && ghost.GetComponentsInChildren<Collider>().Any(c => goal.Contains(c.Bounds.Center with { X = goal.Center.X })), manager.ResetGhostTimer);

        Assert.True(reached, $"the ghost of {key} never reaches the goal");
        // The ghost's arrival must not count as the player's win.
        Assert.False(_session.Manager!.LevelHasEnded);

        // It lands in the basket and is still lying there when the demonstration is replaced.
        var ghostShown = manager.currentGhost!;
        // Kept in a variable because currentGhost will refer to another ghost once this one is
        // replaced.
        var inside = false;
        // While the ghost lives, each check overwrites inside; once it is gone the check stops
        // without touching it. The value left is therefore that of the ghost's last moments.
        _session.Runner.Until(() =>
        {
            if (!ghostShown.IsAlive())
            {
                return true;
            }
            inside = ghostShown.GetComponentsInChildren<Collider>().Any(c => goal.Contains(c.Bounds.Center with { X = goal.Center.X }));
            return false;
        }, manager.ResetGhostTimer);
        Assert.False(ghostShown.IsAlive());
        Assert.True(inside, $"the ghost of {key} is not in the basket when it goes");
    }

    [Theory]
    [MemberData(nameof(TutorialLevelKeys))]
    public void TheDragTheHandShowsWinsATutorialLevel(string key)
    {
        Assert.Null(_session.Start(key));
        var hand = _session.Level!.GetComponent<LevelManager>()!.TutHand!;
        var player = hand.GetComponent<AnimationPlayer>()!;
        Assert.Equal("DragUp", player.DefaultState);
        // Single fails the test if the state or the track is missing or occurs twice.
        var track = player.States.Single(s => s.name == "DragUp").tracks.Single(t => t.path == "Hand" && t.property == AnimatedProperty.Position);
        var camera = _session.Level.GetComponentInChildren<Camera>()!;
        var screen = _session.Runner.ScreenSize;
        // The sampled position is local to the hand object, so it goes through its transform into
        // the world and then through the camera to the screen.
        var from = camera.View.WorldToScreenPoint(hand.Transform.TransformPoint(track.Sample(0f)), screen);
        var to = camera.View.WorldToScreenPoint(hand.Transform.TransformPoint(track.Sample(1.5f)), screen);
        // Both axes are divided by the screen height, the unit in which Fling takes a drag: 180
        // pixels up on a screen 720 high is 0.25.
        var drag = new Vector2(to.X - from.X, to.Y - from.Y) / screen.Y;
        // Reports a hand that hardly moves as such, and not as a lost level.
        Assert.True(drag.Y > 0.15f, $"the hand of {key} drags up by only {drag.Y} of the screen");

        Assert.True(_session.Fling(drag));
        Assert.True(LevelOutcome.Won == _session.RunUntilEnd(LevelPlayRequest.DefaultSeconds).Outcome, $"the hand of {key} drags up by {drag.Y} and that loses");
    }

    [Fact]
    public void TheFirstLevelsLineOfAdviceStaysUntilTheLaunchThenFades()
    {
        Assert.Null(_session.Start("Level1"));
        var hint = _session.Level!.GetComponentInChildren<TutorialHint>()!;
        Assert.Equal("Drag to aim, let go to fling", hint.text!.Text);
        // Waiting alone must not start the fade, so the text is still fully opaque after three
        // seconds.
        _session.Runner.Seconds(3f);
        Assert.True(hint.SceneObject.ActiveInHierarchy);
        Assert.Equal(1f, hint.text.Color.A);

        Assert.True(_session.Fling(new Vector2(0f, 0.25f)));
        _session.Runner.Seconds(0.3f);
        // Strictly between 0 and 1 shows a gradual fade. Another 0.4 s later, 0.7 s after the
        // fling, the object must be switched off.
        Assert.True(hint.text.Color.A is > 0f and < 1f, $"alpha {hint.text.Color.A}");
        _session.Runner.Seconds(0.4f);
        Assert.False(hint.SceneObject.ActiveInHierarchy);
    }

    /// <summary>
    /// Loads the level's template without starting the game. The loader's error becomes the failure
    /// message.
    /// </summary>
    private SceneObject Prototype(string key)
    {
        Assert.True(_session.Catalogue.TryLoadTemplate(key, out var prototype, out var error), error);
        return prototype!;
    }

    /// <summary>
    /// Covers the root as well as its descendants, and OfType also matches types derived from T, as
    /// the search for Collider needs.
    /// </summary>
    private static IEnumerable<T> Components<T>(SceneObject root) where T : class =>
        root.SelfAndDescendants().SelectMany(o => o.Components).OfType<T>();
}
