namespace Whiskerfling.Game.Services.Ads;

/// <summary>A request for the second network's ads.</summary>
public sealed class SecondNetworkAdRequest;
