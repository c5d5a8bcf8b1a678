namespace Whiskerfling.Game.Services.Ads;

/// <summary>What the second ad network reports when its initialisation ends: each adapter by name.</summary>
public sealed class InitializationStatus(IReadOnlyDictionary<string, AdapterStatus> adapters)
{
    public IReadOnlyDictionary<string, AdapterStatus> getAdapterStatusMap() => adapters;
}
