/*
 * Tests feeding at two levels. The small tests build a Bench, a bare host with a cat, a head and a
 * PettingManager, then put food at a chosen offset from the head and read the turn, the bite count
 * and the scale. The larger ones open the skin menu through SkinMenu.Open, drag a treat with the
 * simulated pointer and read the tray, the sounds and the cat's reaction. Game time passes only
 * while a test runs frames through the runner, so the order of placing food, running frames and
 * asserting matters. A test disposes the host or game it opened.
 */
using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Hosting;
using Whiskerfling.Engine.Rendering;
using Whiskerfling.Engine.UI;
using Whiskerfling.Game.Care;
using Whiskerfling.Game.Flow;
using Whiskerfling.Game.Tests.Support;

namespace Whiskerfling.Game.Tests.Care;

/// <summary>The head that follows food, the bites, the drag, and the fed cat of the skin menu.</summary>
public sealed class FeedingTests
{
    private const float Frame = HeadlessRunner.DefaultFrameTime;

    /// <summary>
    /// Owns the host, so a test holds the bench with using. The constructor runs no frame, which
    /// lets a test still change Petting, for example clear its head, before the manager's first
    /// frame. Food is placed relative to Head.Position, so the length of the offset is the distance
    /// to the head.
    /// </summary>
    private sealed class Bench : IDisposable
    {
        public Bench()
        {
            Host = new GameHost(new GameHostOptions { RethrowExceptions = true, Log = new PlatformLog { WriteToConsole = false } });
            Runner = new HeadlessRunner(Host);
            var cat = Host.CreateObject("Cat");
            Head = Host.CreateObject("Head", cat.Transform).Transform;
            Head.Position = new Vector3(0f, 1f, 0f);
            Petting = cat.AddComponent<PettingManager>();
            Petting.head = Head;
        }

        public GameHost Host { get; }
        public HeadlessRunner Runner { get; }
        public Transform Head { get; }
        public PettingManager Petting { get; }

        /// <summary>
        /// Builds the food detached and gives it its tag, component and position before Attach, so
        /// the host never runs it half set up or at the default position.
        /// </summary>
        public FoodObject Food(Vector3 at, string tag = "Food")
        {
            var obj = new SceneObject("Food") { Tag = tag };
            var food = obj.AddComponent<FoodObject>();
            obj.Transform.Position = at;
            Host.Attach(obj, null);
            return food;
        }

        public void Dispose() => Host.Dispose();
    }

    private static float Angle(Quaternion a, Quaternion b) => MathX.Angle(a, b);

    /// <summary>
    /// The look's forward is the direction from the food to the head, and home looks along +Z. Food
    /// at (2, 0, -2) gives forward (-2, 0, 2), 45 degrees from home. Food at (2, 0, 0.5) gives (-2,
    /// 0, -0.5), about 104 degrees, which the limit cuts to 60.
    /// </summary>
    [Theory]
    // food position relative to the head, the look's expected turn away from home in degrees
    [InlineData(0f, 0f, -2f, 0f)]    // along the home forward's opposite: the look is home itself
    [InlineData(0f, 0f, 2f, 60f)]    // directly behind: limited to 60 degrees
    [InlineData(2f, 0f, -2f, 45f)]   // 45 degrees to the side: within the limit
    [InlineData(2f, 0f, 0.5f, 60f)]  // far to the side: limited
    public void TheHeadTurnsTowardsTheFoodWithinTheLimitAndAddsTheFixedPitch(float x, float y, float z, float expectedTurn)
    {
        using var bench = new Bench();
        // A frame without food comes first, so that startLookRotation is read while the head still
        // rests at home.
        bench.Runner.Frame();
        var home = bench.Petting.startLookRotation;
        var food = bench.Food(bench.Head.Position + new Vector3(x, y, z));
        food.maxBites = 0; // never eaten

        // The head eases towards its target, so it gets six seconds to come within the half degree
        // allowed below.
        bench.Runner.Seconds(6f);

        // The fixed pitch of -60 degrees is the right-hand factor of the head's rotation.
        // Multiplying by its inverse on the same side leaves the bare look, which can then be
        // compared with home.
        var withoutPitch = bench.Head.Rotation * Quaternion.Inverse(MathX.Euler(-60f, 0f, 0f));
        Assert.InRange(Angle(home, withoutPitch), expectedTurn - 0.5f, expectedTurn + 0.5f);
        // At the limit the look no longer points along the line to the food, so the direction is
        // compared just for the rows below it.
        if (expectedTurn < 59f)
        {
            // Unlimited, the look's forward points from the food to the head.
            var forward = Vector3.Transform(Vector3.UnitZ, withoutPitch);
            Assert.True(Vector3.Distance(Vector3.Normalize(-new Vector3(x, y, z)), forward) < 0.01f, $"forward {forward}");
        }
    }

    [Fact]
    public void TheHeadEasesAtTheRotationSpeedAndReturnsHomeWhenTheFoodIsGone()
    {
        using var bench = new Bench();
        bench.Runner.Frame();
        var home = bench.Petting.startLookRotation;
        // Food on this side makes the look equal to home, so the fixed pitch is the whole turn and
        // the first frame's angle can be predicted.
        var food = bench.Food(bench.Head.Position + new Vector3(0f, 0f, -2f));
        food.maxBites = 0;

        bench.Runner.Frame();
        // With a frame of 1/60 s this would be 60 x 1/60 x 3 = 3 degrees, and the range would
        // accept 2.7 to 3.3.
        var first = Angle(home, bench.Head.Rotation);
        // One frame covers deltaTime x rotationSpeed of the 60 degree pitch.
        Assert.InRange(first, 60f * Frame * 3f * 0.9f, 60f * Frame * 3f * 1.1f);

        // The food goes while the head has barely begun to turn. The head must then ease back to
        // home and hasFood must clear without any call from the test.
        bench.Host.DestroyNow(food.SceneObject);
        bench.Runner.Seconds(6f);
        Assert.True(Angle(home, bench.Head.Rotation) < 0.1f);
        Assert.False(bench.Petting.hasFood);
    }

    [Fact]
    public void CloseFoodIsEatenInShrinkingBitesEveryBiteDelayUntilItIsGone()
    {
        using var bench = new Bench();
        bench.Runner.Frame();
        var food = bench.Food(bench.Head.Position + new Vector3(0f, 0f, -0.3f));
        var bites = new List<(double Time, Vector3 Scale)>();
        var last = 0;
        // The limit of three game seconds ends the loop if the food is never finished, so a
        // failure shows in the asserts instead of as a hang.
        while (food.IsAlive() && bench.Host.Time.Time < 3.0)
        {
            bench.Runner.Frame();
            // Compares the count after each frame, so a bite is stamped with the time of the frame
            // that took it. The object may already be destroyed at that point; its count is still
            // readable, but its transform is not touched and a zero scale is stored.
            if (food.currentBites != last)
            {
                last = food.currentBites;
                bites.Add((bench.Host.Time.Time, food.IsAlive() ? food.Transform.LocalScale : Vector3.Zero));
            }
        }

        Assert.False(food.SceneObject.IsAlive());
        Assert.Equal(3, bites.Count);
        // Each bite multiplies the scale by 0.7: 0.7 after the first, 0.7 x 0.7 = 0.49 after the
        // second. X is read once and Y once, which also covers two axes.
        Assert.Equal(0.7f, bites[0].Scale.X, 4);
        Assert.Equal(0.49f, bites[1].Scale.Y, 4);
        // The wait can end only on a frame, so a gap may run over 0.3 s by up to a frame; half a
        // frame more and the 1e-6 absorb rounding.
        Assert.InRange(bites[1].Time - bites[0].Time, 0.3 - 1e-6, 0.3 + 1.5 * Frame);
        Assert.InRange(bites[2].Time - bites[1].Time, 0.3 - 1e-6, 0.3 + 1.5 * Frame);
        // The meal ends after the wait that follows the last bite.
        Assert.True(bench.Petting.isEating);
        bench.Runner.Seconds(0.32f);
        Assert.False(bench.Petting.isEating);
        Assert.False(bench.Petting.hasFood);
    }

    [Fact]
    public void FoodExactlyAtTheEatDistanceIsNotStartedButAStartedMealGoesOnThere()
    {
        using var bench = new Bench();
        bench.Runner.Frame();
        // At exactly 0.5 a meal must not start, so the starting test excludes the limit itself. A
        // whole second passes to show that waiting does not change this.
        var food = bench.Food(bench.Head.Position + new Vector3(0f, 0f, -0.5f));
        bench.Runner.Seconds(1f);
        Assert.Equal(0, food.currentBites);

        food.Transform.Position = bench.Head.Position + new Vector3(0f, 0f, -0.4f);
        bench.Runner.Frames(2);
        Assert.Equal(1, food.currentBites);
        // The same 0.5 that could not start a meal must keep a running one going. The 0.35 s that
        // follow hold one bite delay of 0.3 s but not two, so the count rises by exactly one.
        food.Transform.Position = bench.Head.Position + new Vector3(0f, 0f, -0.5f);
        bench.Runner.Seconds(0.35f);
        Assert.Equal(2, food.currentBites);

        // Pulled away: the meal stops after the current wait; brought back, the count goes on.
        food.Transform.Position = bench.Head.Position + new Vector3(0f, 0f, -1.5f);
        bench.Runner.Seconds(1f);
        Assert.Equal(2, food.currentBites);
        Assert.False(bench.Petting.isEating);
        // The bites are counted on the food, not on the meal, so a new meal continues from two.
        // Its first bite is the third and last, and the food is gone a frame later.
        food.Transform.Position = bench.Head.Position + new Vector3(0f, 0f, -0.2f);
        bench.Runner.Frames(2);
        Assert.Equal(3, food.currentBites);
        bench.Runner.Frame();
        Assert.False(food.SceneObject.IsAlive());
    }

    [Fact]
    public void TakeBiteBeyondTheLastDoesNothing()
    {
        using var bench = new Bench();
        // The food lies far from the head and no frame runs, so the two direct TakeBite calls are
        // the sole source of bites.
        var food = bench.Food(new Vector3(5f, 5f, 5f));
        food.maxBites = 1;
        food.TakeBite();
        var scale = food.Transform.LocalScale;
        food.TakeBite();
        Assert.Equal(1, food.currentBites);
        Assert.True(food.IsEaten);
        Assert.Equal(scale, food.Transform.LocalScale);
    }

    [Fact]
    public void ACatWithoutAHeadWarnsOnceAndNeverTurns()
    {
        using var bench = new Bench();
        // The head is cleared before any frame has run, so the manager meets the missing head at
        // its first frame. bench.Head still holds the transform, which lets the test check that it
        // did not turn.
        bench.Petting.head = null;
        bench.Food(bench.Head.Position + new Vector3(0f, 0f, 2f));
        var before = bench.Head.Rotation;

        bench.Runner.Seconds(1f);

        // The text is matched in full. A count of one after a second of frames shows that the
        // warning is not repeated per frame, which fits the manager having disabled itself.
        Assert.Equal(1, bench.Host.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message == "Head not assigned on CatHeadLookController"));
        Assert.False(bench.Petting.Enabled);
        Assert.Equal(before, bench.Head.Rotation);
    }

    [Fact]
    public void DraggingMovesTheFoodTowardsThePointerInItsOwnPlaneAndNeedsACamera()
    {
        using var bench = new Bench();
        var camObject = bench.Host.CreateObject("Camera");
        camObject.Transform.Position = new Vector3(0f, 0f, -5f);
        var camera = camObject.AddComponent<Camera>();
        var food = bench.Food(new Vector3(0f, 0f, 0f));
        var withoutCamera = bench.Food(new Vector3(1f, 0f, 0f));
        food.cam = camera;
        bench.Runner.Frame();
        var data = new PointerEventData();
        var screen = bench.Host.Input.ScreenSize;

        // Projects a world point to the screen and hands it to the food as a pointer position.
        // Position is written through reflection, and one data object serves all the calls. A
        // beginning drag gets OnBeginDrag and then OnDrag at the same point, so the grab offset is
        // taken before any movement.
        void DragTo(FoodObject f, Vector3 world, bool begin)
        {
            var p = camera.View.WorldToScreenPoint(world, screen);
            typeof(PointerEventData).GetProperty(nameof(PointerEventData.Position))!.SetValue(data, new Vector2(p.X, p.Y));
            if (begin)
            {
                f.OnBeginDrag(data);
            }
            f.OnDrag(data);
        }

        // Without a camera the food has nothing to turn the pointer into a world point with, so
        // the drag must not begin and the later move must leave the position exactly as it was.
        DragTo(withoutCamera, new Vector3(1f, 0f, 0f), begin: true);
        DragTo(withoutCamera, new Vector3(2f, 1f, 0f), begin: false);
        Assert.Equal(new Vector3(1f, 0f, 0f), withoutCamera.Transform.Position);
        Assert.False(withoutCamera.isDragging);

        DragTo(food, new Vector3(0.1f, 0.05f, 0f), begin: true);
        Assert.True(food.isDragging);
        // The grab was at (0.1, 0.05) from the food's centre and that offset is kept, so a pointer
        // at (1.1, 0.55) brings the centre to (1, 0.5). The move is repeated to let the food
        // settle there.
        for (var i = 0; i < 60; i++)
        {
            DragTo(food, new Vector3(0.1f + 1f, 0.05f + 0.5f, 0f), begin: false);
        }
        var at = food.Transform.Position;
        Assert.True(Vector3.Distance(new Vector3(1f, 0.5f, 0f), at) < 0.01f, $"food at {at}");
        Assert.Equal(0f, at.Z, 4);

        food.OnEndDrag(data);
        // After OnEndDrag a further OnDrag must be ignored, hence the exact comparison with the
        // earlier position.
        DragTo(food, new Vector3(-2f, -2f, 0f), begin: false);
        Assert.Equal(at, food.Transform.Position);
    }

    [Fact]
    public void TheMenuCatFollowsAPieceDraggedFromTheTrayEatsItWithChompsAndTheTrayRefills()
    {
        var (game, menu) = SkinMenu.Open();
        using var _ = game;
        game.Runner.Frames(2);
        var stage = menu.SceneObject.Transform.Find("Stage")!;
        var tray = stage.Find("Tray")!.SceneObject.GetComponent<FoodTray>()!;
        var petting = stage.Find("FeedingCat")!.SceneObject.GetComponent<PettingManager>()!;
        var camera = stage.Find("StageCamera")!.SceneObject.GetComponent<Camera>()!;
        Assert.NotNull(petting.head);
        Assert.Equal(4, tray.pieces.Count);
        Assert.All(tray.pieces, p => Assert.Equal("Food", p!.Tag));
        var home = petting.startLookRotation;
        var piece = tray.pieces[0]!;
        var food = piece.GetComponent<FoodObject>()!;
        // Counts every sound played so far, not just chomps. The assert further down skips this
        // many entries to look at the sounds of this meal alone.
        var chomps = SoundManager.instance!.SoundSource!.Played.Count;

        // Press on the piece and drag it to the cat's mouth.
        var from = camera.WorldToScreenPoint(piece.Transform.Position);
        var to = camera.WorldToScreenPoint(petting.head!.Position + new Vector3(0f, -0.05f, -0.2f));
        game.Runner.Press(from.X, from.Y);
        game.Runner.Frame();
        // Moves in thirty steps with a frame after each, so the drag and the turning head run as
        // in play. Half way, the piece must already be both dragged and the cat's current food.
        for (var i = 1; i <= 30; i++)
        {
            var t = i / 30f;
            game.Runner.Move(from.X + (to.X - from.X) * t, from.Y + (to.Y - from.Y) * t);
            game.Runner.Frame();
            if (i == 15)
            {
                Assert.True(food.isDragging);
                Assert.Same(piece.Transform, petting.currentFood);
            }
        }
        Assert.True(Angle(home, petting.head.Rotation) > 5f, "the head follows the dragged piece");
        // The pointer is still held down here: the piece is eaten out of the drag, and the release
        // comes after it is destroyed.
        Assert.True(game.Runner.Until(() => !piece.IsAlive(), 3f), "the piece is eaten");
        game.Runner.Release();
        game.Runner.Frame();
        Assert.Equal(3, SoundManager.instance.SoundSource.Played.Skip(chomps).Count(p => p.Clip == SoundManager.instance.Chomp));

        // The slot holds no live piece until the refill. NotSame then proves that the tray made a
        // new object and did not revive the eaten one.
        Assert.False(tray.pieces[0].IsAlive());
        Assert.True(game.Runner.Until(() => tray.pieces[0].IsAlive(), 3.5f));
        Assert.NotSame(piece, tray.pieces[0]);
    }

    private sealed record Stage(GameSceneFixture Game, FoodTray Tray, PettingManager Petting, Camera Camera, FeedingReaction Reaction);

    /// <summary>
    /// Opens the skin menu and runs two frames before looking up the stage's parts. The caller
    /// takes over the game and must dispose it, which the tests do with a using on s.Game.
    /// </summary>
    private static Stage OpenStage()
    {
        var (game, menu) = SkinMenu.Open();
        game.Runner.Frames(2);
        var stage = menu.SceneObject.Transform.Find("Stage")!;
        return new Stage(game, stage.Find("Tray")!.SceneObject.GetComponent<FoodTray>()!,
            stage.Find("FeedingCat")!.SceneObject.GetComponent<PettingManager>()!,
            stage.Find("StageCamera")!.SceneObject.GetComponent<Camera>()!,
            stage.Find("FeedingCat")!.SceneObject.GetComponent<FeedingReaction>()!);
    }

    // The nearest and farthest depth, along the camera's view, of the corners of an object's mesh boxes.
    private static (float Near, float Far) Depths(SceneObject obj, Camera camera)
    {
        var forward = camera.Transform.Forward;
        // Starts from the opposite extremes so that the first corner replaces both. An object
        // without mesh renderers would return them unchanged, with near above far.
        var (near, far) = (float.MaxValue, float.MinValue);
        foreach (var r in obj.GetComponentsInChildren<MeshRenderer>())
        {
            for (var k = 0; k < 8; k++)
            {
                // The three low bits of k choose the sign on x, y and z, which visits the eight
                // corners of a unit box. For k = 5, binary 101, the corner is (0.5, -0.5, 0.5).
                var corner = new Vector3((k & 1) - 0.5f, ((k >> 1) & 1) - 0.5f, ((k >> 2) & 1) - 0.5f);
                var depth = Vector3.Dot(Vector3.Transform(corner, r.ShapeToWorld) - camera.Transform.Position, forward);
                (near, far) = (MathF.Min(near, depth), MathF.Max(far, depth));
            }
        }
        return (near, far);
    }

    // The screen rectangle (pixels, y up) of the corners of an object's mesh boxes.
    private static Rect ScreenBox(SceneObject obj, Camera camera)
    {
        var (min, max) = (new Vector2(float.MaxValue), new Vector2(float.MinValue));
        foreach (var r in obj.GetComponentsInChildren<MeshRenderer>())
        {
            for (var k = 0; k < 8; k++)
            {
                var corner = new Vector3((k & 1) - 0.5f, ((k >> 1) & 1) - 0.5f, ((k >> 2) & 1) - 0.5f);
                // Corners are projected one by one because a rotated box has no fixed pair of
                // corners that bounds it on screen.
                var p = OnScreen(camera, Vector3.Transform(corner, r.ShapeToWorld));
                (min, max) = (Vector2.Min(min, p), Vector2.Max(max, p));
            }
        }
        return Rect.FromMinMax(min, max);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1280, 800)]
    [InlineData(1024, 768)]
    public void EveryTreatOnTheTrayIsInViewBesideTheSkinPanel(int width, int height)
    {
        var s = OpenStage();
        using var _ = s.Game;
        // The size changes after the menu is open, so two more frames run to let the layout and
        // the camera follow before anything is measured.
        s.Game.Runner.ScreenSize = new Vector2(width, height);
        s.Game.Runner.Frames(2);
        var panel = s.Tray.SceneObject.Host!.FindObjectOfType<CatSelectionMenu>()!.SceneObject.Transform
            .Find("Canvas/Panel")!.SceneObject.GetComponent<UIRect>()!.ScreenRect;

        Assert.Equal(4, s.Tray.pieces.Count);
        foreach (var piece in s.Tray.pieces)
        {
            var box = ScreenBox(piece!, s.Camera);
            // A treat may reach up to 12 pixels under the panel's right edge. The other three
            // window edges allow no overlap.
            Assert.True(box.X >= panel.XMax - 12f, $"at {width}x{height} a treat reaches under the panel: {box}, the panel ends at {panel.XMax:F0}");
            Assert.True(box.XMax <= width && box.Y >= 0f && box.YMax <= height, $"at {width}x{height} a treat leaves the window: {box}");
        }
    }

    private static Vector2 OnScreen(Camera camera, Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    [Fact]
    public void ADraggedTreatKeepsUpWithThePointerAndSettlesUnderItWhenThePointerStops()
    {
        var s = OpenStage();
        using var _ = s.Game;
        var piece = s.Tray.pieces[1]!;
        var from = OnScreen(s.Camera, piece.Transform.Position);
        // The path is about 306 pixels long, so thirty steps move the pointer roughly 10 pixels a
        // frame.
        var to = from + new Vector2(-60f, 300f);
        // The drag starts at the first move, past the threshold: the treat keeps that first move's offset from the pointer.
        var grab = from - Vector2.Lerp(from, to, 1 / 30f);
        s.Game.Runner.Press(from.X, from.Y);
        s.Game.Runner.Frame();
        var worstLag = 0f;
        for (var i = 1; i <= 30; i++)
        {
            var at = Vector2.Lerp(from, to, i / 30f);
            s.Game.Runner.Move(at.X, at.Y);
            s.Game.Runner.Frame();
            // The first three moves are left out of the measure, as the drag is only starting and
            // the treat is still catching up.
            if (i > 3)
            {
                // The grab offset is one step backwards, (2, -10). At step 4 the pointer is at
                // from + (-8, 40), so the treat is expected at from + (-6, 30).
                worstLag = MathF.Max(worstLag, Vector2.Distance(at + grab, OnScreen(s.Camera, piece.Transform.Position)));
            }
        }
        // 10 px a frame on a 720 px screen: the treat stays within two frames' travel of the pointer.
        Assert.True(worstLag < 20f, $"the treat trailed {worstLag:F0} px behind the pointer");

        s.Game.Runner.Frames(20);
        var rest = Vector2.Distance(to + grab, OnScreen(s.Camera, piece.Transform.Position));
        Assert.True(rest < 3f, $"the treat stopped {rest:F0} px from the still pointer");
        s.Game.Runner.Release();
    }

    [Fact]
    public void ATreatDraggedToTheMouthPassesInFrontOfTheCatAndIsEatenWithAChewAPurrAndHearts()
    {
        var s = OpenStage();
        using var _ = s.Game;
        var piece = s.Tray.pieces[0]!;
        var food = piece.GetComponent<FoodObject>()!;
        var head = s.Petting.head!;
        var headBone = s.Reaction.stand!.headBone!;
        // Taken before the drag as the reference both for the squash and for the final check that
        // the bone returns to exactly this scale.
        var boneScale = headBone.LocalScale;
        var hearts = s.Reaction.hearts!;
        var sound = SoundManager.instance!.SoundSource!;
        var played = sound.Played.Count;
        Assert.False(hearts.ActiveSelf);

        var from = OnScreen(s.Camera, piece.Transform.Position);
        var to = OnScreen(s.Camera, head.Position + new Vector3(0f, -0.05f, 0f));
        s.Game.Runner.Press(from.X, from.Y);
        s.Game.Runner.Frame();
        var squashed = false;
        for (var i = 1; i <= 40 && piece.IsAlive(); i++)
        {
            // The pointer arrives at step 30 and then rests on the mouth for up to ten more
            // frames; the loop stops sooner if the treat is eaten.
            var at = Vector2.Lerp(from, to, MathF.Min(1f, i / 30f));
            s.Game.Runner.Move(at.X, at.Y);
            s.Game.Runner.Frame();
            if (piece.IsAlive())
            {
                // The whole treat is nearer the camera than any part of the cat, as the cat's head turns to it.
                var (_, treatBack) = Depths(piece, s.Camera);
                var (catFront, _) = Depths(s.Reaction.stand.model!, s.Camera);
                Assert.True(treatBack < catFront, $"frame {i}: the treat reaches back to {treatBack:F3}, the cat's front is at {catFront:F3}");
            }
            // The squash is brief, so it is sampled after each frame and remembered. The wait
            // below samples it too, since the chewing may fall in either stretch.
            squashed |= headBone.LocalScale.Y < boneScale.Y - 0.01f;
        }
        Assert.True(s.Game.Runner.Until(() =>
        {
            squashed |= headBone.LocalScale.Y < boneScale.Y - 0.01f;
            return !piece.IsAlive();
        }, 3f), "the treat is eaten");
        s.Game.Runner.Release();
        s.Game.Runner.Frame();

        // One chew belongs to each of the three bites, while the purr comes once for the whole
        // treat.
        Assert.Equal(3, s.Reaction.chews);
        Assert.True(squashed, "the head never chewed");
        Assert.Equal(1, s.Reaction.purrs);
        Assert.Equal(1, sound.Played.Skip(played).Count(p => p.Clip == s.Reaction.purr));
        Assert.Equal(GameSounds.Purr, s.Reaction.purr!.Name);
        Assert.True(hearts.ActiveSelf, "no hearts rose");
        // The hearts must hide and the bone must regain its scale by themselves within this time.
        s.Game.Runner.Seconds(1.5f);
        Assert.False(hearts.ActiveSelf);
        Assert.Equal(boneScale, headBone.LocalScale);
        Assert.Equal(3, food.currentBites);
    }
}
