using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Whiskerfling.Engine.Assets;

namespace Whiskerfling.Game.Editor;

/// <summary>
/// JSON for the content files: a value on one line with its numbers as short as they read back ("0", "-2", "1.25",
/// never "-0" or "1.2500001"), laid out by the content form (<see cref="ContentFormat"/>) as every content file is.
/// </summary>
public static class ContentPrinter
{
    private static readonly JsonSerializerOptions Strings = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The value as a content file: the content form's layout, LF line ends and a final newline.</summary>
    public static string Print(JsonNode? node) => ContentFormat.Format(Encoding.UTF8.GetBytes(Flat(node)));

    /// <summary>The value on one line.</summary>
    public static string Flat(JsonNode? node)
    {
        switch (node)
        {
            case null:
                return "null";
            case JsonObject obj:
                return "{" + string.Join(", ", obj.Select(p => $"{Text(p.Key)}: {Flat(p.Value)}")) + "}";
            case JsonArray array:
                return "[" + string.Join(", ", array.Select(Flat)) + "]";
            default:
                var value = node.AsValue();
                if (value.TryGetValue<string>(out var s))
                {
                    return Text(s);
                }
                if (value.TryGetValue<bool>(out var b))
                {
                    return b ? "true" : "false";
                }
                if (value.TryGetValue<double>(out var d))
                {
                    return Number(d);
                }
                if (value.TryGetValue<float>(out var f))
                {
                    return Number(f);
                }
                if (value.TryGetValue<int>(out var n))
                {
                    return n.ToString(CultureInfo.InvariantCulture);
                }
                return node.ToJsonString(Strings);
        }
    }

    /// <summary>A number with at most three decimals and no trailing zeros.</summary>
    public static string Number(double v)
    {
        var text = Math.Round(v, 3).ToString("0.###", CultureInfo.InvariantCulture);
        return text == "-0" ? "0" : text;
    }

    private static string Text(string s) => JsonSerializer.Serialize(s, Strings);
}
