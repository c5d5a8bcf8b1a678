/*
 * Lets System.Text.Json read and write Color values through the attribute on that type. Read picks
 * a form by the current token, and bad text, a wrong element count or an unknown channel name ends
 * in a JsonException. Write has a single form, taken from ToHex.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Whiskerfling.Engine.Rendering;

/// <summary>Reads a colour as "#RRGGBB[AA]", as [r, g, b(, a)] or as {"r":..,"g":..,"b":..,"a":..}; writes "#RRGGBBAA".</summary>
public sealed class ColorJsonConverter : JsonConverter<Color>
{
    public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.String:
                {
                    var s = reader.GetString();
                    return Color.TryFromHex(s, out var c) ? c : throw new JsonException($"\"{s}\" is not a colour of the form #RRGGBB or #RRGGBBAA.");
                }
            case JsonTokenType.StartArray:
                {
                    // Alpha starts at 1, so [1, 0.5, 0] reads as an opaque colour.
                    Span<float> ch = [0f, 0f, 0f, 1f];
                    var n = 0;
                    // Stops on the closing bracket, where a converter has to leave the reader.
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    {
                        // The count is checked before the store, so a fifth element throws instead
                        // of running past the span.
                        if (n >= 4 || reader.TokenType != JsonTokenType.Number)
                        {
                            throw new JsonException("A colour array holds three or four numbers.");
                        }
                        ch[n++] = reader.GetSingle();
                    }
                    if (n < 3)
                    {
                        throw new JsonException("A colour array holds three or four numbers.");
                    }
                    return new Color(ch[0], ch[1], ch[2], ch[3]);
                }
            case JsonTokenType.StartObject:
                {
                    // Channels not named keep these values: {"r": 1} gives opaque red, and {}
                    // opaque black.
                    var c = new Color(0, 0, 0, 1);
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                    {
                        var name = reader.GetString();
                        reader.Read();
                        var v = reader.GetSingle();
                        // Names match in either case, and a repeated channel takes its last value.
                        switch (name?.ToLowerInvariant())
                        {
                            case "r": c.R = v; break;
                            case "g": c.G = v; break;
                            case "b": c.B = v; break;
                            case "a": c.A = v; break;
                            default: throw new JsonException($"Unknown colour channel \"{name}\".");
                        }
                    }
                    return c;
                }
            default:
                throw new JsonException("Expected a colour.");
        }
    }

    /// <summary>
    /// Hex keeps 8 bits a channel and clamps, so 1.5 is written as FF and reads back as 1.
    /// </summary>
    public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options) => writer.WriteStringValue(value.ToHex());
}
