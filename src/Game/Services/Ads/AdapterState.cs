namespace Whiskerfling.Game.Services.Ads;

/// <summary>Whether one adapter of the second ad network has started.</summary>
public enum AdapterState
{
    NotReady = 0,
    Ready = 1,
}
