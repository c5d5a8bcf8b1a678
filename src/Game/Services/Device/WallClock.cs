using Whiskerfling.Engine.Core;

namespace Whiskerfling.Game.Services.Device;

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
