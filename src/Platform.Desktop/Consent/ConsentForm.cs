using Whiskerfling.Engine.Core;

namespace Whiskerfling.Platform.Desktop.Consent;

/// <summary>
/// The consent form drawn in the window: a short text with "Accept", "Decline" and "Read more". Game time stands still
/// while it is shown (its template holds the host's pause). The answer goes to <see cref="Answered"/> once; closing
/// without one reports none.
/// </summary>
public sealed class ConsentForm : Component
{
    /// <summary>The short text with the two answers.</summary>
    public SceneObject? summaryPanel;

    /// <summary>The longer text, shown by "Read more".</summary>
    public SceneObject? detailsPanel;

    /// <summary>Receives the answer, or none when the form goes without one.</summary>
    [NotSerialized] public Action<ConsentAnswer?>? Answered;

    private bool _answered;

    protected override void OnStart() => ShowDetails(false);

    public void Accept() => Answer(ConsentAnswer.Accept);

    public void Decline() => Answer(ConsentAnswer.Decline);

    public void ReadMore() => ShowDetails(true);

    public void BackToSummary() => ShowDetails(false);

    protected override void OnDestroy()
    {
        if (!_answered)
        {
            _answered = true;
            Answered?.Invoke(null);
        }
    }

    private void ShowDetails(bool details)
    {
        summaryPanel?.SetActive(!details);
        detailsPanel?.SetActive(details);
    }

    private void Answer(ConsentAnswer answer)
    {
        if (_answered)
        {
            return;
        }
        _answered = true;
        Destroy(SceneObject);
        Answered?.Invoke(answer);
    }
}
