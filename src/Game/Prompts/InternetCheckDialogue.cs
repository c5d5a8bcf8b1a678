using Whiskerfling.Engine.Core;

namespace Whiskerfling.Game.Prompts;

/// <summary>
/// On the no-connection dialog: freezes game time while shown and gives back the time scale it found, unless
/// something else set the time scale while it was up (the rating dialog's "Later"): that newer value stands, so
/// putting back an old 0 never freezes the game for good.
/// </summary>
public sealed class InternetCheckDialogue : Component
{
    /// <summary>The time scale saved when the dialog was shown.</summary>
    public float orignalTime = 1f;

    protected override void OnEnable()
    {
        orignalTime = Time.TimeScale;
        Time.TimeScale = 0f;
    }

    protected override void OnDisable()
    {
        if (Time.TimeScale == 0f)
        {
            Time.TimeScale = orignalTime;
        }
    }
}
