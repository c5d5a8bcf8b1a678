/*
 * Checks that the picture comparison gives the largest channel difference, and the number of
 * pixels over 8 and over 32, from two arrays of four bytes a pixel. The cases feed small hand-made
 * pictures through it and compare the whole result at once.
 */
using Whiskerfling.Engine.Raylib.Rendering;

namespace Whiskerfling.Desktop.Tests.Drawing;

public class PictureDifferenceTests
{
    [Theory]
    // Equal pictures.
    [InlineData(new byte[] { 10, 20, 30, 255, 0, 0, 0, 255 }, new byte[] { 10, 20, 30, 255, 0, 0, 0, 255 }, 0, 0, 0)]
    // The largest channel difference of a pixel counts; alpha is ignored.
    [InlineData(new byte[] { 10, 20, 30, 255, 0, 0, 0, 255 }, new byte[] { 12, 29, 30, 0, 0, 0, 0, 255 }, 9, 1, 0)]
    // Exactly 8 is not over 8; 33 is over 32 (and over 8).
    [InlineData(new byte[] { 100, 100, 100, 255, 100, 100, 100, 255 }, new byte[] { 108, 100, 100, 255, 100, 100, 67, 255 }, 33, 1, 1)]
    [InlineData(new byte[] { 0, 0, 0, 255, 255, 255, 255, 255 }, new byte[] { 255, 0, 0, 255, 0, 0, 0, 255 }, 255, 2, 2)]
    public void Differences_are_counted_per_pixel_by_its_largest_channel(byte[] a, byte[] b, int max, int over8, int over32)
    {
        Assert.Equal(new PictureDifference(max, over8, over32), PictureDifference.Of(a, b));
        // Swapping the pictures must change nothing, so a channel that falls counts as much as one
        // that rises.
        Assert.Equal(new PictureDifference(max, over8, over32), PictureDifference.Of(b, a));
    }

    [Fact]
    public void Pictures_of_different_sizes_are_refused()
    {
        Assert.Throws<ArgumentException>(() => PictureDifference.Of(new byte[8], new byte[4]));
        // Equal lengths are not enough: 6 bytes are no whole number of four-byte pixels.
        Assert.Throws<ArgumentException>(() => PictureDifference.Of(new byte[6], new byte[6]));
    }
}
