/*
 * Encodes a raster as a PNG stream: signature, then an IHDR, one IDAT and an empty IEND chunk, in
 * that order. The path overload creates the folder and file and passes the stream on. Pixels come
 * from the raster's first mip level, go back to straight alpha row by row, and are compressed in
 * memory because a chunk's length precedes its data.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace SnackStall.Desktop.Sprites;

/// <summary>
/// Writes a painted raster as an 8-bit RGBA PNG without a graphics device, so the packaged builds can carry
/// the game's own icon.
/// </summary>
public static class PngWriter
{
    private static readonly uint[] CrcTable = BuildCrcTable();

    public static void Write(Raster raster, Stream output)
    {
        // One level is enough; a disposed raster throws here, before any byte is written.
        var pixels = raster.ToMipChain(1)[0];
        output.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, raster.Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), raster.Height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(output, "IHDR", header);

        using var image = new MemoryStream();
        // This block must close before ToArray, since disposing the compressor writes the last
        // data and checksum into the buffer.
        using (var zlib = new ZLibStream(image, CompressionLevel.Optimal, leaveOpen: true))
        {
            var row = new byte[1 + raster.Width * 4];
            for (var y = 0; y < raster.Height; y++)
            {
                row[0] = 0; // no filter
                for (var x = 0; x < raster.Width; x++)
                    Unpremultiply(pixels[y * raster.Width + x], row.AsSpan(1 + x * 4, 4));
                zlib.Write(row);
            }
        }
        Chunk(output, "IDAT", image.ToArray());
        Chunk(output, "IEND", []);
    }

    public static void Write(Raster raster, string path)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(directory))
            Directory.CreateDirectory(directory);
        using var file = File.Create(path);
        Write(raster, file);
    }

    /// <summary>The raster keeps premultiplied colour; PNG wants it straight.</summary>
    private static void Unpremultiply(uint packed, Span<byte> rgba)
    {
        var a = (byte)(packed >> 24);
        rgba[3] = a;
        for (var c = 0; c < 3; c++)
        {
            // Red is the lowest byte. Half of alpha is added to round: v 64 at alpha 128 gives
            // 16384 / 128 = 128. Alpha 0 would divide by zero, so it yields black.
            var v = (byte)(packed >> (8 * c));
            rgba[c] = a == 0 ? (byte)0 : (byte)Math.Min(255, (v * 255 + a / 2) / a);
        }
    }

    private static void Chunk(Stream output, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        output.Write(four);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(data);
        // The checksum runs on from type to data and leaves out the length.
        var crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(four, crc);
        output.Write(four);
    }

    private static uint Crc(uint crc, byte[] bytes)
    {
        foreach (var b in bytes)
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            // Eight shifts, one per bit: 128 reaches 1 after seven, so its entry is 0xEDB88320.
            var c = n;
            for (var k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
