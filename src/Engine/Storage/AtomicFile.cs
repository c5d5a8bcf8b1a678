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
        WriteNew(tmp, bytes);
        try
        {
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
    public static string? SetAside(string path, out string? problem) =>
        PlaceAside(path, aside => File.Move(path, aside, overwrite: false), out problem);

    /// <summary>
    /// Writes <paramref name="bytes"/> (the original of a file that is kept in part) under the name
    /// <see cref="SetAside"/> would give it, leaving the file itself where it is; the copy's name, or none when it
    /// could not be written (<paramref name="problem"/> says why, and no part of a copy is left).
    /// </summary>
    public static string? CopyAside(string path, byte[] bytes, out string? problem) =>
        PlaceAside(path, aside => WriteNew(aside, bytes), out problem);

    /// <summary>Temporary files of writes that never finished (a killed game, a full disk), removed where they can be.</summary>
    public static void RemoveLeftoverTemporaries(string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        try
        {
            if (!Directory.Exists(folder))
            {
                return;
            }
            // Writes name theirs "name.<32 hex digits>.tmp"; earlier versions of the game used "name.tmp".
            var leftovers = Directory.EnumerateFiles(folder, Path.GetFileName(full) + ".*" + TemporarySuffix).Append(full + TemporarySuffix);
            foreach (var leftover in leftovers.Where(File.Exists))
            {
                TryDelete(leftover);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Nothing is lost by leaving them: every write takes a name of its own.
        }
    }

    /// <summary>
    /// Runs <paramref name="place"/> on the first free name of "path.damaged-&lt;time&gt;", "-2", "-3" ... (a name
    /// of its own after that); the name, or none when <paramref name="place"/> failed.
    /// </summary>
    private static string? PlaceAside(string path, Action<string> place, out string? problem)
    {
#pragma warning disable RS0030 // a damaged file set aside is named after when it happened
        var stamp = $"{path}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}";
#pragma warning restore RS0030
        var aside = Enumerable.Range(1, 999).Select(n => n == 1 ? stamp : $"{stamp}-{n}").FirstOrDefault(name => !Path.Exists(name))
            ?? $"{stamp}-{Guid.NewGuid():N}";
        try
        {
            // Neither a move nor a copy ever replaces a file: a name taken since the look fails rather than overwrites.
            place(aside);
            problem = null;
            return aside;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
            return null;
        }
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> to a file that must not exist yet, flushed to the disk; a write that fails
    /// leaves no part of it. A name already taken fails before anything is written, and that file is left alone.
    /// </summary>
    private static void WriteNew(string file, ReadOnlySpan<byte> bytes)
    {
        var stream = new FileStream(file, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        try
        {
            using (stream)
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
        }
        catch
        {
            TryDelete(file);
            throw;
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
