using System.Globalization;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Rendering;
using Whiskerfling.Engine.UI;
using Whiskerfling.Game.Services.Review;

namespace Whiskerfling.Platform.Desktop.Menus;

/// <summary>
/// Our review dialog: five stars, a comment line that takes typed text once clicked, "Submit" (enabled once a star is
/// chosen) and "Not now". Game time stands still while it is open (its template holds the host's pause). Submitting
/// shows the thanks panel.
/// </summary>
public sealed class ReviewDialog : Component
{
    /// <summary>Longest comment kept, in characters.</summary>
    public const int MaxCommentLength = 120;

    public Sprite? passiveStar;
    public Sprite? activeStar;

    /// <summary>The star row, left to right; each star object is named by its position (0 to 4).</summary>
    public UIImage[] stars = [];

    /// <summary>Shows the comment, or the hint while it is empty.</summary>
    public UIText? comment;

    public string commentHint = "Click here to add a comment (optional)";

    public UIButton? submitButton;

    /// <summary>Shown after a submit (its own OK closes it).</summary>
    public SceneObject? thanksPanel;

    /// <summary>Receives the review, or none when the dialog closes without one.</summary>
    [NotSerialized] public Action<ReviewResult?>? Finished;

    /// <summary>The stars chosen, 0 before a choice.</summary>
    [NotSerialized] public int rating;

    /// <summary>The comment typed so far.</summary>
    [NotSerialized] public string commentText = "";

    private bool _finished;
    private bool _typing;

    protected override void OnDisable() => ReleaseFocus();

    protected override void OnStart()
    {
        if (submitButton is not null)
        {
            submitButton.Interactable = false;
        }
        ShowStars();
        ShowComment();
    }

    /// <summary>Chooses the star named by <paramref name="star"/>'s position (0 to 4): that many plus one.</summary>
    public void starClicked(SceneObject star)
    {
        if (!int.TryParse(star.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var position) || position < 0 || position > 4)
        {
            Log.Warning($"Review dialog: the star \"{star.Name}\" is not numbered 0 to 4.");
            return;
        }
        rating = position + 1;
        ShowStars();
        if (submitButton is not null)
        {
            submitButton.Interactable = true;
        }
    }

    /// <summary>The comment line was clicked: typed text goes into it.</summary>
    public void FocusComment()
    {
        _typing = true;
        Input.TextFocus = this;
        ShowComment();
    }

    public void Submit()
    {
        if (rating < 1 || _finished)
        {
            return;
        }
        Close(new ReviewResult(rating, commentText.Trim()));
        if (thanksPanel is not null)
        {
            Instantiate(thanksPanel);
        }
    }

    public void NotNow() => Close(null);

    protected override void OnUpdate()
    {
        if (!_typing)
        {
            return;
        }
        var changed = false;
        if (Input.KeyPressed("Backspace") && commentText.Length > 0)
        {
            commentText = commentText[..^1];
            changed = true;
        }
        var typed = Input.TypedText;
        if (typed.Length > 0 && commentText.Length < MaxCommentLength)
        {
            commentText += typed[..Math.Min(typed.Length, MaxCommentLength - commentText.Length)];
            changed = true;
        }
        if (changed)
        {
            ShowComment();
        }
        if (Input.KeyPressed("Enter"))
        {
            Submit();
        }
    }

    protected override void OnDestroy()
    {
        ReleaseFocus();
        if (!_finished)
        {
            _finished = true;
            Finished?.Invoke(null);
        }
    }

    private void Close(ReviewResult? review)
    {
        if (_finished)
        {
            return;
        }
        _finished = true;
        ReleaseFocus();
        Destroy(SceneObject);
        Finished?.Invoke(review);
    }

    private void ReleaseFocus()
    {
        _typing = false;
        if (SceneObject?.Host is { } host && ReferenceEquals(host.Input.TextFocus, this))
        {
            host.Input.TextFocus = null;
        }
    }

    private void ShowStars()
    {
        for (var i = 0; i < stars.Length; i++)
        {
            if (stars[i] is { } image)
            {
                image.Sprite = i < rating ? activeStar : passiveStar;
            }
        }
    }

    private void ShowComment()
    {
        if (comment is null)
        {
            return;
        }
        comment.Text = commentText.Length > 0 ? commentText + (_typing ? "|" : "")
            : _typing ? "|" : commentHint;
    }
}
