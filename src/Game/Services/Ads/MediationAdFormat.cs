namespace Whiskerfling.Game.Services.Ads;

/// <summary>Ad formats named when the mediation service starts.</summary>
public enum MediationAdFormat { REWARDED_VIDEO, INTERSTITIAL, BANNER }
