using Whiskerfling.Engine;

namespace Whiskerfling.Game;

/// <summary>The date and time of day, for rules that count wall-clock time (ad gaps, ad freshness).</summary>
public interface IWallClock
{
    DateTime Now { get; }

    DateTime UtcNow { get; }
}

/// <summary>A host's wall clock: its <see cref="IWallClock"/> service, else the system's.</summary>
public static class WallClock
{
    public static DateTime Now(GameHost? host) => host?.Services.Get<IWallClock>()?.Now ?? DateTime.Now;

    public static DateTime UtcNow(GameHost? host) => host?.Services.Get<IWallClock>()?.UtcNow ?? DateTime.UtcNow;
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
