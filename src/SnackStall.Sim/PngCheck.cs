/*
 * Reads PNG screenshots and judges them by their number of distinct colours or by their distance
 * from another picture. Run and Compare are the commands: they load files, print a verdict and
 * return 0 or 1. CountColours and Difference measure, and both rely on Decode, which joins the
 * compressed chunks, inflates them and has Unfilter restore each row from the one above it.
 * Formats that Decode does not handle raise InvalidDataException, which the commands report as a
 * failure.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace SnackStall.Sim;

/// <summary>
/// Tells whether a screenshot shows something: decodes an 8-bit RGB(A) PNG and counts distinct colours.
/// A blank or single-colour frame (no font, nothing drawn) fails. Also tells how far two screenshots differ.
/// </summary>
public static class PngCheck
{
    public static int Run(string path, int minColours)
    {
        try
        {
            var colours = CountColours(File.ReadAllBytes(path));
            Console.WriteLine($"{path}: {colours} distinct colours");
            if (colours >= minColours)
                return 0;
            Console.Error.WriteLine($"{path} looks blank: {colours} distinct colours, expected at least {minColours}");
            return 1;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            // A picture whose pixel data ends early also lands here, since ReadExactly then throws
            // EndOfStreamException, a kind of IOException.
            Console.Error.WriteLine($"{path}: {e.Message}");
            return 1;
        }
    }

    public static int CountColours(byte[] png)
    {
        var (_, _, channels, pixels) = Decode(png);
        var seen = new HashSet<int>();
        // Steps one pixel at a time and packs red, green and blue into one integer, so (1, 2, 3)
        // becomes 66051. Alpha is left out: pixels that differ only in transparency count as one
        // colour.
        for (var x = 0; x < pixels.Length; x += channels)
            seen.Add(pixels[x] << 16 | pixels[x + 1] << 8 | pixels[x + 2]);
        return seen.Count;
    }

    /// <summary>
    /// Where two screenshots of one moment differ: the colour values (red, green, blue, alpha of each pixel) that
    /// are not the same and the largest difference among them; pictures of different sizes differ everywhere.
    /// </summary>
    public static (int Values, int Largest) Difference(byte[] a, byte[] b)
    {
        var (wa, ha, ca, pa) = Decode(a);
        var (wb, hb, cb, pb) = Decode(b);
        // The arrays cannot be matched up by index when size or channel count differs, so the
        // longer length and the full range of 255 are returned.
        if (wa != wb || ha != hb || ca != cb)
            return (Math.Max(pa.Length, pb.Length), 255);
        var (values, largest) = (0, 0);
        for (var i = 0; i < pa.Length; i++)
        {
            if (pa[i] == pb[i])
                continue;
            values++;
            // Bytes are widened to int before subtracting, so 3 against 250 gives 247 and does not
            // wrap.
            largest = Math.Max(largest, Math.Abs(pa[i] - pb[i]));
        }
        return (values, largest);
    }

    /// <summary>
    /// Compares each FILE with the one of the same name in OTHER: exit 0 when none differs in more than
    /// <paramref name="maxValues"/> colour values, each by one level at most.
    /// </summary>
    public static int Compare(IReadOnlyList<(string File, string Other)> pairs, int maxValues)
    {
        var failed = 0;
        foreach (var (file, other) in pairs)
        {
            try
            {
                var (values, largest) = Difference(File.ReadAllBytes(file), File.ReadAllBytes(other));
                // Both limits must hold. With maxValues 5, five values one level apart pass, but a
                // single value two levels apart fails.
                var same = values <= maxValues && largest <= 1;
                var counted = values == 1 ? "1 colour value" : $"{values} colour values";
                var verdict = values == 0 ? "same" : same ? $"{counted} one level apart" : $"DIFFER: {counted}, up to {largest} levels apart";
                (same ? Console.Out : Console.Error).WriteLine($"{file} against {other}: {verdict}");
                // Or-ing keeps an earlier failure when later pairs match.
                failed |= same ? 0 : 1;
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                // A missing counterpart ends here and fails its own pair; the remaining pairs are
                // still compared.
                Console.Error.WriteLine($"{file} against {other}: {e.Message}");
                failed = 1;
            }
        }
        return failed;
    }

    /// <summary>The pixels of an 8-bit RGB or RGBA PNG, row after row.</summary>
    public static (int Width, int Height, int Channels, byte[] Pixels) Decode(byte[] png)
    {
        ReadOnlySpan<byte> signature = [137, 80, 78, 71, 13, 10, 26, 10];
        if (png.Length < 8 || !png.AsSpan(0, 8).SequenceEqual(signature))
            throw new InvalidDataException("not a PNG file");
        int width = 0, height = 0, channels = 0;
        // A PNG may split its pixel data over several IDAT chunks that form a single zlib stream,
        // so they are joined before inflating.
        using var idat = new MemoryStream();
        var at = 8;
        while (at + 8 <= png.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            var data = png.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                // Byte 8 of the header is the bit depth and byte 12 the interlace method. Deeper
                // samples would take two bytes and interlaced pictures come in several passes,
                // neither of which fits the row loop below.
                if (data[8] != 8 || data[12] != 0)
                    throw new InvalidDataException("only 8-bit, non-interlaced PNGs are checked");
                channels = data[9] switch
                {
                    2 => 3,
                    6 => 4,
                    _ => throw new InvalidDataException($"colour type {data[9]} is not RGB or RGBA"),
                };
            }
            else if (type == "IDAT")
            {
                idat.Write(data);
            }
            else if (type == "IEND")
            {
                break;
            }
            // The length covers the data alone; the other 12 bytes are length, type and checksum,
            // 4 each. A 13-byte IHDR moves the position from 8 to 33.
            at += 12 + length;
        }
        if (width == 0 || height == 0)
            throw new InvalidDataException("PNG has no header");
        // Writing left the position at the end, where the inflater would find nothing to read.
        idat.Position = 0;
        using var inflater = new ZLibStream(idat, CompressionMode.Decompress);
        var stride = width * channels;
        var pixels = new byte[stride * height];
        // The row above the first one counts as all zeros in the PNG filters, which is what a new
        // array holds.
        var previous = new byte[stride];
        var row = new byte[stride];
        for (var y = 0; y < height; y++)
        {
            var filter = inflater.ReadByte();
            // A single Read may return fewer bytes than asked for; ReadExactly fills the row or
            // throws.
            inflater.ReadExactly(row);
            Unfilter(filter, row, previous, channels);
            // Copied out before the swap, which makes this row the previous one and reuses the
            // older buffer for the next read.
            row.CopyTo(pixels, y * stride);
            (previous, row) = (row, previous);
        }
        return (width, height, channels, pixels);
    }


    /// <summary>
    /// Works in place from left to right, because the left neighbour must already be restored when
    /// it is used; prev must be the restored row above. The neighbours lie bpp bytes back, so each
    /// channel is predicted from the same channel.
    /// </summary>
    private static void Unfilter(int filter, byte[] row, byte[] prev, int bpp)
    {
        for (var i = 0; i < row.Length; i++)
        {
            int left = i >= bpp ? row[i - bpp] : 0;
            int up = prev[i];
            int upLeft = i >= bpp ? prev[i - bpp] : 0;
            // Sums are taken as int and cut to a byte, the modulo 256 that PNG filters expect: 200
            // + 100 gives 44. The average is likewise halved before anything is cut off.
            row[i] = filter switch
            {
                0 => row[i],
                1 => (byte)(row[i] + left),
                2 => (byte)(row[i] + up),
                3 => (byte)(row[i] + (left + up) / 2),
                4 => (byte)(row[i] + Paeth(left, up, upLeft)),
                _ => throw new InvalidDataException($"bad PNG filter {filter}"),
            };
        }
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 12 the estimate is 18, the distances are 8, 2 and 6, and b is returned. The order of the
    /// ties is part of the PNG format, so changing it would corrupt pixels.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
