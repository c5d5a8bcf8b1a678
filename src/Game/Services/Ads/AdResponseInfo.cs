namespace Whiskerfling.Game.Services.Ads;

/// <summary>Who served a second-network ad.</summary>
public sealed record AdResponseInfo(string? MediationAdapterClassName, string? LoadedAdSourceInstanceName);
