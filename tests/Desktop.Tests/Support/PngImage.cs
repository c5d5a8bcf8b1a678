/*
 * Decodes a PNG file into a flat RGBA byte array and counts colours or matching pixels in it. Load
 * is the only way to get an instance: it checks the signature, walks the chunks, inflates the
 * joined IDAT data, undoes each row's filter and widens RGB to RGBA. The counting methods then
 * only read Rgba, which holds four bytes per pixel, row by row from the top-left. Other bit
 * depths, colour types and interlaced files end in InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Whiskerfling.Desktop.Tests.Support;

/// <summary>Reads the 8-bit RGB/RGBA, non-interlaced PNG files the game writes, to look at their pixels.</summary>
public sealed class PngImage
{
    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    /// <summary>
    /// Needs x below Width and y below Height. The index comes from y * Width + x, so x equal to
    /// Width lands on the first pixel of the next row instead of failing.
    /// </summary>
    public (byte R, byte G, byte B, byte A) Pixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    /// <summary>Distinct colours after dropping the lowest bits (so gradients count as a handful, not thousands).</summary>
    public int DistinctColors(int dropBits = 3)
    {
        var set = new HashSet<int>();
        for (var i = 0; i < Rgba.Length; i += 4)
        {
            // Alpha is ignored. With 3 bits dropped, 200 and 207 both become 25 and count as one
            // shade, while 208 becomes 26.
            set.Add((Rgba[i] >> dropBits) << 16 | (Rgba[i + 1] >> dropBits) << 8 | (Rgba[i + 2] >> dropBits));
        }
        return set.Count;
    }

    /// <summary>Distinct colours, as <see cref="DistinctColors(int)"/>, inside a rectangle (top-left origin).</summary>
    public int DistinctColors(int x, int y, int width, int height, int dropBits = 3)
    {
        var set = new HashSet<int>();
        // The right and bottom edges are exclusive and nothing is clipped, so the rectangle has to
        // lie inside the image.
        for (var row = y; row < y + height; row++)
        {
            for (var col = x; col < x + width; col++)
            {
                var (r, g, b, _) = Pixel(col, row);
                set.Add((r >> dropBits) << 16 | (g >> dropBits) << 8 | (b >> dropBits));
            }
        }
        return set.Count;
    }

    /// <summary>How many pixels inside a rectangle (top-left origin) satisfy <paramref name="test"/>.</summary>
    public int Count(int x, int y, int width, int height, Func<(byte R, byte G, byte B, byte A), bool> test)
    {
        var n = 0;
        for (var row = y; row < y + height; row++)
        {
            for (var col = x; col < x + width; col++)
            {
                if (test(Pixel(col, row)))
                {
                    n++;
                }
            }
        }
        return n;
    }

    public static PngImage Load(string path)
    {
        var data = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = [137, 80, 78, 71, 13, 10, 26, 10];
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(signature))
        {
            throw new InvalidDataException($"{path} is not a PNG file.");
        }
        int width = 0, height = 0, channels = 0;
        // The compressed stream may be split over several IDAT chunks at any byte, so the bodies
        // are joined before inflating.
        using var idat = new MemoryStream();
        var pos = 8;
        while (pos + 8 <= data.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    var depth = body[8];
                    var colorType = body[9];
                    var interlace = body[12];
                    // Zero marks a colour type that is not handled and is rejected just below.
                    channels = colorType switch { 2 => 3, 6 => 4, _ => 0 };
                    if (depth != 8 || channels == 0 || interlace != 0)
                    {
                        throw new InvalidDataException($"{path}: only 8-bit RGB/RGBA non-interlaced PNGs are read here.");
                    }
                    break;
                case "IDAT":
                    idat.Write(body);
                    break;
            }
            // A chunk is 4 bytes of length, 4 of type, the body and 4 of CRC, hence 12 + length;
            // the CRC is not checked.
            pos += 12 + length;
            if (type == "IEND")
            {
                break;
            }
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        var stride = width * channels;
        var rgba = new byte[width * height * 4];
        // Starts as zeros, which is what the filters take as the row above the first one.
        var prev = new byte[stride];
        var line = new byte[stride];
        for (var y = 0; y < height; y++)
        {
            // Each inflated row has one filter byte before its pixels, so rows lie stride + 1
            // apart.
            var row = y * (stride + 1);
            var filter = bytes[row];
            for (var x = 0; x < stride; x++)
            {
                var v = bytes[row + 1 + x];
                // The filters work on bytes: a is the same channel one pixel to the left, b the
                // one above, c the one above left. Left of the first pixel counts as 0.
                var a = x >= channels ? line[x - channels] : 0;
                var b = prev[x];
                var c = x >= channels ? prev[x - channels] : 0;
                // Sums are made as int and the cast keeps the low 8 bits: 250 + 10 gives 4.
                line[x] = filter switch
                {
                    0 => v,
                    1 => (byte)(v + a),
                    2 => (byte)(v + b),
                    3 => (byte)(v + (a + b) / 2),
                    4 => (byte)(v + Paeth(a, b, c)),
                    _ => throw new InvalidDataException($"{path}: unknown PNG filter {filter}."),
                };
            }
            for (var x = 0; x < width; x++)
            {
                var o = (y * width + x) * 4;
                rgba[o] = line[x * channels];
                rgba[o + 1] = line[x * channels + 1];
                rgba[o + 2] = line[x * channels + 2];
                rgba[o + 3] = channels == 4 ? line[x * channels + 3] : (byte)255;
            }
            (prev, line) = (line, prev);
        }
        return new PngImage(width, height, rgba);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, ties going to a, then b. For a = 10, b = 20, c =
    /// 15 the estimate is 15, the distances are 5, 5 and 0, and c is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
