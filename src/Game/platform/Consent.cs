using Whiskerfling.Engine;

namespace Whiskerfling.Game;

/// <summary>Where the consent service places the user, for testing the form's paths.</summary>
public enum DebugGeography
{
    Disabled = 0,
    EEA = 1,
    NotEEA = 2,
}

/// <summary>What the consent service knows of the user's consent.</summary>
public enum ConsentStatus
{
    Unknown = 0,
    NotRequired = 1,
    Required = 2,
    Obtained = 3,
}

/// <summary>Why a consent update or the consent form failed.</summary>
public sealed record FormError(int ErrorCode, string Message);

/// <summary>Debug settings of a consent update.</summary>
public sealed class ConsentDebugSettings
{
    public DebugGeography DebugGeography { get; init; }

    public IReadOnlyList<string> TestDeviceHashedIds { get; init; } = [];
}

/// <summary>Parameters of a consent information update.</summary>
public sealed class ConsentRequestParameters
{
    public bool TagForUnderAgeOfConsent { get; init; }

    public ConsentDebugSettings? ConsentDebugSettings { get; init; }
}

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

/// <summary>Reaches the host's consent service, if any.</summary>
public static class ConsentInformation
{
    public static IConsentInformation? Service => GameHost.Current?.Services.Get<IConsentInformation>();
}
