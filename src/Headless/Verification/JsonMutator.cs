/*
 * Makes one damaged copy of a JSON text for each call to Mutate, which picks a helper by the
 * mutation's name and wraps its bytes, entry kind and description in a FuzzVariant. Some helpers
 * parse the text, change one node of the tree and write it out again, so their output stays
 * well-formed JSON; the others splice characters or bytes, for damage a tree cannot express. All
 * random choices come from the one Random passed in, so a variant can be repeated only with the
 * same seed and the same calls in the same order. Place then puts a finished variant on disk and
 * uses no randomness.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Whiskerfling.Headless.Verification;

/// <summary>
/// Damages a JSON document the ways files get damaged: values of the wrong kind or out of range, entries removed or
/// repeated, broken syntax, bytes that are no UTF-8, escapes that are no character (in values and in keys), other
/// encodings, a file too large or nested too deep, NUL bytes, and a pipe, a device or a folder in place of the file.
/// </summary>
public sealed partial class JsonMutator(Random random)
{
    /// <summary>
    /// The names Mutate switches on. "special-file" has no arm of its own and is reached through
    /// the discard arm, as is any unknown name, so a name added here needs an arm there too.
    /// </summary>
    public static readonly string[] Mutations =
        ["number", "string", "remove", "retype", "repeat-key", "syntax", "bad-utf8", "surrogate-value", "surrogate-key", "encoding", "huge", "deep", "nul", "special-file"];

    /// <summary>
    /// Lets the tree-based helpers parse a text with comments or trailing commas; neither survives
    /// in what they write back.
    /// </summary>
    private static readonly JsonDocumentOptions ReadOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    private static readonly JsonSerializerOptions WriteOptions = new() { WriteIndented = true };
    /// <summary>
    /// Includes the first integers beyond the int range on both sides. 9007199254740993 is 2^53 +
    /// 1, which a double cannot hold, so it is stored as 9007199254740992.
    /// </summary>
    private static readonly double[] BadNumbers = [0, -1, -1e30, 1e30, 1e308, 0.5, 2147483648, -2147483649, 9007199254740993, 1e-320];
    private static readonly byte[][] NotUtf8 = [[0x80], [0xC0, 0x80], [0xC8], [0xE0, 0x80], [0xED, 0xA0, 0x80], [0xF5], [0xFE], [0xFF], [0xF0, 0x9F]];

    /// <summary>A damaged copy of <paramref name="text"/> made by <paramref name="mutation"/> (one of <see cref="Mutations"/>).</summary>
    public FuzzVariant Mutate(string text, string mutation)
    {
        // "huge" puts 5,242,880 to 5,243,879 spaces before the last closing brace, where white
        // space is legal, so size is the only thing changed; the text must contain a '}'. The
        // replacement lambdas run once per variant, after a slot is chosen.
        var (bytes, kind, what) = mutation switch
        {
            "number" => Structural(text, n => n is JsonValue v && v.GetValueKind() == JsonValueKind.Number, _ => JsonValue.Create(BadNumbers[random.Next(BadNumbers.Length)])),
            "string" => Structural(text, n => n is JsonValue v && v.GetValueKind() == JsonValueKind.String, _ => JsonValue.Create(OddText())),
            "remove" => Removed(text),
            "retype" => Structural(text, _ => true, _ => Retyped()),
            "repeat-key" => RepeatedKey(text),
            "syntax" => Syntax(text),
            "bad-utf8" => BadUtf8(text),
            "surrogate-value" => Surrogate(text, inKey: false),
            "surrogate-key" => Surrogate(text, inKey: true),
            "encoding" => Encoded(text),
            "huge" => (Encoding.UTF8.GetBytes(text.Insert(text.LastIndexOf('}'), new string(' ', (5 << 20) + random.Next(1000)))), EntryKind.File, "padded past 5 MiB"),
            "deep" => Deep(text),
            "nul" => Nul(text),
            _ => Special(),
        };
        return new FuzzVariant(bytes, kind, mutation, what);
    }

    /// <summary>
    /// These become string nodes and are escaped when written, so quotes, line breaks and NUL leave
    /// the document's syntax intact.
    /// </summary>
    private string OddText()
    {
        string[] choices = ["", "on", "12", "-1", "true", new string('x', 5000), "\u0000", "caf\u00e9 \ud83d\ude00", "\"quoted\"", "line\nbreak", "../../etc/passwd", "http://127.0.0.1:1/"];
        return choices[random.Next(choices.Length)];
    }

    /// <summary>
    /// Builds new nodes on each call because a JsonNode can have only one parent. Null stands for a
    /// JSON null, and the value drawn may be of the same kind as the one it replaces.
    /// </summary>
    private JsonNode? Retyped()
    {
        JsonNode?[] values = [null, JsonValue.Create(true), JsonValue.Create(7), JsonValue.Create(-3.5), JsonValue.Create("x"), new JsonObject(), new JsonArray(), new JsonArray(1, 2, 3)];
        return values[random.Next(values.Length)];
    }

    /// <summary>One value the predicate picks, replaced.</summary>
    private (byte[], EntryKind, string) Structural(string text, Func<JsonNode?, bool> fits, Func<JsonNode?, JsonNode?> replace)
    {
        var root = JsonNode.Parse(text, documentOptions: ReadOptions)!;
        // The root is not a slot, so a document that is a single bare value ends in the "nothing
        // to change" branch.
        var slots = Slots(root).Where(s => fits(s.Node)).ToList();
        if (slots.Count == 0)
        {
            return (Encoding.UTF8.GetBytes(text), EntryKind.File, "nothing to change");
        }
        var (parent, slot, node) = slots[random.Next(slots.Count)];
        var value = replace(node);
        // Read before the assignment below, which detaches the old node from the tree and would
        // lose its path. A JSON null has no node to ask, so its parent's path is given instead.
        var path = node?.GetPath() ?? parent.GetPath();
        // The slot is boxed: a string key under an object, an int index under an array. The
        // parent's type decides which cast is valid.
        if (parent is JsonObject o)
        {
            o[(string)slot] = value;
        }
        else
        {
            ((JsonArray)parent)[(int)slot] = value;
        }
        return (Encoding.UTF8.GetBytes(root.ToJsonString(WriteOptions)), EntryKind.File, $"{path} -> {value?.ToJsonString() ?? "null"}");
    }

    /// <summary>
    /// Removes one property, at any depth; array elements are not candidates, though properties of
    /// objects inside arrays are.
    /// </summary>
    private (byte[], EntryKind, string) Removed(string text)
    {
        var root = JsonNode.Parse(text, documentOptions: ReadOptions)!;
        var slots = Slots(root).Where(s => s.Parent is JsonObject).ToList();
        if (slots.Count == 0)
        {
            return (Encoding.UTF8.GetBytes(text), EntryKind.File, "nothing to remove");
        }
        var (parent, slot, node) = slots[random.Next(slots.Count)];
        // A property holding null has no node, so its path is put together from the parent's path
        // and the key.
        var path = node?.GetPath() ?? $"{parent.GetPath()}.{slot}";
        ((JsonObject)parent).Remove((string)slot);
        return (Encoding.UTF8.GetBytes(root.ToJsonString(WriteOptions)), EntryKind.File, $"removed {path}");
    }

    /// <summary>Every value under <paramref name="root"/> with the object or array holding it and its key or index, parents before children.</summary>
    internal static List<(JsonNode Parent, object Slot, JsonNode? Node)> Slots(JsonNode root)
    {
        // For {"a": [1, 2]} the list is (root, "a", the array), (array, 0, 1), (array, 1, 2).
        var slots = new List<(JsonNode, object, JsonNode?)>();
        void Walk(JsonNode? node)
        {
            switch (node)
            {
                case JsonObject o:
                    foreach (var (k, v) in o.ToList())
                    {
                        slots.Add((o, k, v));
                        Walk(v);
                    }
                    break;
                case JsonArray a:
                    for (var i = 0; i < a.Count; i++)
                    {
                        slots.Add((a, i, a[i]));
                        Walk(a[i]);
                    }
                    break;
            }
        }
        Walk(root);
        return slots;
    }

    /// <summary>
    /// The group takes no quote or backslash, so text inserted inside it cannot split an existing
    /// escape. It may be empty.
    /// </summary>
    [GeneratedRegex("\"(?<key>[^\"\\\\]*)\"\\s*:")]
    private static partial Regex KeyPattern();

    /// <summary>
    /// Finds only non-empty strings that follow a colon; strings that are array elements are not
    /// matched.
    /// </summary>
    [GeneratedRegex(":\\s*\"(?<value>[^\"\\\\]+)\"")]
    private static partial Regex StringValuePattern();

    /// <summary>
    /// Edits the text because a JsonObject cannot hold a key twice. "a": 5 becomes "a": 1, "a": 5,
    /// so a reader that keeps the last value still sees 5.
    /// </summary>
    private (byte[], EntryKind, string) RepeatedKey(string text)
    {
        var keys = KeyPattern().Matches(text);
        if (keys.Count == 0)
        {
            return (Encoding.UTF8.GetBytes(text), EntryKind.File, "no key");
        }
        var key = keys[random.Next(keys.Count)];
        // The same key again right before it, with a value of its own.
        var repeat = $"\"{key.Groups["key"].Value}\": {(random.Next(2) == 0 ? "1" : "\"again\"")}, ";
        return (Encoding.UTF8.GetBytes(text.Insert(key.Index, repeat)), EntryKind.File, $"\"{key.Groups["key"].Value}\" repeated");
    }

    /// <summary>
    /// A cut at 0 leaves an empty file. An inserted character may land inside a string and leave
    /// the JSON valid. The bound 7 is the length of the character list and must follow it.
    /// </summary>
    private (byte[], EntryKind, string) Syntax(string text)
    {
        var at = random.Next(text.Length);
        return random.Next(2) == 0
            ? (Encoding.UTF8.GetBytes(text[..at]), EntryKind.File, $"cut at {at}")
            : (Encoding.UTF8.GetBytes(text.Insert(at, "{[,:\"}x"[random.Next(7)].ToString())), EntryKind.File, $"character inserted at {at}");
    }

    private (byte[], EntryKind, string) BadUtf8(string text)
    {
        var matches = random.Next(2) == 0 ? KeyPattern().Matches(text).Select(m => m.Groups["key"]) : StringValuePattern().Matches(text).Select(m => m.Groups["value"]);
        // Empty keys are left out: the offset in one would be its closing quote, which would then
        // be removed.
        var spots = matches.Where(g => g.Length > 0).ToList();
        var bytes = Encoding.UTF8.GetBytes(text).ToList();
        var bad = NotUtf8[random.Next(NotUtf8.Length)];
        if (spots.Count == 0)
        {
            bytes.InsertRange(random.Next(bytes.Count), bad);
            return ([.. bytes], EntryKind.File, $"bytes {Hex(bad)} inserted");
        }
        var spot = spots[random.Next(spots.Count)];
        // The texts here are ASCII up to the spot, so character and byte offsets agree.
        var at = Encoding.UTF8.GetByteCount(text[..(spot.Index + random.Next(spot.Length))]);
        // One byte gives way to the bad sequence: "name" at offset 2 with 0x80 becomes n, a, 0x80,
        // e. Of a multi-byte character only one byte goes.
        bytes.RemoveAt(at);
        bytes.InsertRange(at, bad);
        return ([.. bytes], EntryKind.File, $"bytes {Hex(bad)} inside \"{spot.Value}\"");
    }

    private (byte[], EntryKind, string) Surrogate(string text, bool inKey)
    {
        var matches = inKey ? KeyPattern().Matches(text).Select(m => m.Groups["key"]) : StringValuePattern().Matches(text).Select(m => m.Groups["value"]);
        var spots = matches.ToList();
        // The doubled backslashes put the escape itself into the file as ASCII characters, so the
        // bytes remain valid UTF-8 and the fault shows only when the escape is decoded.
        string[] lone = ["\\ud800", "\\udfff", "\\udbff\\u0041", "\\ud83d", "\\ude00\\ud83d"];
        var escape = lone[random.Next(lone.Length)];
        var brace = text.IndexOf('{', StringComparison.Ordinal);
        if (spots.Count == 0 && brace >= 0)
        {
            // A document without text values gets one, holding the escape.
            return (Encoding.UTF8.GetBytes(text.Insert(brace + 1, $" \"fuzz_text\": \"{escape}\",")), EntryKind.File, $"{escape} in a new text value");
        }
        if (spots.Count == 0)
        {
            return (Encoding.UTF8.GetBytes(text), EntryKind.File, "no string");
        }
        var spot = spots[random.Next(spots.Count)];
        // The + 1 allows a place after the last character, and makes an empty key usable at offset
        // 0.
        var at = spot.Index + random.Next(spot.Length + 1);
        return (Encoding.UTF8.GetBytes(text.Insert(at, escape)), EntryKind.File, $"{escape} in the {(inKey ? "key" : "value")} \"{spot.Value}\"");
    }

    private (byte[], EntryKind, string) Encoded(string text)
    {
        switch (random.Next(5))
        {
            case 0:
                return ([.. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetBytes(text)], EntryKind.File, "UTF-8 with a byte-order mark");
            case 1:
                return ([.. Encoding.Unicode.GetPreamble(), .. Encoding.Unicode.GetBytes(text)], EntryKind.File, "UTF-16 little-endian");
            case 2:
                return ([.. Encoding.BigEndianUnicode.GetPreamble(), .. Encoding.BigEndianUnicode.GetBytes(text)], EntryKind.File, "UTF-16 big-endian");
            case 3:
                {
                    // UTF-16 with half of a surrogate pair.
                    var bytes = new List<byte>(Encoding.Unicode.GetPreamble());
                    bytes.AddRange(Encoding.Unicode.GetBytes(text));
                    // Skips the two-byte mark, then moves in whole two-byte units: a draw of 3
                    // gives offset 8. An odd offset would misalign all the text after it.
                    bytes.InsertRange(2 + 2 * random.Next(text.Length), [0x00, 0xD8]);
                    return ([.. bytes], EntryKind.File, "UTF-16 with a broken pair");
                }
            default:
                return (Encoding.Unicode.GetBytes(text), EntryKind.File, "UTF-16 without a byte-order mark");
        }
    }

    private (byte[], EntryKind, string) Deep(string text)
    {
        // 70 is just over the 64 levels System.Text.Json reads by default; 5000 is far beyond.
        var depth = random.Next(2) == 0 ? 70 : 5000;
        var nested = new string('[', depth) + new string(']', depth);
        var at = text.IndexOf(':', StringComparison.Ordinal);
        // The old value moves to a key "_", which keeps the document well-formed: {"a": 1} becomes
        // {"a": [[...]], "_": 1}. This relies on the first colon being the one after a key.
        return at < 0
            ? (Encoding.UTF8.GetBytes(nested), EntryKind.File, $"{depth} nested arrays")
            : (Encoding.UTF8.GetBytes(text.Insert(at + 1, " " + nested + ", \"_\":")), EntryKind.File, $"{depth} nested arrays in the first value");
    }

    private (byte[], EntryKind, string) Nul(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text).ToList();
        var count = random.Next(1, 4096);
        // Counted in bytes, from before the first to after the last, so the run of 1 to 4095 NULs
        // may also split a multi-byte character.
        var at = random.Next(bytes.Count + 1);
        bytes.InsertRange(at, new byte[count]);
        return ([.. bytes], EntryKind.File, $"{count} NUL bytes at {at}");
    }

    /// <summary>
    /// The bytes stay empty because Place reads them only for a plain file.
    /// </summary>
    private (byte[], EntryKind, string) Special() => random.Next(3) switch
    {
        0 => ([], EntryKind.Pipe, "a named pipe"),
        1 => ([], EntryKind.Device, "a link to /dev/zero"),
        _ => ([], EntryKind.Folder, "a folder"),
    };

    private static string Hex(byte[] bytes) => string.Join(' ', bytes.Select(b => $"0x{b:X2}"));

    /// <summary>Puts the variant where <paramref name="path"/> is: its bytes, or a pipe, a device link or a folder.</summary>
    public static void Place(FuzzVariant variant, string path)
    {
        // Nothing should exist at the path beforehand: mkfifo and the symbolic link fail on an
        // existing entry, and a plain write would go into a pipe or through a link left there.
        switch (variant.Kind)
        {
            case EntryKind.Pipe:
                // Needs a system with the mkfifo command. Waiting for it to exit means it has
                // finished before the caller opens the path.
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]))
                {
                    mkfifo.WaitForExit();
                }
                break;
            case EntryKind.Device:
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case EntryKind.Folder:
                Directory.CreateDirectory(path);
                break;
            default:
                File.WriteAllBytes(path, variant.Bytes);
                break;
        }
    }
}
