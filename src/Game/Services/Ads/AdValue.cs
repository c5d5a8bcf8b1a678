namespace Whiskerfling.Game.Services.Ads;

/// <summary>A paid event's value: an amount in millionths of the currency unit.</summary>
public sealed record AdValue(long Value, string? CurrencyCode, AdValuePrecision Precision);
