/*
 * Keeps one yes/no flag in the current host's preferences as 1 or 0, so the setter and getter must
 * share key and encoding.
 */
using Whiskerfling.Engine.Core;
using Whiskerfling.Game.Flow;

namespace Whiskerfling.Game.Prompts;

/// <summary>A stored flag: whether the tracking-permission question has been shown.</summary>
public static class GoogleAppTrackingConstants
{
    public static void setAppTracking(bool target)
    {
        var prefs = GameHost.Current.Prefs;
        prefs.SetInt(PrefsKeys.GoogleAppTracking, target ? 1 : 0);
        prefs.SaveInBackground();
    }

    /// <summary>
    /// Only a stored 1 reads as true; with nothing stored, the default decides.
    /// </summary>
    public static bool hasShownGpAppTrackiing() =>
        GameHost.Current.Prefs.GetInt(PrefsKeys.GoogleAppTracking, PrefsKeys.GoogleAppTrackingDefault) == 1;
}
