/*
 * Runs one timer task per component: OnStart launches SessionTimer, whose ticks ask MarkAt whether
 * the elapsed count is a milestone and IsFlagged whether it is wanted. A hit then passes through
 * SendAnalytics, currentMinutes and RaiseHook, in that order. Each milestone is spread over
 * parallel pieces (enum value, flag, delegate, hook field, event and a case in both switches), so
 * a new one has to be added to all of them. Subscribers and the live instance are looked up
 * through ManagerRegistry for the current host, not kept in static fields here.
 */
using System.Collections;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Game.Services.Analytics;

namespace Whiskerfling.Game.Analytics;

/// <summary>
/// Session milestones: from its start, counts seconds of real time (frozen game time does not stop it) and at
/// each flagged minute mark reports the mark to the analytics and attribution services, records it in
/// <see cref="currentMinutes"/> and raises the mark's static hook.
/// </summary>
public sealed class YarvSessionAnalyticsManager : Component
{
    /// <summary>The milestones; a value's name is its event name.</summary>
    public enum SessionThreshold
    {
        /// <summary>
        /// The numbers matter, because Minutes computes from them: values 0 to 4 give value + 1, so
        /// 0 is minute 1 and 4 is minute 5. Reordering these members would shift the marks without
        /// any compile error.
        /// </summary>
        Session_1_Minutes = 0,
        Session_2_Minutes = 1,
        Session_3_Minutes = 2,
        Session_4_Minutes = 3,
        Session_5_Minutes = 4,
        /// <summary>
        /// From here each value is a five-minute step, (value - 3) * 5: 5 gives 10 and 11 gives 40.
        /// A further value 12 would give 45 minutes, or 2700 seconds, which the timer reaches only
        /// if LastSecond is raised too.
        /// </summary>
        Session_10_Minutes = 5,
        Session_15_Minutes = 6,
        Session_20_Minutes = 7,
        Session_25_Minutes = 8,
        Session_30_Minutes = 9,
        Session_35_Minutes = 10,
        Session_40_Minutes = 11,
    }

    public delegate void on1minute();
    public delegate void on2minute();
    public delegate void on3minute();
    public delegate void on4minute();
    public delegate void on5minute();
    public delegate void on10minute();
    public delegate void on15minute();
    public delegate void on20minute();
    public delegate void on25minute();
    public delegate void on30minute();
    public delegate void on35minute();
    public delegate void on40minute();

    /// <summary>The hooks' subscribers, one set per host.</summary>
    private sealed class SessionHooks
    {
        /// <summary>
        /// Null while nobody is subscribed, which is why RaiseHook invokes with a null check.
        /// </summary>
        public on1minute? on1;
        public on2minute? on2;
        public on3minute? on3;
        public on4minute? on4;
        public on5minute? on5;
        public on10minute? on10;
        public on15minute? on15;
        public on20minute? on20;
        public on25minute? on25;
        public on30minute? on30;
        public on35minute? on35;
        public on40minute? on40;
    }

    /// <summary>
    /// Looked up again at each use, so a subscription lands in the set of the host that is current
    /// at that moment; removing it has to happen under the same host to find it.
    /// </summary>
    private static SessionHooks Hooks => ManagerRegistry.CurrentState<SessionHooks>();

    /// <summary>
    /// With explicit accessors the event has no backing field of its own: subscribers go into the
    /// host's SessionHooks, and RaiseHook invokes them from there. The events below work the same
    /// way.
    /// </summary>
    public static event on1minute? on1minuteMethod
    {
        add => Hooks.on1 += value;
        remove => Hooks.on1 -= value;
    }

    public static event on2minute? on2minuteMethod
    {
        add => Hooks.on2 += value;
        remove => Hooks.on2 -= value;
    }

    public static event on3minute? on3minuteMethod
    {
        add => Hooks.on3 += value;
        remove => Hooks.on3 -= value;
    }

    public static event on4minute? on4minuteMethod
    {
        add => Hooks.on4 += value;
        remove => Hooks.on4 -= value;
    }

    public static event on5minute? on5minuteMethod
    {
        add => Hooks.on5 += value;
        remove => Hooks.on5 -= value;
    }

    public static event on10minute? on10minuteMethod
    {
        add => Hooks.on10 += value;
        remove => Hooks.on10 -= value;
    }

    public static event on15minute? on15minuteMethod
    {
        add => Hooks.on15 += value;
        remove => Hooks.on15 -= value;
    }

    public static event on20minute? on20minuteMethod
    {
        add => Hooks.on20 += value;
        remove => Hooks.on20 -= value;
    }

    public static event on25minute? on25minuteMethod
    {
        add => Hooks.on25 += value;
        remove => Hooks.on25 -= value;
    }

    public static event on30minute? on30minuteMethod
    {
        add => Hooks.on30 += value;
        remove => Hooks.on30 -= value;
    }

    public static event on35minute? on35minuteMethod
    {
        add => Hooks.on35 += value;
        remove => Hooks.on35 -= value;
    }

    public static event on40minute? on40minuteMethod
    {
        add => Hooks.on40 += value;
        remove => Hooks.on40 -= value;
    }

    /// <summary>The last second the timer counts to.</summary>
    public const int LastSecond = 2400;

    /// <summary>
    /// Read when the mark comes up, not when the timer starts, so a change made before that moment
    /// still counts. A mark whose flag is off is skipped whole: no report, no change to
    /// currentMinutes, no hook.
    /// </summary>
    public bool for1minutes;
    public bool for2minutes;
    public bool for3minutes;
    public bool for4minutes;
    public bool for5minutes;
    public bool for10minutes;
    public bool for15minutes;
    public bool for20minutes;
    public bool for25minutes;
    public bool for30minutes;
    public bool for35minutes;
    public bool for40minutes;

    /// <summary>Minutes of the last reported milestone; 0 until the first.</summary>
    public int currentMinutes;

    /// <summary>The current host's last created component.</summary>
    public static YarvSessionAnalyticsManager? Instance => ManagerRegistry.LiveInCurrent<YarvSessionAnalyticsManager>();

    /// <summary>The minutes of a milestone.</summary>
    public static int Minutes(SessionThreshold mark) => mark switch
    {
        <= SessionThreshold.Session_5_Minutes => (int)mark + 1,
        _ => ((int)mark - 3) * 5,
    };

    protected override void OnCreate() => Host.Managers.Register(this);

    /// <summary>
    /// The host is reached through the scene object with a null check, so destruction also works
    /// when the object no longer has a host.
    /// </summary>
    protected override void OnDestroy() => SceneObject.Host?.Managers.Unregister(this);

    protected override void OnStart() => StartTask(SessionTimer());

    // One wait shared by every tick (waits are read-only): the timer runs all session long and allocates nothing.
    private static readonly WaitRealSeconds OneSecond = Wait.RealSeconds(1f);

    private IEnumerator SessionTimer()
    {
        // The wait comes before the manager check, so an analysis manager that appears within this
        // first half second is still found.
        yield return Wait.RealSeconds(0.5f);
        currentMinutes = 0;
        // Without the manager the task ends for good, so the hooks stay silent too, not just the
        // reports.
        if (YarvAnalysisManager.instance is null)
        {
            yield break;
        }
        // Counts ticks, not measured time. The first tick tests 0, so 60 is tested after the half
        // second plus 61 one-second waits, nominally 61.5 seconds into the task.
        var seconds = 0;
        while (true)
        {
            yield return OneSecond;
            // The remainder test comes first, so the enum is searched only once a minute. Second 0
            // passes it but matches no mark.
            if (seconds % 60 == 0 && MarkAt(seconds) is { } mark && IsFlagged(mark))
            {
                SendAnalytics(mark.ToString());
                // Set before the hook is raised, so a subscriber reading it sees the new mark.
                currentMinutes = Minutes(mark);
                RaiseHook(mark);
            }
            seconds++;
            // Tested after the increment, so second 2400 itself is still checked and the 40-minute
            // mark can fire; the task ends at 2401.
            if (seconds > LastSecond)
            {
                yield break;
            }
        }
    }

    /// <summary>
    /// Inverse of Minutes, found by trying each mark: 600 gives Session_10_Minutes, while 360 gives
    /// null because there is no six-minute mark.
    /// </summary>
    private static SessionThreshold? MarkAt(int seconds)
    {
        foreach (var mark in Enum.GetValues<SessionThreshold>())
        {
            if (Minutes(mark) * 60 == seconds)
            {
                return mark;
            }
        }
        return null;
    }

    /// <summary>Whether the milestone is reported (its flag in the scene data).</summary>
    public bool IsFlagged(SessionThreshold mark) => mark switch
    {
        SessionThreshold.Session_1_Minutes => for1minutes,
        SessionThreshold.Session_2_Minutes => for2minutes,
        SessionThreshold.Session_3_Minutes => for3minutes,
        SessionThreshold.Session_4_Minutes => for4minutes,
        SessionThreshold.Session_5_Minutes => for5minutes,
        SessionThreshold.Session_10_Minutes => for10minutes,
        SessionThreshold.Session_15_Minutes => for15minutes,
        SessionThreshold.Session_20_Minutes => for20minutes,
        SessionThreshold.Session_25_Minutes => for25minutes,
        SessionThreshold.Session_30_Minutes => for30minutes,
        SessionThreshold.Session_35_Minutes => for35minutes,
        SessionThreshold.Session_40_Minutes => for40minutes,
        _ => false,
    };

    /// <summary>
    /// Subscribers run synchronously within the timer's tick, so the next one-second wait starts
    /// only after they return.
    /// </summary>
    private static void RaiseHook(SessionThreshold mark)
    {
        var hooks = Hooks;
        switch (mark)
        {
            case SessionThreshold.Session_1_Minutes: hooks.on1?.Invoke(); break;
            case SessionThreshold.Session_2_Minutes: hooks.on2?.Invoke(); break;
            case SessionThreshold.Session_3_Minutes: hooks.on3?.Invoke(); break;
            case SessionThreshold.Session_4_Minutes: hooks.on4?.Invoke(); break;
            case SessionThreshold.Session_5_Minutes: hooks.on5?.Invoke(); break;
            case SessionThreshold.Session_10_Minutes: hooks.on10?.Invoke(); break;
            case SessionThreshold.Session_15_Minutes: hooks.on15?.Invoke(); break;
            case SessionThreshold.Session_20_Minutes: hooks.on20?.Invoke(); break;
            case SessionThreshold.Session_25_Minutes: hooks.on25?.Invoke(); break;
            case SessionThreshold.Session_30_Minutes: hooks.on30?.Invoke(); break;
            case SessionThreshold.Session_35_Minutes: hooks.on35?.Invoke(); break;
            case SessionThreshold.Session_40_Minutes: hooks.on40?.Invoke(); break;
        }
    }

    /// <summary>Reports one milestone, when analytics is on: "SESSION" to attribution, then the event itself.</summary>
    public void SendAnalytics(string eventName)
    {
        // Fails both for a missing manager and for one with sending switched off. In the second
        // case the timer still updates currentMinutes and raises the hook.
        if (YarvAnalysisManager.instance is not { sendAnalytics: true })
        {
            return;
        }
        var services = Host.Services;
        services.Get<IAttribution>()?.SendEvent("SESSION", [new("SESSION", eventName)]);
        // An exception from the analytics service is logged and goes no further, so the timer
        // carries on to currentMinutes, the hook and the later marks.
        try
        {
            services.Get<IAnalytics>()?.LogEvent(eventName, []);
        }
        catch (Exception ex)
        {
            Log.Error(ex.ToString());
        }
    }
}
