using Whiskerfling.Engine.Core;

namespace Whiskerfling.Game.Services.Device;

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
