namespace Whiskerfling.Game.Services.Device;

/// <summary>The date and time of day, for rules that count wall-clock time (ad gaps, ad freshness).</summary>
public interface IWallClock
{
    DateTime Now { get; }

    DateTime UtcNow { get; }
}
