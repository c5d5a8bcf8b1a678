namespace Whiskerfling.Game.Services.Analytics;

/// <summary>Progression states of the second analytics service.</summary>
public enum ProgressionState
{
    Started,
    Completed,
    Failed,
}
