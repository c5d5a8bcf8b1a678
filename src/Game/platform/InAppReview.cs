using Whiskerfling.Engine;

namespace Whiskerfling.Game;

/// <summary>An asynchronous operation of the review service: done, with an error code (0 = none) and a result.</summary>
public sealed class ReviewOperation<T>
{
    public bool IsDone { get; private set; }

    /// <summary>0 when the operation succeeded.</summary>
    public int Error { get; private set; }

    public T? Result { get; private set; }

    public void Complete(int error, T? result = default)
    {
        if (IsDone)
        {
            return;
        }
        Error = error;
        Result = result;
        IsDone = true;
    }

    public static ReviewOperation<T> Failed(int error)
    {
        var op = new ReviewOperation<T>();
        op.Complete(error);
        return op;
    }
}

/// <summary>What a review flow request hands to the launch.</summary>
public sealed class ReviewInfo;

/// <summary>Error codes of the review service.</summary>
public static class ReviewErrorCode
{
    public const int None = 0;
    public const int Unavailable = 1;
    public const int InProgress = 2;
    public const int CannotShow = 3;
}

/// <summary>The in-app review service: request a review flow, then launch it.</summary>
public interface IInAppReviewService
{
    ReviewOperation<ReviewInfo> RequestReviewFlow();

    /// <summary>Shows the review; done when the player has finished with it.</summary>
    ReviewOperation<bool> LaunchReviewFlow(ReviewInfo info);
}

/// <summary>Reaches the host's review service.</summary>
public static class InAppReview
{
    /// <summary>A review manager of the platform's service; none where there is no service.</summary>
    public static IInAppReviewService? CreateManager() => GameHost.Current?.Services.Get<IInAppReviewService>();
}

/// <summary>
/// The review service on a desktop: our own review dialog (template "ReviewDialog": five stars, a comment line, thanks on
/// submit). A submitted review goes to the analytics service as "InAppReview" with its stars and comment, or to the log
/// where there is none.
/// </summary>
public sealed class DesktopInAppReview(GameHost host) : IInAppReviewService
{
    public const string DialogTemplate = "ReviewDialog";
    public const string ReviewEvent = "InAppReview";

    private ReviewDialog? _open;

    /// <summary>The review dialog on screen, if any.</summary>
    public ReviewDialog? OpenDialog => _open.IsAlive() ? _open : null;

    public ReviewOperation<ReviewInfo> RequestReviewFlow()
    {
        if (OpenDialog is not null)
        {
            return ReviewOperation<ReviewInfo>.Failed(ReviewErrorCode.InProgress);
        }
        var op = new ReviewOperation<ReviewInfo>();
        op.Complete(ReviewErrorCode.None, new ReviewInfo());
        return op;
    }

    public ReviewOperation<bool> LaunchReviewFlow(ReviewInfo info)
    {
        var catalogue = host.Services.Get<AssetCatalogue>();
        if (OpenDialog is not null)
        {
            return ReviewOperation<bool>.Failed(ReviewErrorCode.InProgress);
        }
        SceneObject? template = null;
        string? error = "no asset catalogue";
        if (catalogue is null || !catalogue.TryLoadTemplate(DialogTemplate, out template, out error))
        {
            host.Log.Error($"The review dialog cannot be shown: {error}");
            return ReviewOperation<bool>.Failed(ReviewErrorCode.CannotShow);
        }
        var dialog = host.Instantiate(template!).GetComponent<ReviewDialog>();
        if (dialog is null)
        {
            host.Log.Error($"The review dialog cannot be shown: the template \"{DialogTemplate}\" has no ReviewDialog");
            return ReviewOperation<bool>.Failed(ReviewErrorCode.CannotShow);
        }
        _open = dialog;
        var op = new ReviewOperation<bool>();
        dialog.Finished = review =>
        {
            _open = null;
            if (review is { } r)
            {
                Report(r);
            }
            op.Complete(ReviewErrorCode.None, review is not null);
        };
        return op;
    }

    private void Report(ReviewResult review)
    {
        if (host.Services.Get<IAnalytics>() is not null)
        {
            Analytics.LogEvent(ReviewEvent, AnalyticsParameter.Int("stars", review.Stars), AnalyticsParameter.Text("comment", review.Comment));
            host.Log.Info($"In-app review submitted: {review.Stars} of 5 stars.");
        }
        else
        {
            host.Log.Info($"In-app review submitted: {review.Stars} of 5 stars, comment \"{review.Comment}\".");
        }
    }
}

/// <summary>A submitted review: 1 to 5 stars and a comment (possibly empty).</summary>
public readonly record struct ReviewResult(int Stars, string Comment);
