using System.Globalization;
using System.Text;

namespace Whiskerfling.Engine.Raylib;

/// <summary>One frame's figures: where its time went, what it allocated, and the collections so far.</summary>
public readonly record struct FrameRecord(
    long Frame,
    double UpdateMs,
    double DrawMs,
    double EndMs,
    double FrameMs,
    long AllocatedBytes,
    int Gen0,
    int Gen1,
    int Gen2);

/// <summary>
/// A tab-separated file of one line per frame, headed by the column names. Lines are formatted into a reused buffer
/// and go out through a buffered stream, so logging adds no garbage to the frames it measures.
/// </summary>
public sealed class FrameLog : IDisposable
{
    public const string Header = "frame\tupdate_ms\tdraw_ms\tend_ms\tframe_ms\talloc_bytes\tgen0\tgen1\tgen2";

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
        var c = CultureInfo.InvariantCulture;
        if (_line.AsSpan().TryWrite(c,
            $"{r.Frame}\t{r.UpdateMs:0.000}\t{r.DrawMs:0.000}\t{r.EndMs:0.000}\t{r.FrameMs:0.000}\t{r.AllocatedBytes}\t{r.Gen0}\t{r.Gen1}\t{r.Gen2}",
            out var written))
        {
            _writer.Write(_line, 0, written);
            _writer.WriteLine();
        }
    }

    /// <summary>Reads a log back (tools and tests); lines that do not parse are skipped.</summary>
    public static List<FrameRecord> Read(string path)
    {
        var records = new List<FrameRecord>();
        foreach (var line in File.ReadLines(path).Skip(1))
        {
            var f = line.Split('\t');
            var c = CultureInfo.InvariantCulture;
            if (f.Length == 9
                && long.TryParse(f[0], NumberStyles.Integer, c, out var frame)
                && double.TryParse(f[1], NumberStyles.Float, c, out var update)
                && double.TryParse(f[2], NumberStyles.Float, c, out var draw)
                && double.TryParse(f[3], NumberStyles.Float, c, out var end)
                && double.TryParse(f[4], NumberStyles.Float, c, out var total)
                && long.TryParse(f[5], NumberStyles.Integer, c, out var bytes)
                && int.TryParse(f[6], NumberStyles.Integer, c, out var g0)
                && int.TryParse(f[7], NumberStyles.Integer, c, out var g1)
                && int.TryParse(f[8], NumberStyles.Integer, c, out var g2))
            {
                records.Add(new FrameRecord(frame, update, draw, end, total, bytes, g0, g1, g2));
            }
        }
        return records;
    }

    public void Dispose() => _writer.Dispose();
}
