/*
 * Tests what the level manager does around a throw: placing the cat at the start marker, running
 * the hand and ghost tutorial, and taking the controls away. Boot stores the displayed level index
 * before the scene starts, since that index decides whether the tutorial runs. The ghost then
 * follows a repeating cycle, GhostRoutine, which replaces currentGhost with a new object each
 * round. Input can end the cycle through the level manager's own press handling or through the
 * jump controller's drag.
 */
using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Game.Cat;
using Whiskerfling.Game.Flow;
using Whiskerfling.Game.Hazards;

namespace Whiskerfling.Game.Tests.Playable;

public sealed class LevelManagerTests
{
    /// <summary>
    /// The index is zero-based: 0 is the level shown as 1. The configure callback runs last, so it
    /// can override the defaults set here, such as the start position.
    /// </summary>
    private static PlayScene Boot(int displayedIndex, bool hand = true, bool ghost = true, Action<LevelFile>? configure = null)
    {
        var file = new LevelFile { TutHand = hand, Ghost = ghost, Start = new Vector3(0f, 0f, 2f) };
        configure?.Invoke(file);
        return file.Boot(p => p.SetInt("LevelNumber_UI", displayedIndex));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(10, false)]
    [InlineData(11, true)]
    [InlineData(12, false)]
    public void TheTutorialRunsOnDisplayedLevelsOneToThreeAndTwelve(int levelNumberUI, bool tutorial)
    {
        using var scene = Boot(levelNumberUI);
        Assert.Equal(tutorial, scene.Find("Hand")!.ActiveSelf);
        Assert.Equal(tutorial, scene.Level.currentGhost.IsAlive());
    }

    [Fact]
    public void WithoutAHandThereIsNoTutorial()
    {
        // Index 0 would normally run the tutorial, so the missing hand alone is what prevents it.
        using var scene = Boot(0, hand: false);
        Assert.False(scene.Level.currentGhost.IsAlive());
        Assert.Null(scene.Level.GhostRoutine);
    }

    [Fact]
    public void AHandWithoutTheGhostFlagShowsOnlyTheHand()
    {
        using var scene = Boot(0, ghost: false);
        Assert.True(scene.Find("Hand")!.ActiveSelf);
        Assert.False(scene.Level.currentGhost.IsAlive());
        Assert.Null(scene.Level.GhostRoutine);
    }

    [Fact]
    public void TheCatIsCreatedAtTheMarkerInsideTheLevel()
    {
        using var scene = Boot(5, configure: f =>
        {
            f.Start = new Vector3(0f, 1f, -3f);
            f.StartRotation = new Vector3(0f, 0f, 10f);
            f.StartScale = new Vector3(1.2f, 1.2f, 1.2f);
        });
        var cat = scene.Cat;
        var marker = scene.Find("Start")!.Transform;
        Assert.Same(scene.LevelRoot.Transform, cat.Transform.Parent);
        // World positions are compared, as the marker and the cat need not share a parent.
        Assert.True(Vector3.Distance(marker.Position, cat.Transform.Position) < 1e-4f);
        Assert.True(Angles.Between(marker.Rotation, cat.Transform.Rotation) < 0.01f);
        Assert.Equal(marker.LocalScale, cat.Transform.LocalScale);
        Assert.NotNull(cat.GetComponent<JumpController>());
    }

    [Fact]
    public void EachGhostIsHandedTheLevelsAimAndAppearsBesideTheMarker()
    {
        using var scene = Boot(0, configure: f =>
        {
            f.DragVec = new Vector2(-3f, 4f);
            f.Force = 12f;
            f.MaxArrowSize = 1.5f;
        });
        var ghost = scene.Level.currentGhost!;
        var jump = ghost.GetComponent<GhostJumpWithArrow>()!;
        var marker = scene.Find("Start")!.Transform;
        Assert.Same(scene.LevelRoot.Transform, ghost.Transform.Parent);
        // The ghost stands half a unit along x from the cat's marker, so the two do not occupy the
        // same spot.
        Assert.True(Vector3.Distance(marker.Position + new Vector3(0.5f, 0, 0), ghost.Transform.Position) < 1e-4f);
        Assert.Equal(12f, jump.forceMultiplier);
        Assert.Equal(1.5f, jump.maxArrowLength);
        // The aim (-3, 4) has length 5 and arrives normalised as (-0.6, 0.8), while force and
        // arrow length are passed on unchanged.
        Assert.Equal(new Vector2(-0.6f, 0.8f), jump.simulatedDragVector);
        Assert.Equal(GameLayers.Ghost, ghost.Layer);
    }

    [Fact]
    public void TheDemonstrationRepeatsEveryResetTimePlusAFifth()
    {
        using var scene = Boot(1);
        var level = scene.Level;
        var first = level.currentGhost!;
        var shown = scene.Host.Time.Time;

        Assert.True(scene.Runner.Until(() => first.IsDestroyed, 5f));
        var removed = scene.Host.Time.Time;
        // A ghost lives for about 4 seconds, then about 0.2 seconds pass before the next one. The
        // bands allow for a few frames.
        Assert.InRange(removed - shown, 3.98, 4.05);
        Assert.False(level.currentGhost.IsAlive());

        Assert.True(scene.Runner.Until(() => level.currentGhost.IsAlive(), 1f));
        Assert.InRange(scene.Host.Time.Time - removed, 0.18, 0.23);
        Assert.NotSame(first, level.currentGhost);

        // A second round shows that the cycle loops and does not merely run one extra time.
        var second = level.currentGhost!;
        Assert.True(scene.Runner.Until(() => second.IsDestroyed, 5f));
        Assert.True(scene.Runner.Until(() => level.currentGhost != second && level.currentGhost.IsAlive(), 1f));
    }

    [Fact]
    public void APressRemovesTheGhostButTheHandGoesOnlyWithADrag()
    {
        using var scene = Boot(0);
        var level = scene.Level;
        var hand = scene.Find("Hand")!;
        var ghost = level.currentGhost!;
        var cycle = level.GhostRoutine!;
        var p = scene.FreeSpot;

        scene.Runner.Press(p.X, p.Y);
        scene.Runner.Frame();
        Assert.False(ghost.IsAlive());
        Assert.False(cycle.IsRunning);
        Assert.True(hand.ActiveSelf);
        Assert.Equal(new Vector3(p.X, p.Y, 0), level.dragStartPos);

        // A move of (0.15, 0.1) is about 0.18 long and does not yet count as a drag; the later
        // (0.2, 0.1), about 0.22, does. This is the level manager's own isDragging, separate from
        // the jump controller's flag, which is set by the press.
        scene.Runner.Move(p.X + 0.15f, p.Y + 0.1f);
        scene.Runner.Frames(2);
        Assert.True(hand.ActiveSelf);
        Assert.False(level.isDragging);

        scene.Runner.Move(p.X + 0.2f, p.Y + 0.1f);
        scene.Runner.Frame();
        Assert.True(level.isDragging);
        Assert.False(hand.ActiveSelf);

        // The cycle was stopped: no ghost comes back by itself.
        scene.Runner.Release();
        // Longer than the 4.2 seconds of a full round, so a cycle still running would have
        // produced a ghost by now.
        scene.Runner.Seconds(5f);
        Assert.False(level.currentGhost.IsAlive());
        Assert.False(hand.ActiveSelf);
    }

    [Fact]
    public void APressInTheGapBetweenGhostsLeavesTheCycleToTheJumpController()
    {
        using var scene = Boot(0);
        var level = scene.Level;
        var first = level.currentGhost!;
        Assert.True(scene.Runner.Until(() => first.IsDestroyed, 5f));
        // Steps a little way into the 0.2 second gap, so the press comes while there is no ghost
        // to remove.
        scene.Runner.Frames(3);
        var cycle = level.GhostRoutine!;

        var p = scene.FreeSpot;
        scene.Runner.Press(p.X, p.Y);
        scene.Runner.Frame();
        // The level manager stops the cycle only together with a living ghost, so a press in the
        // gap leaves it running.
        Assert.True(cycle.IsRunning);

        // The next ghost is still made; the jump controller's next drag frame removes it with the cycle.
        Assert.True(scene.Runner.Until(() => level.currentGhost.IsAlive(), 0.3f));
        // The pointer is still held, so the jump controller is aiming and turns the new ghost off
        // in its next frame.
        scene.Runner.Frame();
        Assert.False(level.currentGhost.IsAlive());
        Assert.False(level.GhostRoutine!.IsRunning);
    }

    [Fact]
    public void TurningTheTutorialBackOnShowsHandAndGhost()
    {
        using var scene = Boot(0);
        var level = scene.Level;
        // Hand and ghost are switched off separately, since TurnOffGhost does not deal with the
        // hand; TurnTutBackOn must restore both and start a cycle.
        level.TurnOffGhost();
        scene.Find("Hand")!.SetActive(false);
        scene.Runner.Frame();
        Assert.False(level.currentGhost.IsAlive());

        level.TurnTutBackOn();
        Assert.True(scene.Find("Hand")!.ActiveSelf);
        Assert.True(level.currentGhost.IsAlive());
        Assert.True(level.GhostRoutine!.IsRunning);
    }

    [Fact]
    public void TurningTheGhostOffWithoutAGhostLeavesTheCycleRunning()
    {
        using var scene = Boot(0);
        var level = scene.Level;
        var first = level.currentGhost!;
        Assert.True(scene.Runner.Until(() => first.IsDestroyed, 5f));
        scene.Runner.Frame();
        var cycle = level.GhostRoutine!;

        // With no living ghost the call has no effect, so the next ghost still appears when the
        // gap ends.
        level.TurnOffGhost();

        Assert.True(cycle.IsRunning);
        Assert.True(scene.Runner.Until(() => level.currentGhost.IsAlive(), 0.3f));
    }

    [Fact]
    public void RemovingTheControlsPutsTheCatOnTheDefaultLayerOnce()
    {
        using var scene = Boot(5);
        var cat = scene.Cat;
        Assert.All(cat.SelfAndDescendants(), o => Assert.Equal(GameLayers.Cat, o.Layer));

        scene.Level.RemoveJumpScript();
        // The removed controller is looked up only after a frame has run.
        scene.Runner.Frame();
        Assert.Null(cat.GetComponent<JumpController>());
        Assert.All(cat.SelfAndDescendants(), o => Assert.Equal(Layers.Default, o.Layer));

        // A cat without the controller is left alone.
        var paw = cat.Transform.GetChild(1).GetChild(0).SceneObject;
        // Puts one part back on the cat layer as a marker: had the second call walked the cat
        // again, this part would be on the default layer.
        paw.Layer = GameLayers.Cat;
        scene.Level.RemoveJumpScript();
        Assert.Equal(GameLayers.Cat, paw.Layer);
    }

    [Fact]
    public void SetLayerRecursivelyWalksEveryDescendant()
    {
        using var play = HeadlessGame.ForTests();
        var root = play.Create("Root");
        var a = play.Create("A", root.Transform);
        var b = play.Create("B", a.Transform);
        var c = play.Create("C", root.Transform);
        // An inactive object two levels down shows that the walk neither skips disabled objects
        // nor stops at direct children.
        b.SetActive(false);

        LevelManager.SetLayerRecursively(root, GameLayers.Props);
        // A null root is accepted and does nothing, so callers need no check of their own.
        LevelManager.SetLayerRecursively(null, GameLayers.Props);

        Assert.All(new[] { root, a, b, c }, o => Assert.Equal(GameLayers.Props, o.Layer));
    }
}
