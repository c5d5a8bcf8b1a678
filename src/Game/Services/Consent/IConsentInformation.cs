namespace Whiskerfling.Game.Services.Consent;

/// <summary>The consent service: whether ads may be requested, the consent status, the update and the consent form.</summary>
public interface IConsentInformation
{
    bool CanRequestAds();

    ConsentStatus ConsentStatus { get; }

    /// <summary>Updates the consent information; the callback gets an error, or none on success.</summary>
    void Update(ConsentRequestParameters request, Action<FormError?> onComplete);

    /// <summary>Loads and shows the consent form when consent is required; the callback gets an error, or none.</summary>
    void LoadAndShowConsentFormIfRequired(Action<FormError?> onComplete);

    /// <summary>Shows the form again so the user can change the answer; the callback gets an error, or none.</summary>
    void ShowPrivacyOptionsForm(Action<FormError?> onComplete);
}
