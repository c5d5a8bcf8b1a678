using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Input;
using Whiskerfling.Game.Flow;
using Whiskerfling.Game.Prompts;
using Whiskerfling.Game.Services.Consent;

namespace Whiskerfling.Platform.Desktop.Menus;

/// <summary>
/// Desktop keys: R (or a gamepad's B or Y) presses the restart button while it is shown; F2 shows the consent form again so the answer can be
/// changed; F3 opens the rating dialog in the game scene; M mutes or unmutes with a notice; Escape (or Start) opens
/// and closes the pause menu where there is one, elsewhere it asks for confirmation and a second Escape within
/// <see cref="confirmSeconds"/> of real time quits.
/// </summary>
public sealed class KeyboardShortcuts : Component
{
    public const string QuitPrompt = "Press Esc again to quit";

    public float confirmSeconds = 2.5f;

    private double _escapeAt = double.NegativeInfinity;

    protected override void OnUpdate()
    {
        var restart = (Input.KeyPressed("R") && Input.TextFocus is null) || Input.KeyPressed("PadB") || Input.KeyPressed("PadY");
        if (restart && GameManager.Instance is { } manager && manager.RestartButton.IsAlive() && manager.RestartButton!.ActiveInHierarchy)
        {
            manager.RestartLevel();
        }
        if (Input.KeyPressed("F2") && Input.TextFocus is null)
        {
            ReopenConsentForm();
        }
        if (Input.KeyPressed("F3") && Input.TextFocus is null && GameManager.Instance is not null
            && Host.FindObjectOfType<NativeAndroidRateDialogListener>() is null)
        {
            RateDialogs.Show(Host);
        }
        var mute = Input.KeyPressed("M") && Input.TextFocus is null;
        var start = Input.KeyPressed("PadStart");
        var escape = Input.KeyPressed("Escape");
        if (!mute && !start && !escape)
        {
            return;
        }
        // Looked up only on a key: a search through the scene every frame would cost time for nothing.
        var pause = Host.FindObjectOfType<PauseMenu>();
        if (mute)
        {
            ToggleMute(pause);
        }
        if (start)
        {
            pause?.Toggle();
            return;
        }
        if (!escape)
        {
            return;
        }
        if (pause is not null)
        {
            pause.Toggle();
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

    private void ToggleMute(PauseMenu? pause)
    {
        if (pause is not null)
        {
            pause.ToggleMuteWithNotice();
        }
        else if (Host.Services.Get<IWindowControls>() is { } window)
        {
            window.Muted = !window.Muted;
            Log.Info(window.Muted ? PauseMenu.SoundOff : PauseMenu.SoundOn);
        }
    }

    /// <summary>Shows the consent form again so the answer can be changed.</summary>
    public static void ReopenConsentForm()
    {
        if (ConsentInformation.Service is not { } consent)
        {
            Log.Info("There is no consent form on this platform.");
            return;
        }
        consent.ShowPrivacyOptionsForm(error =>
        {
            if (error is not null)
            {
                Log.Info($"The consent form was not changed: {error.Message}");
            }
        });
    }
}
