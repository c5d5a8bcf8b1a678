namespace Whiskerfling.Platform.Desktop.Ads;

/// <summary>What a full-screen house ad advertises.</summary>
public readonly record struct HousePromo(string Title, string Line, string Icon);
