namespace Whiskerfling.Platform.Desktop.Consent;

/// <summary>A player's answer to the consent form.</summary>
public enum ConsentAnswer
{
    Accept,
    Decline,
}
