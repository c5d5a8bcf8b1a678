namespace Whiskerfling.Game.Services.Consent;

/// <summary>Parameters of a consent information update.</summary>
public sealed class ConsentRequestParameters
{
    public bool TagForUnderAgeOfConsent { get; init; }

    public ConsentDebugSettings? ConsentDebugSettings { get; init; }
}
