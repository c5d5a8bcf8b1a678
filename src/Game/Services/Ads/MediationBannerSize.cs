namespace Whiskerfling.Game.Services.Ads;

/// <summary>A banner size in pixels; <see cref="Adaptive"/> sizes follow the width they were made for.</summary>
public readonly record struct MediationBannerSize(int Width, int Height, bool Adaptive)
{
    /// <summary>The standard banner.</summary>
    public static readonly MediationBannerSize Standard = new(320, 50, false);

    /// <summary>A banner as wide as <paramref name="width"/> pixels.</summary>
    public static MediationBannerSize AdaptiveFor(int width) => new(Math.Max(320, width), Math.Max(50, width / 10), true);
}
