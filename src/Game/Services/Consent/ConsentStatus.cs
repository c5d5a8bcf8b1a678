namespace Whiskerfling.Game.Services.Consent;

/// <summary>What the consent service knows of the user's consent.</summary>
public enum ConsentStatus
{
    Unknown = 0,
    NotRequired = 1,
    Required = 2,
    Obtained = 3,
}
