namespace Whiskerfling.Platform.Desktop.Ads;

/// <summary>
/// What a full-screen house ad advertises; a skin's promo names the skin by its number (as in the skin menu), and its
/// card shows that skin and offers to try it on.
/// </summary>
public readonly record struct HousePromo(string Title, string Line, string Icon, int? Skin = null);
