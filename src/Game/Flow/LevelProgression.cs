using System.Globalization;

namespace Whiskerfling.Game.Flow;

/// <summary>
/// The arithmetic of the game manager's two progress counters: the stored level index ("levelnumber", into the level
/// keys) and the won count ("LevelNumber_UI", shown plus one). Pure: random draws come through
/// a callback (minimum inclusive, maximum exclusive), so each rule reads as a table.
/// </summary>
public static class LevelProgression
{
    /// <summary>True when <paramref name="index"/> names one of <paramref name="keyCount"/> level keys.</summary>
    public static bool IsPlayable(int index, int keyCount) => keyCount > 0 && index >= 0 && index < keyCount;

    /// <summary>
    /// After a win with <paramref name="won"/> levels won before it: the new won count, and the index to play next
    /// (the next key, or a random one once the keys are used up).
    /// </summary>
    public static (int Won, int NextIndex) AfterWin(int won, int keyCount, Func<int, int, int> draw)
    {
        ArgumentNullException.ThrowIfNull(draw);
        var next = won + 1;
        return (next, next >= keyCount ? draw(0, keyCount) : next);
    }

    /// <summary>
    /// The index that replaces a stored one outside the keys: the won count while it names a key (the fixed order
    /// resumes there), else a random key; null when there are no keys to play.
    /// </summary>
    public static int? RecoveredIndex(int won, int keyCount, Func<int, int, int> draw)
    {
        ArgumentNullException.ThrowIfNull(draw);
        if (keyCount <= 0)
        {
            return null;
        }
        return won >= 0 && won < keyCount ? won : draw(0, keyCount);
    }

    /// <summary>The level number players see for a won count.</summary>
    public static int Displayed(int won) => won + 1;

    /// <summary>The level label: "Lv." and the displayed number.</summary>
    public static string Label(int displayed) => "Lv." + displayed.ToString(CultureInfo.InvariantCulture);

    /// <summary>The two-digit mark shows from displayed level 10 on.</summary>
    public static bool ShowsMark(int displayed) => displayed > 9;

    /// <summary>An interstitial follows a level end from the displayed level <paramref name="startingAdNumber"/> on.</summary>
    public static bool InterstitialDue(int displayed, int startingAdNumber) => displayed >= startingAdNumber;

    /// <summary>
    /// The displayed level whose rating prompt is due for a won count, or null: displayed level 7 and every positive
    /// multiple of 14.
    /// </summary>
    public static int? RatingMilestone(int won)
    {
        var displayed = won + 1;
        return won == 6 || (displayed > 0 && displayed % 14 == 0) ? displayed : null;
    }

    /// <summary>The key index a debug level number picks: taken modulo the key count, negative ones from the end.</summary>
    public static int DebugIndex(short value, int keyCount)
    {
        if (keyCount <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(keyCount), keyCount, "There are no level keys.");
        }
        return ((value % keyCount) + keyCount) % keyCount;
    }
}
