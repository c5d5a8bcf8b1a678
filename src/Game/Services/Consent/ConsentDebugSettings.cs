namespace Whiskerfling.Game.Services.Consent;

/// <summary>Debug settings of a consent update.</summary>
public sealed class ConsentDebugSettings
{
    public DebugGeography DebugGeography { get; init; }

    public IReadOnlyList<string> TestDeviceHashedIds { get; init; } = [];
}
