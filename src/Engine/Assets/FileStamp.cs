using System.Security.Cryptography;
using Whiskerfling.Engine.Storage;

namespace Whiskerfling.Engine.Assets;

/// <summary>
/// What a file or folder looked like when it was read: its size and last write time (a folder's time moves when a file
/// in it is added, removed or renamed). Write times tick coarsely, so a file written again within a tick at the same
/// size would look unchanged: a file written lately (<see cref="RecentSeconds"/>) is stamped with a hash of its
/// bytes as well, and checked by them too.
/// </summary>
internal readonly record struct FileStamp(long Length, long WriteTicks, string? Hash = null)
{
    /// <summary>A file written less than this long before it was read is checked by its bytes as well as its size and time.</summary>
    public const double RecentSeconds = 2;

    public static readonly FileStamp Missing = new(-1, 0);

    public static FileStamp OfFile(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists ? new FileStamp(info.Length, info.LastWriteTimeUtc.Ticks) : Missing;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Missing;
        }
    }

    public static FileStamp OfFolder(string path)
    {
        try
        {
            var info = new DirectoryInfo(path);
            return info.Exists ? new FileStamp(0, info.LastWriteTimeUtc.Ticks) : Missing;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Missing;
        }
    }

    /// <summary>This stamp, with the hash of the bytes read when the file was written lately.</summary>
    public FileStamp WithBytes(ReadOnlySpan<byte> bytes)
    {
#pragma warning disable RS0030 // file write times are wall-clock times
        var recent = DateTime.UtcNow.AddSeconds(-RecentSeconds).Ticks;
#pragma warning restore RS0030
        return this != Missing && WriteTicks > recent ? this with { Hash = HashOf(bytes) } : this;
    }

    /// <summary>Whether the file at <paramref name="path"/> is as stamped.</summary>
    public bool FileMatches(string path)
    {
        var now = OfFile(path);
        if (now.Length != Length || now.WriteTicks != WriteTicks)
        {
            return false;
        }
        if (Hash is null)
        {
            return true;
        }
        try
        {
            // Read as every content file is (no pipe waited on), and never more than the stamped length.
            return HashOf(CheckedFileReader.ReadBytes(path, Length)) == Hash;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static string HashOf(ReadOnlySpan<byte> bytes) => Convert.ToHexString(SHA256.HashData(bytes));
}
