namespace Whiskerfling.Engine.Storage;

/// <summary>
/// Whole-file writes that never leave a half-written file (a temporary file beside it, flushed to the disk, then
/// renamed over the old one), and damaged files set aside under a name of their own so no earlier copy is lost.
/// </summary>
public static class AtomicFile
{
    /// <summary>How a temporary file of a write ends: "name.&lt;id&gt;.tmp" beside the file.</summary>
    public const string TemporarySuffix = ".tmp";

    /// <summary>Writes <paramref name="bytes"/> as the whole of <paramref name="path"/>; the folder is made when missing.</summary>
    /// <exception cref="IOException">The file could not be written; the old one, if any, is unchanged.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder or the file may not be written.</exception>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // A name of its own each time: a leftover that cannot be replaced (read-only, a folder) never blocks a write.
        var tmp = $"{full}.{Guid.NewGuid():N}{TemporarySuffix}";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    /// <summary>
    /// Moves a damaged file to "<paramref name="path"/>.damaged-" and the time (a number added when that name is
    /// taken); the new name, or none when it could not be moved (<paramref name="problem"/> says why).
    /// </summary>
    public static string? SetAside(string path, out string? problem)
    {
#pragma warning disable RS0030 // a damaged file set aside is named after when it happened
        var stamp = $"{path}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}";
#pragma warning restore RS0030
        for (var n = 1; ; n++)
        {
            var aside = n == 1 ? stamp : $"{stamp}-{n}";
            try
            {
                File.Move(path, aside, overwrite: false);
                problem = null;
                return aside;
            }
            catch (IOException) when (n < 1000 && File.Exists(aside))
            {
                // That name is taken by an earlier damaged file: try the next.
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                problem = ex.Message;
                return null;
            }
        }
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A leftover that cannot go is in no one's way: the next write takes another name.
        }
    }
}
