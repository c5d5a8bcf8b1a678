using System.Collections;
using System.Globalization;
using System.Numerics;
using Whiskerfling.Engine.Assets;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Input;
using Whiskerfling.Engine.Rendering;
using Whiskerfling.Engine.UI;
using Whiskerfling.Game.Ads;
using Whiskerfling.Game.Analytics;
using Whiskerfling.Game.Levels;
using Whiskerfling.Game.Prompts;
using Whiskerfling.Game.Services.Analytics;
using Whiskerfling.Game.Services.Device;

namespace Whiskerfling.Game.Flow;

/// <summary>
/// The controller of the game scene: loads the level to play by its asset key, keeps the two progress counters,
/// ends levels as won or lost, shows the level number and the restart and skip buttons, asks for interstitials and
/// rating prompts, switches to the skin menu, toggles haptics, shows alerts, opens the debug menu and moves the
/// finger marker. Whatever ends a level sets <see cref="isWin"/> and then calls <see cref="LevelEnded"/>.
/// </summary>
public sealed class GameManager : Component
{
    /// <summary>The live manager of the current host; the newest one wins.</summary>
    public static GameManager? Instance => ManagerRegistry.LiveInCurrent<GameManager>();

    /// <summary>Level asset keys, played from index 0 upward.</summary>
    public List<string> LevelKeys = [];

    public SceneObject? WinText;
    public SceneObject? LoseText;

    /// <summary>Visible only while a loaded level is being played.</summary>
    public SceneObject? RestartButton;

    /// <summary>Shown 3 s after a level is shown.</summary>
    public SceneObject? SkipButon;

    /// <summary>Hidden once a level has been instantiated.</summary>
    public SceneObject? Loading;

    /// <summary>Shows "Lv." and the displayed level number.</summary>
    public UIText? LevelNumber;

    /// <summary>Activated once the displayed level number exceeds 9.</summary>
    public SceneObject? Mark;

    /// <summary>Outcome of the level, set just before <see cref="LevelEnded"/>; true = won.</summary>
    [NotSerialized] public bool isWin;

    /// <summary>True from the first <see cref="LevelEnded"/> of a level until the next <see cref="LevelStart"/>.</summary>
    [NotSerialized] public bool LevelHasEnded;

    /// <summary>The instantiated level; things spawned during play go under it.</summary>
    [NotSerialized] public SceneObject? currentLevel;

    /// <summary>An interstitial follows a level end once the displayed level number reaches this (per host).</summary>
    public static int StartingAdNumber
    {
        get => ManagerRegistry.CurrentState<GameTunables>().StartingAdNumber;
        set => ManagerRegistry.CurrentState<GameTunables>().StartingAdNumber = value;
    }

    /// <summary>Interstitials after a level end are allowed.</summary>
    [NotSerialized] public bool ShowInterstital = true;

    /// <summary>A level instantiation is in flight.</summary>
    [NotSerialized] public bool isLoadingLevel;

    /// <summary>Failed loads retried so far in this run; never reset.</summary>
    [NotSerialized] public int loadRetryCount;

    public const int maxLoadRetries = 3;
    public const float retryDelaySeconds = 2.0f;

    /// <summary>Running sum of the hidden debug buttons.</summary>
    [NotSerialized] public int DebugCondition;

    /// <summary>The running skip-button timer.</summary>
    [NotSerialized] public TaskHandle? skipCoroutine;

    public Sprite? HapticOn;
    public Sprite? HapticOff;

    /// <summary>The haptics button's image.</summary>
    public UIImage? Haptic;

    public SceneObject? DebugMenu;

    /// <summary>The finger marker.</summary>
    public UIRect? uiElement;

    /// <summary>The canvas the marker and alert pop-ups live on.</summary>
    public UICanvas? canvas;

    /// <summary>Hit tester of the canvas; the jump controller ignores touches on UI through it.</summary>
    public UIHitTester? UiRayCaster;

    /// <summary>Root of the in-game interface; a level starts only while it is active.</summary>
    public SceneObject? MainMenu;

    /// <summary>Template of the skin menu.</summary>
    public SceneObject? CatSelectionMenu;

    /// <summary>Template of the levels screen.</summary>
    public SceneObject? LevelsScreen;

    /// <summary>Shown while a level of the editor is being tried: leads back to the editor.</summary>
    public SceneObject? BackToEditor;

    /// <summary>Template of the alert pop-up.</summary>
    public AlertMessage? alertMessage;

    /// <summary>The finger marker is following a touch.</summary>
    [NotSerialized] public bool isDragging;

    /// <summary>The sum of hidden debug presses that opens the debug menu.</summary>
    public int debugTarget = 7;

    /// <summary>Offset of the finger marker from the touch, in canvas units.</summary>
    private static readonly Vector2 MarkerOffset = new(40f, -40f);

    private AssetCatalogue? Catalogue => SceneObject.Host?.Services.Get<AssetCatalogue>();

    // ---- lifecycle ----

    protected override void OnCreate()
    {
        // The ambient light comes from the sky; recompute it so the change shows at once.
        if (SceneLighting.Current is { } lighting)
        {
            lighting.AmbientSource = AmbientSource.Sky;
            lighting.UpdateEnvironment();
        }
        var managers = Host.Managers;
        if (managers.Live<GameManager>() is { } previous && previous != this)
        {
            Destroy(previous.SceneObject);
        }
        managers.Register(this);
    }

    protected override void OnDestroy() => SceneObject.Host?.Managers.Unregister(this);

    protected override void OnStart()
    {
        Time.TargetFrameRate = 60;
        Time.VSync = false;
        Haptics.Initialise();
        if (Aside.OpenLevelsScreen)
        {
            Aside.OpenLevelsScreen = false;
            GotoLevelsScreen();
        }
        else
        {
            LevelStart();
        }
        uiElement?.SceneObject.SetActive(false);
        if (Haptic is not null)
        {
            Haptic.Sprite = Prefs.IsHapticOn() ? HapticOn : HapticOff;
        }
        ReadRemoteSettings();
        showBanner();
        if (Prefs.ReadProblem is not null)
        {
            ShowAlertMessage("Saved progress could not be read");
        }
    }

    private void ReadRemoteSettings()
    {
        if (YarvAnalysisManager.instance is not { } analytics)
        {
            return;
        }
        if (RemoteEntry(analytics, 4) is { } startingAd)
        {
            StartingAdNumber = startingAd.DefaultValue_Number;
        }
        if (RemoteEntry(analytics, 1) is { } showInterstitial)
        {
            ShowInterstital = showInterstitial.DefaultValue_Boolean;
        }
    }

    private static YarvAnalysisManager.FirebaseRemoteData? RemoteEntry(YarvAnalysisManager analytics, int index)
    {
        if (index < analytics.remote_Data.Count && analytics.remote_Data[index] is { } entry)
        {
            return entry;
        }
        Log.Error($"Remote configuration entry {index} is missing; the built-in value is kept.");
        return null;
    }

    // ---- level lifecycle ----

    /// <summary>Starts loading the level at the stored "levelnumber".</summary>
    public void LevelStart()
    {
        if ((MainMenu is not null && !MainMenu.ActiveInHierarchy) || isLoadingLevel)
        {
            return;
        }
        isLoadingLevel = true;
        var index = Prefs.GetLevelNumber();
        LevelHasEnded = false;
        var aside = Aside;
        BackToEditor?.SetActive(aside is { Active: true, ReturnTo: AsideReturn.Editor });
        if (!aside.Active && (LevelKeys is null || !LevelProgression.IsPlayable(index, LevelKeys.Count)))
        {
            Log.Error("Invalid level key list or index.");
            isLoadingLevel = false;
            if (RecoverLevelIndex(index))
            {
                LevelStart();
            }
            return;
        }
        // A level played aside (a replay, a try of the editor's level) is loaded instead of the progress level.
        var key = aside.Key ?? LevelKeys![index];
        RestartButton?.SetActive(false);
        StopSkipTimer();
        SkipButon?.SetActive(false);

        var displayed = Prefs.GetDisplayedLevel();
        if (Catalogue is { } catalogue)
        {
            catalogue.InstantiateAsync(key, Transform, result => OnLevelInstantiated(key, result));
        }
        else
        {
            Log.Error("No asset catalogue: levels cannot be loaded.");
            Host.Dispatcher.Post(() => OnLevelInstantiated(key, AssetResult.Failure(key, "no asset catalogue")));
        }
        if (LevelNumber is not null)
        {
            LevelNumber.Text = aside.Active ? aside.Label : LevelProgression.Label(displayed);
        }
        if (aside.Active)
        {
            return;
        }
        if (LevelProgression.ShowsMark(displayed))
        {
            Mark?.SetActive(true);
        }
        AnalyticsEvents.LogEvent("Levels", AnalyticsParameter.Int("LevelStarted", displayed));
        ByteBrewAnalyticsManager.instance?.LevelEvent(ByteBrewAnalyticsManager.LevelState.Started, displayed);
    }

    /// <summary>
    /// A stored index outside the key list (an update that ships fewer levels, a damaged store): a player who has not
    /// yet won as many levels as there are keys resumes the fixed order at their won count; anyone past the end plays
    /// a random level, as a win at the last key would have drawn. The corrected index is stored.
    /// </summary>
    private bool RecoverLevelIndex(int index)
    {
        var count = LevelKeys?.Count ?? 0;
        if (LevelProgression.RecoveredIndex(Prefs.GetLevelNumberUI(), count, Random.Range) is not { } corrected)
        {
            return false;
        }
        Prefs.SetInt(PrefsKeys.LevelNumber, corrected);
        Log.Warning($"Stored level index {index} is outside the {count} level keys; playing index {corrected} instead.");
        return true;
    }

    private void OnLevelInstantiated(string key, AssetResult result)
    {
        if (!this.IsAlive())
        {
            if (result.Instance is { } orphan)
            {
                Catalogue?.Release(orphan);
            }
            return;
        }
        if (result.Instance is { } level)
        {
            if (MainMenu is not null && !MainMenu.ActiveInHierarchy)
            {
                // The player left for the skin menu while this level was loading; its exit starts a fresh load.
                Catalogue?.Release(level);
                Log.Info($"Level \"{key}\" arrived while the game menu is closed; it was released.");
            }
            else
            {
                level.SetActive(false);
                ReleaseCurrentLevel();
                currentLevel = level;
                level.SetActive(true);
                Loading?.SetActive(false);
                RestartButton?.SetActive(true);
                StopSkipTimer();
                if (!Aside.Active)
                {
                    skipCoroutine = StartTask(ActivateSkip());
                }
            }
        }
        else
        {
            Log.Error("Failed to instantiate level: " + key);
            if (loadRetryCount < maxLoadRetries)
            {
                loadRetryCount++;
                StartTask(RetryLevelLoadAfterDelay(retryDelaySeconds));
            }
        }
        isLoadingLevel = false;
    }

    /// <summary>Timed task: waits, then starts the level again.</summary>
    public IEnumerator RetryLevelLoadAfterDelay(float delay)
    {
        yield return Wait.Seconds(delay);
        LevelStart();
    }

    /// <summary>Timed task: shows the skip button 3 s after the level is shown.</summary>
    public IEnumerator ActivateSkip()
    {
        yield return Wait.Seconds(3f);
        SkipButon?.SetActive(true);
    }

    private void StopSkipTimer()
    {
        if (skipCoroutine is not null)
        {
            StopTask(skipCoroutine);
            skipCoroutine = null;
        }
    }

    private void ReleaseCurrentLevel()
    {
        if (currentLevel is null)
        {
            return;
        }
        var level = currentLevel;
        currentLevel = null;
        if (level.IsDestroyed)
        {
            return;
        }
        level.SetActive(false);
        if (Catalogue is not { } catalogue || !catalogue.Release(level))
        {
            Host.DestroyNow(level);
        }
    }

    /// <summary>The restart button: starts the level again unless one is loading.</summary>
    public void RestartLevel()
    {
        if (!isLoadingLevel)
        {
            LevelStart();
        }
    }

    /// <summary>Ends the level with the outcome in <see cref="isWin"/>; only the first call of a level counts.</summary>
    public void LevelEnded()
    {
        if (LevelHasEnded)
        {
            return;
        }
        if (Prefs.IsHapticOn())
        {
            Haptics.Peek();
        }
        LevelHasEnded = true;
        if (currentLevel is not null && currentLevel.GetComponent<ILevelControls>() is { } levelControls)
        {
            levelControls.RemoveJumpScript();
        }
        RestartButton?.SetActive(false);
        StopSkipTimer();
        SkipButon?.SetActive(false);

        var n = Prefs.GetLevelNumberUI();
        if (Aside.Active)
        {
            // Played outside the progress: the outcome shows, neither counter changes, no ad or prompt follows.
            EndAside();
            return;
        }
        if (isWin)
        {
            AnalyticsEvents.LogEvent("Levels", AnalyticsParameter.Int("LevelWon", n + 1));
            ByteBrewAnalyticsManager.instance?.LevelEvent(ByteBrewAnalyticsManager.LevelState.Completed, n + 1);
            ShowWon();
            var (won, next) = LevelProgression.AfterWin(n, LevelKeys?.Count ?? 0, Random.Range);
            Prefs.SetInt(PrefsKeys.LevelNumberUI, won);
            Prefs.SetInt(PrefsKeys.LevelNumber, next);
        }
        else
        {
            AnalyticsEvents.LogEvent("Levels", AnalyticsParameter.Int("LevelFailed", n + 1));
            ByteBrewAnalyticsManager.instance?.LevelEvent(ByteBrewAnalyticsManager.LevelState.Failed, n + 1);
            ShowLost();
        }
        Prefs.SetInt(PrefsKeys.AppOpenCheck, 1);
        if (isWin)
        {
            // A won level is written at once, off the frame: kept even when the game is killed within the next second.
            Prefs.SaveInBackground();
        }
        Invoke(nameof(CallInstitailAdAfterGameOver), 0.5f);
        Invoke(nameof(ResetAfterLevelEnd), 1f);
    }

    /// <summary>Interstitial check, half a second after a level end.</summary>
    public void CallInstitailAdAfterGameOver()
    {
        if (LevelProgression.InterstitialDue(Prefs.GetDisplayedLevel(), StartingAdNumber))
        {
            ShowGameOverAd();
        }
    }

    public void ShowGameOverAd()
    {
        if (AdController.instance is { } ads && ShowInterstital)
        {
            ads.ShowAd(AdController.AdType.INTERSTITIAL);
        }
    }

    private AsidePlay Aside => Host.Managers.State<AsidePlay>();

    private void EndAside()
    {
        if (isWin)
        {
            ShowWon();
        }
        else
        {
            ShowLost();
        }
        Invoke(nameof(ResetAfterLevelEnd), 1f);
    }

    private void ShowWon()
    {
        if (SoundManager.instance is { } sound)
        {
            sound.PlaySound(sound.WinSound);
        }
        WinText?.SetActive(true);
    }

    private void ShowLost()
    {
        LoseText?.SetActive(true);
        SoundManager.instance?.PlayFailSound();
    }

    /// <summary>Leaves a level played aside for where it came from (the editor, or the levels screen).</summary>
    public void LeaveAside()
    {
        var aside = Aside;
        var back = aside.ReturnTo;
        aside.End();
        if (back == AsideReturn.Editor)
        {
            ReleaseCurrentLevel();
            Host.Scenes.LoadScene(EditorScene);
        }
        else
        {
            GotoLevelsScreen();
        }
    }

    /// <summary>The scene of the level editor.</summary>
    public const string EditorScene = "Editor";

    /// <summary>One second after a level end: connectivity check, rating check, next level.</summary>
    public void ResetAfterLevelEnd()
    {
        var aside = Aside;
        if (!aside.Active)
        {
            GenericSingletonClass<InternetCheckScript>.Instance?.CheckInternet();
            CheckRateUS();
        }
        WinText?.SetActive(false);
        LoseText?.SetActive(false);
        var won = isWin;
        isWin = false;
        // A won level played aside goes back where it came from; a lost one, and every level of the progress, starts next.
        if (aside.Active && won)
        {
            aside.LastWon = true;
            LeaveAside();
        }
        else
        {
            LevelStart();
        }
    }

    /// <summary>Asks for the rating prompt once at each milestone (displayed levels 7, 14, 28, 42...).</summary>
    public void CheckRateUS()
    {
        if (LevelProgression.RatingMilestone(Prefs.GetLevelNumberUI()) is not { } milestone)
        {
            return;
        }
        var key = PrefsKeys.HasShownRateUs(milestone);
        if (Prefs.GetInt(key, PrefsKeys.HasShownRateUsDefault) != 0)
        {
            return;
        }
        showRateus();
        Prefs.SetInt(key, 1);
    }

    public void showRateus() => AdController.instance?.PromptRateMenu(false);

    // ---- buttons ----

    /// <summary>The skip button: a rewarded ad whose reward ends the level as won.</summary>
    public void SkipLevelBtn()
    {
        if (AdController.instance is not { } ads)
        {
            return;
        }
        PluginCallbackManager.reward = PluginCallbackManager.SkipLevelReward;
        PluginCallbackManager.extraScripts = this;
        ads.ShowAd(AdController.AdType.REWARDED);
    }

    /// <summary>A rewarded ad without a pending reward, when the remote switch allows it.</summary>
    public void ShowRewarded()
    {
        if (AdController.instance is not { } ads || YarvAnalysisManager.instance is not { } analytics)
        {
            return;
        }
        if (RemoteEntry(analytics, 2) is { DefaultValue_Boolean: true })
        {
            ads.ShowAd(AdController.AdType.REWARDED);
        }
    }

    public void showBanner() => AdController.instance?.ShowBannerAd(AdController.BannerAdTypes.BANNER);

    /// <summary>Leaves the level for the levels screen; the level is released at once.</summary>
    public void GotoLevelsScreen()
    {
        if (LevelsScreen is null)
        {
            Log.Warning("GotoLevelsScreen: no levels screen template is set; the level goes on.");
            return;
        }
        // Nothing is loading while the screen is open; its Continue shows the panel again.
        Loading?.SetActive(false);
        LeaveLevelFor(LevelsScreen);
    }

    /// <summary>Leaves the level for the skin menu; the level is released at once.</summary>
    public void GotoCatSelectionMenu()
    {
        if (CatSelectionMenu is null)
        {
            // Without a menu to show the player would be stranded with no level; stay in the level.
            Log.Warning("GotoCatSelectionMenu: no skin menu template is set; the level goes on.");
            return;
        }
        LeaveLevelFor(CatSelectionMenu);
    }

    // Releases the level and hides the game's panel under a screen made from the template.
    private void LeaveLevelFor(SceneObject screen)
    {
        ReleaseCurrentLevel();
        StopSkipTimer();
        MainMenu?.SetActive(false);
        Host.Instantiate(screen);
    }

    /// <summary>From a screen opened over the game (levels screen, skin menu) back to the level: the panel shows again and the level starts.</summary>
    public void BackToLevel()
    {
        Loading?.SetActive(true);
        MainMenu?.SetActive(true);
        LevelStart();
    }

    /// <summary>Opens the skin menu (unless it is open already) with the focus ring on the button of a skin.</summary>
    public void ShowSkin(int skin)
    {
        var menu = Host.FindObjectOfType<Care.CatSelectionMenu>();
        if (menu is null)
        {
            GotoCatSelectionMenu();
            menu = Host.FindObjectOfType<Care.CatSelectionMenu>();
        }
        menu?.FocusSkin(skin);
    }

    /// <summary>Flips "Haptic" and the button's face; turning on gives a pop pulse.</summary>
    public void ToggleHaptic()
    {
        if (Prefs.IsHapticOn())
        {
            Prefs.SetInt(PrefsKeys.Haptic, 0);
            if (Haptic is not null)
            {
                Haptic.Sprite = HapticOff;
            }
        }
        else
        {
            Prefs.SetInt(PrefsKeys.Haptic, 1);
            if (Haptic is not null)
            {
                Haptic.Sprite = HapticOn;
            }
            Haptics.Pop();
        }
    }

    /// <summary>
    /// Debug jump to a level. The text is a signed 16-bit decimal number; a negative one counts from the end of the
    /// key list (-1 is the last level). Text that is not such a number, or an empty key list, changes nothing.
    /// </summary>
    public void SetLevel(string level)
    {
        if (!short.TryParse(level?.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
        {
            Log.Warning($"SetLevel: \"{level}\" is not a level number; nothing changed.");
            return;
        }
        var c = LevelKeys?.Count ?? 0;
        if (c == 0)
        {
            Log.Warning($"SetLevel: there are no level keys; nothing changed.");
            return;
        }
        var index = LevelProgression.DebugIndex(v, c);
        if (v < 0)
        {
            Log.Info($"SetLevel: {v} counts from the end of the {c} level keys: index {index}.");
        }
        GameBootstrap.MoveProgressTo(Prefs, index);
        LevelStart();
    }

    /// <summary>Shows an alert pop-up with the message in upper case on the live manager's canvas.</summary>
    public static void ShowAlertMessage(string message)
    {
        if (Instance is not { } manager)
        {
            Log.Warning($"ShowAlertMessage: no game manager for \"{message}\".");
            return;
        }
        if (manager.alertMessage is null)
        {
            Log.Warning($"ShowAlertMessage: no alert template for \"{message}\".");
            return;
        }
        manager.alertMessage.messageText = (message ?? "").ToUpperInvariant();
        manager.Host.Instantiate(manager.alertMessage.SceneObject, manager.canvas?.Transform);
    }

    /// <summary>A hidden debug button: adds to the sum; the debug menu opens when it hits the target exactly.</summary>
    public void DebugInput(int x)
    {
        DebugCondition += x;
        if (DebugCondition == debugTarget)
        {
            DebugMenu?.SetActive(true);
        }
    }

    // ---- finger marker ----

    protected override void OnUpdate()
    {
        if (uiElement is null || canvas is null || Input.TouchCount == 0)
        {
            return;
        }
        var touch = Input.Touches[0];
        var local = canvas.ScreenPointToLocalPoint(touch.Position);
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                uiElement.SceneObject.SetActive(true);
                uiElement.AnchoredPosition = local + MarkerOffset;
                isDragging = true;
                break;
            case TouchPhase.Moved or TouchPhase.Stationary:
                if (isDragging)
                {
                    uiElement.AnchoredPosition = local + MarkerOffset;
                }
                break;
            case TouchPhase.Ended or TouchPhase.Canceled:
                uiElement.SceneObject.SetActive(false);
                isDragging = false;
                break;
        }
    }
}
