using System.Text.Json;

namespace Whiskerfling.Engine.Storage;

/// <summary>
/// The entries of a preferences file: "ints" holds whole numbers, "strings" text. An entry of the wrong kind, out of
/// range, repeated, or whose key or text is no text (a lone surrogate) cannot be used: it is left out and named,
/// and every other entry is read.
/// </summary>
internal static class PreferencesEntries
{
    /// <summary>Reads the entries of <paramref name="root"/> into the two tables; the entries left out, named.</summary>
    public static List<string> Read(JsonElement root, Dictionary<string, int> ints, Dictionary<string, string> strings)
    {
        var dropped = new List<string>();
        var sections = new HashSet<string>(StringComparer.Ordinal);
        foreach (var section in root.EnumerateObject())
        {
            if (!TryName(section, out var name))
            {
                dropped.Add("a top-level key that is no text");
                continue;
            }
            if (name is not ("ints" or "strings"))
            {
                continue;
            }
            if (!sections.Add(name))
            {
                dropped.Add($"\"{name}\" appears more than once; the first is kept");
            }
            else if (name == "ints")
            {
                ReadSection(section, JsonValueKind.Number, dropped, (key, value) =>
                {
                    if (!value.TryGetInt32(out var number))
                    {
                        return $"holds {value.GetRawText()}, not a whole number from {int.MinValue} to {int.MaxValue}";
                    }
                    ints[key] = number;
                    return null;
                });
            }
            else
            {
                ReadSection(section, JsonValueKind.String, dropped, (key, value) =>
                {
                    strings[key] = value.GetString()!;
                    return null;
                });
            }
        }
        return dropped;
    }

    /// <summary>
    /// Reads the entries of one section; an entry of the wrong kind, out of range, repeated or holding no text is
    /// dropped and named in <paramref name="dropped"/>, and the others are kept.
    /// </summary>
    private static void ReadSection(JsonProperty section, JsonValueKind kind, List<string> dropped, Func<string, JsonElement, string?> take)
    {
        var entries = section.Value;
        if (entries.ValueKind != JsonValueKind.Object)
        {
            dropped.Add($"\"{section.Name}\" is not an object");
            return;
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var what = kind == JsonValueKind.Number ? "a number" : "text";
        foreach (var entry in entries.EnumerateObject())
        {
            if (!TryName(entry, out var key))
            {
                dropped.Add($"a key of \"{section.Name}\" that is no text");
                continue;
            }
            string? problem;
            if (!seen.Add(key))
            {
                problem = "appears more than once; the first is kept";
            }
            else if (entry.Value.ValueKind != kind)
            {
                problem = $"holds {entry.Value.GetRawText()}, not {what}";
            }
            else
            {
                try
                {
                    problem = take(key, entry.Value);
                }
                catch (InvalidOperationException)
                {
                    problem = "holds an escape that is no character";
                }
            }
            if (problem is not null)
            {
                dropped.Add($"{section.Name}.{key} {problem}");
            }
        }
    }

    /// <summary>The property's name; false for one whose escapes are no text (a lone surrogate).</summary>
    private static bool TryName(JsonProperty property, out string name)
    {
        try
        {
            name = property.Name;
            return true;
        }
        catch (InvalidOperationException)
        {
            name = "";
            return false;
        }
    }
}
