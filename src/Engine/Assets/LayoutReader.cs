using System.Text;
using System.Text.Json;

namespace Whiskerfling.Engine.Assets;

/// <summary>
/// Reads a data file into layout nodes, keeping every token's text as written and every comment: a comment on the
/// line a member ends on trails that member, the others lead the member after them (or close the container).
/// </summary>
internal sealed class LayoutReader
{
    private readonly byte[] source;
    private readonly int[] lineStarts;
    private readonly Stack<LayoutNode> open = new();
    private readonly List<string> pending = [];
    private readonly LayoutMember root = new(null);
    private LayoutMember? awaiting;
    private LayoutMember? justEnded;
    private int lastEnd;

    private LayoutReader(byte[] source)
    {
        this.source = source;
        lineStarts = LineStarts(source);
    }

    /// <summary>The root member of the file (its leading and trailing comments included) and the comments after it.</summary>
    public static (LayoutMember Root, List<string> EndComments) Read(ReadOnlySpan<byte> utf8)
    {
        if (utf8.StartsWith("\uFEFF"u8))
        {
            utf8 = utf8[3..];
        }
        return new LayoutReader(utf8.ToArray()).Read();
    }

    /// <summary>The reader's options: comments kept as tokens, trailing commas accepted, as deep as the content reader goes.</summary>
    public static JsonReaderOptions Options => new() { CommentHandling = JsonCommentHandling.Allow, AllowTrailingCommas = true, MaxDepth = 256 };

    /// <summary>A comment token's text with its delimiters; line comments lose trailing blanks.</summary>
    public static string CommentText(ref Utf8JsonReader reader, ReadOnlySpan<byte> source)
    {
        var body = Encoding.UTF8.GetString(reader.ValueSpan);
        return source[(int)reader.TokenStartIndex + 1] == (byte)'/'
            ? "//" + body.TrimEnd()
            : "/*" + body.ReplaceLineEndings("\n") + "*/";
    }

    private (LayoutMember, List<string>) Read()
    {
        awaiting = root;
        var reader = new Utf8JsonReader(source, Options);
        try
        {
            while (reader.Read())
            {
                Take(ref reader);
            }
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"not valid JSON: {e.Message}", e);
        }
        if (open.Count > 0 || awaiting == root)
        {
            throw new InvalidDataException("not a complete JSON value");
        }
        return (root, [.. pending]);
    }

    private void Take(ref Utf8JsonReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.Comment:
                Comment(CommentText(ref reader, source), (int)reader.TokenStartIndex);
                return;
            case JsonTokenType.PropertyName:
                awaiting = new LayoutMember(Raw(ref reader, quoted: true));
                TakePending(awaiting);
                open.Peek().Members.Add(awaiting);
                justEnded = null;
                break;
            case JsonTokenType.StartObject or JsonTokenType.StartArray:
                var node = LayoutNode.Container(reader.TokenType == JsonTokenType.StartObject ? LayoutKind.Object : LayoutKind.Array);
                Place(node);
                open.Push(node);
                justEnded = null;
                break;
            case JsonTokenType.EndObject or JsonTokenType.EndArray:
                var closed = open.Pop();
                closed.EndComments.AddRange(pending);
                pending.Clear();
                justEnded = MemberOf();
                break;
            default:
                var scalar = LayoutNode.Scalar(Raw(ref reader, reader.TokenType == JsonTokenType.String));
                justEnded = Place(scalar);
                break;
        }
        lastEnd = (int)reader.BytesConsumed;
    }

    /// <summary>Puts a value into the member waiting for it (an object's property, the root) or a new array item.</summary>
    private LayoutMember Place(LayoutNode value)
    {
        var member = awaiting;
        if (member is null)
        {
            member = new LayoutMember(null);
            open.Peek().Members.Add(member);
        }
        TakePending(member);
        member.Value = value;
        awaiting = null;
        return member;
    }

    /// <summary>The member holding a container just closed: the last one of the container around it, or the root.</summary>
    private LayoutMember MemberOf() => open.Count == 0 ? root : open.Peek().Members[^1];

    private void Comment(string text, int start)
    {
        if (justEnded is not null && LineOf(start) == LineOf(lastEnd - 1))
        {
            justEnded.TrailingComment = justEnded.TrailingComment is null ? text : justEnded.TrailingComment + " " + text;
            return;
        }
        pending.Add(text);
    }

    private void TakePending(LayoutMember member)
    {
        member.Comments.AddRange(pending);
        pending.Clear();
    }

    private static string Raw(ref Utf8JsonReader reader, bool quoted)
    {
        var text = Encoding.UTF8.GetString(reader.ValueSpan);
        return quoted ? "\"" + text + "\"" : text;
    }

    private int LineOf(int offset)
    {
        var i = Array.BinarySearch(lineStarts, offset);
        return i >= 0 ? i : ~i - 1;
    }

    private static int[] LineStarts(ReadOnlySpan<byte> text)
    {
        var starts = new List<int> { 0 };
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] == (byte)'\n')
            {
                starts.Add(i + 1);
            }
        }
        return [.. starts];
    }
}
