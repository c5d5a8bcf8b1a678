using System.Text.Json;

namespace Whiskerfling.Headless.Verification;

/// <summary>How one level fared over a spread of aims after one wait.</summary>
/// <param name="Level">The level asset key.</param>
/// <param name="Wait">Game seconds between the level's arrival and the press.</param>
/// <param name="Plays">One play per aim, lowest drag first.</param>
/// <param name="Tap">The play of a tap, or null when none was played.</param>
public sealed record LevelVerdict(string Level, float Wait, IReadOnlyList<LevelPlayResult> Plays, LevelPlayResult? Tap = null)
{
    /// <summary>The vertical drag of each aim of <see cref="Plays"/>, lowest first: the even spread unless given.</summary>
    public IReadOnlyList<float> Drags { get; init; } = AimSpread.VerticalDrags(Plays.Count);

    public int Aims => Plays.Count;

    public int Won => Plays.Count(IsWin);

    public int Lost => Plays.Count(p => p.Error is null && p.Outcome == LevelOutcome.Lost);

    public int NotEnded => Plays.Count(p => p.Error is null && p.Outcome == LevelOutcome.None);

    public int Failed => Plays.Count(p => p.Error is not null);

    public double WinFraction => Aims == 0 ? 0 : (double)Won / Aims;

    /// <summary>Whether the highest aim, a drag past the controller's clamp, wins.</summary>
    public bool FullDragWins => Aims > 0 && Drags[^1] >= AimSpread.ClampDrag && IsWin(Plays[^1]);

    public bool TapWins => Tap is { } tap && IsWin(tap);

    /// <summary>Whether some aim or the tap wins.</summary>
    public bool Winnable => Won > 0 || TapWins;

    /// <summary>One letter per aim, lowest drag first: W won, L lost, N did not end, E could not run.</summary>
    public string Pattern => string.Concat(Plays.Select(Letter));

    /// <summary>The runs of adjacent winning aims, lowest first.</summary>
    public IReadOnlyList<WinningBand> Bands => FindBands();

    /// <summary>The band of the most aims (the lowest of equals), or null when no aim wins.</summary>
    public WinningBand? WidestBand => Bands is { Count: > 0 } bands ? bands.MaxBy(b => b.Aims) : null;

    /// <summary>Whether aim <paramref name="aim"/> wins.</summary>
    public bool Wins(int aim) => IsWin(Plays[aim]);

    public static bool IsWin(LevelPlayResult play) => play is { Error: null, Outcome: LevelOutcome.Won };

    public string ToJson() => JsonLine.Object(w =>
    {
        w.WriteString("level", Level);
        w.WriteNumber("wait", Math.Round(Wait, 3));
        w.WriteNumber("aims", Aims);
        w.WriteNumber("won", Won);
        w.WriteNumber("lost", Lost);
        w.WriteNumber("none", NotEnded);
        if (Failed > 0)
        {
            w.WriteNumber("errors", Failed);
            w.WriteString("firstError", Plays.First(p => p.Error is not null).Error);
        }
        w.WriteNumber("winFraction", Math.Round(WinFraction, 3));
        w.WriteString("pattern", Pattern);
        w.WriteBoolean("fullDragWins", FullDragWins);
        if (Tap is { } tap)
        {
            w.WriteString("tap", Letter(tap).ToString());
            w.WriteBoolean("tapWins", TapWins);
        }
        WriteBands(w);
    });

    private void WriteBands(Utf8JsonWriter w)
    {
        if (WidestBand is { } widest)
        {
            w.WriteStartObject("widestBand");
            JsonLine.Band(w, widest);
            w.WriteEndObject();
        }
        w.WriteStartArray("bands");
        foreach (var band in Bands)
        {
            w.WriteStartObject();
            JsonLine.Band(w, band);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    private static char Letter(LevelPlayResult play) => play.Error is not null ? 'E' : play.Outcome switch
    {
        LevelOutcome.Won => 'W',
        LevelOutcome.Lost => 'L',
        _ => 'N',
    };

    private List<WinningBand> FindBands()
    {
        if (Drags.Count != Plays.Count)
        {
            throw new InvalidOperationException($"{Level}: {Plays.Count} plays for {Drags.Count} drags.");
        }
        var bands = new List<WinningBand>();
        for (var i = 0; i < Plays.Count; i++)
        {
            if (!IsWin(Plays[i]))
            {
                continue;
            }
            var first = i;
            while (i + 1 < Plays.Count && IsWin(Plays[i + 1]))
            {
                i++;
            }
            bands.Add(new WinningBand(first, i, Drags[first], Drags[i]));
        }
        return bands;
    }
}
