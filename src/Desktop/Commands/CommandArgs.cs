/*
 * Parse turns the flat argument list into a map from option name to text, and the typed readers
 * convert an entry when a command asks for it. So a wrong name or a missing value is reported at
 * once, but a malformed number only when its option is read. A missing option yields the caller's
 * fallback, or an exception from the Required readers. Numbers are read in the invariant culture,
 * so "0.5" means the same on every machine.
 */
using System.Globalization;
using System.Numerics;

namespace Whiskerfling.Desktop.Commands;

/// <summary>Reads "--name value" options of a command; every problem is a <see cref="FormatException"/> with a message for the user.</summary>
internal sealed class CommandArgs
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    /// <summary>
    /// Private so that instances come only from Parse and hold nothing but accepted names.
    /// </summary>
    private CommandArgs()
    {
    }

    /// <summary>Splits the arguments into options; only the names in <paramref name="known"/> are accepted, each once.</summary>
    public static CommandArgs Parse(IReadOnlyList<string> args, params string[] known)
    {
        var result = new CommandArgs();
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            if (!known.Contains(name, StringComparer.Ordinal))
            {
                throw new FormatException($"Unknown argument \"{name}\".");
            }
            if (i + 1 >= args.Count)
            {
                throw new FormatException($"{name} needs a value.");
            }
            // Takes the next argument as the value whatever it looks like, so "--drag -1,0" works
            // despite the dash. The ++i steps onto the value and the loop's own i++ then moves to
            // the next name.
            if (!result._values.TryAdd(name, args[++i]))
            {
                throw new FormatException($"{name} is given twice.");
            }
        }
        return result;
    }

    /// <summary>
    /// Null means the option was not given; an option given as an empty string returns that string.
    /// </summary>
    public string? Text(string name) => _values.TryGetValue(name, out var v) ? v : null;

    public string RequiredText(string name) =>
        Text(name) is { Length: > 0 } v ? v : throw new FormatException($"{name} is required.");

    /// <summary>
    /// Both limits are inclusive. They apply only to text the user gave: the fallback is returned
    /// unchecked.
    /// </summary>
    public int Int(string name, int fallback, int min = int.MinValue, int max = int.MaxValue)
    {
        if (Text(name) is not { } text)
        {
            return fallback;
        }
        // A number too large for an int fails to parse and so gets the same message as one out of
        // range.
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max)
        {
            return v;
        }
        // The arms are tried in order, so the unlimited case must stay first. A minimum of 1 alone
        // gives " of at least 1", and limits 1 and 8 give " from 1 to 8".
        var range = (min, max) switch
        {
            (int.MinValue, int.MaxValue) => "",
            (_, int.MaxValue) => $" of at least {min}",
            _ => $" from {min} to {max}",
        };
        throw new FormatException(string.Create(CultureInfo.InvariantCulture, $"{name} takes a whole number{range}, not \"{text}\"."));
    }

    public float PositiveFloat(string name, float fallback, float max = float.MaxValue)
    {
        if (Text(name) is not { } text)
        {
            return fallback;
        }
        // Text such as "Infinity" or "1e99" parses to an infinite value, which IsFinite refuses;
        // NaN already fails the comparison with 0.
        return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0 && float.IsFinite(v) && v <= max
            ? v
            : throw new FormatException(max == float.MaxValue
                ? $"{name} takes a number above 0, not \"{text}\"."
                : string.Create(CultureInfo.InvariantCulture, $"{name} takes a number above 0 and at most {max}, not \"{text}\"."));
    }

    public float NonNegativeFloat(string name, float fallback, float max = float.MaxValue)
    {
        if (Text(name) is not { } text)
        {
            return fallback;
        }
        return ParseNonNegative(name, text, max);
    }

    /// <summary>A comma-separated list of at most <paramref name="most"/> numbers of 0 or more.</summary>
    public float[] NonNegativeFloats(string name, float[] fallback, float max = float.MaxValue, int most = int.MaxValue)
    {
        if (Text(name) is not { } text)
        {
            return fallback;
        }
        // Empty entries are kept, so "1,,2" has three parts and is refused at the empty one. The
        // fallback is returned as the caller's own array, not a copy.
        var parts = text.Split(',', StringSplitOptions.TrimEntries);
        if (parts.Length > most)
        {
            throw new FormatException($"{name} takes at most {most} numbers, not {parts.Length}.");
        }
        return parts.Select(p => ParseNonNegative(name, p, max)).ToArray();
    }

    /// <summary>
    /// Shared by the single and the list reader, so both accept the same numbers. A max of
    /// float.MaxValue counts as no limit and is left out of the message.
    /// </summary>
    private static float ParseNonNegative(string name, string text, float max) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= 0 && float.IsFinite(v) && v <= max
            ? v
            : throw new FormatException(max == float.MaxValue
                ? $"{name} takes a number of 0 or more, not \"{text}\"."
                : string.Create(CultureInfo.InvariantCulture, $"{name} takes a number from 0 to {max}, not \"{text}\"."));

    /// <summary>A pair "X,Y" of finite numbers.</summary>
    public Vector2 RequiredPair(string name)
    {
        var text = RequiredText(name);
        var parts = text.Split(',');
        // Negative numbers are allowed here, and so are spaces around each number, as in "0, 0.2".
        // "1,2,3" is refused by the count before anything is parsed.
        if (parts.Length == 2
            && float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x) && float.IsFinite(x)
            && float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y) && float.IsFinite(y))
        {
            return new Vector2(x, y);
        }
        throw new FormatException($"{name} takes two numbers \"X,Y\", not \"{text}\".");
    }
}
