namespace Whiskerfling.Game.Services.Ads;

/// <summary>Screen positions of a mediation banner.</summary>
public enum MediationBannerPosition { BOTTOM_CENTER, TOP_CENTER }
