/*
 * Writes a small RGB picture to a temporary file with PngEncoder, decodes it with PngDecoder and
 * compares each pixel, then checks that a buffer of the wrong size is refused.
 */
using Knockabout.Engine.UI;

namespace Knockabout.Engine.Tests.UI;

public sealed class PngEncoderTests
{
    [Fact]
    public void A_written_picture_reads_back_pixel_for_pixel_and_a_wrong_size_is_refused()
    {
        const int w = 5, h = 3;
        var rgb = new byte[w * h * 3];
        // 251 is prime, so the 45 bytes all differ, and a swapped channel or shifted row cannot
        // pass.
        for (int i = 0; i < rgb.Length; i++) rgb[i] = (byte)(i * 37 % 251);
        var path = Path.Combine(Path.GetTempPath(), $"knockabout-png-{Guid.NewGuid():N}.png");
        try
        {
            PngEncoder.WriteRgb(path, w, h, rgb);
            var (dw, dh, rgba) = PngDecoder.Decode(File.ReadAllBytes(path));
            Assert.Equal((w, h), (dw, dh));
            for (int p = 0; p < w * h; p++)
            {
                Assert.Equal(rgb[p * 3], rgba[p * 4]);
                Assert.Equal(rgb[p * 3 + 1], rgba[p * 4 + 1]);
                Assert.Equal(rgb[p * 3 + 2], rgba[p * 4 + 2]);
                Assert.Equal(255, rgba[p * 4 + 3]);
            }
        }
        finally { File.Delete(path); }
        // The finally block has already removed the path, so a file found there afterwards could
        // only come from this refused call.
        Assert.Throws<ArgumentException>(() => PngEncoder.WriteRgb(path, w, h, new byte[7]));
        Assert.False(File.Exists(path));
    }
}
