namespace Whiskerfling.Engine.Raylib.Rendering;

/// <summary>
/// How far two pictures of the same size (RGBA bytes) are apart: the largest difference of a colour channel at any
/// pixel, and how many pixels differ by more than a few levels in some channel (alpha is not compared).
/// </summary>
public readonly record struct PictureDifference(int MaxChannel, int PixelsOver8, int PixelsOver32)
{
    public static PictureDifference Of(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b)
    {
        if (a.Length != b.Length || a.Length % 4 != 0)
        {
            throw new ArgumentException($"Pictures of {a.Length} and {b.Length} bytes cannot be compared pixel by pixel.", nameof(b));
        }
        int max = 0, over8 = 0, over32 = 0;
        for (var i = 0; i < a.Length; i += 4)
        {
            var d = Math.Max(Math.Abs(a[i] - b[i]), Math.Max(Math.Abs(a[i + 1] - b[i + 1]), Math.Abs(a[i + 2] - b[i + 2])));
            max = Math.Max(max, d);
            over8 += d > 8 ? 1 : 0;
            over32 += d > 32 ? 1 : 0;
        }
        return new PictureDifference(max, over8, over32);
    }
}
