namespace Whiskerfling.Game.Services.Analytics;

/// <summary>The remote configuration service.</summary>
public interface IRemoteConfig
{
    /// <summary>
    /// Fetches the values from the server unless the last successful fetch is younger than
    /// <paramref name="cacheExpiration"/>. The task faults when the fetch fails; <see cref="Info"/> says why.
    /// </summary>
    Task FetchAsync(TimeSpan cacheExpiration);

    /// <summary>Makes the last fetched values the current ones; false when there was nothing new.</summary>
    Task<bool> ActivateAsync();

    FetchInfo Info { get; }

    /// <summary>The current values by key, in the order the document gave them.</summary>
    IReadOnlyList<KeyValuePair<string, ConfigValue>> AllValues { get; }
}
