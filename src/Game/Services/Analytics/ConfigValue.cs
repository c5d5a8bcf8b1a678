using System.Globalization;
using System.Text.Json;

namespace Whiskerfling.Game.Services.Analytics;

/// <summary>
/// One fetched value, kept as the JSON it came as. Each conversion throws <see cref="FormatException"/>
/// with the key and the value when the value is not of that kind.
/// </summary>
public sealed class ConfigValue
{
    private readonly JsonElement _value;

    public ConfigValue(string key, JsonElement value)
    {
        Key = key;
        _value = value.Clone();
    }

    public string Key { get; }

    public JsonValueKind Kind => _value.ValueKind;

    public double DoubleValue => _value.ValueKind switch
    {
        JsonValueKind.Number => _value.GetDouble(),
        JsonValueKind.String when double.TryParse(_value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) => d,
        _ => throw Wrong("a number"),
    };

    public string StringValue => _value.ValueKind switch
    {
        JsonValueKind.String => _value.GetString()!,
        JsonValueKind.Null or JsonValueKind.Undefined => throw Wrong("a text"),
        _ => _value.GetRawText(),
    };

    public bool BooleanValue => _value.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.String when bool.TryParse(_value.GetString(), out var b) => b,
        _ => throw Wrong("true or false"),
    };

    public override string ToString() => _value.GetRawText();

    private FormatException Wrong(string expected) =>
        new($"Remote value \"{Key}\" is {_value.GetRawText()}, not {expected}.");
}
