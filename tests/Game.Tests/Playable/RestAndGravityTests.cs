/*
 * Tests the rule that a launched cat which stays nearly still for a set time loses the level, and
 * the controller's reversed gravity. RestRuleInTheGameTests boots the full game scene through
 * LevelFile and checks the effect on the level. RestRuleTests uses a bare controller and torso
 * without a game manager, so the timer and its flag can be read directly. In both,
 * RemoveCrouchAndStretchForce marks the cat as launched, and no rest is counted before that.
 */
using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Physics;
using Whiskerfling.Game.Cat;

namespace Whiskerfling.Game.Tests.Playable;

public sealed class RestRuleInTheGameTests
{
    /// <summary>
    /// Indexes 4 and 5 sit on either side of the change from a 1 second wait to 3 seconds, and 0
    /// and 9 are the ends of the ten level entries.
    /// </summary>
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(4, 1f)]
    [InlineData(5, 3f)]
    [InlineData(9, 3f)]
    public void ACatAtRestLosesTheLevelAfterTheWait(int levelIndex, float wait)
    {
        using var scene = new LevelFile { Start = new Vector3(0, 2, 0), Floor = false }.Boot(p => p.SetInt("levelnumber", levelIndex));
        var jump = scene.Jump;
        Assert.Equal(wait, jump.waitTime);

        // The frozen torso stands still: counting starts as soon as the cat counts as launched.
        jump.RemoveCrouchAndStretchForce();
        var start = scene.Host.Time.Time;
        // The limit of one extra second makes a rule that never fires fail here.
        Assert.True(scene.Runner.Until(() => scene.Manager.LevelHasEnded, wait + 1f));
        var waited = scene.Host.Time.Time - start;

        Assert.InRange(waited, wait - 0.02, wait + 0.04);
        Assert.False(scene.Manager.isWin);
        // Exactly one failure event may be sent, so ending the level twice would be caught.
        Assert.Single(scene.Fixture.Analytics.Levels("LevelFailed"));
        scene.Runner.Frame();
        // The level's end takes the controls away: the controller is gone and the cat is on the default layer.
        Assert.Null(scene.Cat.GetComponent<JumpController>());
        Assert.All(scene.Cat.SelfAndDescendants(), o => Assert.Equal(Layers.Default, o.Layer));
    }

    /// <summary>
    /// The rests of 0.8 seconds before and after the move add up to 1.6, more than the 1 second
    /// wait, yet the level must go on. It ends after 0.3 more, when the second rest alone reaches
    /// 1.1.
    /// </summary>
    [Fact]
    public void MovingInBetweenStartsTheCountAgain()
    {
        using var scene = new LevelFile { Start = new Vector3(0, 2, 0), Floor = false }.Boot();
        // A second, bare controller whose torso the test drives directly.
        var rig = scene.Host.CreateObject("Rig");
        // The level's own cat is never launched here, so the loss can come just from this
        // controller.
        var jump = rig.AddComponent<JumpController>();
        var torsoObject = scene.Host.CreateObject("Torso", rig.Transform);
        torsoObject.Transform.Position = new Vector3(3, 10, 0);
        var torso = torsoObject.AddComponent<RigidBody>();
        torso.UseGravity = false;
        jump.torsoRb = torso;
        scene.Runner.Frame();
        jump.RemoveCrouchAndStretchForce();

        scene.Runner.Seconds(0.8f);
        torso.Velocity = new Vector3(0, 0, 1.5f);
        scene.Runner.Seconds(0.3f);
        torso.Velocity = Vector3.Zero;
        scene.Runner.Seconds(0.8f);
        Assert.False(scene.Manager.LevelHasEnded);
        scene.Runner.Seconds(0.3f);
        Assert.True(scene.Manager.LevelHasEnded);
        Assert.False(scene.Manager.isWin);
    }

    [Fact]
    public void ReversedGravityPullsTheWholeCatUpUntilTheControllerGoes()
    {
        using var scene = new LevelFile { Start = new Vector3(0, 3, 0), Floor = false }.Boot();
        // A press and release launches the cat, so its bodies move freely before gravity is
        // reversed.
        scene.Runner.Press(scene.FreeSpot.X, scene.FreeSpot.Y);
        scene.Runner.Frames(2);
        scene.Runner.Release();
        scene.Runner.Frames(5);

        var jump = scene.Jump;
        var mass = scene.CatMass();
        var g = scene.Host.Physics.Gravity;
        jump.ReverseGravity = true;
        scene.Runner.Frames(2);
        // Forces between the cat's own bodies cancel out in the total momentum, so its change
        // divided by mass and time gives the acceleration of the whole cat. Time is counted in
        // physics steps, because those are what change the momentum.
        var p0 = scene.CatMomentum();
        var s0 = scene.Host.Time.PhysicsStepCount;
        scene.Runner.Seconds(0.5f);
        var t = (scene.Host.Time.PhysicsStepCount - s0) * scene.Host.Time.FixedDeltaTime;
        var pulled = (scene.CatMomentum() - p0) / (mass * t);

        Assert.True(Vector3.Distance(-g, pulled) < 0.3f, $"the cat accelerates at {pulled}, expected {-g}");
        Assert.All(jump.RB, b => Assert.False(b.UseGravity));

        // The bodies keep their own gravity switched off, so once the controller is gone neither
        // pull remains and vertical momentum must stay nearly constant.
        scene.Level.RemoveJumpScript();
        scene.Runner.Frames(2);
        var p1 = scene.CatMomentum();
        scene.Runner.Seconds(0.5f);
        var drift = scene.CatMomentum() - p1;
        Assert.True(MathF.Abs(drift.Y) < 0.05f * mass, $"without the controller nothing pulls or drops the cat: {drift}");
    }
}

public sealed class RestRuleTests : IDisposable
{
    private readonly HeadlessGame _play = HeadlessGame.ForTests();
    private readonly JumpController _jump;
    private readonly RigidBody _torso;

    /// <summary>
    /// The level number is stored before the controller exists, and 7 selects the 3 second wait.
    /// The torso is assigned before the first frame, and without gravity it keeps whatever velocity
    /// a test gives it.
    /// </summary>
    public RestRuleTests()
    {
        _play.Host.Prefs.SetInt("levelnumber", 7);
        var cat = _play.Create("Cat");
        _jump = cat.AddComponent<JumpController>();
        var torsoObject = _play.Create("Torso", cat.Transform);
        _torso = torsoObject.AddComponent<RigidBody>();
        _torso.UseGravity = false;
        torsoObject.AddComponent<SphereCollider>().Radius = 0.1f;
        _jump.torsoRb = _torso;
        _play.Runner.Frame();
        _jump.RemoveCrouchAndStretchForce();
    }

    public void Dispose() => _play.Dispose();

    /// <summary>
    /// The threshold is exclusive: 1.0 counts as moving and 0.99 as rest. Running 3.2 seconds
    /// passes the 3 second wait with a small margin.
    /// </summary>
    [Theory]
    [InlineData(1.0f, false)]
    [InlineData(2.5f, false)]
    [InlineData(0.99f, true)]
    [InlineData(0f, true)]
    public void OnlyMovingBelowTheThresholdCounts(float speed, bool fires)
    {
        _torso.Velocity = new Vector3(0, 0, speed);
        _play.Runner.Seconds(3.2f);
        Assert.Equal(fires, _jump.actionTriggered);
        Assert.Equal(fires, _jump.lowVelocityTimer >= 3f);
    }

    /// <summary>
    /// The rule is still quiet at 2.9 seconds and has fired by 3.1. Moving at 1.5 clears both the
    /// flag and the timer, so the next rest needs the full 3 seconds again.
    /// </summary>
    [Fact]
    public void TheRuleFiresOncePerRestAndMovingReArmsIt()
    {
        _play.Runner.Seconds(2.9f);
        Assert.False(_jump.actionTriggered);
        _play.Runner.Seconds(0.2f);
        Assert.True(_jump.actionTriggered);

        _torso.Velocity = new Vector3(0, 1.5f, 0);
        _play.Runner.Frames(2);
        Assert.False(_jump.actionTriggered);
        Assert.Equal(0f, _jump.lowVelocityTimer);

        _torso.Velocity = Vector3.Zero;
        _play.Runner.Seconds(2.9f);
        Assert.False(_jump.actionTriggered);
        _play.Runner.Seconds(0.2f);
        Assert.True(_jump.actionTriggered);
    }

    /// <summary>
    /// The flag is still set when there is no manager to tell, and the missing manager must not be
    /// logged as an error.
    /// </summary>
    [Fact]
    public void WithoutAGameManagerTheRuleEndsNothing()
    {
        _play.Runner.Seconds(3.2f);
        Assert.True(_jump.actionTriggered);
        Assert.DoesNotContain(_play.Host.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
