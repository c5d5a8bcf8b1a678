using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace Whiskerfling.Engine.Storage;

/// <summary>
/// How the game reads every file it did not write itself (settings, configuration, content): only a regular file is
/// opened, since a pipe would block the read and a device would never end; at most a given number of bytes are read,
/// whatever size the file reports; text must be UTF-8 (after a byte-order mark, or UTF-16 after one), and JSON must
/// parse with every string and key being text. Each refusal is a <see cref="FileRefusedException"/> that names the
/// file and, where there is one, the line.
/// </summary>
public static partial class CheckedFileReader
{
    private const int Chunk = 64 * 1024;

    /// <summary>The bytes of the regular file <paramref name="path"/>, at most <paramref name="maxBytes"/> of them.</summary>
    /// <param name="path">The file.</param>
    /// <param name="maxBytes">The most the file may hold.</param>
    /// <param name="name">The file as messages name it; the path unless given.</param>
    /// <exception cref="FileRefusedException">Not a regular file, or larger than <paramref name="maxBytes"/>.</exception>
    /// <exception cref="IOException">Missing or unreadable (also <see cref="UnauthorizedAccessException"/>).</exception>
    public static byte[] ReadBytes(string path, long maxBytes, string? name = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(maxBytes, Array.MaxLength - 1L);
        name ??= path;
        if (NotRegular(path) is { } kind)
        {
            throw new FileRefusedException(name, $"is {kind}, not a regular file");
        }
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 1, FileOptions.SequentialScan);
        if (!stream.CanSeek)
        {
            throw new FileRefusedException(name, "is not a regular file");
        }
        var bytes = new MemoryStream((int)Math.Min(maxBytes + 1, Math.Max(stream.Length + 1, 256)));
        var chunk = new byte[(int)Math.Min(Chunk, maxBytes + 1)];
        int read;
        while ((read = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, maxBytes + 1 - bytes.Length))) > 0)
        {
            bytes.Write(chunk, 0, read);
            if (bytes.Length > maxBytes)
            {
                throw TooLarge(name, maxBytes);
            }
        }
        return bytes.ToArray();
    }

    /// <summary>The refusal of a file or a body larger than <paramref name="maxBytes"/>, with the cap in its message.</summary>
    public static FileRefusedException TooLarge(string name, long maxBytes) =>
        new(name, string.Create(CultureInfo.InvariantCulture, $"is larger than {maxBytes} bytes, the most that is read from it"));

    /// <summary>
    /// The text of <paramref name="bytes"/> as UTF-8 without a byte-order mark: UTF-8 with or without one, or UTF-16
    /// with one, converted. Bytes that are no text of that encoding are refused with their line and column.
    /// </summary>
    public static byte[] ToUtf8(byte[] bytes, string name)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes is [0xFF, 0xFE, ..] || bytes is [0xFE, 0xFF, ..])
        {
            var utf16 = new UnicodeEncoding(bigEndian: bytes[0] == 0xFE, byteOrderMark: true, throwOnInvalidBytes: true);
            try
            {
                return Encoding.UTF8.GetBytes(utf16.GetString(bytes, 2, bytes.Length - 2));
            }
            catch (DecoderFallbackException ex)
            {
                throw new FileRefusedException(name, $"is UTF-16 text with bytes that are no character (at byte {ex.Index + 2})");
            }
        }
        var text = bytes.AsSpan(bytes is [0xEF, 0xBB, 0xBF, ..] ? 3 : 0);
        if (!Utf8.IsValid(text))
        {
            var at = FirstInvalid(text);
            var (line, column) = Place(text, at);
            throw new FileRefusedException(name, string.Create(CultureInfo.InvariantCulture,
                $"holds bytes that are not UTF-8 text at line {line}, column {column} (0x{text[at]:X2})"), line);
        }
        return text.Length == bytes.Length ? bytes : text.ToArray();
    }

    /// <summary>
    /// Checks that <paramref name="utf8"/> is one JSON value under <paramref name="options"/> and that every string
    /// and key in it is text (an escape such as \ud800 alone is not); refuses it with the line otherwise.
    /// </summary>
    public static void CheckJson(ReadOnlySpan<byte> utf8, string name, JsonReaderOptions options)
    {
        var reader = new Utf8JsonReader(utf8, options);
        try
        {
            var any = false;
            while (reader.Read())
            {
                any = true;
                if (reader.TokenType is JsonTokenType.String or JsonTokenType.PropertyName && reader.ValueIsEscaped && !Decodes(ref reader))
                {
                    var (line, column) = Place(utf8, (int)reader.TokenStartIndex);
                    var what = reader.TokenType == JsonTokenType.PropertyName ? "a key" : "a string";
                    throw new FileRefusedException(name, string.Create(CultureInfo.InvariantCulture,
                        $"{what} at line {line}, column {column} holds an escape that is no character (a lone surrogate such as \\ud800)"), line);
                }
            }
            if (!any)
            {
                throw new FileRefusedException(name, "the file is empty", 1);
            }
        }
        catch (JsonException ex)
        {
            var line = (int)(ex.LineNumber ?? 0) + 1;
            var column = (int)(ex.BytePositionInLine ?? 0) + 1;
            var text = ex.Message;
            var cut = text.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0)
            {
                text = text[..cut];
            }
            throw new FileRefusedException(name, string.Create(CultureInfo.InvariantCulture, $"malformed JSON at line {line}, column {column}: {text}"), line);
        }
    }

    /// <summary><see cref="ReadBytes"/>, <see cref="ToUtf8"/> and <see cref="CheckJson"/>: the file's JSON as UTF-8.</summary>
    public static byte[] ReadJson(string path, long maxBytes, JsonReaderOptions options, string? name = null)
    {
        name ??= path;
        var utf8 = ToUtf8(ReadBytes(path, maxBytes, name), name);
        CheckJson(utf8, name, options);
        return utf8;
    }

    /// <summary>The kind of entry at <paramref name="path"/> in words ("a named pipe") when it is not a regular file; null for a regular file or when it cannot be told.</summary>
    public static string? NotRegular(string path)
    {
        if (Directory.Exists(path))
        {
            return "a folder";
        }
        if (OperatingSystem.IsWindows())
        {
            return null;
        }
        var status = new byte[512];
        try
        {
            if (Stat(path, status) != 0)
            {
                return null;
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        // The runtime's own portable stat: the file's mode is the second 32-bit field, with the same type bits on every Unix.
        return (BitConverter.ToInt32(status, 4) & 0xF000) switch
        {
            0x8000 => null,
            0x1000 => "a named pipe",
            0x2000 => "a character device",
            0x6000 => "a block device",
            0xC000 => "a socket",
            0x4000 => "a folder",
            _ => "a special file",
        };
    }

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_Stat", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Stat(string path, [Out] byte[] status);

    private static bool Decodes(ref Utf8JsonReader reader)
    {
        try
        {
            _ = reader.GetString();
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static int FirstInvalid(ReadOnlySpan<byte> text)
    {
        var at = 0;
        while (at < text.Length)
        {
            if (System.Text.Rune.DecodeFromUtf8(text[at..], out _, out var used) != System.Buffers.OperationStatus.Done)
            {
                return at;
            }
            at += used;
        }
        return text.Length - 1;
    }

    /// <summary>1-based line and column (in bytes) of <paramref name="offset"/>.</summary>
    private static (int Line, int Column) Place(ReadOnlySpan<byte> text, int offset)
    {
        offset = Math.Clamp(offset, 0, text.Length);
        var before = text[..offset];
        var lineStart = before.LastIndexOf((byte)'\n') + 1;
        return (before.Count((byte)'\n') + 1, offset - lineStart + 1);
    }
}
