namespace Whiskerfling.Engine.Hosting;

/// <summary>
/// One game window per data folder: the window holds window.lock in the folder open for itself alone, so a second
/// window on the same folder cannot take it and is refused instead of saving over the first one's progress. The
/// system lets the file go when the process ends, however it ends. A refused start leaves window.raise in the
/// folder; the holder looks for it a few times a second and answers by bringing its window to the front.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string LockFileName = "window.lock";
    public const string RaiseRequestFileName = "window.raise";

    /// <summary>How often the holder looks for a request to come to the front.</summary>
    public static readonly TimeSpan RaisePollInterval = TimeSpan.FromMilliseconds(250);

    // The system's "held by another" codes: EWOULDBLOCK on Linux and macOS, sharing and lock violations on Windows.
    private static readonly int[] HeldElsewhere = [11, 35, unchecked((int)0x80070020), unchecked((int)0x80070021)];

    private readonly FileStream _file;
    private readonly Timer _poll;
    private int _raiseRequested;

    private DataFolderLock(string folder, FileStream file)
    {
        Folder = folder;
        _file = file;
        TryDelete(RaiseRequestPath(folder));
        _poll = new Timer(_ => Poll(), null, RaisePollInterval, RaisePollInterval);
    }

    public string Folder { get; }

    /// <summary>
    /// Takes the folder's lock. Null when another process holds it (<paramref name="heldElsewhere"/>), or when the
    /// lock cannot be made at all (a read-only folder: <paramref name="problem"/> says why, and the game may go on
    /// without it).
    /// </summary>
    public static DataFolderLock? TryTake(string folder, out bool heldElsewhere, out string? problem)
    {
        heldElsewhere = false;
        problem = null;
        var path = Path.Combine(folder, LockFileName);
        try
        {
            Directory.CreateDirectory(folder);
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            return new DataFolderLock(folder, file);
        }
        catch (IOException ex) when (HeldElsewhere.Contains(ex.HResult))
        {
            heldElsewhere = true;
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = $"the lock file {path} cannot be made ({ex.Message})";
            return null;
        }
    }

    /// <summary>Asks the window holding <paramref name="folder"/> to come to the front; false when the request cannot be left.</summary>
    public static bool RequestRaise(string folder)
    {
        try
        {
            File.WriteAllText(RaiseRequestPath(folder), "raise\n");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>True once for each request to come to the front since the last call. Allocates nothing.</summary>
    public bool TakeRaiseRequest() => Interlocked.Exchange(ref _raiseRequested, 0) == 1;

    public void Dispose()
    {
        _poll.Dispose();
        // The file stays: deleting it could let two later starts lock two different files of the same name.
        _file.Dispose();
    }

    private static string RaiseRequestPath(string folder) => Path.Combine(folder, RaiseRequestFileName);

    private void Poll()
    {
        var request = RaiseRequestPath(Folder);
        if (File.Exists(request) && TryDelete(request))
        {
            Interlocked.Exchange(ref _raiseRequested, 1);
        }
    }

    private static bool TryDelete(string file)
    {
        try
        {
            File.Delete(file);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
