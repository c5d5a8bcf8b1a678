namespace Whiskerfling.Game.Services.Consent;

/// <summary>Where the consent service places the user, for testing the form's paths.</summary>
public enum DebugGeography
{
    Disabled = 0,
    EEA = 1,
    NotEEA = 2,
}
