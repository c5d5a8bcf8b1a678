using System.Numerics;
using Whiskerfling.Game.Editor;

namespace Whiskerfling.Headless;

/// <summary>The aims a level is checked over: vertical drags spread evenly from −0.3 to +0.3 of the screen height.</summary>
public static class AimSpread
{
    public const int DefaultAims = LevelCheckRequest.DefaultAims;
    public const float LowestDrag = -0.3f;
    public const float HighestDrag = 0.3f;

    /// <summary>Game seconds between a level's arrival and the press that every level is checked at.</summary>
    public static readonly float[] DefaultWaits = [.. LevelCheckRequest.DefaultWaits];

    /// <summary>The drags of <paramref name="aims"/> evenly spread aims, lowest first (one aim: no vertical drag).</summary>
    public static Vector2[] Drags(int aims)
    {
        if (aims <= 1)
        {
            return aims == 1 ? [Vector2.Zero] : [];
        }
        var drags = new Vector2[aims];
        for (var i = 0; i < aims; i++)
        {
            drags[i] = new Vector2(0, LowestDrag + (HighestDrag - LowestDrag) * i / (aims - 1));
        }
        return drags;
    }
}
