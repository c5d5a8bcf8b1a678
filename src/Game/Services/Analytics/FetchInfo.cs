namespace Whiskerfling.Game.Services.Analytics;

/// <summary>What the remote configuration service knows of its last fetch.</summary>
public sealed record FetchInfo(
    LastFetchStatus LastFetchStatus,
    FetchFailureReason LastFetchFailureReason,
    DateTime ThrottledEndTime,
    DateTime FetchTime,
    string? FailureMessage = null);
