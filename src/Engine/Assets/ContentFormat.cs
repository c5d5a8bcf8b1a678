using System.Text;
using System.Text.Json;

namespace Whiskerfling.Engine.Assets;

/// <summary>
/// The one printed form of a content file: two-space indents, a value on one line when it fits in
/// <see cref="LineWidth"/> columns, keys in their order, every number, string and comment exactly as written, LF line
/// ends, a final newline, UTF-8 without a byte order mark.
/// </summary>
public static class ContentFormat
{
    /// <summary>Columns a line may take before its value is spread over several lines.</summary>
    public const int LineWidth = 128;

    /// <summary>The file in the content form; a file that is not JSON throws <see cref="InvalidDataException"/>.</summary>
    public static string Format(ReadOnlySpan<byte> utf8)
    {
        var (root, endComments) = LayoutReader.Read(utf8);
        var text = LayoutPrinter.Print(root, endComments);
        // The printer moves only blanks, commas and line breaks; anything else is a fault of the printer, never written.
        if (!SameTokens(utf8, Encoding.UTF8.GetBytes(text)))
        {
            throw new InvalidOperationException("the printed file differs from the original in more than its layout");
        }
        return text;
    }

    /// <summary>True when the bytes are the file's content form already.</summary>
    public static bool IsFormatted(ReadOnlySpan<byte> utf8) => utf8.SequenceEqual(Encoding.UTF8.GetBytes(Format(utf8)));

    /// <summary>True when both files hold the same tokens in the same order, comments included, each as written.</summary>
    public static bool SameTokens(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b)
    {
        var ta = Tokens(a);
        var tb = Tokens(b);
        return ta.SequenceEqual(tb);
    }

    private static List<(JsonTokenType, string)> Tokens(ReadOnlySpan<byte> utf8)
    {
        if (utf8.StartsWith("\uFEFF"u8))
        {
            utf8 = utf8[3..];
        }
        var tokens = new List<(JsonTokenType, string)>();
        var reader = new Utf8JsonReader(utf8, LayoutReader.Options);
        while (reader.Read())
        {
            tokens.Add((reader.TokenType, reader.TokenType == JsonTokenType.Comment
                ? LayoutReader.CommentText(ref reader, utf8)
                : Encoding.UTF8.GetString(reader.ValueSpan)));
        }
        return tokens;
    }
}
