using Whiskerfling.Engine.Core;
using Whiskerfling.Game.Flow;

namespace Whiskerfling.Game.Tests.Support;

/// <summary>
/// Root component of the test levels: ends the level through the level-end contract after a delay or on command,
/// and counts how often the game manager took the cat's controls away.
/// </summary>
public sealed class ScriptedLevelEnd : Component, ILevelControls
{
    /// <summary>Seconds after the level appears until it ends by itself; negative = only on command.</summary>
    public float endAfterSeconds = -1f;

    /// <summary>Outcome of the timed end.</summary>
    public bool win = true;

    [NotSerialized] public int removeJumpScriptCalls;

    protected override void OnStart()
    {
        if (endAfterSeconds >= 0f)
        {
            StartTask(EndLater());
        }
    }

    private System.Collections.IEnumerator EndLater()
    {
        yield return Wait.Seconds(endAfterSeconds);
        End(win);
    }

    /// <summary>Ends the level as the level-end contract says: outcome first, then the call.</summary>
    public void End(bool won)
    {
        var manager = GameManager.Instance;
        if (manager is null || manager.LevelHasEnded)
        {
            return;
        }
        manager.isWin = won;
        manager.LevelEnded();
    }

    public void RemoveJumpScript() => removeJumpScriptCalls++;
}
