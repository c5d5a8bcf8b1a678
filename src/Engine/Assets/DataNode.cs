using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Whiskerfling.Engine.Assets;

/// <summary>One value of a parsed data file, with the line it starts on (1-based).</summary>
public sealed class DataNode
{
    /// <summary>
    /// Private, so nodes come only from Parse and are complete once built.
    /// </summary>
    private DataNode(JsonValueKind kind, int line)
    {
        Kind = kind;
        Line = line;
    }

    public JsonValueKind Kind { get; }

    /// <summary>Line in the file where the value starts, counted from 1.</summary>
    public int Line { get; }

    /// <summary>A string's value, or a number's text as written.</summary>
    public string? Text { get; private init; }

    /// <summary>
    /// Kept in file order, with no key twice because ReadValue refuses a repeat. Nodes of other
    /// kinds have an empty list, not null, so loops over it need no check.
    /// </summary>
    public IReadOnlyList<KeyValuePair<string, DataNode>> Properties { get; private init; } = [];

    public IReadOnlyList<DataNode> Items { get; private init; } = [];

    public bool IsObject => Kind == JsonValueKind.Object;
    public bool IsArray => Kind == JsonValueKind.Array;
    public bool IsString => Kind == JsonValueKind.String;
    public bool IsNumber => Kind == JsonValueKind.Number;
    public bool IsNull => Kind == JsonValueKind.Null;
    public bool IsBool => Kind is JsonValueKind.True or JsonValueKind.False;

    public DataNode? this[string key]
    {
        get
        {
            // Indexed: a template's build asks for keys of every node, and an enumerator would be boxed each time.
            var properties = Properties;
            for (var i = 0; i < properties.Count; i++)
            {
                if (properties[i].Key == key)
                {
                    return properties[i].Value;
                }
            }
            return null;
        }
    }

    public bool Has(string key) => this[key] is not null;

    /// <summary>
    /// TryParse comes first because value must be assigned on every path; it returns false for the
    /// null Text of other kinds. The Kind test then turns away a string such as "12", which would
    /// parse.
    /// </summary>
    public bool TryGetDouble(out double value) =>
        double.TryParse(Text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && Kind == JsonValueKind.Number;

    /// <summary>Kind of value in words, for messages.</summary>
    public string Describe() => Kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => $"the string \"{Text}\"",
        JsonValueKind.Number => $"the number {Text}",
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    /// <summary>How data files are read: comments and trailing commas allowed, nesting up to 256 deep.</summary>
    public static JsonReaderOptions ReaderOptions => new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 256 };

    /// <summary>Parses UTF-8 JSON (comments and trailing commas allowed); a syntax error or a repeated key throws with the line.</summary>
    public static DataNode Parse(ReadOnlySpan<byte> utf8, string file)
    {
        if (utf8.StartsWith("\uFEFF"u8))
        {
            utf8 = utf8[3..];
        }
        var lines = LineStarts(utf8);
        var reader = new Utf8JsonReader(utf8, ReaderOptions);
        try
        {
            if (!reader.Read())
            {
                throw new AssetLoadException(file, "the file is empty", "$", 1);
            }
            var root = ReadValue(ref reader, lines, file, new ParsePath());
            if (reader.Read())
            {
                throw new AssetLoadException(file, "unexpected text after the top-level value", "$", LineOf(lines, reader.TokenStartIndex));
            }
            return root;
        }
        catch (JsonException ex)
        {
            var line = (int)(ex.LineNumber ?? 0) + 1;
            var col = (int)(ex.BytePositionInLine ?? 0) + 1;
            var text = ex.Message;
            var cut = text.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0)
            {
                text = text[..cut];
            }
            throw new AssetLoadException(file, $"malformed JSON at line {line}, column {col}: {text}", null, line);
        }
    }

    // path: where the value is, spelled out only for a message.
    private static DataNode ReadValue(ref Utf8JsonReader reader, List<long> lines, string file, ParsePath path)
    {
        var line = LineOf(lines, reader.TokenStartIndex);
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                {
                    var props = new List<KeyValuePair<string, DataNode>>();
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                    {
                        var keyLine = LineOf(lines, reader.TokenStartIndex);
                        var key = StringOf(ref reader, file, path, keyLine);
                        path.Push(key);
                        if (HasKey(props, key))
                        {
                            throw new AssetLoadException(file, $"the key \"{key}\" appears twice", path.ToString(), keyLine);
                        }
                        reader.Read();
                        props.Add(new(key, ReadValue(ref reader, lines, file, path)));
                        path.Pop();
                    }
                    return new DataNode(JsonValueKind.Object, line) { Properties = props };
                }
            case JsonTokenType.StartArray:
                {
                    var items = new List<DataNode>();
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    {
                        path.Push(items.Count);
                        items.Add(ReadValue(ref reader, lines, file, path));
                        path.Pop();
                    }
                    return new DataNode(JsonValueKind.Array, line) { Items = items };
                }
            case JsonTokenType.String:
                return new DataNode(JsonValueKind.String, line) { Text = StringOf(ref reader, file, path, line) };
            case JsonTokenType.Number:
                return new DataNode(JsonValueKind.Number, line) { Text = Encoding.UTF8.GetString(reader.ValueSpan) };
            case JsonTokenType.True:
                return new DataNode(JsonValueKind.True, line);
            case JsonTokenType.False:
                return new DataNode(JsonValueKind.False, line);
            case JsonTokenType.Null:
                return new DataNode(JsonValueKind.Null, line);
            default:
                throw new AssetLoadException(file, $"unexpected token {reader.TokenType}", path.ToString(), line);
        }
    }

    private static bool HasKey(List<KeyValuePair<string, DataNode>> props, string key)
    {
        foreach (var p in props)
        {
            if (p.Key == key)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>A string or key; one whose escapes are no text (a lone surrogate) is refused with its line.</summary>
    private static string StringOf(ref Utf8JsonReader reader, string file, ParsePath path, int line)
    {
        try
        {
            return reader.GetString()!;
        }
        catch (InvalidOperationException)
        {
            throw new AssetLoadException(file, "a string holds bytes or an escape that are no text", path.ToString(), line);
        }
    }

    /// <summary>
    /// The keys and indexes from the top of the file down to the value being read, made into a JSON path such as
    /// <c>$.children[2].fields</c> only for a message: a file's thousands of values cost no text of their own.
    /// </summary>
    private sealed class ParsePath
    {
        private readonly List<(string? Key, int Index)> _steps = [];

        public void Push(string key) => _steps.Add((key, 0));

        public void Push(int index) => _steps.Add((null, index));

        public void Pop() => _steps.RemoveAt(_steps.Count - 1);

        public override string ToString()
        {
            var path = "$";
            foreach (var (key, index) in _steps)
            {
                path = key is null ? DataPath.Index(path, index) : DataPath.Key(path, key);
            }
            return path;
        }
    }

    /// <summary>
    /// Holds the offset of each line's first byte: "a\nbc\n" gives 0, 2 and 5. With \r\n the \r
    /// simply counts as part of the line it ends.
    /// </summary>
    private static List<long> LineStarts(ReadOnlySpan<byte> utf8)
    {
        var starts = new List<long> { 0 };
        for (var i = 0; i < utf8.Length; i++)
        {
            if (utf8[i] == (byte)'\n')
            {
                starts.Add(i + 1);
            }
        }
        return starts;
    }

    private static int LineOf(List<long> starts, long offset)
    {
        var i = starts.BinarySearch(offset);
        return (i >= 0 ? i : ~i - 1) + 1;
    }
}

/// <summary>Builds JSON paths such as <c>$.children[2].fields.mass</c> for messages.</summary>
internal static class DataPath
{
    public static string Key(string path, string key) => IsPlainName(key) ? $"{path}.{key}" : $"{path}['{key}']";

    private static bool IsPlainName(string key)
    {
        foreach (var c in key)
        {
            if (!char.IsLetterOrDigit(c) && c != '_')
            {
                return false;
            }
        }
        return key.Length > 0;
    }

    public static string Index(string path, int index) => $"{path}[{index}]";
}
