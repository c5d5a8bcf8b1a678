using System.Globalization;
using Whiskerfling.Game.Ads;
using Whiskerfling.Game.Services.Analytics;

namespace Whiskerfling.Game.Analytics;

// The fetch side: refreshing the entries from the remote configuration service.
public sealed partial class YarvAnalysisManager
{
    /// <summary>Seconds of game time before a failed fetch is tried again.</summary>
    public const float FetchRetrySeconds = 10f;

    /// <summary>Starts a fetch; a failure to start is logged.</summary>
    public void FetchFireBase()
    {
        try
        {
            _ = FetchDataAsync();
        }
        catch (Exception ex)
        {
            Logger.Warning(ex.Message);
        }
    }

    /// <summary>Asks the service for fresh values (no cache) and continues with <see cref="FetchComplete"/> on the main thread.</summary>
    public Task FetchDataAsync()
    {
        if (Service<IRemoteConfig>() is not { } service)
        {
            Logger.Info("No remote configuration service: the entries keep their values.");
            return Task.CompletedTask;
        }
        return service.FetchAsync(TimeSpan.Zero).Then(Host, FetchComplete);
    }

    /// <summary>Reports how the fetch ended and applies its values, retries it, or waits.</summary>
    public void FetchComplete(Task fetchTask)
    {
        try
        {
            if (fetchTask.IsCanceled)
            {
                Logger.Info("Fetch canceled.");
            }
            else if (fetchTask.IsFaulted)
            {
                Logger.Info("Fetch encountered an error.");
            }
            else if (fetchTask.IsCompleted)
            {
                Logger.Info("Fetch completed successfully!");
            }
            var service = Service<IRemoteConfig>() ?? throw new InvalidOperationException("The platform has no remote configuration service.");
            var info = service.Info;
            switch (info.LastFetchStatus)
            {
                case LastFetchStatus.Success:
                    _ = service.ActivateAsync().Then(Host, _ => Logger.Info(string.Format(CultureInfo.CurrentCulture,
                        "Remote data loaded and ready (last fetch time {0}).", info.FetchTime)));
                    OnRemoteDataFetched();
                    OnRemoteConfigInitialized.Invoke();
                    break;
                case LastFetchStatus.Failure:
                    if (info.FailureMessage is { } why)
                    {
                        Logger.Warning(why);
                    }
                    Logger.Info(AdConstants.Colorize("Firebase Local Json Activated", "Red", true));
                    OnRemoteConfigInitialized.Invoke();
                    if (info.LastFetchFailureReason == FetchFailureReason.Throttled)
                    {
                        Logger.Info("Fetch throttled until " + info.ThrottledEndTime.ToString(CultureInfo.CurrentCulture));
                    }
                    else if (info.LastFetchFailureReason == FetchFailureReason.Error)
                    {
                        Logger.Info("Fetch failed for unknown reason");
                    }
                    Invoke(nameof(FetchFireBase), FetchRetrySeconds);
                    break;
                case LastFetchStatus.Pending:
                    Logger.Info("Latest Fetch call still pending.");
                    break;
            }
        }
        catch (Exception ex)
        {
            Logger.Error(ex.Message);
        }
    }

    /// <summary>
    /// Copies the service's current values into every entry whose name contains the key, raises each updated
    /// entry's event, and hands the whole map to the ad controller. A value that does not convert to its
    /// entry's type fails the whole application before anything is changed.
    /// </summary>
    public void OnRemoteDataFetched()
    {
        try
        {
            var service = Service<IRemoteConfig>() ?? throw new InvalidOperationException("The platform has no remote configuration service.");
            var values = service.AllValues;
            Apply(values, static entry => entry.onFetched?.Invoke(entry));
            if (AdController.instance is { } ads)
            {
                var map = new Dictionary<string, object>(StringComparer.Ordinal);
                foreach (var (key, value) in values)
                {
                    map[key] = value;
                }
                ads.OnFirebaseCompleteFetching(map);
            }
            Logger.Info(AdConstants.Colorize("Custom Firebase Fetched", "Green", true));
        }
        catch (Exception ex)
        {
            Logger.Error(ex.Message);
            Logger.Info(AdConstants.Colorize("Firebase Local Json Activated Reason:" + ex.Message, "Red", true));
        }
    }

    /// <summary>
    /// Stores each value into every entry whose name contains its key, telling <paramref name="stored"/> of each
    /// entry right after its value went in. Every value is converted first, so a wrong-typed one (thrown as a
    /// <see cref="FormatException"/>) leaves all entries as they were. Returns how many values were stored.
    /// </summary>
    private int Apply(IReadOnlyList<KeyValuePair<string, ConfigValue>> values, Action<FirebaseRemoteData>? stored)
    {
        var updates = new List<(FirebaseRemoteData Entry, Action Store)>();
        foreach (var (key, value) in values)
        {
            foreach (var entry in remote_Data)
            {
                if (entry.name.Contains(key, StringComparison.Ordinal))
                {
                    updates.Add((entry, Converted(entry, value)));
                }
            }
        }
        foreach (var (entry, store) in updates)
        {
            store();
            stored?.Invoke(entry);
        }
        return updates.Count;
    }

    /// <summary>
    /// At creation: the entries start from the values the service has in force (those it kept from an earlier run),
    /// so the entries read only once at start see them too. No entry event is raised: nothing was fetched.
    /// </summary>
    private void ApplyValuesInForce()
    {
        if (Service<IRemoteConfig>() is not { } service || service.AllValues is not { Count: > 0 } values)
        {
            return;
        }
        try
        {
            var count = Apply(values, null);
            Logger.Info($"Remote configuration entries start from the {values.Count} values in force ({count} stored).");
        }
        catch (FormatException ex)
        {
            Logger.Warning($"The remote configuration values in force do not fit the entries ({ex.Message}); the entries keep their defaults.");
        }
    }

    private static Action Converted(FirebaseRemoteData entry, ConfigValue value)
    {
        switch (entry.type)
        {
            case FirebaseRemoteData.DataType.NUMBER:
                var number = Math.Truncate(value.DoubleValue);
                if (!(number >= int.MinValue && number <= int.MaxValue))
                {
                    throw new FormatException($"Remote value \"{value.Key}\" is {value}, outside the whole numbers an entry holds.");
                }
                return () => entry.DefaultValue_Number = (int)number;
            case FirebaseRemoteData.DataType.STRING:
                var text = value.StringValue;
                return () => entry.DefaultValue_String = text;
            case FirebaseRemoteData.DataType.BOOLEAN:
                var flag = value.BooleanValue;
                return () => entry.DefaultValue_Boolean = flag;
            case FirebaseRemoteData.DataType.JSON:
                var json = value.StringValue;
                return () => entry.DefaultValue_Json = json;
            default:
                throw new FormatException($"Entry \"{entry.name}\" has an unknown type {(int)entry.type}.");
        }
    }

    /// <summary>Listener for the ads settings entry.</summary>
    public void OnFetchAdsSettings(FirebaseRemoteData data) =>
        Logger.Info(AdConstants.Colorize("Android Ads Settings Fetched Sucessfully Data: " + data.DefaultValue_Json, "Green", true));

    /// <summary>Listener for the low-end devices settings entry.</summary>
    public void OnFetchLowEndDevicesSettings(FirebaseRemoteData data) =>
        Logger.Info(AdConstants.Colorize("Low End Devices Ads Settings Fetched Sucessfully Data: " + data.DefaultValue_Json, "Green", true));
}
