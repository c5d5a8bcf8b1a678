using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Whiskerfling.Platform.Desktop.Analytics;

/// <summary>One event as the JSON line the files and the collector get.</summary>
public static class EventLine
{
    /// <summary>
    /// The line (without its end): a unique <c>id</c> (a version-7 identifier made from the event's time, so ids sort
    /// by time), <c>time</c>, <c>service</c>, <c>name</c> and <c>parameters</c>, whose values are numbers, strings,
    /// booleans or none.
    /// </summary>
    public static string Format(DateTimeOffset time, string service, string name, IEnumerable<KeyValuePair<string, object?>> parameters) =>
        Format(Guid.CreateVersion7(time), time, service, name, parameters);

    /// <summary>The line with the given id.</summary>
    public static string Format(Guid id, DateTimeOffset time, string service, string name, IEnumerable<KeyValuePair<string, object?>> parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("id", id.ToString("N"));
            json.WriteString("time", time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            json.WriteString("service", service);
            json.WriteString("name", name);
            json.WriteStartObject("parameters");
            foreach (var (key, value) in parameters)
            {
                json.WritePropertyName(key);
                WriteValue(json, value);
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void WriteValue(Utf8JsonWriter json, object? value)
    {
        switch (value)
        {
            case null:
                json.WriteNullValue();
                break;
            case bool b:
                json.WriteBooleanValue(b);
                break;
            case long l:
                json.WriteNumberValue(l);
                break;
            case int i:
                json.WriteNumberValue(i);
                break;
            case double d when double.IsFinite(d):
                json.WriteNumberValue(d);
                break;
            case float f when float.IsFinite(f):
                json.WriteNumberValue(f);
                break;
            case decimal m:
                json.WriteNumberValue(m);
                break;
            case IFormattable formattable:
                json.WriteStringValue(formattable.ToString(null, CultureInfo.InvariantCulture));
                break;
            default:
                json.WriteStringValue(value.ToString());
                break;
        }
    }
}
