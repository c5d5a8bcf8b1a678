using System.Numerics;

namespace Whiskerfling.Headless.Verification;

/// <summary>
/// The aims a verification plays, as drags in fractions of the screen height (y up): an even spread of vertical
/// drags from −0.3 to +0.3, and the tap (a press released in place) on its own. The jump controller turns a drag
/// of d into a pitch linear in d up to ±1/3.4 of the screen height and clamps it beyond, so the highest aim is the
/// full drag a player makes by dragging up as far as they like; the tap aims at the controller's rest pose, which no
/// drag reaches at its place in the spread.
/// </summary>
public static class AimSpread
{
    public const float LowestDrag = -0.3f;
    public const float HighestDrag = 0.3f;

    /// <summary>The drag beyond which the controller aims no further (1 / its drag sensitivity of 3.4).</summary>
    public const float ClampDrag = 1f / 3.4f;

    /// <summary>Aims up to this drag throw backwards or within a few degrees of straight up.</summary>
    public const float StraightUpDrag = 0.15f;

    /// <summary>The screen height the pixel widths are given at (a 1280×720 window).</summary>
    public const float ScreenHeight = 720f;

    /// <summary>
    /// The sideways part of the aim without vertical drag: it takes the pointer past the controller's dead zone, so
    /// that aim is the straight pitch between its neighbours and not the tap's rest pose.
    /// </summary>
    public const float SideDrag = 0.02f;

    /// <summary>The tap: a press released where it began.</summary>
    public static Vector2 Tap => Vector2.Zero;

    /// <summary>The drags of <paramref name="aims"/> evenly spread aims, lowest first (one aim: no vertical drag).</summary>
    public static Vector2[] Drags(int aims)
    {
        if (aims <= 0)
        {
            return [];
        }
        var drags = new Vector2[aims];
        for (var i = 0; i < aims; i++)
        {
            drags[i] = 2 * i == aims - 1
                ? new Vector2(SideDrag, 0)
                : new Vector2(0, LowestDrag + (HighestDrag - LowestDrag) * i / (aims - 1));
        }
        return drags;
    }

    /// <summary>The vertical parts of <see cref="Drags"/>: what decides each aim.</summary>
    public static float[] VerticalDrags(int aims) => [.. Drags(aims).Select(d => d.Y)];

    /// <summary>A drag in pixels of a 1280×720 window.</summary>
    public static float Pixels(float drag) => drag * ScreenHeight;
}
