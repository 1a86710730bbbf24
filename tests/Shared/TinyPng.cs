/*
 * Builds PNG bytes in memory from a per-pixel function, and can rewrite the declared size of such
 * a file afterwards. Encode lays out raw rows, compresses them and passes each piece to Chunk,
 * which frames it with length and checksum. WithDeclaredSize patches the header in a copy and
 * recomputes its checksum through the same Crc32.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Veltrano.Tests.Shared;

/// <summary>Writes small RGBA PNG files for the tests (no filter, one IDAT chunk).</summary>
internal static class TinyPng
{
    public static byte[] Encode(int width, int height, Func<int, int, (byte R, byte G, byte B, byte A)> pixel)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            // Each row starts with filter type 0, so a 2×2 image gives 2 × (1 + 2 × 4) = 18 raw
            // bytes.
            raw.WriteByte(0);
            for (int x = 0; x < width; x++)
            {
                var (r, g, b, a) = pixel(x, y);
                raw.WriteByte(r); raw.WriteByte(g); raw.WriteByte(b); raw.WriteByte(a);
            }
        }
        var packed = new MemoryStream();
        // Disposing the compressor writes its last block and checksum, so packed must not be read
        // before this statement ends.
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true)) raw.WriteTo(z);

        var png = new MemoryStream();
        png.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        // Bytes 10 to 12 stay zero: deflate, standard filtering, no interlacing.
        ihdr[8] = 8; ihdr[9] = 6; // 8 bits, RGBA
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>The same file with other sides written in its header (a well-formed PNG whose pixels do not follow).</summary>
    public static byte[] WithDeclaredSize(byte[] png, int width, int height)
    {
        var copy = (byte[])png.Clone();
        // signature (8), IHDR length (4) and type (4), then width and height
        BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(20), height);
        // The checksum covers the type and the 13 data bytes at 16 to 28; it is stored right
        // behind them, at 29.
        uint crc = Crc32(Encoding.ASCII.GetBytes("IHDR"), copy[16..29]);
        BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(29), crc);
        return copy;
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        png.Write(len);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        png.Write(typeBytes);
        png.Write(data);
        // The length field is left out of the checksum, as PNG requires; its buffer is then
        // reused.
        uint crc = Crc32(typeBytes, data);
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        png.Write(len);
    }

    private static uint Crc32(byte[] a, byte[] b)
    {
        // The running value carries over from a to b, giving the checksum of both joined without
        // copying them together.
        uint c = 0xFFFFFFFF;
        foreach (var part in new[] { a, b })
            foreach (byte x in part)
            {
                c ^= x;
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
        return c ^ 0xFFFFFFFF;
    }
}
