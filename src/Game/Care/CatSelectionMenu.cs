using System.Globalization;
using System.Numerics;
using Whiskerfling.Engine.Audio;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Effects;
using Whiskerfling.Engine.UI;
using Whiskerfling.Game.Ads;
using Whiskerfling.Game.Analytics;
using Whiskerfling.Game.Flow;
using Whiskerfling.Game.Services.Device;

namespace Whiskerfling.Game.Care;

/// <summary>
/// The skin menu: one button per skin, named by its skin number. A skin is free, unlocked by reaching a level, or
/// unlocked by a rewarded ad. Choosing an unlocked skin stores it and closes the menu 0.2 s later, restarting the
/// level in the new look. Each button's child 0 is its lock badge and child 1 its lock panel (whose first child
/// shows a level skin's requirement); both go once the skin is unlocked. The menu binds every button of
/// <see cref="buttonInfos"/> to <see cref="OnClickSelect"/> itself, so the buttons are copies of one template with no
/// wiring of their own.
/// </summary>
public sealed class CatSelectionMenu : Component
{
    public enum UnlockingMethod
    {
        Level = 0,
        Reward = 1,
    }

    /// <summary>One skin's entry, by skin number.</summary>
    [TemplateData]
    public struct ButtonInfo
    {
        /// <summary>For level skins: the displayed level number that unlocks the skin.</summary>
        public int RequiredUnlockingNumber;
        public UnlockingMethod UM;
        public SceneObject? Button;
    }

    /// <summary>Where the "selected" marker sits on the chosen skin's button.</summary>
    public static readonly Vector2 SelectedMarkerPosition = new(-79.5f, -73.3f);

    /// <summary>Seconds between a choice and the menu closing.</summary>
    public const float ExitDelay = 0.2f;

    /// <summary>The skin number of the last button tapped.</summary>
    public int id;

    /// <summary>Skin names by skin number, for analytics.</summary>
    public string[] names = [];

    public ButtonInfo[] buttonInfos = [];

    /// <summary>The "selected" marker, moved onto the chosen skin's button.</summary>
    public UIRect? currentSelectUI;

    /// <summary>Heard with the "LowLevel" animation when a skin not reached yet is pressed.</summary>
    public AudioClip? lockedSound;

    protected override void OnCreate()
    {
        foreach (var info in buttonInfos)
        {
            info.Button?.GetComponent<UIButton>()?.onClick.AddListener(OnClickSelect);
        }
    }

    protected override void OnStart()
    {
        Prefs.SetInt(PrefsKeys.CatMatUnlocked(0), 1);
        var chosen = Prefs.GetCatMat();
        var displayed = Prefs.GetDisplayedLevel();
        foreach (var info in buttonInfos)
        {
            if (info.Button is not { } button || !TryParseSkin(button.Name, out var n))
            {
                Log.Warning($"CatSelectionMenu: a skin button is missing or not named by its skin number ({info.Button?.Name ?? "none"}).");
                continue;
            }
            if (Prefs.IsCatMatUnlocked(n))
            {
                HideLock(button);
                if (n == chosen)
                {
                    MarkSelected(button);
                }
            }
            else if (info.UM == UnlockingMethod.Reward)
            {
                // Stays as built, with its lock badge, until a rewarded ad pays.
            }
            else if (info.RequiredUnlockingNumber > displayed)
            {
                if (RequirementText(button) is { } text)
                {
                    text.Text = "Lv." + info.RequiredUnlockingNumber.ToString(CultureInfo.InvariantCulture);
                }
            }
            else
            {
                Prefs.SetInt(PrefsKeys.CatMatUnlocked(n), 1);
                HideLock(button);
            }
        }
    }

    /// <summary>Every skin button: chooses an unlocked skin, asks for an ad for a reward skin, or refuses.</summary>
    public void OnClickSelect()
    {
        var selected = UIEventSystem.Current?.SelectedName;
        if (!TryParseSkin(selected, out var tapped) || tapped >= buttonInfos.Length)
        {
            Log.Warning($"CatSelectionMenu: \"{selected ?? "nothing"}\" is not a skin button of this menu.");
            return;
        }
        id = tapped;
        var info = buttonInfos[id];
        if (Prefs.IsCatMatUnlocked(id))
        {
            Prefs.SetInt(PrefsKeys.CatMat, id);
            MarkSelected(info.Button);
            Invoke(nameof(ExitSelectionMenu), ExitDelay);
        }
        else if (info.UM == UnlockingMethod.Reward)
        {
            PluginCallbackManager.reward = PluginCallbackManager.UnlockCatSkin;
            PluginCallbackManager.extraScripts = this;
            if (AdController.instance is { } ads)
            {
                ads.ShowAd(AdController.AdType.REWARDED);
            }
            else
            {
                Log.Warning("CatSelectionMenu: no ad controller; the reward skin stays locked.");
            }
        }
        else
        {
            info.Button?.GetComponent<AnimationPlayer>()?.Play("LowLevel");
            SoundManager.instance?.PlaySound(lockedSound);
        }
        if (Prefs.IsHapticOn())
        {
            Haptics.Pop();
            Haptics.Pop();
        }
    }

    /// <summary>Puts the focus ring on the button of a skin, so Enter (or a click) takes it.</summary>
    public void FocusSkin(int skin)
    {
        if (skin < 0 || skin >= buttonInfos.Length || buttonInfos[skin].Button?.GetComponent<UIButton>() is not { } button)
        {
            Log.Warning($"CatSelectionMenu: there is no button for skin {skin}.");
            return;
        }
        UIEventSystem.For(Host)?.Focus(button);
    }

    /// <summary>After a rewarded ad: unlocks and chooses the skin tapped last.</summary>
    public void UnlockSkin()
    {
        if (id < 0 || id >= buttonInfos.Length)
        {
            Log.Warning($"CatSelectionMenu: skin {id} is not one of the {buttonInfos.Length} skins; nothing unlocked.");
            return;
        }
        var button = buttonInfos[id].Button;
        HideLock(button);
        Prefs.SetInt(PrefsKeys.CatMatUnlocked(id), 1);
        Prefs.SetInt(PrefsKeys.CatMat, id);
        MarkSelected(button);
        if (ByteBrewAnalyticsManager.instance is { } bridge)
        {
            bridge.SkinUnlockEvent(id < names.Length ? names[id] : id.ToString(CultureInfo.InvariantCulture), id);
        }
        Invoke(nameof(ExitSelectionMenu), ExitDelay);
    }

    /// <summary>Closes the menu and starts the stored level again; without a game manager nothing happens.</summary>
    public void ExitSelectionMenu()
    {
        if (GameManager.Instance is not { } manager)
        {
            return;
        }
        manager.BackToLevel();
        Destroy(SceneObject);
    }

    private static bool TryParseSkin(string? name, out int skin) =>
        int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out skin);

    private static void HideLock(SceneObject? button)
    {
        if (button is null)
        {
            return;
        }
        var t = button.Transform;
        for (var i = 0; i < 2 && i < t.ChildCount; i++)
        {
            t.GetChild(i).SceneObject.SetActive(false);
        }
    }

    private static UIText? RequirementText(SceneObject button)
    {
        var t = button.Transform;
        if (t.ChildCount < 2 || t.GetChild(1).ChildCount < 1)
        {
            return null;
        }
        return t.GetChild(1).GetChild(0).SceneObject.GetComponent<UIText>();
    }

    private void MarkSelected(SceneObject? button)
    {
        if (currentSelectUI is null || button is null)
        {
            return;
        }
        var marker = currentSelectUI.Transform;
        marker.SetParent(button.Transform, keepWorldPose: false);
        marker.SetAsLastSibling();
        currentSelectUI.AnchoredPosition = SelectedMarkerPosition;
        currentSelectUI.SceneObject.SetActive(true);
    }
}
