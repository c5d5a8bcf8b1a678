using System.Text;
using System.Text.Json;

namespace Whiskerfling.Headless.Verification;

/// <summary>How one level fared over a spread of aims.</summary>
/// <param name="Level">The level asset key.</param>
/// <param name="Wait">Game seconds between the level's arrival and the press.</param>
/// <param name="Plays">One play per aim, lowest drag first.</param>
public sealed record LevelVerdict(string Level, float Wait, IReadOnlyList<LevelPlayResult> Plays)
{
    public int Aims => Plays.Count;

    public int Won => Plays.Count(p => p.Error is null && p.Outcome == LevelOutcome.Won);

    public int Lost => Plays.Count(p => p.Error is null && p.Outcome == LevelOutcome.Lost);

    public int NotEnded => Plays.Count(p => p.Error is null && p.Outcome == LevelOutcome.None);

    public int Failed => Plays.Count(p => p.Error is not null);

    public double WinFraction => Aims == 0 ? 0 : (double)Won / Aims;

    /// <summary>One letter per aim, lowest drag first: W won, L lost, N did not end, E could not run.</summary>
    public string Pattern => string.Concat(Plays.Select(p => p.Error is not null ? 'E' : p.Outcome switch
    {
        LevelOutcome.Won => 'W',
        LevelOutcome.Lost => 'L',
        _ => 'N',
    }));

    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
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
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }
}
