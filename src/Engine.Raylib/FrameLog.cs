using System.Globalization;
using System.Text;

namespace Whiskerfling.Engine.Raylib;

/// <summary>
/// A tab-separated file of one line per frame, headed by the column names. Lines are formatted into a reused buffer
/// and go out through a buffered stream, so logging adds no garbage to the frames it measures. A write that fails
/// (a full disk) is reported once and the log stops; the game goes on.
/// </summary>
public sealed class FrameLog : IDisposable
{
    public const string Header = "frame\tseconds\tupdate_ms\tdraw_ms\tend_ms\tframe_ms\talloc_bytes\tgen0\tgen1\tgen2";

    private readonly StreamWriter _writer;
    private readonly string _name;
    private readonly Action<string> _report;
    private readonly char[] _line = new char[256];
    private bool _failed;

    /// <param name="path">The file, made with its folder.</param>
    /// <param name="report">Told once why the log stopped; standard error unless given.</param>
    public FrameLog(string path, Action<string>? report = null)
        : this(Create(path), path, report)
    {
    }

    /// <summary>A log written to <paramref name="stream"/>, named <paramref name="name"/> in the report of a failure.</summary>
    public FrameLog(Stream stream, string name, Action<string>? report = null)
    {
        _name = name;
        _report = report ?? Console.Error.WriteLine;
        _writer = new StreamWriter(stream, new UTF8Encoding(false), bufferSize: 1 << 16);
        try
        {
            _writer.WriteLine(Header);
        }
        catch (IOException ex)
        {
            Fail(ex);
        }
    }

    /// <summary>Whether writing failed and the log stopped.</summary>
    public bool Failed => _failed;

    private static FileStream Create(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        return new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
    }

    public void Write(in FrameRecord r)
    {
        if (_failed)
        {
            return;
        }
        // Each figure formats straight into the line: an interpolated string would box some of them.
        var line = _line.AsSpan();
        var n = 0;
        var ok = Put(line, ref n, r.Frame) && Put(line, ref n, r.Seconds) && Put(line, ref n, r.UpdateMs)
            && Put(line, ref n, r.DrawMs) && Put(line, ref n, r.EndMs) && Put(line, ref n, r.FrameMs)
            && Put(line, ref n, r.AllocatedBytes) && Put(line, ref n, r.Gen0) && Put(line, ref n, r.Gen1)
            && Put(line, ref n, r.Gen2);
        if (ok)
        {
            try
            {
                // The last tab becomes the line's end.
                _writer.Write(_line, 0, n - 1);
                _writer.WriteLine();
            }
            catch (IOException ex)
            {
                Fail(ex);
            }
        }
    }

    private void Fail(IOException ex)
    {
        _failed = true;
        _report($"The frame log {_name} cannot be written ({ex.Message}); the game goes on without it.");
        try
        {
            // What is still buffered cannot be written either: let the file go without trying again.
            _writer.BaseStream.Dispose();
        }
        catch (IOException)
        {
        }
    }

    private static bool Put(Span<char> line, ref int n, long value)
    {
        if (!value.TryFormat(line[n..], out var w, default, CultureInfo.InvariantCulture) || n + w >= line.Length)
        {
            return false;
        }
        n += w;
        line[n++] = '\t';
        return true;
    }

    private static bool Put(Span<char> line, ref int n, double value)
    {
        if (!value.TryFormat(line[n..], out var w, "F3", CultureInfo.InvariantCulture) || n + w >= line.Length)
        {
            return false;
        }
        n += w;
        line[n++] = '\t';
        return true;
    }

    /// <summary>Reads a log back (tools and tests); lines that do not parse are skipped.</summary>
    public static List<FrameRecord> Read(string path)
    {
        var records = new List<FrameRecord>();
        foreach (var line in File.ReadLines(path).Skip(1))
        {
            var f = line.Split('\t');
            var c = CultureInfo.InvariantCulture;
            if (f.Length == 10
                && long.TryParse(f[0], NumberStyles.Integer, c, out var frame)
                && double.TryParse(f[1], NumberStyles.Float, c, out var seconds)
                && double.TryParse(f[2], NumberStyles.Float, c, out var update)
                && double.TryParse(f[3], NumberStyles.Float, c, out var draw)
                && double.TryParse(f[4], NumberStyles.Float, c, out var end)
                && double.TryParse(f[5], NumberStyles.Float, c, out var total)
                && long.TryParse(f[6], NumberStyles.Integer, c, out var bytes)
                && int.TryParse(f[7], NumberStyles.Integer, c, out var g0)
                && int.TryParse(f[8], NumberStyles.Integer, c, out var g1)
                && int.TryParse(f[9], NumberStyles.Integer, c, out var g2))
            {
                records.Add(new FrameRecord(frame, seconds, update, draw, end, total, bytes, g0, g1, g2));
            }
        }
        return records;
    }

    public void Dispose()
    {
        if (_failed)
        {
            return;
        }
        try
        {
            _writer.Dispose();
        }
        catch (IOException ex)
        {
            Fail(ex);
        }
    }
}
