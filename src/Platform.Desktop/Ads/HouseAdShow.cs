namespace Whiskerfling.Platform.Desktop.Ads;

/// <summary>One house ad that reached the screen.</summary>
public readonly record struct HouseAdShow(HouseAdKind Kind, string AdUnitId, double RealTime);
