namespace Whiskerfling.Engine;

/// <summary>
/// What a file or folder looked like when it was read: its size and last write time (a folder's time moves when a file
/// in it is added, removed or renamed). A file that is not there has the stamp <see cref="Missing"/>.
/// </summary>
internal readonly record struct FileStamp(long Length, long WriteTicks)
{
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
}
