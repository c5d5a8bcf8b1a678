namespace Whiskerfling.Game.Services.Device;

/// <summary>The platform's network reachability state; finding it sends no request.</summary>
public interface IReachability
{
    NetworkReachability Reachability { get; }
}
