/*
 * Measures real flights of the shipped cat to pin down the feel of the controls. Fly builds a
 * separate world for each case, plays one whole gesture and returns plain numbers, so no state
 * passes between cases. One theory checks the arrow against the drag, the other the distance,
 * height and sideways drift of the flight.
 */
using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Game.Cat;

namespace Whiskerfling.Game.Tests.Playable;

/// <summary>
/// How a drag turns into a flight with the shipped cat: the arrow's elevation (degrees from +z towards +y)
/// is 132.5 - 280.5 * (vertical drag / screen height), held between 50 and 215, and the flight is one readable arc.
/// </summary>
public sealed class LaunchTuningTests
{
    /// <summary>
    /// Atan2 returns -180 to 180 degrees, so directions below -90 are moved up by a full turn to
    /// keep the scale continuous past straight back: -145 becomes 215.
    /// </summary>
    private static float Elevation(Vector3 dir) => MathF.Atan2(dir.Y, dir.Z) * MathX.Rad2Deg is var a && a < -90f ? a + 360f : a;

    private static (Vector3 Arrow, float Travel, float Apex, float Drift) Fly(float dragUp, float dragSide = 0f)
    {
        using var world = new CatWorld();
        var cat = world.Spawn("Cat", Vector3.Zero);
        var jump = cat.GetComponent<JumpController>()!;
        world.Runner.Frames(5);
        var torso = jump.torsoRb!;
        var start = torso.Position;
        var h = world.Runner.ScreenSize.Y;
        world.Runner.Press(600, 300);
        world.Runner.Frames(2);
        world.Runner.Move(600 + dragSide * h, 300 + dragUp * h);
        world.Runner.Frames(4);
        // Read before the release, because the launch hides the arrow and frees the head it
        // follows.
        var arrow = jump.dragIndicator!.Transform.Up;
        world.Runner.Release();
        // Lets the torso leave its launch height; otherwise the landing condition below could hold
        // straight away and end the flight with no distance.
        world.Runner.Frames(10);
        var apex = 0f;
        world.Runner.Until(() =>
        {
            apex = MathF.Max(apex, torso.Position.Y - start.Y);
            return torso.Position.Y < start.Y + 0.05f && torso.Velocity.Y <= 0f;
        }, 5f);
        var at = torso.Position - start;
        return (arrow, at.Z, apex, MathF.Abs(at.X));
    }

    [Theory]
    [InlineData(0.3f, 50f)]
    [InlineData(0.25f, 62.375f)]
    [InlineData(0.2f, 76.4f)]
    [InlineData(0.1f, 104.45f)]
    [InlineData(0f, 115f)] // the tap: rest pose
    [InlineData(-0.1f, 160.55f)]
    [InlineData(-0.3f, 215f)]
    public void DragSetsTheArrow(float dragUp, float elevation)
    {
        var (arrow, _, _, _) = Fly(dragUp);
        Assert.Equal(elevation, Elevation(arrow), 0.5f);
        Assert.True(MathF.Abs(arrow.X) < 0.02f, $"the arrow leaves the y-z plane: {arrow}");
    }

    [Theory]
    [InlineData(0.3f, 10.5f, 12.5f)]
    [InlineData(0.25f, 9f, 11.5f)]
    [InlineData(0.21f, 6f, 8.5f)]
    [InlineData(0f, -11f, -8f)]
    public void AForwardLaunchCarriesTheCatAcrossALevelInOneArc(float dragUp, float minTravel, float maxTravel)
    {
        var (_, travel, apex, drift) = Fly(dragUp);
        Assert.InRange(travel, minTravel, maxTravel);
        Assert.InRange(apex, 2.5f, 6.5f);
        Assert.True(drift < 0.01f, $"the torso left its plane by {drift}");
    }
}
