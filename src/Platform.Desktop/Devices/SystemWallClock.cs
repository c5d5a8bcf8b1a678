using Whiskerfling.Game.Services.Device;

namespace Whiskerfling.Platform.Desktop.Devices;

/// <summary>The computer's own clock, for the ad rules that count wall-clock time across pauses and sleep.</summary>
public sealed class SystemWallClock : IWallClock
{
    public DateTime Now => DateTime.Now;

    public DateTime UtcNow => DateTime.UtcNow;
}
