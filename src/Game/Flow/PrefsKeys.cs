using System.Globalization;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Storage;

namespace Whiskerfling.Game.Flow;

/// <summary>
/// Every key of the preferences store, with the default a reader passes when the key is missing.
/// Keys are case-sensitive; numbered keys put the number in decimal right behind the fixed part.
/// </summary>
public static class PrefsKeys
{
    // ---- game progress and settings ----

    /// <summary>Index into <c>GameManager.LevelKeys</c> of the level to play next.</summary>
    public const string LevelNumber = "levelnumber";
    public const int LevelNumberDefault = 0;

    /// <summary>Levels won (skipped ones included); the displayed level number is this + 1.</summary>
    public const string LevelNumberUI = "LevelNumber_UI";
    public const int LevelNumberUIDefault = 0;

    /// <summary>1 = haptic pulses on, 0 = off; readers compare with 1.</summary>
    public const string Haptic = "Haptic";
    public const int HapticDefault = 1;

    /// <summary>1 = the last throw's path is drawn, 0 = hidden; readers compare with 1.</summary>
    public const string ShowLastThrow = "ShowLastThrow";
    public const int ShowLastThrowDefault = 1;

    /// <summary>1 once any level has ended; never cleared.</summary>
    public const string AppOpenCheck = "AppOpencheck_";
    public const int AppOpenCheckDefault = 0;

    /// <summary>Fixed part of "HasShownRateUs" + displayed level number of the milestone.</summary>
    public const string HasShownRateUsPrefix = "HasShownRateUs";
    public const int HasShownRateUsDefault = 0;

    /// <summary>Index of the chosen cat skin.</summary>
    public const string CatMat = "CatMat";
    public const int CatMatDefault = 0;

    /// <summary>Fixed part of "CatMatUnlocked" + skin index; 1 = unlocked.</summary>
    public const string CatMatUnlockedPrefix = "CatMatUnlocked";
    public const int CatMatUnlockedDefault = 0;

    /// <summary>Read by the skip-level reward; nothing writes it.</summary>
    public const string LevelNo = "levelNo";
    public const int LevelNoDefault = 1;

    // ---- advertising and rating ----

    /// <summary>1 = ads may be shown; any other value = ads removed.</summary>
    public const string AdsKey = "ADS_KEY";
    public const int AdsKeyDefault = 1;

    /// <summary>1 = the rating prompt may be shown; 0 = the user went to rate.</summary>
    public const string RateKey = "RATE_KEY";
    public const int RateKeyDefault = 1;

    /// <summary>Times the mediation ad controller has been created.</summary>
    public const string GameSession = "GameSession";
    public const int GameSessionDefault = 0;

    // ---- analytics and consent ----

    /// <summary>Accumulated ad revenue in US dollars, invariant-culture text.</summary>
    public const string RevenueAdd = "revenue_add";
    public const string RevenueAddDefault = "0";

    /// <summary>Fixed part of "tROAS" + ad kind name; revenue per kind, current-culture text.</summary>
    public const string TroasPrefix = "tROAS";
    public const string TroasDefault = "0";

    /// <summary>Times the second analytics bridge has been created.</summary>
    public const string ByteBrewConstant = "ByteBrewConstant";
    public const int ByteBrewConstantDefault = 0;

    /// <summary>Date and time of the first run; only tested for presence.</summary>
    public const string FirstOpenDate = "FirstOpenDate";

    /// <summary>Whole days between "FirstOpenDate" and now.</summary>
    public const string DayCount = "DayCount";
    public const int DayCountDefault = 0;

    /// <summary>1 = the tracking-permission question has been shown.</summary>
    public const string GoogleAppTracking = "GoogleAppTracking";
    public const int GoogleAppTrackingDefault = 0;

    // ---- desktop settings ----

    /// <summary>1 = analytics events are written (and sent to a collector); 0 = nothing is written or sent.</summary>
    public const string AnalyticsEnabled = "analytics.enabled";
    public const int AnalyticsEnabledDefault = 1;

    /// <summary>Address of an http(s) event collector; empty = none.</summary>
    public const string AnalyticsEventsUrl = "analytics.eventsUrl";

    /// <summary>Address (or file) of the remote configuration document; empty = the game's own content/remote-config.json.</summary>
    public const string RemoteConfigUrl = "analytics.remoteConfigUrl";

    // ---- numbered keys ----

    public static string HasShownRateUs(int displayedLevel) => HasShownRateUsPrefix + displayedLevel.ToString(CultureInfo.InvariantCulture);

    public static string CatMatUnlocked(int skin) => CatMatUnlockedPrefix + skin.ToString(CultureInfo.InvariantCulture);

    public static string Troas(string adKind) => TroasPrefix + adKind;

    // ---- typed reads with the listed defaults ----

    public static int GetLevelNumber(this PreferencesStore prefs) => prefs.GetInt(LevelNumber, LevelNumberDefault);

    /// <summary>Levels won can never be counted past this; a stored number beyond it was not made by playing.</summary>
    public const int MaxLevelNumberUI = 999_999;

    /// <summary>"LevelNumber_UI", kept within 0 to <see cref="MaxLevelNumberUI"/> so the displayed number and the next win cannot overflow.</summary>
    public static int GetLevelNumberUI(this PreferencesStore prefs)
    {
        var stored = prefs.GetInt(LevelNumberUI, LevelNumberUIDefault);
        var sane = Math.Clamp(stored, 0, MaxLevelNumberUI);
        if (sane != stored)
        {
            Log.Warning($"Stored \"{LevelNumberUI}\" {stored} is outside 0 to {MaxLevelNumberUI}; {sane} is used.");
        }
        return sane;
    }

    /// <summary>The level number players see: "LevelNumber_UI" + 1.</summary>
    public static int GetDisplayedLevel(this PreferencesStore prefs) => prefs.GetLevelNumberUI() + 1;

    public static bool IsHapticOn(this PreferencesStore prefs) => prefs.GetInt(Haptic, HapticDefault) == 1;

    public static bool IsLastThrowShown(this PreferencesStore prefs) => prefs.GetInt(ShowLastThrow, ShowLastThrowDefault) == 1;

    public static int GetAppOpenCheck(this PreferencesStore prefs) => prefs.GetInt(AppOpenCheck, AppOpenCheckDefault);

    public static int GetHasShownRateUs(this PreferencesStore prefs, int displayedLevel) =>
        prefs.GetInt(HasShownRateUs(displayedLevel), HasShownRateUsDefault);

    public static int GetCatMat(this PreferencesStore prefs) => prefs.GetInt(CatMat, CatMatDefault);

    public static bool IsCatMatUnlocked(this PreferencesStore prefs, int skin) =>
        prefs.GetInt(CatMatUnlocked(skin), CatMatUnlockedDefault) == 1;

    public static int GetLevelNo(this PreferencesStore prefs) => prefs.GetInt(LevelNo, LevelNoDefault);

    public static int GetAdsKey(this PreferencesStore prefs) => prefs.GetInt(AdsKey, AdsKeyDefault);

    public static int GetRateKey(this PreferencesStore prefs) => prefs.GetInt(RateKey, RateKeyDefault);

    public static int GetGameSession(this PreferencesStore prefs) => prefs.GetInt(GameSession, GameSessionDefault);

    public static string GetRevenueAdd(this PreferencesStore prefs) => prefs.GetString(RevenueAdd, RevenueAddDefault);

    public static string GetTroas(this PreferencesStore prefs, string adKind) => prefs.GetString(Troas(adKind), TroasDefault);

    public static int GetByteBrewConstant(this PreferencesStore prefs) => prefs.GetInt(ByteBrewConstant, ByteBrewConstantDefault);

    public static bool HasFirstOpenDate(this PreferencesStore prefs) => prefs.HasKey(FirstOpenDate);

    public static int GetDayCount(this PreferencesStore prefs) => prefs.GetInt(DayCount, DayCountDefault);

    public static bool IsAnalyticsEnabled(this PreferencesStore prefs) => prefs.GetInt(AnalyticsEnabled, AnalyticsEnabledDefault) == 1;

    public static int GetGoogleAppTracking(this PreferencesStore prefs) => prefs.GetInt(GoogleAppTracking, GoogleAppTrackingDefault);
}
