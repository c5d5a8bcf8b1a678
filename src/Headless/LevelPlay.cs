using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Whiskerfling.Headless;

/// <summary>How a headless play of one level ended.</summary>
public enum LevelOutcome
{
    /// <summary>The level did not end within the time allowed.</summary>
    None,
    Won,
    Lost,
}

/// <summary>One level played with one drag.</summary>
/// <param name="Level">The level asset key.</param>
/// <param name="Drag">The drag as fractions of the screen height; positive y is up.</param>
public sealed record LevelPlayRequest(string Level, Vector2 Drag)
{
    public const float DefaultSeconds = 15f;

    /// <summary>The longest wait a play may be asked for, in game seconds, before or after the release.</summary>
    public const float MaxSeconds = 600f;

    /// <summary>Game seconds to wait after the release for the level to end.</summary>
    public float Seconds { get; init; } = DefaultSeconds;

    public int Seed { get; init; } = 1;

    /// <summary>Game seconds between the level's arrival and the press.</summary>
    public float Wait { get; init; } = LevelSession.SettleSeconds;

    /// <summary>The level file's text, for a level that is not a file of the content folders (a player's level); null plays the content's.</summary>
    public string? LevelText { get; init; }
}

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
