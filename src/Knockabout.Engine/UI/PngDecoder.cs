/*
 * Turns the bytes of a PNG file into width, height and tightly packed RGBA pixels, top row first.
 * Decode walks the chunks, taking the size and channel count from the header and gathering the
 * compressed data, then inflates it, undoes each line's filter with help from Paeth, and widens
 * the result to four channels. No state is kept between calls, and refused input ends in an
 * InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Knockabout.Engine.UI;

/// <summary>
/// Reads the pictures the game ships (8-bit RGB or RGBA, grey or grey-alpha, not interlaced) into RGBA
/// pixels for <see cref="UiTextureStore"/>. Anything else is refused with a message naming the problem.
/// </summary>
public static class PngDecoder
{
    private static ReadOnlySpan<byte> Signature => new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 };

    public static (int width, int height, byte[] rgba) Decode(byte[] file)
    {
        // 33 bytes is the 8-byte signature plus a complete header chunk: 4 length, 4 type, 13 data
        // and 4 checksum.
        if (file.Length < 33 || !file.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException("not a PNG file");
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        int at = 8;
        while (at + 12 <= file.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            if (length < 0 || at + 12 + length > file.Length) throw new InvalidDataException("a PNG chunk runs past the end of the file");
            var type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            var data = file.AsSpan(at + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    byte depth = data[8], colour = data[9], interlace = data[12];
                    if (depth != 8 || interlace != 0) throw new InvalidDataException($"PNG of bit depth {depth}, interlace {interlace} is not supported");
                    channels = colour switch { 0 => 1, 2 => 3, 4 => 2, 6 => 4, _ => throw new InvalidDataException($"PNG colour type {colour} is not supported") };
                    // The pixel cap also keeps the int products below in range: at 4 channels the
                    // pixels take at most 64,000,000 bytes.
                    if (width <= 0 || height <= 0 || (long)width * height > 16_000_000) throw new InvalidDataException($"PNG size {width} × {height} is not supported");
                    break;
                case "IDAT":
                    // One zlib stream may be split over several IDAT chunks, so they are joined in
                    // file order before inflating.
                    idat.Write(data);
                    break;
                case "IEND":
                    // A break would only leave the switch; moving to the file's end makes the loop
                    // condition fail, so trailing bytes are ignored.
                    at = file.Length;
                    continue;
            }
            at += 12 + length;
        }
        if (channels == 0) throw new InvalidDataException("the PNG has no header");

        int stride = width * channels;
        // Each line is preceded by one filter byte: 2 RGB pixels give a stride of 6 and 7 raw
        // bytes.
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int read = 0;
            // Read may return fewer bytes than asked, so it repeats until the buffer is full.
            while (read < raw.Length)
            {
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0) throw new InvalidDataException("the PNG's pixel data ends early");
                read += n;
            }
        }

        var pixels = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            var line = raw.AsSpan(y * (stride + 1) + 1, stride);
            var outLine = pixels.AsSpan(y * stride, stride);
            var prev = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : Span<byte>.Empty;
            for (int i = 0; i < stride; i++)
            {
                // Neighbours left, above and above-left come from already restored output, so
                // lines and bytes must run in ascending order; outside the picture they count as
                // 0.
                int a = i >= channels ? outLine[i - channels] : 0;
                int b = y > 0 ? prev[i] : 0;
                int c = i >= channels && y > 0 ? prev[i - channels] : 0;
                int v = filter switch
                {
                    0 => line[i],
                    1 => line[i] + a,
                    2 => line[i] + b,
                    3 => line[i] + ((a + b) >> 1),
                    4 => line[i] + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"PNG line filter {filter} is unknown"),
                };
                // The cast wraps modulo 256, as the filters require: 200 + 100 gives 44.
                outLine[i] = (byte)v;
            }
        }

        var rgba = new byte[width * height * 4];
        for (int p = 0; p < width * height; p++)
        {
            int s = p * channels, d = p * 4;
            switch (channels)
            {
                case 1: rgba[d] = rgba[d + 1] = rgba[d + 2] = pixels[s]; rgba[d + 3] = 255; break;
                case 2: rgba[d] = rgba[d + 1] = rgba[d + 2] = pixels[s]; rgba[d + 3] = pixels[s + 1]; break;
                case 3: rgba[d] = pixels[s]; rgba[d + 1] = pixels[s + 1]; rgba[d + 2] = pixels[s + 2]; rgba[d + 3] = 255; break;
                default: Buffer.BlockCopy(pixels, s, rgba, d, 4); break;
            }
        }
        return (width, height, rgba);
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to a, then b. For 10, 20, 12 the
    /// estimate is 18, the distances 8, 2, 6, and the result 20.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
