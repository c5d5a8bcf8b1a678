namespace Whiskerfling.Game.Services.Ads;

/// <summary>How exact a paid value is.</summary>
public enum AdValuePrecision { UNKNOWN, ESTIMATED, PUBLISHER_PROVIDED, PRECISE }
