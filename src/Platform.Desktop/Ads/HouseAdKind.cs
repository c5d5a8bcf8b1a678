namespace Whiskerfling.Platform.Desktop.Ads;

/// <summary>Which house ad is on screen.</summary>
public enum HouseAdKind { Interstitial, Rewarded, AppOpen, Banner }
