/*
 * Checks MathX rotation helpers mainly by what they do to axis vectors and by the angles measured
 * between rotations, so two quaternions that turn the same way count as equal. Angles are in
 * degrees. No state is kept between cases, so rows can be added or reordered freely.
 */
using System.Numerics;
using Whiskerfling.Engine.Core;
using static Whiskerfling.Engine.Tests.Core.TestHosts;

namespace Whiskerfling.Engine.Tests.Core;

/// <summary>Look rotations, angles between rotations and limited turns.</summary>
public class LookRotationTests
{
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(-1f, 2f, -3f)]
    [InlineData(0f, -1f, 0.001f)]
    public void ALookRotationPointsForwardAlongTheDirectionWithUpLeaningToWorldUp(float x, float y, float z)
    {
        var forward = Vector3.Normalize(new Vector3(x, y, z));
        var q = MathX.LookRotation(new Vector3(x, y, z), Vector3.UnitY);

        // Local +Z is the forward axis, so turning it must give the unit direction, although
        // LookRotation itself receives the vector unnormalised.
        AssertClose(forward, Vector3.Transform(Vector3.UnitZ, q), 1e-4f);
        var up = Vector3.Transform(Vector3.UnitY, q);
        // In the row (0, -1, 0.001) the view is almost straight down, so up is nearly level with a
        // Y of about 0.001; the tolerance leaves room for rounding.
        Assert.True(up.Y >= -1e-4f, $"up {up} leans down");
        Assert.Equal(0f, Vector3.Dot(up, forward), 3);
    }

    [Fact]
    public void ALookAlongTheUpAxisOrOfNothingStillGivesARotation()
    {
        AssertClose(Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, MathX.LookRotation(Vector3.UnitY, Vector3.UnitY)), 1e-4f);
        Assert.Equal(Quaternion.Identity, MathX.LookRotation(Vector3.Zero, Vector3.UnitY));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(30f, 30f)]
    [InlineData(170f, 170f)]
    [InlineData(190f, 170f)] // the shorter way round
    public void TheAngleBetweenRotationsIsTheShortestTurn(float turn, float expected)
    {
        var a = MathX.Euler(10f, 20f, 0f);
        // The turn is applied on the right, about the X axis of a itself. A turn of 190 degrees
        // one way is 360 - 190 = 170 the other way.
        var b = a * MathX.AngleAxis(turn, Vector3.UnitX);
        Assert.Equal(expected, MathX.Angle(a, b), 2);
        // A quaternion and its negation are the same rotation, so the sign must not change the
        // angle.
        Assert.Equal(expected, MathX.Angle(a, -b), 2);
    }

    [Theory]
    // turn wanted, limit, turn made
    [InlineData(90f, 60f, 60f)]
    [InlineData(40f, 60f, 40f)]
    [InlineData(0f, 60f, 0f)]
    public void RotateTowardsTurnsAtMostTheLimit(float wanted, float limit, float made)
    {
        var from = MathX.Euler(0f, 30f, 0f);
        var to = from * MathX.AngleAxis(wanted, Vector3.UnitY);
        var r = MathX.RotateTowards(from, to, limit);
        Assert.Equal(made, MathX.Angle(from, r), 2);
        Assert.Equal(wanted - made, MathX.Angle(r, to), 2);
    }
}
