using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Whiskerfling.Headless.Verification;

/// <summary>Writes one object as one line of JSON, text left readable (no escaping of non-ASCII letters).</summary>
internal static class JsonLine
{
    private static readonly JsonWriterOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Object(Action<Utf8JsonWriter> write)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, Options))
        {
            w.WriteStartObject();
            write(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    public static void Strings(Utf8JsonWriter w, string name, IEnumerable<string> values)
    {
        w.WriteStartArray(name);
        foreach (var v in values)
        {
            w.WriteStringValue(v);
        }
        w.WriteEndArray();
    }

    public static void Band(Utf8JsonWriter w, WinningBand band)
    {
        w.WriteNumber("aims", band.Aims);
        w.WriteNumber("from", Round(band.From, 4));
        w.WriteNumber("to", Round(band.To, 4));
        w.WriteNumber("px", Round(band.Pixels, 1));
        w.WriteNumber("centre", Round(band.Centre, 4));
    }

    /// <summary>A drag rounded for the line, a rounding to zero written as 0 rather than -0.</summary>
    private static double Round(float value, int digits) => Math.Round(value, digits) is var r && r == 0 ? 0 : r;
}
