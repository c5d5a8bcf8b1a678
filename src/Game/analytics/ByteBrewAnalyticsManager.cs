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

    /// <summary>The current host's registered bridge, or none.</summary>
    public static ByteBrewAnalyticsManager? instance => ManagerRegistry.LiveInCurrent<ByteBrewAnalyticsManager>();

    /// <summary>Level events received, oldest first.</summary>
    public readonly List<(LevelState State, int Level)> LevelEvents = [];

    protected override void OnCreate()
    {
        if (!Host.Managers.RegisterFirst(this))
        {
            Destroy(SceneObject);
            return;
        }
    }

    protected override void OnDestroy()
    {
        SceneObject.Host?.Managers.Unregister(this);
    }

    public void LevelEvent(LevelState levelState, int levelNumber) => LevelEvents.Add((levelState, levelNumber));

    /// <summary>Skin unlock events received, oldest first.</summary>
    public readonly List<(string Name, int Skin)> SkinUnlockEvents = [];

    public void SkinUnlockEvent(string skinName, int skinNumber) => SkinUnlockEvents.Add((skinName, skinNumber));
}
