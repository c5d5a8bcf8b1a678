using System.Collections;
using Whiskerfling.Engine.Core;
using Whiskerfling.Game.Services.Review;

namespace Whiskerfling.Game.Prompts;

/// <summary>Runs the in-app review: asks the review service for a review flow and launches it.</summary>
public sealed class InappReviewManager : Component
{
    /// <summary>Starts the in-app review routine on this component.</summary>
    public void showRateMenu() => StartTask(ReviewRoutine());

    /// <summary>The in-app review routine; ends silently when the request fails.</summary>
    public IEnumerator ReviewRoutine()
    {
        yield return Wait.RealSeconds(0.1f);
        var manager = InAppReview.CreateManager();
        if (manager is null)
        {
            yield break;
        }
        var request = manager.RequestReviewFlow();
        while (!request.IsDone)
        {
            yield return Wait.NextFrame;
        }
        if (request.Error != ReviewErrorCode.None || request.Result is null)
        {
            yield break;
        }
        var launch = manager.LaunchReviewFlow(request.Result);
        while (!launch.IsDone)
        {
            yield return Wait.NextFrame;
        }
    }
}
