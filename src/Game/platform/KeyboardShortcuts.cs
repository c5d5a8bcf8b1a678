using Whiskerfling.Engine;

namespace Whiskerfling.Game;

/// <summary>
/// Desktop keys: R presses the restart button while it is shown; Escape asks for confirmation, and a second
/// Escape within <see cref="confirmSeconds"/> of real time quits.
/// </summary>
public sealed class KeyboardShortcuts : Component
{
    public const string QuitPrompt = "Press Esc again to quit";

    public float confirmSeconds = 2.5f;

    private double _escapeAt = double.NegativeInfinity;

    protected override void OnUpdate()
    {
        if (Input.KeyPressed("R") && Input.TextFocus is null && GameManager.Instance is { } manager && manager.RestartButton.IsAlive() && manager.RestartButton!.ActiveInHierarchy)
        {
            manager.RestartLevel();
        }
        if (!Input.KeyPressed("Escape"))
        {
            return;
        }
        if (Time.RealTime - _escapeAt <= confirmSeconds)
        {
            Host.RequestQuit();
            return;
        }
        _escapeAt = Time.RealTime;
        if (GameManager.Instance is not null)
        {
            GameManager.ShowAlertMessage(QuitPrompt);
        }
        else
        {
            Log.Info(QuitPrompt);
        }
    }
}
