namespace Whiskerfling.Game.Services.Ads;

/// <summary>The request configuration of the second ad network.</summary>
public sealed class RequestConfiguration
{
    public IReadOnlyList<string> TestDeviceIds { get; init; } = [];
}
