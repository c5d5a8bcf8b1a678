using System.Text.Json;
using System.Text.Json.Serialization;
using Whiskerfling.Game.Editor;

namespace Whiskerfling.Headless.Verification;

/// <summary>
/// The editor's check as lines of JSON between the game and a check process of its own: a request
/// <c>{"id": 1, "key": ..., "text": ..., "aims": 33, "waits": [...]}</c>, a cancel <c>{"cancel": 1}</c>, and a result
/// <c>{"id": 1, "result": {...}}</c> with the outcomes, taps, bands and measures.
/// </summary>
public static class LevelCheckWire
{
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = true,
        Converters = { new JsonStringEnumConverter() },
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>One line of a request, a cancel or a result.</summary>
    public sealed record Message
    {
        public long Id { get; init; }

        public long? Cancel { get; init; }

        public string? Key { get; init; }

        public string? Text { get; init; }

        public int Aims { get; init; } = LevelCheckRequest.DefaultAims;

        public float[]? Waits { get; init; }

        public ResultData? Result { get; init; }
    }

    /// <summary>A result as it travels.</summary>
    public sealed record ResultData(
        float[] Waits,
        float[] Drags,
        CheckOutcome[][] Outcomes,
        CheckOutcome[] Taps,
        CheckBand[][] Bands,
        bool FullDragWins,
        LevelCheckMeasure[] Measures,
        string? Error);

    public static string Request(long id, LevelCheckRequest request) =>
        JsonSerializer.Serialize(new Message { Id = id, Key = request.Key, Text = request.Text, Aims = request.Aims, Waits = [.. request.Waits] }, Options);

    public static string CancelLine(long id) => JsonSerializer.Serialize(new Message { Cancel = id }, Options);

    public static string Result(long id, LevelCheckResult r) => JsonSerializer.Serialize(new Message
    {
        Id = id,
        Result = new ResultData(
            [.. r.Waits], [.. r.Drags], [.. r.Outcomes.Select(o => o.ToArray())], [.. r.Taps],
            [.. r.BandsByWait.Select(b => b.ToArray())], r.FullDragWins, [.. r.Measures], r.Error),
    }, Options);

    /// <summary>The message of a line, or null for a line that is not one.</summary>
    public static Message? Read(string line)
    {
        try
        {
            return JsonSerializer.Deserialize<Message>(line, Options);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public static LevelCheckRequest ToRequest(Message m) =>
        new(m.Key ?? "", m.Text ?? "") { Aims = m.Aims, Waits = m.Waits ?? [.. LevelCheckRequest.DefaultWaits] };

    public static LevelCheckResult ToResult(ResultData d) =>
        new(d.Waits, d.Drags, [.. d.Outcomes], d.Taps, [.. d.Bands], d.FullDragWins, d.Measures, d.Error);
}
