using Whiskerfling.Engine;

namespace Whiskerfling.Game;

/// <summary>The date and time of day, for rules that count wall-clock time (ad gaps, ad freshness).</summary>
public interface IWallClock
{
    DateTime Now { get; }

    DateTime UtcNow { get; }
}

/// <summary>
/// A host's wall clock: its <see cref="IWallClock"/> service (the desktop gives the system's), else the host's real
/// time counted from a fixed start, which is all the ad rules need: they compare moments of one run.
/// </summary>
public static class WallClock
{
    private static readonly DateTime FallbackStart = new(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public static DateTime Now(GameHost? host) =>
        host?.Services.Get<IWallClock>()?.Now ?? DateTime.SpecifyKind(Fallback(host), DateTimeKind.Local);

    public static DateTime UtcNow(GameHost? host) => host?.Services.Get<IWallClock>()?.UtcNow ?? Fallback(host);

    private static DateTime Fallback(GameHost? host) => FallbackStart + TimeSpan.FromSeconds(host?.Time.RealTime ?? 0);
}

/// <summary>
/// A wall clock that follows the host's real time from a fixed start, so headless runs see the same times every run;
/// <see cref="Offset"/> moves it on without running frames.
/// </summary>
public sealed class HostWallClock(GameHost host, DateTime startUtc) : IWallClock
{
    public TimeSpan Offset { get; set; }

    public DateTime UtcNow => DateTime.SpecifyKind(startUtc, DateTimeKind.Utc) + TimeSpan.FromSeconds(host.Time.RealTime) + Offset;

    public DateTime Now => DateTime.SpecifyKind(UtcNow, DateTimeKind.Local);
}
