namespace Whiskerfling.Game;

/// <summary>One impression record of the ad mediation SDK; the revenue (US dollars) may be missing.</summary>
public sealed record ImpressionData(
    string? AdNetwork,
    string? AdUnit,
    string? AdFormat,
    string? InstanceName,
    double? Revenue);

/// <summary>How exact a paid value of the second ad network is.</summary>
public enum AdValuePrecision
{
    Unknown = 0,
    Estimated = 1,
    PublisherProvided = 2,
    Precise = 3,
}

/// <summary>A paid event's value from the second ad network: an amount in millionths of the currency.</summary>
public sealed record AdValue(long ValueMicros, string? CurrencyCode, AdValuePrecision Precision);

/// <summary>Where a second-network ad came from: the mediation adapter and the ad source instance that served it.</summary>
public sealed record ResponseInfo(string? AdapterName, string? AdSourceInstanceName);
