using Whiskerfling.Engine;

namespace Whiskerfling.Game;

/// <summary>
/// The in-app review manager on the ad controller's object. This version counts and logs the prompts it is asked
/// for; the rating dialog itself comes with the rating work.
/// </summary>
public sealed class InappReviewManager : Component
{
    /// <summary>Rating prompts asked for in this run.</summary>
    [NotSerialized] public int rateMenuRequests;

    public void showRateMenu()
    {
        rateMenuRequests++;
        Log.Info("Rate menu requested");
    }
}
