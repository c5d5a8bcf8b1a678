using Whiskerfling.Engine.Core;

namespace Whiskerfling.Game.Services.Review;

/// <summary>Reaches the host's review service.</summary>
public static class InAppReview
{
    /// <summary>A review manager of the platform's service; none where there is no service.</summary>
    public static IInAppReviewService? CreateManager() => GameHost.Current.Services.Get<IInAppReviewService>();
}
