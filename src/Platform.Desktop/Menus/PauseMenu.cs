using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Input;
using Whiskerfling.Engine.UI;
using Whiskerfling.Game.Flow;

namespace Whiskerfling.Platform.Desktop.Menus;

/// <summary>
/// The desktop pause menu: opened (Escape, a gamepad's Start) over game time held still by the host's pause (its menu
/// object carries a <see cref="PauseWhileShown"/>), it resumes, sets the sound volume and mute, switches full
/// screen, vibration and the last throw's path, reopens the consent form and quits. It also shows short
/// notices ("Sound off") in its corner while closed.
/// </summary>
public sealed class PauseMenu : Component
{
    public const string SoundOn = "Sound on";
    public const string SoundOff = "Sound off";

    public SceneObject? menu;
    public UIText? volumeLabel;
    public UIText? muteLabel;
    public UIText? fullscreenLabel;
    public UIText? vibrationLabel;
    public UIText? lastThrowLabel;
    public UIText? notice;
    public SceneObject? noticePanel;
    public float volumeStep = 0.1f;
    public float noticeSeconds = 1.5f;

    private double _noticeUntil = double.NegativeInfinity;

    public bool IsOpen => menu.IsAlive() && menu!.ActiveSelf;

    private IWindowControls? Window => Host.Services.Get<IWindowControls>();

    /// <summary>What shows and hides with a notice: its panel, or the text alone.</summary>
    public SceneObject? NoticeObject => noticePanel ?? notice?.SceneObject;

    protected override void OnStart()
    {
        if (Time.RealTime >= _noticeUntil)
        {
            NoticeObject?.SetActive(false);
        }
    }

    protected override void OnUpdate()
    {
        if (NoticeObject is { ActiveSelf: true } shown && Time.RealTime >= _noticeUntil)
        {
            shown.SetActive(false);
        }
    }

    public void Toggle()
    {
        if (IsOpen)
        {
            Resume();
        }
        else
        {
            Open();
        }
    }

    public void Open()
    {
        if (IsOpen || menu is null)
        {
            return;
        }
        menu.SetActive(true);
        Refresh();
    }

    public void Resume()
    {
        if (!IsOpen)
        {
            return;
        }
        menu!.SetActive(false);
    }

    public void VolumeUp() => ChangeVolume(volumeStep);

    public void VolumeDown() => ChangeVolume(-volumeStep);

    public void ToggleMute()
    {
        if (Window is not { } window)
        {
            Log.Info("There is no sound setting here.");
            return;
        }
        window.Muted = !window.Muted;
        Refresh();
    }

    /// <summary>The M key: flips mute and says so in a small notice.</summary>
    public void ToggleMuteWithNotice()
    {
        if (Window is not { } window)
        {
            return;
        }
        window.Muted = !window.Muted;
        ShowNotice(window.Muted ? SoundOff : SoundOn);
        Refresh();
    }

    public void ToggleFullscreen()
    {
        if (Window is not { } window)
        {
            Log.Info("There is no window to switch to full screen.");
            return;
        }
        window.Fullscreen = !window.Fullscreen;
        Refresh();
    }

    public void ToggleVibration()
    {
        if (GameManager.Instance is { } manager)
        {
            manager.ToggleHaptic();
        }
        else
        {
            Prefs.SetInt(PrefsKeys.Haptic, Prefs.IsHapticOn() ? 0 : 1);
        }
        Refresh();
    }

    /// <summary>"Show last throw": draws the path of the cat's last throw, or not; kept in the preferences.</summary>
    public void ToggleLastThrow()
    {
        Prefs.SetInt(PrefsKeys.ShowLastThrow, Prefs.IsLastThrowShown() ? 0 : 1);
        Refresh();
    }

    public void PrivacyChoices() => KeyboardShortcuts.ReopenConsentForm();

    public void Quit() => Host.RequestQuit();

    public void ShowNotice(string text)
    {
        if (notice is null)
        {
            Log.Info(text);
            return;
        }
        notice.Text = text;
        NoticeObject!.SetActive(true);
        _noticeUntil = Time.RealTime + noticeSeconds;
    }

    private void ChangeVolume(float by)
    {
        if (Window is not { } window)
        {
            Log.Info("There is no sound setting here.");
            return;
        }
        window.Volume = Math.Clamp(MathF.Round((window.Volume + by) * 10f) / 10f, 0f, 1f);
        if (window.Muted && by > 0f)
        {
            window.Muted = false;
        }
        Refresh();
    }

    /// <summary>Writes the current settings into the labels.</summary>
    public void Refresh()
    {
        var window = Window;
        if (volumeLabel is not null)
        {
            volumeLabel.Text = window is null ? "Sound —" : $"Sound {MathF.Round(window.Volume * 100f)}%";
        }
        if (muteLabel is not null)
        {
            muteLabel.Text = window is { Muted: true } ? "Unmute" : "Mute";
        }
        if (fullscreenLabel is not null)
        {
            fullscreenLabel.Text = window is { Fullscreen: true } ? "Fullscreen: on" : "Fullscreen: off";
        }
        if (vibrationLabel is not null)
        {
            vibrationLabel.Text = Prefs.IsHapticOn() ? "Vibration: on" : "Vibration: off";
        }
        if (lastThrowLabel is not null)
        {
            lastThrowLabel.Text = Prefs.IsLastThrowShown() ? "Show last throw: on" : "Show last throw: off";
        }
    }
}
