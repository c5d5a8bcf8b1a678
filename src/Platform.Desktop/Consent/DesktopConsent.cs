using Whiskerfling.Engine.Assets;
using Whiskerfling.Engine.Core;
using Whiskerfling.Game.Services.Consent;

namespace Whiskerfling.Platform.Desktop.Consent;

/// <summary>
/// Consent on a desktop. Whether consent is required comes from the geography: the stored setting
/// "consent.geography" ("eea", the default, or "other"), replaced for one run by <see cref="Geography"/> and by a
/// debug geography in the request. Where it is required, the answer is asked once with the consent form drawn in the
/// window and stored with the form's version; a missing answer or an older version asks again. Without a window
/// (<see cref="Interactive"/> false) a given answer is used, or the form fails.
/// </summary>
public sealed class DesktopConsent : IConsentInformation
{
    public const string AnswerKey = "consent.answer";
    public const string VersionKey = "consent.version";
    public const string GeographyKey = "consent.geography";

    public const string Accepted = "accepted";
    public const string Declined = "declined";
    public const string Eea = "eea";
    public const string Other = "other";

    /// <summary>The version of the form's text; raising it asks every player again.</summary>
    public const int FormVersion = 1;

    /// <summary>The template of the consent form.</summary>
    public const string FormTemplate = "ConsentForm";

    private readonly GameHost _host;
    private DebugGeography _debugGeography;
    private bool _updated;
    private ConsentForm? _openForm;

    public DesktopConsent(GameHost host) => _host = host;

    /// <summary>"eea" or "other" for this run, instead of the stored setting; null keeps the setting.</summary>
    public string? Geography { get; init; }

    /// <summary>The answer used in place of the form (headless runs); null shows the form.</summary>
    public ConsentAnswer? GivenAnswer { get; init; }

    /// <summary>A window can show the form.</summary>
    public bool Interactive { get; init; } = true;

    public ConsentStatus ConsentStatus { get; private set; } = ConsentStatus.Unknown;

    /// <summary>The consent form on screen, if any.</summary>
    public ConsentForm? OpenForm => _openForm.IsAlive() ? _openForm : null;

    /// <summary>Whether consent is asked of this player.</summary>
    public bool IsRequired => _debugGeography switch
    {
        DebugGeography.EEA => true,
        DebugGeography.NotEEA => false,
        _ => (Geography ?? _host.Prefs.GetString(GeographyKey, Eea)) != Other,
    };

    /// <summary>The stored answer, when it was given to the current version of the form.</summary>
    public ConsentAnswer? StoredAnswer
    {
        get
        {
            if (_host.Prefs.GetInt(VersionKey, 0) != FormVersion)
            {
                return null;
            }
            return _host.Prefs.GetString(AnswerKey, "") switch
            {
                Accepted => ConsentAnswer.Accept,
                Declined => ConsentAnswer.Decline,
                _ => null,
            };
        }
    }

    /// <summary>
    /// Ads may be requested once the player accepted, or after an update found consent not required (before the first
    /// update only an earlier acceptance counts, as the geography is not known yet).
    /// </summary>
    public bool CanRequestAds() => StoredAnswer == ConsentAnswer.Accept || (_updated && !IsRequired);

    public void Update(ConsentRequestParameters request, Action<FormError?> onComplete)
    {
        _debugGeography = request.ConsentDebugSettings?.DebugGeography ?? DebugGeography.Disabled;
        _updated = true;
        ConsentStatus = Evaluate();
        onComplete(null);
    }

    public void LoadAndShowConsentFormIfRequired(Action<FormError?> onComplete)
    {
        if (ConsentStatus != ConsentStatus.Required)
        {
            onComplete(null);
            return;
        }
        Ask(onComplete);
    }

    public void ShowPrivacyOptionsForm(Action<FormError?> onComplete)
    {
        if (OpenForm is not null)
        {
            onComplete(new FormError(3, "the consent form is already open"));
            return;
        }
        if (!Interactive)
        {
            onComplete(new FormError(1, "the consent form needs a window"));
            return;
        }
        ShowForm(onComplete);
    }

    /// <summary>Stores an answer to the current form.</summary>
    public void Store(ConsentAnswer answer)
    {
        _host.Prefs.SetString(AnswerKey, answer == ConsentAnswer.Accept ? Accepted : Declined);
        _host.Prefs.SetInt(VersionKey, FormVersion);
        _host.Prefs.SaveInBackground();
        ConsentStatus = Evaluate();
        _host.Log.Info($"Consent answer stored: {(answer == ConsentAnswer.Accept ? Accepted : Declined)}");
    }

    private ConsentStatus Evaluate() =>
        !IsRequired ? ConsentStatus.NotRequired
        : StoredAnswer is null ? ConsentStatus.Required
        : ConsentStatus.Obtained;

    private void Ask(Action<FormError?> onComplete)
    {
        if (GivenAnswer is { } given)
        {
            Store(given);
            onComplete(null);
            return;
        }
        if (!Interactive)
        {
            // Expected in headless runs: no answer is stored, so the run goes on as if the form was closed unanswered.
            _host.Log.Info("No window to ask for consent in: the run goes on without an answer (give one with --consent accept|decline).");
            onComplete(null);
            return;
        }
        ShowForm(onComplete);
    }

    private void ShowForm(Action<FormError?> onComplete)
    {
        var catalogue = _host.Services.Get<AssetCatalogue>();
        SceneObject? template = null;
        string? error = "no asset catalogue";
        if (catalogue is null || !catalogue.TryLoadTemplate(FormTemplate, out template, out error))
        {
            onComplete(new FormError(2, $"the consent form cannot be loaded: {error}"));
            return;
        }
        var form = _host.Instantiate(template!).GetComponent<ConsentForm>();
        if (form is null)
        {
            onComplete(new FormError(2, $"the template \"{FormTemplate}\" has no ConsentForm"));
            return;
        }
        _openForm = form;
        form.Answered = answer =>
        {
            _openForm = null;
            if (answer is { } a)
            {
                Store(a);
                onComplete(null);
            }
            else
            {
                onComplete(new FormError(4, "the consent form was closed without an answer"));
            }
        };
    }
}
