namespace Whiskerfling.Game.Services.Analytics;

/// <summary>The remote configuration service's current value set, every key with its value as text.</summary>
public interface IRemoteConfigValues
{
    IReadOnlyDictionary<string, string> AllValues { get; }
}
