/*
 * Shows the review dialog and turns its outcome into a ReviewOperation. A caller first gets a
 * ReviewInfo from RequestReviewFlow, which completes at once, then calls LaunchReviewFlow, whose
 * operation stays pending until the dialog's Finished callback runs. Both refuse with InProgress
 * while the dialog held in _open is alive.
 */
using Whiskerfling.Engine.Assets;
using Whiskerfling.Engine.Core;
using Whiskerfling.Game.Services.Analytics;
using Whiskerfling.Game.Services.Review;

namespace Whiskerfling.Platform.Desktop.Menus;

/// <summary>
/// The review service on a desktop: our own review dialog (template "ReviewDialog": five stars, a comment line, thanks on
/// submit). A submitted review goes to the analytics service as "InAppReview" with its stars and comment, or to the log
/// where there is none.
/// </summary>
public sealed class DesktopInAppReview(GameHost host) : IInAppReviewService
{
    public const string DialogTemplate = "ReviewDialog";
    public const string ReviewEvent = "InAppReview";

    /// <summary>
    /// Set by a successful launch and cleared by Finished. Read it through OpenDialog, which treats
    /// a destroyed dialog as none.
    /// </summary>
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
        // Preset for the case of a null catalogue: the || below then stops before TryLoadTemplate
        // can assign an error.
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
        // The dialog calls this once, whether it is submitted, dismissed or destroyed. _open is
        // cleared before the operation completes, so whoever sees the result finds no dialog open.
        dialog.Finished = review =>
        {
            _open = null;
            if (review is { } r)
            {
                Report(r);
            }
            // Closing without a review is not an error: the code is still None and the result is
            // false.
            op.Complete(ReviewErrorCode.None, review is not null);
        };
        return op;
    }

    /// <summary>
    /// The player's comment reaches the log only where no analytics service takes it; otherwise the
    /// log line has just the stars.
    /// </summary>
    private void Report(ReviewResult review)
    {
        if (host.Services.Get<IAnalytics>() is not null)
        {
            AnalyticsEvents.LogEvent(ReviewEvent, AnalyticsParameter.Int("stars", review.Stars), AnalyticsParameter.Text("comment", review.Comment));
            host.Log.Info($"In-app review submitted: {review.Stars} of 5 stars.");
        }
        else
        {
            host.Log.Info($"In-app review submitted: {review.Stars} of 5 stars, comment \"{review.Comment}\".");
        }
    }
}
