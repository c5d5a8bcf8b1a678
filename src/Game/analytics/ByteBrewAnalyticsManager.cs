using Whiskerfling.Engine;

namespace Whiskerfling.Game;

/// <summary>
/// Bridge to the second analytics service. This version registers itself and records the level events it is
/// given (see <see cref="LevelEvents"/>); sending them to the service comes with the second analytics work.
/// </summary>
public sealed class ByteBrewAnalyticsManager : Component
{
    /// <summary>Level progress states; a value's name is sent as text.</summary>
    public enum LevelState
    {
        Started = 0,
        Completed = 1,
        Failed = 2,
        Skipped = 3,
    }

    private static ByteBrewAnalyticsManager? s_instance;

    /// <summary>The registered bridge, or none.</summary>
    public static ByteBrewAnalyticsManager? instance
    {
        get => SingletonLiveness.IsLiveIn(s_instance, GameHost.Current) ? s_instance : null;
        private set => s_instance = value;
    }

    /// <summary>Level events received, oldest first.</summary>
    public readonly List<(LevelState State, int Level)> LevelEvents = [];

    protected override void OnCreate()
    {
        if (instance is { } other && other != this)
        {
            Destroy(SceneObject);
            return;
        }
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (s_instance == this)
        {
            s_instance = null;
        }
    }

    public void LevelEvent(LevelState levelState, int levelNumber) => LevelEvents.Add((levelState, levelNumber));

    /// <summary>Skin unlock events received, oldest first.</summary>
    public readonly List<(string Name, int Skin)> SkinUnlockEvents = [];

    public void SkinUnlockEvent(string skinName, int skinNumber) => SkinUnlockEvents.Add((skinName, skinNumber));
}
