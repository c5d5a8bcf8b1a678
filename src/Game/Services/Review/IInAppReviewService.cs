namespace Whiskerfling.Game.Services.Review;

/// <summary>The in-app review service: request a review flow, then launch it.</summary>
public interface IInAppReviewService
{
    ReviewOperation<ReviewInfo> RequestReviewFlow();

    /// <summary>Shows the review; done when the player has finished with it.</summary>
    ReviewOperation<bool> LaunchReviewFlow(ReviewInfo info);
}
