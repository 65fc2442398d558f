/*
 * Checks how PngCheck counts differing colour values between two pictures and when a comparison
 * counts as failed. Png builds tiny PNG files in memory with Chunk, changing at most one byte, so
 * each expected count and difference is known exactly. Difference gets the bytes directly, while
 * Compare reads files from a temporary directory.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using SnackStall.Sim;

namespace SnackStall.Tests.Sim;

public class PngCheckTests
{
    /// <summary>A 3×2 RGB picture, its rows unfiltered, with one colour value changed where asked.</summary>
    private static byte[] Png(int width = 3, int height = 2, int at = -1, int by = 0)
    {
        // A 3×2 picture has 18 bytes running from 40 to 40 + 17 × 7 = 159, so the small changes
        // made by the tests don't wrap.
        var pixels = Enumerable.Range(0, width * height * 3).Select(i => (byte)(40 + i * 7)).ToArray();
        if (at >= 0)
            pixels[at] = (byte)(pixels[at] + by);
        using var raw = new MemoryStream();
        // The compressor must be disposed before raw is read, or the end of the data would be
        // missing; leaveOpen keeps raw usable afterwards.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (var y = 0; y < height; y++)
            {
                // Each row starts with its filter type, and 0 means unfiltered.
                z.WriteByte(0);
                z.Write(pixels, y * width * 3, width * 3);
            }
        }
        using var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Eight bits per channel and colour type 2, plain RGB; the remaining header bytes stay 0.
        header[8] = 8;
        header[9] = 2;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Writes big-endian length, type and data, then four zero bytes where the CRC belongs, so the
    /// reader has to accept an uncomputed checksum.
    /// </summary>
    private static void Chunk(Stream png, string type, byte[] data)
    {
        var length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        png.Write(length);
        png.Write(System.Text.Encoding.ASCII.GetBytes(type));
        png.Write(data);
        png.Write(new byte[4]);
    }

    /// <summary>
    /// Index 0 is the first byte, 17 the last and 9 the start of the second row; a change of −1
    /// counts as a difference of 1.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, 0, 0)]
    [InlineData(0, 1, 1, 1)]
    [InlineData(17, -1, 1, 1)]
    [InlineData(9, 3, 1, 3)]
    public void TwoScreenshotsDifferInTheValuesThatAreNotTheSame(int at, int by, int values, int largest)
    {
        Assert.Equal((values, largest), PngCheck.Difference(Png(), Png(at: at, by: by)));
    }

    [Fact]
    public void ScreenshotsOfDifferentSizesDifferEverywhere()
    {
        Assert.Equal(255, PngCheck.Difference(Png(), Png(width: 2)).Largest);
    }

    /// <summary>
    /// In the last case one value differs by 2 and fails although five differences are allowed: max
    /// limits how many, not how far.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0)]
    [InlineData(1, 0, 1, 1)]
    [InlineData(1, 1, 1, 0)]
    [InlineData(2, 5, 1, 1)]
    public void AComparisonPassesAFewValuesOneLevelApartAndNothingMore(int by, int max, int values, int failed)
    {
        var dir = Directory.CreateTempSubdirectory();
        try
        {
            var (a, b) = (Path.Combine(dir.FullName, "a.png"), Path.Combine(dir.FullName, "b.png"));
            File.WriteAllBytes(a, Png());
            File.WriteAllBytes(b, Png(at: values > 0 ? 4 : -1, by: by));
            Assert.Equal(failed, PngCheck.Compare([(a, b)], max));
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
