using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Numerics;

namespace Whiskerfling.Desktop.Commands;

/// <summary>Reads a value's text; false refuses it.</summary>
internal delegate bool ValueReader<T>(string text, out T value);

/// <summary>Options whose values are read with the invariant culture and refused with a message naming the option and the value.</summary>
internal static class OptionValues
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>An option read by <paramref name="read"/>; a refused value is a usage error with <paramref name="refusal"/>'s message.</summary>
    public static Option<T> Create<T>(string name, string helpName, string description, ValueReader<T> read, Func<string, string> refusal) =>
        new(name)
        {
            HelpName = helpName,
            Description = description,
            CustomParser = result =>
            {
                var text = result.Tokens.Count > 0 ? result.Tokens[^1].Value : "";
                if (read(text, out var value))
                {
                    return value;
                }
                result.AddError(refusal(text));
                return default;
            },
        };

    public static Option<bool> Flag(string name, string description) => new(name) { Description = description };

    /// <summary>A path or key: any text but blank.</summary>
    public static Option<string?> Text(string name, string helpName, string description, string kind = "a path") =>
        Create<string?>(name, helpName, description, (string t, out string? v) => (v = string.IsNullOrWhiteSpace(t) ? null : t) is not null,
            t => $"{name} takes {kind}, not \"{t}\".");

    /// <summary>One of a few words, offered as completions.</summary>
    public static Option<string?> Word(string name, string description, params string[] words)
    {
        var option = Create<string?>(name, string.Join('|', words), description, (string t, out string? v) => (v = words.Contains(t, StringComparer.Ordinal) ? t : null) is not null,
            t => $"{name} takes {string.Join(" or ", words)}, not \"{t}\".");
        option.CompletionSources.Add(words);
        return option;
    }

    public static bool TryInt(string text, int min, int max, out int value) =>
        int.TryParse(text, NumberStyles.Integer, Invariant, out value) && value >= min && value <= max;

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static Option<int> Int(string name, string helpName, string description, int fallback, int min = int.MinValue, int max = int.MaxValue)
    {
        var range = (min, max) switch
        {
            (int.MinValue, int.MaxValue) => "",
            (_, int.MaxValue) => $" of at least {min}",
            _ => $" from {min} to {max}",
        };
        var option = Create(name, helpName, description, (string t, out int v) => TryInt(t, min, max, out v),
            t => string.Create(Invariant, $"{name} takes a whole number{range}, not \"{t}\"."));
        option.DefaultValueFactory = _ => fallback;
        return option;
    }

    public static bool TryFloat(string text, float min, bool minIncluded, float max, out float value) =>
        float.TryParse(text, NumberStyles.Float, Invariant, out value) && float.IsFinite(value)
        && (minIncluded ? value >= min : value > min) && value <= max;

    /// <summary>A number above 0 and at most <paramref name="max"/>.</summary>
    public static Option<float> PositiveFloat(string name, string helpName, string description, float fallback, float max)
    {
        var option = Create(name, helpName, description, (string t, out float v) => TryFloat(t, 0, false, max, out v),
            t => string.Create(Invariant, $"{name} takes a number above 0 and at most {max}, not \"{t}\"."));
        option.DefaultValueFactory = _ => fallback;
        return option;
    }

    private static string NonNegativeRefusal(string name, string text, float max) =>
        string.Create(Invariant, $"{name} takes a number from 0 to {max}, not \"{text}\".");

    /// <summary>A number from 0 to <paramref name="max"/>.</summary>
    public static Option<float> NonNegativeFloat(string name, string helpName, string description, float fallback, float max)
    {
        var option = Create(name, helpName, description, (string t, out float v) => TryFloat(t, 0, true, max, out v), t => NonNegativeRefusal(name, t, max));
        option.DefaultValueFactory = _ => fallback;
        return option;
    }

    /// <summary>A comma-separated list of at most <paramref name="most"/> numbers from 0 to <paramref name="max"/>.</summary>
    public static Option<float[]> NonNegativeFloats(string name, string helpName, string description, float[] fallback, float max, int most) =>
        new(name)
        {
            HelpName = helpName,
            Description = description,
            DefaultValueFactory = _ => fallback,
            CustomParser = result =>
            {
                var text = result.Tokens.Count > 0 ? result.Tokens[^1].Value : "";
                var parts = text.Split(',', StringSplitOptions.TrimEntries);
                if (parts.Length > most)
                {
                    result.AddError($"{name} takes at most {most} numbers, not {parts.Length} (\"{text}\").");
                    return fallback;
                }
                var values = new float[parts.Length];
                for (var i = 0; i < parts.Length; i++)
                {
                    if (!TryFloat(parts[i], 0, true, max, out values[i]))
                    {
                        result.AddError(NonNegativeRefusal(name, parts[i], max));
                        return fallback;
                    }
                }
                return values;
            },
        };

    /// <summary>A pair "X,Y" of finite numbers.</summary>
    public static Option<Vector2> Pair(string name, string helpName, string description) =>
        Create(name, helpName, description, (string text, out Vector2 v) =>
        {
            var parts = text.Split(',');
            float x = 0, y = 0;
            var ok = parts.Length == 2
                && TryFloat(parts[0], float.MinValue, true, float.MaxValue, out x)
                && TryFloat(parts[1], float.MinValue, true, float.MaxValue, out y);
            v = new Vector2(x, y);
            return ok;
        }, t => $"{name} takes two numbers \"X,Y\", not \"{t}\".");

    /// <summary>The option of this name on the parsed command, if it has one.</summary>
    public static bool Has(ParseResult parse, string name) =>
        parse.CommandResult.Command.Options.Any(o => o.Name == name);

    /// <summary>Whether the option was given to the command on the command line (not only defaulted).</summary>
    public static bool Given(CommandResult command, string name) =>
        command.Children.OfType<OptionResult>().Any(o => o.Option.Name == name && !o.Implicit);
}
