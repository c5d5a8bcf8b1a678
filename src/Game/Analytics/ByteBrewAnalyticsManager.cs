using System.Collections;
using System.Globalization;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Game.Flow;
using Whiskerfling.Game.Services.Analytics;
using Whiskerfling.Game.Services.Device;

namespace Whiskerfling.Game.Analytics;

/// <summary>
/// Bridge to the second analytics service: counts launches, reports the days since the first launch 5 s after
/// start, level progress, skin unlocks and returns to the foreground. Sends only while the service reports
/// itself initialised; nothing is queued.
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

    public const string FirstOpenKey = PrefsKeys.FirstOpenDate;
    public const string DayCountKey = PrefsKeys.DayCount;
    private const string NotInitialised = "ByteBrew Not Initilized Stopping analytics event";

    /// <summary>Seconds of game time after start before the day count is reported.</summary>
    public const float DaysReportDelay = 5f;

    /// <summary>The current host's registered bridge, or none.</summary>
    public static ByteBrewAnalyticsManager? instance => ManagerRegistry.LiveInCurrent<ByteBrewAnalyticsManager>();

    /// <summary>Initialise the second analytics service when created.</summary>
    public bool shouldDoInitilization;

    public bool dontDestroyOnLoad = true;

    public bool shouldSendDaysAnalysis = true;

    /// <summary>
    /// The local wall clock (the day count follows the player's calendar, not game time): the host's clock service
    /// unless a test sets its own.
    /// </summary>
    [NotSerialized] public Func<DateTime>? Now;

    private ISecondAnalytics? Service => SceneObject?.Host?.Services.Get<ISecondAnalytics>();

    protected override void OnCreate()
    {
        if (!Host.Managers.RegisterFirst(this))
        {
            // The copy is removed at the end of the frame; it still counts its launch below.
            Destroy(SceneObject);
        }
        // Saved with the next save of the store (within a second on the desktop), not here: a start whose window
        // never opens writes nothing.
        Prefs.SetInt(PrefsKeys.ByteBrewConstant, Prefs.GetByteBrewConstant() + 1);
        if (shouldDoInitilization)
        {
            Service?.Initialize();
        }
        if (dontDestroyOnLoad)
        {
            SceneObject.SurviveSceneChanges();
        }
    }

    protected override void OnStart() => StartTask(DaysAfterStart());

    private IEnumerator DaysAfterStart()
    {
        yield return Wait.Seconds(DaysReportDelay);
        if (shouldSendDaysAnalysis)
        {
            daysAnalysis();
        }
    }

    protected override void OnAppPause(bool paused)
    {
        if (!paused)
        {
            Send(s => s.CustomEvent("user_foreground"));
        }
    }

    protected override void OnDestroy()
    {
        SceneObject.Host?.Managers.Unregister(this);
    }

    /// <summary>Level progress as "LEVEL_ANALYSIS" with the level number and the state's name.</summary>
    public void LevelEvent(LevelState levelState, int levelNumber)
    {
        if (Service is not { IsInitialized: true } service)
        {
            return;
        }
        try
        {
            service.CustomEvent("LEVEL_ANALYSIS",
                [new("LEVEL", levelNumber.ToString(CultureInfo.InvariantCulture)), new("STATUS", levelState.ToString())]);
        }
        catch (Exception ex)
        {
            Console.WriteLine(ex);
        }
    }

    /// <summary>A skin unlock as "Cat_Skin_Unlocked" with its name and index.</summary>
    public void SkinUnlockEvent(string name, int index)
    {
        if (Service is not { IsInitialized: true } service)
        {
            return;
        }
        try
        {
            service.CustomEvent("Cat_Skin_Unlocked", [new("Name", name), new("CatIndex", index.ToString(CultureInfo.InvariantCulture))]);
        }
        catch (Exception ex)
        {
            Console.WriteLine(ex);
        }
    }

    /// <summary>
    /// Stores the whole days since the first report (writing the first date when there is none) and sends
    /// "Days" with "Day" and that count.
    /// </summary>
    public void daysAnalysis()
    {
        var now = Now?.Invoke() ?? WallClock.Now(SceneObject?.Host);
        if (Prefs.HasFirstOpenDate())
        {
            var text = Prefs.GetString(FirstOpenKey);
            if (TryParseDate(text, out var first))
            {
                Prefs.SetInt(DayCountKey, (int)(now - first).TotalDays);
            }
            else
            {
                Log.Error($"The first launch date \"{text}\" cannot be read; the day count starts again from today.");
                WriteFirstDate(now);
            }
        }
        else
        {
            WriteFirstDate(now);
        }
        var days = Prefs.GetInt(DayCountKey, PrefsKeys.DayCountDefault);
        Send(s => s.CustomEvent("Days", "Day" + days.ToString(CultureInfo.InvariantCulture)));
    }

    private void WriteFirstDate(DateTime now)
    {
        Prefs.SetString(FirstOpenKey, now.ToString(CultureInfo.CurrentCulture));
        Prefs.SetInt(DayCountKey, 0);
    }

    // Written in the culture of the day; read back in it, or in the invariant form after a change of culture.
    private static bool TryParseDate(string text, out DateTime date) =>
        DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out date)
        || DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out date);

    /// <summary>True during the first launch (the launch counter below 2).</summary>
    public bool isFirstSession() => Prefs.GetByteBrewConstant() < 2;

    /// <summary>A custom event named <paramref name="state"/>, sent only during the first launch.</summary>
    public void firstJourneyAnalytics(string state)
    {
        if (isFirstSession())
        {
            Send(s => s.CustomEvent(state));
        }
    }

    public void levelAnalytics(ProgressionState state, int level) => levelAnalytics(state, "Levels", level);

    public void levelAnalytics(ProgressionState state, string episodeName, int level) =>
        Send(s => s.ProgressionEvent(state, episodeName, level.ToString(CultureInfo.InvariantCulture)));

    public void adAnalysis(SecondAnalyticsAdType byteBrewAdTypes) => adAnalysis(byteBrewAdTypes, "Not_set");

    public void adAnalysis(SecondAnalyticsAdType byteBrewAdTypes, string placements) =>
        Send(s => s.AdEvent(byteBrewAdTypes, placements));

    public void adAnalysis(SecondAnalyticsAdType byteBrewAdTypes, string placements, string id) =>
        Send(s => s.AdEvent(byteBrewAdTypes, placements, id));

    public void adAnalysis(SecondAnalyticsAdType byteBrewAdTypes, string placements, string id, string madiation) =>
        Send(s => s.AdEvent(byteBrewAdTypes, placements, id, madiation));

    public void onInappEvent(string Currency, float amount, string inappName, string category) =>
        Send(s => s.InAppPurchaseEvent("Google Play Store", Currency, amount, inappName, category));

    private void Send(Action<ISecondAnalytics> send)
    {
        if (Service is not { IsInitialized: true } service)
        {
            Log.Info(NotInitialised);
            return;
        }
        send(service);
    }
}
