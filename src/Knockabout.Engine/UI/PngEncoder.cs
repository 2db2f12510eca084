/*
 * Checks the buffer's length before creating the file, then writes the signature and the IHDR,
 * IDAT and IEND chunks in the order PNG requires. Chunk frames each block with its length and
 * checksum, and BigEndian lays out the integers.
 */
using System.IO.Compression;

namespace Knockabout.Engine.UI;

/// <summary>Writes 8-bit RGB pixels as a PNG file (one IDAT chunk, no filtering): for tools' pictures.</summary>
public static class PngEncoder
{
    /// <summary>Writes <paramref name="rgb"/> (rows top to bottom, three bytes a pixel) as a <paramref name="width"/> × <paramref name="height"/> PNG.</summary>
    public static void WriteRgb(string path, int width, int height, byte[] rgb)
    {
        if (width <= 0 || height <= 0 || rgb.Length != width * height * 3) throw new ArgumentException($"{rgb.Length} bytes are not a {width} × {height} RGB picture");
        // Each row gains a leading byte, left at 0 for filter type None: a 2 × 2 picture takes 14
        // bytes, its rows' pixels starting at 1 and 8.
        var raw = new byte[(width * 3 + 1) * height];
        for (int y = 0; y < height; y++) Buffer.BlockCopy(rgb, y * width * 3, raw, y * (width * 3 + 1) + 1, width * 3);
        using var fs = File.Create(path);
        fs.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        BigEndian(ihdr, 0, width); BigEndian(ihdr, 4, height); ihdr[8] = 8; ihdr[9] = 2;
        Chunk(fs, "IHDR", ihdr);
        using (var ms = new MemoryStream())
        {
            // Disposing the zlib stream writes its final block and checksum, so ToArray must come
            // after.
            using (var z = new ZLibStream(ms, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);
            Chunk(fs, "IDAT", ms.ToArray());
        }
        Chunk(fs, "IEND", Array.Empty<byte>());
    }

    private static void BigEndian(byte[] b, int at, int v) { b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v; }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4]; BigEndian(len, 0, data.Length); s.Write(len);
        // The CRC covers type and data together, while the length counts data alone.
        var body = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type, 0, 4, body, 0);
        data.CopyTo(body, 4);
        s.Write(body);
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in body)
        {
            crc ^= b;
            // Reflected CRC-32, lowest bit first; the result is inverted when stored.
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        var c = new byte[4]; BigEndian(c, 0, (int)~crc); s.Write(c);
    }
}
