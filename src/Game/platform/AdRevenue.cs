namespace Whiskerfling.Game;

/// <summary>One paid impression of the mediation service; the revenue (US dollars) may be missing.</summary>
public sealed record ImpressionData(string adFormat, string instanceName, string adNetwork, string adUnit, double? revenue);

/// <summary>How exact a paid value is.</summary>
public enum AdValuePrecision { UNKNOWN, ESTIMATED, PUBLISHER_PROVIDED, PRECISE }

/// <summary>A paid event's value: an amount in millionths of the currency unit.</summary>
public sealed record AdValue(long Value, string? CurrencyCode, AdValuePrecision Precision);

/// <summary>Who served a second-network ad.</summary>
public sealed record AdResponseInfo(string? MediationAdapterClassName, string? LoadedAdSourceInstanceName);
