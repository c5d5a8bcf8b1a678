using System.Globalization;
using System.Text;

namespace Whiskerfling.Engine.Raylib;

/// <summary>
/// A tab-separated file of one line per frame, headed by the column names. Lines are formatted into a reused buffer
/// and go out through a buffered stream, so logging adds no garbage to the frames it measures.
/// </summary>
public sealed class FrameLog : IDisposable
{
    public const string Header = "frame\tseconds\tupdate_ms\tdraw_ms\tend_ms\tframe_ms\talloc_bytes\tgen0\tgen1\tgen2";

    private readonly StreamWriter _writer;
    private readonly char[] _line = new char[256];

    public FrameLog(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        _writer = new StreamWriter(path, append: false, new UTF8Encoding(false), bufferSize: 1 << 16);
        _writer.WriteLine(Header);
    }

    public void Write(in FrameRecord r)
    {
        // Each figure formats straight into the line: an interpolated string would box some of them.
        var line = _line.AsSpan();
        var n = 0;
        var ok = Put(line, ref n, r.Frame) && Put(line, ref n, r.Seconds) && Put(line, ref n, r.UpdateMs)
            && Put(line, ref n, r.DrawMs) && Put(line, ref n, r.EndMs) && Put(line, ref n, r.FrameMs)
            && Put(line, ref n, r.AllocatedBytes) && Put(line, ref n, r.Gen0) && Put(line, ref n, r.Gen1)
            && Put(line, ref n, r.Gen2);
        if (ok)
        {
            // The last tab becomes the line's end.
            _writer.Write(_line, 0, n - 1);
            _writer.WriteLine();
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

    public void Dispose() => _writer.Dispose();
}
