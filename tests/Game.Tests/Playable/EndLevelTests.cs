/*
 * Tests what happens when something enters an `EndLevel` volume: whether the level ends, as a win
 * or a loss, and which faces, effects, sounds and analytics follow. `Boot` writes a small level as
 * JSON with one volume and its props, and each test supplies the volume's fields. The usual path
 * is to wait until the volume is armed, teleport the cat with `MoveCat`, step frames so physics
 * reports the entry, then inspect the scene. The last two tests use the shipped basket and the
 * first real level instead.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Effects;
using Whiskerfling.Engine.Physics;
using Whiskerfling.Engine.Rendering;
using Whiskerfling.Game.Cat;
using Whiskerfling.Game.Flow;
using Whiskerfling.Game.Tests.Support;

namespace Whiskerfling.Game.Tests.Playable;

public sealed class EndLevelTests
{
    /// <summary>
    /// Centre of the volume. With its size of 2 on each axis it spans y 0 to 2 and z 5 to 7, so a
    /// cat at z -3 or z 9 is outside.
    /// </summary>
    private static readonly Vector3 VolumeAt = new(0f, 1f, 6f);

    /// <summary>A level with one finishing volume, faces of a waiting character and a kinematic prop.</summary>
    private static PlayScene Boot(JsonObject volumeFields, bool ragdoll = false, Vector3? start = null, Action<LevelFile>? more = null)
    {
        var file = new LevelFile { Start = start ?? Vector3.Zero };
        var fields = new JsonObject
        {
            ["validLayer"] = new JsonArray("Cat"),
            ["Sadexpression"] = new JsonObject { ["ref"] = "Sad" },
            ["happyExpression"] = new JsonObject { ["ref"] = "Happy" },
            ["HeartEyes"] = new JsonObject { ["ref"] = "Hearts" },
        };
        // The test's fields go in after the defaults and replace any of the same name, such as
        // `validLayer`. Each value is cloned because a JSON node can have only one parent and
        // these already belong to `volumeFields`.
        foreach (var (k, v) in volumeFields)
        {
            fields[k] = v?.DeepClone();
        }
        var comps = new JsonArray { new JsonObject { ["type"] = "EndLevel", ["fields"] = fields } };
        // The ragdoll component sits on the same object as the volume and points at the prop's
        // body, so a release shows up as the prop no longer being kinematic.
        if (ragdoll)
        {
            comps.Add(new JsonObject
            {
                ["type"] = "ActivateRagDoll",
                ["fields"] = new JsonObject { ["RigidBodies"] = new JsonArray(new JsonObject { ["ref"] = "Prop", ["component"] = "RigidBody" }) },
            });
        }
        file.Extra.Add(LevelFile.Box("Volume", VolumeAt, new Vector3(2f, 2f, 2f), "Props", trigger: true, more: comps));
        // The sad face starts active and the other two inactive, so a win is visible as all three
        // changing.
        file.Extra.Add(new JsonObject { ["name"] = "Sad" });
        file.Extra.Add(new JsonObject { ["name"] = "Happy", ["active"] = false });
        file.Extra.Add(new JsonObject { ["name"] = "Hearts", ["active"] = false });
        file.Extra.Add(LevelFile.Box("Prop", new Vector3(0f, 3f, -6f), new Vector3(0.3f, 0.3f, 0.3f), "Props",
            more: [new JsonObject { ["type"] = "RigidBody", ["fields"] = new JsonObject { ["isKinematic"] = true } }]));
        // The emitter does not play on its own; finding it playing later proves that the volume
        // started it.
        file.Files["templates/PlayableSplash.json"] =
            """{ "name": "PlayableSplash", "components": [ { "type": "ParticleEmitter", "fields": { "playOnEnable": false } } ] }""";
        file.Files["resources/PlayableBurn.json"] = """{ "type": "Material", "fields": { "color": "#202020" } }""";
        // Runs last before booting, so a test can add to or alter the finished level description.
        more?.Invoke(file);
        return file.Boot();
    }

    private static JsonObject Fields(params (string Name, JsonNode Value)[] values)
    {
        var o = new JsonObject();
        foreach (var (n, v) in values)
        {
            o[n] = v;
        }
        return o;
    }

    private static EndLevel Volume(PlayScene scene) => scene.Find("Volume")!.GetComponent<EndLevel>()!;

    /// <summary>
    /// Sets the root's position directly, with no path in between, then runs three frames so that
    /// physics notices the new overlaps and the volume can react.
    /// </summary>
    private static void MoveCat(PlayScene scene, Vector3 to)
    {
        scene.Cat.Transform.Position = to;
        scene.Runner.Frames(3);
    }

    [Fact]
    public void ACatInsideWhenTheLevelAppearsDoesNotFinishItOnlyANewEntryAfterTheDelayDoes()
    {
        // The cat starts at y 0.4 and z 6, already inside the volume. Waiting a full second
        // outlasts the arming time, so the delay alone cannot explain why the level has not ended.
        using var scene = Boot(Fields(("WiningTrigger", true)), ragdoll: true, start: VolumeAt - new Vector3(0f, 0.6f, 0f));
        scene.Runner.Seconds(1f);
        Assert.False(scene.Manager.LevelHasEnded);
        Assert.False(Volume(scene).isUsed);

        // Leaving first turns the following move into a new entry.
        MoveCat(scene, new Vector3(0f, 0f, -3f));
        MoveCat(scene, VolumeAt - new Vector3(0f, 0.6f, 0f));

        Assert.True(scene.Manager.LevelHasEnded);
        Assert.True(scene.Manager.isWin);
        Assert.Single(scene.Fixture.Analytics.Levels("LevelWon"));
        Assert.False(scene.Find("Sad")!.ActiveSelf);
        Assert.True(scene.Find("Happy")!.ActiveSelf);
        Assert.True(scene.Find("Hearts")!.ActiveSelf);
        Assert.False(scene.Find("Prop")!.GetComponent<RigidBody>()!.IsKinematic);
    }

    [Fact]
    public void EntriesWithinTheArmingTimeAreIgnored()
    {
        using var scene = Boot(Fields(("WiningTrigger", true)));
        var volume = Volume(scene);
        // Times are measured from the volume's own activation stamp, since the boot itself takes
        // an unknown number of frames.
        var shownAt = volume.timeActivated;
        // Starting at 0.35 leaves room for the three frames of the move to finish before 0.5,
        // which the check after the move confirms.
        scene.Runner.Until(() => scene.Host.Time.Time - shownAt >= 0.35, 1f);
        MoveCat(scene, VolumeAt);
        Assert.True(scene.Host.Time.Time - shownAt < 0.5);
        Assert.False(scene.Manager.LevelHasEnded);

        // The ignored entry left the cat inside, so it has to go out before it can enter again. At
        // 0.55 the arming time is over, and the same move now wins.
        MoveCat(scene, new Vector3(0f, 0f, -3f));
        scene.Runner.Until(() => scene.Host.Time.Time - shownAt >= 0.55, 1f);
        MoveCat(scene, VolumeAt);
        Assert.True(scene.Manager.LevelHasEnded);
        Assert.Single(scene.Fixture.Analytics.Levels("LevelWon"));
    }

    [Fact]
    public void ADeadlyVolumeHidesTheCatSplashesOnceAndLoses()
    {
        // Leaving out `WiningTrigger` makes this a losing volume.
        using var scene = Boot(Fields(
            ("CatDissapearOnTouch", true),
            ("EmitePartical", true),
            ("particleEffect", new JsonObject { ["template"] = "PlayableSplash" })));
        scene.Runner.Seconds(0.6f);
        MoveCat(scene, VolumeAt);

        Assert.True(scene.Manager.LevelHasEnded);
        Assert.False(scene.Manager.isWin);
        Assert.Single(scene.Fixture.Analytics.Levels("LevelFailed"));
        Assert.False(scene.Cat.ActiveSelf);
        Assert.True(scene.Find("Sad")!.ActiveSelf);
        Assert.False(scene.Find("Happy")!.ActiveSelf);
        // The effect is looked up among the level root's children, not under the cat, which is
        // inactive by now.
        var effects = scene.LevelRoot.Transform.Children.Select(c => c.SceneObject).Where(o => o.Name == "PlayableSplash").ToList();
        var effect = Assert.Single(effects);
        Assert.True(effect.GetComponent<ParticleEmitter>()!.IsPlaying);
        // Raised 0.3 above the entering collider's point closest to the volume's centre, which lies inside the volume.
        var p = effect.Transform.Position;
        // With the volume at (0, 1, 6) the accepted range is z 5 to 7 and, with the 0.3 lift, y
        // 0.3 to 2.3. The cat's many colliders make the exact entry point hard to predict, so only
        // the bounds are checked here.
        Assert.InRange(p.Z, VolumeAt.Z - 1f, VolumeAt.Z + 1f);
        Assert.InRange(p.Y, VolumeAt.Y - 1f + 0.3f, VolumeAt.Y + 1f + 0.3f);
        Assert.Equal(1, scene.PlaysOf("Splash"));
        Assert.Equal(1, scene.PlaysOf("FailSound"));
    }

    [Fact]
    public void TheSplashRisesThreeTenthsAboveTheEnteringPointNearestTheVolumesMiddle()
    {
        using var scene = Boot(Fields(
            ("EmitePartical", true),
            ("particleEffect", new JsonObject { ["template"] = "PlayableSplash" })));
        scene.Runner.Seconds(0.6f);
        // A stand-in for the cat: a ball of radius 0.2 under a jump controller, 0.6 before the middle along z.
        var probe = scene.Host.CreateObject("ProbeCat", scene.LevelRoot.Transform);
        probe.Layer = GameLayers.Cat;
        // The component marks the ball's parent as a cat for the volume even though it is
        // disabled, which keeps its own jump logic from running.
        probe.AddComponent<JumpController>().Enabled = false;
        var ball = scene.Host.CreateObject("Ball", probe.Transform);
        ball.Layer = GameLayers.Cat;
        ball.Transform.Position = VolumeAt + new Vector3(0f, 0f, -0.6f);
        // Without gravity the ball stays where it was put until the entry has been handled.
        ball.AddComponent<RigidBody>().UseGravity = false;
        ball.AddComponent<SphereCollider>().Radius = 0.2f;
        scene.Runner.Frames(3);

        Assert.True(scene.Manager.LevelHasEnded);
        var effect = Assert.Single(scene.LevelRoot.Transform.Children, c => c.SceneObject.Name == "PlayableSplash");
        // The ball's centre is at z 5.4 and its radius is 0.2, so its point nearest the middle is
        // at z 5.6, which is 0.4 short of the centre. Lifted by 0.3, the splash belongs at (0,
        // 1.3, 5.6).
        var expected = VolumeAt + new Vector3(0f, 0.3f, -0.4f);
        Assert.True(Vector3.Distance(expected, effect.Position) < 1e-4f, $"the splash is at {effect.Position}, not {expected}");
    }

    [Fact]
    public void TheVolumeFiresOnceForTheWholeCat()
    {
        // `CatDissapearOnTouch` is left out so that the cat stays active and can really enter a
        // second time.
        using var scene = Boot(Fields(
            ("EmitePartical", true),
            ("particleEffect", new JsonObject { ["template"] = "PlayableSplash" })));
        scene.Runner.Seconds(0.6f);
        MoveCat(scene, VolumeAt);
        // Every other body of the cat enters too, now and after a step out and back in.
        MoveCat(scene, VolumeAt + new Vector3(0f, 0f, 3f));
        MoveCat(scene, VolumeAt);
        scene.Runner.Frames(5);

        // One sound and one effect object, despite many bodies and two visits, show that the used
        // flag blocks later entries.
        Assert.True(Volume(scene).isUsed);
        Assert.Equal(1, scene.PlaysOf("Splash"));
        Assert.Single(scene.LevelRoot.Transform.Children, c => c.SceneObject.Name == "PlayableSplash");
    }

    [Fact]
    public void BurningAfterTheEndStillBurnsAndHidesButChangesNoResult()
    {
        using var scene = Boot(Fields(
            ("CatDissapearOnTouch", true),
            ("CatBurned", true),
            ("EmitePartical", true),
            ("BurnMat", new JsonObject { ["asset"] = "PlayableBurn" }),
            ("particleEffect", new JsonObject { ["template"] = "PlayableSplash" })));
        scene.Runner.Seconds(0.6f);
        // Another hazard has ended the level as won this very frame.
        scene.Manager.isWin = true;
        scene.Manager.LevelHasEnded = true;
        MoveCat(scene, VolumeAt);

        var skin = scene.Cat.Transform.GetChild(0).SceneObject.GetComponent<SkinnedMeshRenderer>()!;
        Assert.Equal("PlayableBurn", skin.SharedMaterial!.Name);
        // Burning and hiding still apply to an ended level. The splash does not, although
        // `EmitePartical` is on, and the earlier win must survive without a loss being reported.
        Assert.False(scene.Cat.ActiveSelf);
        Assert.Equal(1, scene.PlaysOf("Burnt"));
        Assert.True(scene.Manager.isWin);
        Assert.Equal(0, scene.PlaysOf("Splash"));
        Assert.DoesNotContain(scene.LevelRoot.Transform.Children, c => c.SceneObject.Name == "PlayableSplash");
        Assert.True(scene.Find("Sad")!.ActiveSelf);
        Assert.Empty(scene.Fixture.Analytics.Levels("LevelFailed"));
    }

    [Fact]
    public void OtherLayersAndBodiesThatAreNotTheCatLeaveTheVolumeArmed()
    {
        // The ghost's layer is accepted on purpose: the ghost can then be turned away only because
        // it lacks a jump controller, while the crate fails on its layer.
        using var scene = Boot(Fields(("WiningTrigger", true), ("validLayer", new JsonArray("Cat", "GhostLayer"))));
        scene.Runner.Seconds(0.6f);
        // A prop on another layer, and a ghost cat: on a valid layer but without a jump controller.
        var prop = scene.Host.CreateObject("Crate", scene.LevelRoot.Transform);
        prop.Layer = GameLayers.Props;
        prop.Transform.Position = VolumeAt + new Vector3(0f, 5f, 0f);
        prop.AddComponent<RigidBody>().UseGravity = false;
        prop.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.3f);
        var ghost = scene.Host.Instantiate(scene.Fixture.Catalogue.LoadTemplate("GhostCat")!, VolumeAt + new Vector3(0f, 5f, 0f), Quaternion.Identity, scene.LevelRoot.Transform);
        // Both objects begin five units above the volume and get two frames there, so the moves
        // below are real entries and not overlaps present from the start.
        scene.Runner.Frames(2);
        prop.Transform.Position = VolumeAt;
        ghost.Transform.Position = VolumeAt - new Vector3(0f, 0.6f, 0f);
        scene.Runner.Frames(5);

        Assert.False(Volume(scene).isUsed);
        Assert.False(scene.Manager.LevelHasEnded);

        // The player's cat can still win, which proves that the rejected entries did not use up
        // the volume.
        MoveCat(scene, VolumeAt);
        Assert.True(scene.Manager.LevelHasEnded);
        Assert.Single(scene.Fixture.Analytics.Levels("LevelWon"));
    }

    [Fact]
    public void AWinningVolumeWithoutARagdollOnlyChangesTheFaces()
    {
        // No ragdoll component is attached here. The win must still go through, with the prop left
        // kinematic and no error in the log.
        using var scene = Boot(Fields(("WiningTrigger", true)));
        scene.Runner.Seconds(0.6f);
        MoveCat(scene, VolumeAt);
        Assert.Single(scene.Fixture.Analytics.Levels("LevelWon"));
        Assert.True(scene.Find("Happy")!.ActiveSelf);
        Assert.True(scene.Find("Prop")!.GetComponent<RigidBody>()!.IsKinematic);
        Assert.True(scene.Cat.ActiveSelf);
        Assert.DoesNotContain(scene.Host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// Offsets are from the basket's position. For (0, 0.12, 0.3) the cat waits at y 2.12, z -3.7
    /// and is then set down at y 0.12, which wins; the rim heights near y 0.5 must not.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.12f, 0f, true)]       // lying on the basket's floor
    [InlineData(0f, 0.12f, 0.3f, true)]     // inside, against the far side
    [InlineData(0f, 0.5f, -0.67f, false)]   // on the near rim
    [InlineData(0f, 0.5f, 0.67f, false)]    // on the far rim
    [InlineData(0f, 0.52f, -0.45f, false)]  // over the rim, not yet down in the basket
    [InlineData(0f, 0f, -1.15f, false)]     // on the ground in front of the basket
    public void TheGoalIsWonOnlyInsideTheBasket(float dx, float dy, float dz, bool wins)
    {
        var goalAt = new Vector3(0f, 0f, -4f);
        // The level's own volume is ten units away along z, so the result comes from the basket.
        using var scene = Boot(Fields(("WiningTrigger", false)), more: f => f.Extra.Add(new JsonObject
        {
            ["template"] = "Goal",
            ["name"] = "Basket",
            ["transform"] = new JsonObject { ["position"] = LevelFile.Vec(goalAt.X, goalAt.Y, goalAt.Z) },
        }));
        scene.Runner.Seconds(0.6f);

        // High above the spot first so the loose legs settle, then straight down onto it.
        var spot = goalAt + new Vector3(dx, dy, dz);
        MoveCat(scene, spot + new Vector3(0f, 2f, 0f));
        scene.Runner.Frames(30);
        // Makes sure that waiting above the spot has not already ended the level, so the outcome
        // belongs to the final move.
        Assert.False(scene.Manager.LevelHasEnded);
        MoveCat(scene, spot);

        // Comparing with `wins` checks both outcomes: a miss must leave the basket unused, its
        // friend's happy face hidden and no win recorded.
        Assert.Equal(wins, scene.Manager.LevelHasEnded);
        Assert.Equal(wins, scene.Find("Basket")!.GetComponent<EndLevel>()!.isUsed);
        Assert.Equal(wins, scene.Find("Basket/Friend/Head/Happy")!.ActiveSelf);
        Assert.Equal(wins ? 1 : 0, scene.Fixture.Analytics.Levels("LevelWon").Count);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void TheFlungCatPulsesWhenItHitsTheHouseAndTheBasket(int haptic, bool pulses)
    {
        // Plays the shipped first level with the haptics preference set before boot, since the
        // launch and the hits are to come from real input and physics.
        using var game = GameSceneFixture.Boot(o =>
        {
            o.LevelKeys = ["Level1"];
            o.Prefs = p => p.SetInt("Haptic", haptic);
        });
        Assert.True(game.UntilLevelShown());
        game.Runner.Seconds(0.6f);
        // Taken before the launch, so pulses from booting or showing the level are not counted.
        var pops = game.Haptics.Pops;

        var at = new Vector2(game.Runner.ScreenSize.X * 0.5f, game.Runner.ScreenSize.Y * 0.4f);
        game.Runner.Press(at.X, at.Y);
        game.Runner.Frames(2);
        // The drag covers a quarter of the screen height along y at constant x. The frames around
        // it let press, drag and release be seen separately, and releasing flings the cat.
        game.Runner.Move(at.X, at.Y + 0.25f * game.Runner.ScreenSize.Y);
        game.Runner.Frames(4);
        game.Runner.Release();
        Assert.True(game.Runner.Until(() => game.Manager.LevelHasEnded, 5f));

        // The shot has to win under both settings; otherwise a missing pulse could simply mean
        // that the cat hit nothing.
        Assert.True(game.Manager.isWin);
        Assert.Equal(pulses, game.Haptics.Pops > pops);
    }
}
