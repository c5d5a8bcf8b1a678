namespace Whiskerfling.Game.Services.Consent;

/// <summary>Why a consent update or the consent form failed.</summary>
public sealed record FormError(int ErrorCode, string Message);
