namespace Whiskerfling.Game.Services.Ads;

/// <summary>The state of one adapter after initialisation.</summary>
public sealed record AdapterStatus(AdapterState InitializationState, string Description = "");
