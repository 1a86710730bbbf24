/*
 * Fills a folder with two small text files and a PNG built in memory, with no imaging library.
 * Write drives it all: Png asks the Pixel callback for the colour of each coordinate, compresses
 * the rows and has Chunk frame each section of the file. Nothing is kept between calls, so the
 * same size and callback give the same picture.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Veltrano.PromoServer;

/// <summary>Writes a sample promotion: "Show", a store link and a 300x250 Dravonique picture.</summary>
internal static class SampleFolder
{
    public const int Width = 300;
    public const int Height = 250;

    public static void Write(string folder)
    {
        // Does nothing if the folder exists; the writes below then replace files of the same
        // names.
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "check.txt"), "Show");
        File.WriteAllText(Path.Combine(folder, "url.txt"), "https://play.example/dravonique");
        File.WriteAllBytes(Path.Combine(folder, "image.png"), Png(Width, Height, Pixel));
        Console.WriteLine($"PromoServer: wrote a sample promotion into {folder}");
    }

    /// <summary>A night sky over a sunset with a road: enough to recognise the picture on the panel.</summary>
    private static (byte, byte, byte, byte) Pixel(int x, int y)
    {
        // Dividing by Height - 1 makes t run exactly from 0 on the top row to 1 on the bottom, so
        // red goes from 20 to 220 without overflowing a byte.
        float t = y / (float)(Height - 1);
        byte r = (byte)(20 + 200 * t), g = (byte)(14 + 50 * t), b = (byte)(60 + 40 * (1 - t));
        float dx = x - Width / 2f, dy = y - Height * 0.62f;
        // Later tests overwrite earlier ones, so their order is the layering: sun, ground, road,
        // then frame.
        if (dx * dx + dy * dy < 60 * 60 && y < Height * 0.62f) (r, g, b) = (255, 170, 40);
        if (y >= Height * 0.62f) (r, g, b) = (36, 32, 44);
        // The smaller limit wins. The first closes the road to a point at the horizon (row 155);
        // about five rows down the second takes over, giving a half-width near 13 at row 245.
        if (y >= Height * 0.62f && Math.Abs(dx) < 90 * (y - Height * 0.62f) / (Height * 0.38f) && Math.Abs(dx) < 4 + (y - Height * 0.62f) / 10f)
            (r, g, b) = (255, 210, 80);
        if (x < 4 || y < 4 || x >= Width - 4 || y >= Height - 4) (r, g, b) = (255, 196, 58);
        return (r, g, b, 255);
    }

    private static byte[] Png(int width, int height, Func<int, int, (byte, byte, byte, byte)> pixel)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            raw.WriteByte(0);   // no filter
            for (int x = 0; x < width; x++)
            {
                var (r, g, b, a) = pixel(x, y);
                raw.WriteByte(r); raw.WriteByte(g); raw.WriteByte(b); raw.WriteByte(a);
            }
        }
        var packed = new MemoryStream();
        // Disposing the compressor writes its final block and checksum, so this must finish before
        // packed is read.
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true)) raw.WriteTo(z);

        var png = new MemoryStream();
        png.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;   // bits per channel
        header[9] = 6;   // RGBA
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        // The length counts the data alone, while the CRC below covers type and data.
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        png.Write(word);
        byte[] typeBytes = Encoding.ASCII.GetBytes(type);
        png.Write(typeBytes);
        png.Write(data);
        uint crc = 0xFFFFFFFF;
        foreach (byte[] part in new[] { typeBytes, data })
            foreach (byte v in part)
            {
                crc ^= v;
                for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
            }
        BinaryPrimitives.WriteUInt32BigEndian(word, crc ^ 0xFFFFFFFF);
        png.Write(word);
    }
}
