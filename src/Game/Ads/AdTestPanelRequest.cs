namespace Whiskerfling.Game.Ads;

/// <summary>Asks for the ad test panel to open as soon as the game scene starts.</summary>
public sealed class AdTestPanelRequest;
