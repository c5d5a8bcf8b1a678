using System.Globalization;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Raylib;
using Whiskerfling.Game.Flow;
using Whiskerfling.Game.Prompts;
using Whiskerfling.Game.Services.Ads;
using Whiskerfling.Platform.Desktop.Ads;
using Whiskerfling.Platform.Desktop.Menus;

namespace Whiskerfling.Desktop.Windowed;

/// <summary>
/// Plays levels one after another in the window for `bench-draw --session`: each level is restarted a while after it
/// shows (the restart button), then won a while after it shows again (the way its goal wins it); full-screen ads are
/// closed as soon as they allow and the rating dialog is put off, as a player would. Times each arrival: from the
/// start of the frame in which the level was asked for (the restart press, or the end of the game's wait after a won
/// level) to the end of the first frame that draws it.
/// </summary>
public sealed class LevelSessionDriver
{
    /// <summary>Seconds a level is shown before it is won.</summary>
    public const double PlaySeconds = 1.0;

    /// <summary>A frame longer than this is a visible hitch at 30 frames a second.</summary>
    public const double HitchMs = 33.0;

    private readonly GameHost _host;
    private readonly int _levels;
    private readonly List<Arrival> _arrivals = [];
    private SceneObject? _current;
    private bool _restarted;
    private int _levelsShown;
    private double _shownAt;
    private bool _wasLoading;
    private bool _startedThisFrame;
    private bool _arrivedThisFrame;
    private bool _endedThisFrame;
    private readonly List<double> _endFrames = [];
    private double _startedAt = double.NaN;
    private long _startFrame;

    public LevelSessionDriver(GameHost host, int levels)
    {
        _host = host;
        _levels = levels;
    }

    /// <summary>
    /// One arrival: the level's name, whether it came back by a restart, and the milliseconds and frames from the ask
    /// to its first drawn frame (none for the session's first level).
    /// </summary>
    public readonly record struct Arrival(string Level, bool Restart, double? Milliseconds, long Frames);

    /// <summary>The longest frame after the first level's first frame (the window's start-up), in milliseconds.</summary>
    public double LongestFrameMs { get; private set; }

    /// <summary>Frames after the first level's first frame, and how many of them took longer than <see cref="HitchMs"/>.</summary>
    public (int Frames, int Hitches) FrameCounts { get; private set; }

    /// <summary>Every level of the session has arrived and been shown.</summary>
    public bool Done => _levelsShown >= _levels && _restarted && _arrivals[^1].Restart && _host.Time.RealTime - _shownAt >= PlaySeconds;

    /// <summary>After the host's step: notes a level asked for or arrived, wins a level that has been shown long enough, closes ads.</summary>
    public void AfterStep()
    {
        if (GameManager.Instance is not { } manager)
        {
            return;
        }
        var loading = manager.isLoadingLevel;
        _startedThisFrame = loading && !_wasLoading;
        _wasLoading = loading;
        _arrivedThisFrame = manager.currentLevel is { } level && !ReferenceEquals(level, _current);
        if (_arrivedThisFrame)
        {
            _current = manager.currentLevel;
            _shownAt = _host.Time.RealTime;
        }
        else if (_current is not null && !manager.LevelHasEnded && !loading && _host.Time.RealTime - _shownAt >= PlaySeconds)
        {
            if (!_restarted)
            {
                _restarted = true;
                manager.RestartLevel();
                // The press asks for the level at once, in this frame.
                _startedThisFrame = manager.isLoadingLevel;
                _wasLoading = manager.isLoadingLevel;
            }
            else if (_levelsShown < _levels)
            {
                manager.isWin = true;
                manager.LevelEnded();
                _endedThisFrame = true;
            }
        }
        if (_host.Services.Get<IMediationAdsSdk>() is HouseAdNetwork { FullScreen: { } screen } ads && ads.CanClose(screen))
        {
            ads.PressClose();
        }
        _host.FindObjectOfType<NativeAndroidRateDialogListener>()?.laterBtnClicked();
        _host.FindObjectOfType<ReviewDialog>()?.NotNow();
    }

    /// <summary>After a drawn frame: times the arrival that frame drew.</summary>
    public void AfterFrame(FrameRecord frame)
    {
        var start = frame.Seconds - frame.FrameMs / 1000.0;
        if (_startedThisFrame)
        {
            _startedAt = start;
            _startFrame = frame.Frame;
            _startedThisFrame = false;
        }
        if (_arrivals.Count > 0)
        {
            LongestFrameMs = Math.Max(LongestFrameMs, frame.FrameMs);
            FrameCounts = (FrameCounts.Frames + 1, FrameCounts.Hitches + (frame.FrameMs > HitchMs ? 1 : 0));
        }
        if (_endedThisFrame)
        {
            _endFrames.Add(frame.FrameMs);
            _endedThisFrame = false;
        }
        if (_arrivedThisFrame)
        {
            var timed = !double.IsNaN(_startedAt) && _arrivals.Count > 0;
            // A level shown again after its restart was pressed; any other arrival is the next level.
            var restart = _restarted && _arrivals.Count > 0 && !_arrivals[^1].Restart;
            if (!restart)
            {
                _restarted = false;
                _levelsShown++;
            }
            _arrivals.Add(new Arrival(_current?.Name ?? "?", restart, timed ? (frame.Seconds - _startedAt) * 1000.0 : null, timed ? frame.Frame - _startFrame + 1 : 0));
            _startedAt = double.NaN;
            _arrivedThisFrame = false;
        }
    }

    /// <summary>The session's lines for the benchmark's report.</summary>
    public IEnumerable<string> Report()
    {
        var c = CultureInfo.InvariantCulture;
        foreach (var a in _arrivals)
        {
            var kind = a.Restart ? "restart" : "next";
            yield return a.Milliseconds is { } ms
                ? string.Create(c, $"  arrival {a.Level,-10} {kind,-7} {ms,7:0.0} ms from the ask to its first drawn frame ({a.Frames} frames)")
                : $"  arrival {a.Level,-10} first level";
        }
        foreach (var restart in new[] { true, false })
        {
            var timed = _arrivals.Where(a => a.Restart == restart && a.Milliseconds is not null).Select(a => a.Milliseconds!.Value).ToList();
            if (timed.Count > 0)
            {
                yield return string.Create(c,
                    $"  {(restart ? "restarts" : "next levels"),-20} {timed.Count} arrivals: longest {timed.Max():0.0} ms, median {Median(timed):0.0} ms");
            }
        }
        yield return string.Create(c, $"  longest frame        {LongestFrameMs:0.0} ms after the first level's first frame");
        yield return string.Create(c, $"  frames over {HitchMs:0} ms    {FrameCounts.Hitches} of {FrameCounts.Frames}");
        if (_endFrames.Count > 0)
        {
            yield return string.Create(c, $"  level-end frames     {_endFrames.Count}: longest {_endFrames.Max():0.0} ms, median {Median(_endFrames):0.0} ms");
        }
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        var mid = sorted.Count / 2;
        return sorted.Count % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }
}
