/*
 * How the last remote configuration fetch stands, read through IRemoteConfig.Info; Success is the
 * default value.
 */
namespace Whiskerfling.Game.Services.Analytics;

public enum LastFetchStatus
{
    Success = 0,
    Failure = 1,
    Pending = 2,
}
