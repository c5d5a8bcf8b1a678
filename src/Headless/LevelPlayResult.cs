using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Whiskerfling.Headless;

/// <summary>The outcome of a play and the game seconds from the release to the end (or to the time limit).</summary>
public sealed record LevelPlayResult(string Level, LevelOutcome Outcome, double Seconds, string? Error = null)
{
    public static string OutcomeName(LevelOutcome outcome) => outcome switch
    {
        LevelOutcome.Won => "won",
        LevelOutcome.Lost => "lost",
        _ => "none",
    };

    public static LevelOutcome ParseOutcome(string? name) => name switch
    {
        "won" => LevelOutcome.Won,
        "lost" => LevelOutcome.Lost,
        "none" => LevelOutcome.None,
        _ => throw new FormatException($"\"{name}\" is not a play result (won, lost, none)."),
    };

    /// <summary>One line of JSON: {"level":..., "result":..., "seconds":...} and "error" when the play could not run.</summary>
    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("level", Level);
            w.WriteString("result", OutcomeName(Outcome));
            w.WriteNumber("seconds", Math.Round(Seconds, 3));
            if (Error is not null)
            {
                w.WriteString("error", Error);
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>Reads a line written by <see cref="ToJson"/>.</summary>
    public static LevelPlayResult FromJson(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        var error = root.TryGetProperty("error", out var e) ? e.GetString() : null;
        return new LevelPlayResult(
            root.GetProperty("level").GetString() ?? "",
            ParseOutcome(root.GetProperty("result").GetString()),
            root.GetProperty("seconds").GetDouble(),
            error);
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Level}: {OutcomeName(Outcome)} after {Seconds:0.###} s");
}
