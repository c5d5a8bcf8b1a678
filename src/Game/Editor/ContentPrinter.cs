using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Whiskerfling.Game.Editor;

/// <summary>
/// Writes JSON in the content files' style: two-space indents, an object or array on one line when it fits in
/// <see cref="Width"/> columns, else one member per line; numbers as short as they read back ("0", "-2", "1.25").
/// </summary>
public static class ContentPrinter
{
    public const int Width = 120;

    private static readonly JsonSerializerOptions Strings = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Print(JsonNode? node)
    {
        var sb = new StringBuilder();
        Write(sb, node, 0, 0);
        sb.Append('\n');
        return sb.ToString();
    }

    // prefix: the columns already taken on this line before the value (indent and key).
    private static void Write(StringBuilder sb, JsonNode? node, int indent, int prefix)
    {
        var flat = Flat(node);
        if (node is not (JsonObject or JsonArray) || prefix + flat.Length + 1 <= Width || IsEmpty(node))
        {
            sb.Append(flat);
            return;
        }
        var inner = new string(' ', (indent + 1) * 2);
        if (node is JsonObject obj)
        {
            sb.Append("{\n");
            var i = 0;
            foreach (var (key, value) in obj)
            {
                var head = $"{Text(key)}: ";
                sb.Append(inner).Append(head);
                Write(sb, value, indent + 1, inner.Length + head.Length);
                sb.Append(++i < obj.Count ? ",\n" : "\n");
            }
            sb.Append(' ', indent * 2).Append('}');
            return;
        }
        var array = (JsonArray)node;
        sb.Append("[\n");
        for (var i = 0; i < array.Count; i++)
        {
            sb.Append(inner);
            Write(sb, array[i], indent + 1, inner.Length);
            sb.Append(i + 1 < array.Count ? ",\n" : "\n");
        }
        sb.Append(' ', indent * 2).Append(']');
    }

    private static bool IsEmpty(JsonNode? node) => node is JsonObject { Count: 0 } or JsonArray { Count: 0 };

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
