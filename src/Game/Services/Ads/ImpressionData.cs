namespace Whiskerfling.Game.Services.Ads;

/// <summary>One paid impression of the mediation service.</summary>
public sealed record ImpressionData(string adFormat, string instanceName, string adNetwork, string adUnit, double? revenue);
