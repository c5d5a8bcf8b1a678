/*
 * FetchInfo carries a reason even when no fetch failed, so check LastFetchStatus first.
 */
namespace Whiskerfling.Game.Services.Analytics;

public enum FetchFailureReason
{
    Invalid = 0,
    Throttled = 1,
    Error = 2,
}
