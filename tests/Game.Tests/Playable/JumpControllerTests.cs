/*
 * Tests how the player's press, drag and release turn into a launch of the cat. Each test boots a
 * fresh level scene, feeds pointer input through the runner and advances frames so the
 * JumpController can react. A press on free space starts aiming and freezes the head, a drag turns
 * the head and its arrow, and the release lets the body go with an impulse along the arrow. Drag
 * distances are given as fractions of the screen height, and the count of ThrowSound plays serves
 * as a count of launches.
 */
using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Hosting;
using Whiskerfling.Engine.Physics;
using Whiskerfling.Engine.Rendering;
using Whiskerfling.Engine.UI;
using Whiskerfling.Game.Ads;
using Whiskerfling.Game.Cat;

namespace Whiskerfling.Game.Tests.Playable;

public sealed class JumpControllerTests : IDisposable
{
    private readonly PlayScene _scene;

    public JumpControllerTests()
    {
        // Standing in the air, away from the origin, so yaw and roll taken from the head's position are not zero.
        _scene = new LevelFile { Start = new Vector3(0f, 3f, 8f), Floor = false }.Boot();
    }

    public void Dispose() => _scene.Dispose();

    private HeadlessRunner Runner => _scene.Runner;
    private JumpController Jump => _scene.Jump;
    private float Height => Runner.ScreenSize.Y;

    private void PressAt(Vector2 p) => Runner.Press(p.X, p.Y);

    /// <summary>
    /// HeadAim needs the head's current position as well as the pitch, so the expected rotation is
    /// worked out afresh at each call. Use it only while aiming or just after a launch, as the
    /// freed head tumbles later.
    /// </summary>
    private void AssertHeadPitch(float pitch)
    {
        var head = Jump.headRb!;
        var expected = Angles.HeadAim(pitch, head.Transform.Position);
        Assert.True(Angles.Between(expected, head.Rotation) < 0.5f,
            $"head at {MathX.ToEuler(head.Rotation)}, expected pitch {pitch} ({MathX.ToEuler(expected)})");
    }

    [Fact]
    public void SetUpHidesTheArrowAndCollectsTheBodies()
    {
        var jump = Jump;
        Assert.False(jump.dragIndicator!.ActiveSelf);
        Assert.Equal(new Vector3(0.07f, 0.18f, 0.07f), jump.dragIndicator.Transform.LocalScale);
        Assert.Same(jump.dragIndicator.GetComponentInChildren<SpriteRenderer>(true), jump.arrowSpriteRenderer);
        Assert.Equal(jump.arrowSpriteRenderer!.Color, jump.originalArrowColor);
        Assert.Equal(_scene.Cat.GetComponentsInChildren<RigidBody>().Count, jump.RB.Length);
        // The fixed number keeps the comparison above from passing on a cat whose bodies were not
        // found at all.
        Assert.Equal(10, jump.RB.Length);
        Assert.Same(_scene.Manager.UiRayCaster, jump.UiRaycaster);
    }

    [Fact]
    public void APressOnAButtonDoesNotAimAndItsReleaseDoesNotLaunch()
    {
        var button = _scene.Manager.Haptic!.ScreenRect;
        Runner.Press(button.Center.X, button.Center.Y);
        Runner.Frames(3);
        // Far enough to count as a drag if the press had started on free space. The place where
        // the press began decides, so leaving the button with the pointer held does not start an
        // aim.
        Runner.Move(button.Center.X, button.Center.Y + 0.2f * Height);
        Runner.Frames(3);
        Runner.Release();
        Runner.Frames(3);

        Assert.False(Jump.isDragging);
        Assert.False(Jump.hasJumped);
        Assert.False(Jump.dragIndicator!.ActiveSelf);
        // A kinematic spine means the cat is still held in its waiting pose.
        Assert.True(Jump.SpineRigidbody1!.IsKinematic);
        Assert.Equal(0, _scene.PlaysOf("ThrowSound"));
    }

    [Fact]
    public void APressOnAPanelAboveTheGameDoesNotAim()
    {
        var panel = _scene.Fixture.Host.Find("AdTestPanel")!.GetComponent<TestingAds>()!;
        panel.OpenPanel();
        var window = panel.panel!.GetComponent<UIRect>()!.ScreenRect;
        // Gives the opened panel a frame to take its place before the press lands on it.
        Runner.Frame();

        Runner.Press(window.Center.X, window.Center.Y);
        Runner.Frames(3);
        Runner.Release();
        Runner.Frames(3);

        Assert.False(Jump.hasJumped);
        Assert.False(Jump.dragIndicator!.ActiveSelf);
    }

    [Fact]
    public void ATapLaunchesAlongTheRestPoseArrow()
    {
        PressAt(_scene.FreeSpot);
        Runner.Frames(2);
        Assert.True(Jump.isDragging);
        Assert.True(Jump.dragIndicator!.ActiveSelf);
        AssertHeadPitch(-100f);

        var head = Jump.headRb!;
        var arrowLocal = Jump.dragIndicator.Transform.LocalRotation;
        // Worked out before the release, while the arrow still follows the aimed head: the head's
        // rotation, then the arrow's own local rotation, applied to the up axis.
        var expectedUp = Vector3.Normalize(Vector3.Transform(Vector3.UnitY, Angles.HeadAim(-100f, head.Transform.Position) * arrowLocal));
        Runner.Release();
        Runner.Frame();

        var spine = Jump.SpineRigidbody1!;
        var v = spine.Velocity;
        // The launch follows the arrow with x mirrored, and the speed is force over mass. The 5
        // percent tolerance below leaves room for the frame that runs after the release.
        var expected = new Vector3(-expectedUp.X, expectedUp.Y, expectedUp.Z) * (Jump.forceMultiplier / spine.Mass);
        Assert.True(Jump.hasJumped);
        Assert.True(Vector3.Distance(expected, v) < 0.05f * expected.Length(), $"spine velocity {v}, expected {expected}");
        Assert.Equal(1, _scene.PlaysOf("ThrowSound"));
    }

    [Fact]
    public void APressAndReleaseInOneFrameLaunchesFromTheRestPoseOnceTheHeadHasTurned()
    {
        var head = Jump.headRb!;
        var arrowLocal = Jump.dragIndicator!.Transform.LocalRotation;
        // Predicts the arrow for a pitch the head has not reached yet, since both press and
        // release will arrive before it can turn.
        var expectedUp = Vector3.Normalize(Vector3.Transform(Vector3.UnitY, Angles.HeadAim(-100f, head.Transform.Position) * arrowLocal));

        Runner.Tap(_scene.FreeSpot.X, _scene.FreeSpot.Y);
        Runner.Frame();
        // The release is held back in the first frame: the controller aims but does not launch.
        // Launching at once would use the arrow of the unturned head and send the cat the wrong
        // way.
        Assert.True(Jump.isDragging);
        Assert.False(Jump.hasJumped);
        Runner.Frames(2);

        AssertHeadPitch(-100f);
        var spine = Jump.SpineRigidbody1!;
        var expected = new Vector3(-expectedUp.X, expectedUp.Y, expectedUp.Z) * (Jump.forceMultiplier / spine.Mass);
        Assert.True(Jump.hasJumped);
        Assert.False(Jump.isDragging);
        Assert.True(Vector3.Distance(expected, spine.Velocity) < 0.05f * expected.Length(), $"spine velocity {spine.Velocity}, expected {expected}");
        Assert.Equal(1, _scene.PlaysOf("ThrowSound"));
    }

    [Fact]
    public void ATapOnAButtonNeitherAimsNorLaunches()
    {
        var button = _scene.Manager.Haptic!.ScreenRect;
        Runner.Tap(button.Center.X, button.Center.Y);
        Runner.Frames(3);

        Assert.False(Jump.isDragging);
        Assert.False(Jump.hasJumped);
        Assert.Equal(0, _scene.PlaysOf("ThrowSound"));
    }

    [Fact]
    public void TheLaunchLetsTheCatGo()
    {
        // Kept from before the launch, to show that only the limit angle is replaced while
        // bounciness and contact distance carry over.
        var limitBefore = Jump.CJ!.LowTwistLimit;
        PressAt(_scene.FreeSpot);
        Runner.Frames(3);
        Runner.Move(_scene.FreeSpot.X, _scene.FreeSpot.Y + 0.2f * Height);
        Runner.Frames(3);
        // During the aim the head is fully frozen so that it holds the pitch, while the second
        // spine body is already free of constraints.
        Assert.Equal(BodyConstraints.FreezeAll, Jump.headRb!.Constraints);
        Assert.Equal(BodyConstraints.None, Jump.SpineRigidbody2!.Constraints);
        Runner.Release();
        Runner.Frame();

        var jump = Jump;
        Assert.False(jump.isDragging);
        Assert.False(jump.dragIndicator!.ActiveSelf);
        Assert.Equal(BodyConstraints.None, jump.headRb.Constraints);
        // The freed torso is still barred from moving along x, which keeps the flight in the y-z
        // plane.
        Assert.Equal(BodyConstraints.FreezePositionX, jump.torsoRb!.Constraints);
        Assert.False(jump.SpineRigidbody1!.IsKinematic);
        Assert.False(jump.SpineRigidbody2.IsKinematic);
        Assert.Equal(-120f, jump.CJ.LowTwistLimit.Limit);
        Assert.Equal(limitBefore.Bounciness, jump.CJ.LowTwistLimit.Bounciness);
        Assert.Equal(limitBefore.ContactDistance, jump.CJ.LowTwistLimit.ContactDistance);
        Assert.True(jump.legJointL!.IsDestroyed);
        Assert.True(jump.legJointR!.IsDestroyed);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), jump.Eyes!.Transform.LocalScale);
    }

    [Theory]
    [InlineData(0.004f, 0.004f, -100f)] // inside the dead zone: rest pose
    [InlineData(0.02f, 0f, -117.5f)] // horizontal only, past the dead zone
    [InlineData(-0.5f, 0f, -117.5f)]
    [InlineData(0f, 0.1f, -89.45f)]
    [InlineData(0f, -0.1f, -145.55f)]
    [InlineData(0f, 0.3f, -35f)] // up by more than 1/3.4 of the screen: clamped
    [InlineData(0f, 0.6f, -35f)]
    [InlineData(0f, -0.3f, -200f)] // down by more than 1/3.4: clamped
    [InlineData(0.3f, -0.8f, -200f)]
    public void VerticalDragTurnsTheHead(float dx, float dy, float pitch)
    {
        var from = _scene.FreeSpot;
        PressAt(from);
        Runner.Frames(2);
        Runner.Move(from.X + dx * Height, from.Y + dy * Height);
        Runner.Frames(3);
        AssertHeadPitch(pitch);
        // The arrow keeps its original colour however far the drag goes.
        Assert.Equal(Jump.originalArrowColor, Jump.arrowSpriteRenderer!.Color);
    }

    [Fact]
    public void OnceOutOfTheDeadZoneComingBackAimsLevelInsteadOfTheRestPose()
    {
        var from = _scene.FreeSpot;
        PressAt(from);
        Runner.Frames(2);
        Assert.False(Jump.hasdragged);
        // 0.009 of the height is still inside the dead zone, while 0.05 below is outside it. The
        // flag hasdragged then stays set, so returning to the press point follows the drag formula
        // with dy = 0.
        Runner.Move(from.X, from.Y + 0.009f * Height);
        Runner.Frames(2);
        Assert.False(Jump.hasdragged);
        AssertHeadPitch(-100f);

        Runner.Move(from.X, from.Y + 0.05f * Height);
        Runner.Frames(2);
        Assert.True(Jump.hasdragged);
        Runner.Move(from.X, from.Y);
        Runner.Frames(3);
        AssertHeadPitch(-117.5f);
    }

    [Fact]
    public void AfterTheLaunchInputDoesNothing()
    {
        PressAt(_scene.FreeSpot);
        Runner.Frames(2);
        Runner.Release();
        Runner.Frames(3);

        // Measured after the first launch, so its impulse is already included and only later
        // changes show up in the difference.
        var before = _scene.CatMomentum();
        var steps = _scene.Host.Time.PhysicsStepCount;
        PressAt(_scene.FreeSpot);
        Runner.Frame();
        Runner.Move(_scene.FreeSpot.X, _scene.FreeSpot.Y + 0.3f * Height);
        Runner.Frames(3);
        Assert.False(Jump.isDragging);
        Assert.False(Jump.dragIndicator!.ActiveSelf);
        // Aiming freezes the head, so a frozen head here would mean that the second press had been
        // accepted.
        Assert.NotEqual(BodyConstraints.FreezeAll, Jump.headRb!.Constraints);
        Runner.Release();
        Runner.Frames(2);

        Assert.Equal(1, _scene.PlaysOf("ThrowSound"));
        // Only gravity changed the cat's momentum: no second impulse.
        var elapsed = (_scene.Host.Time.PhysicsStepCount - steps) * _scene.Host.Time.FixedDeltaTime;
        // Gravity's share is weight times time: acceleration · mass · (steps · step length).
        // Counting physics steps avoids an error when frames and steps do not line up.
        var gravity = _scene.Host.Physics.Gravity * (_scene.CatMass() * elapsed);
        var change = _scene.CatMomentum() - before;
        Assert.True(Vector3.Distance(gravity, change) < 1f, $"momentum changed by {change}, gravity alone gives {gravity}");
    }

    [Fact]
    public void DraggingTurnsTheGhostOffAndStopsItsCycle()
    {
        var level = _scene.Level;
        // The scene is not booted with a ghost, so the test supplies the flag and template itself
        // before starting the tutorial by hand.
        level.isGhosCat = true;
        level.GhostCat = _scene.Fixture.Catalogue.LoadTemplate("GhostCat");
        level.StartTutorial();
        Runner.Frame();
        Assert.True(level.currentGhost.IsAlive());
        var cycle = level.GhostRoutine!;

        // The level manager removes the ghost on the press already; make a new one to see the drag remove it.
        PressAt(_scene.FreeSpot);
        Runner.Frame();
        level.StartTutorial();
        cycle = level.GhostRoutine!;
        // The pointer is still held from the press, so this counts as a drag of the running aim.
        // The level manager has already handled the press, which leaves the jump controller to
        // remove the new ghost.
        Runner.Move(_scene.FreeSpot.X, _scene.FreeSpot.Y + 0.1f * Height);
        Runner.Frame();

        Assert.False(level.currentGhost.IsAlive());
        Assert.False(cycle.IsRunning);
    }
}
