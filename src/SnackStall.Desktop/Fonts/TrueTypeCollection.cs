/*
 * Reads the sfnt container format by hand, with its big-endian numbers, and keeps no state between
 * calls. IsCollection decides between a plain font, whose table directory starts at byte 0, and a
 * collection, where FaceOffset looks the directory up in the header. ExtractFace and FamilyName
 * both start from that offset and walk the same table records, one to copy tables into a new
 * array, the other to find a name. ReadU16 and ReadU32 check bounds through Require before each
 * read, so a cut-off file ends in a FontFormatException.
 */
using System.Buffers.Binary;
using System.Text;

namespace SnackStall.Desktop.Fonts;

/// <summary>
/// Reads font collections (.ttc) and rebuilds one face as a standalone font file in memory: the
/// glyph rasterizer only understands single fonts, and the CJK fonts shipped by most systems come
/// as collections.
/// </summary>
public static class TrueTypeCollection
{
    /// <summary>
    /// A record holds tag, checksum, offset and length, four bytes each, so the offset is read at
    /// +8 and the length at +12.
    /// </summary>
    private const int TableRecordSize = 16;
    private const int OffsetTableSize = 12;

    /// <summary>
    /// Twelve bytes cover the tag, the version and the face count at byte 8, so FaceCount can read
    /// its number once this is true.
    /// </summary>
    public static bool IsCollection(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && data[0] == 't' && data[1] == 't' && data[2] == 'c' && data[3] == 'f';

    /// <summary>Number of faces in a collection (1 for a plain font).</summary>
    public static int FaceCount(ReadOnlySpan<byte> data) =>
        IsCollection(data) ? checked((int)ReadU32(data, 8)) : 1;

    /// <summary>Offset of a face's table directory inside the file.</summary>
    public static int FaceOffset(ReadOnlySpan<byte> data, int face)
    {
        if (!IsCollection(data))
            return face == 0 ? 0 : throw new FontFormatException($"face {face} requested from a single font");
        var count = FaceCount(data);
        if (face < 0 || face >= count)
            throw new FontFormatException($"face {face} requested from a collection of {count}");
        // The offsets follow the 12-byte header, four bytes per face: face 2 is read at 12 + 8 =
        // 20. A value above int.MaxValue throws OverflowException instead of turning negative.
        return checked((int)ReadU32(data, 12 + 4 * face));
    }

    /// <summary>
    /// The face as a standalone sfnt: its table directory with the tables it references copied behind it
    /// (4-byte aligned) and every offset rewritten. A plain font comes back unchanged.
    /// </summary>
    public static byte[] ExtractFace(byte[] data, int face = 0)
    {
        if (!IsCollection(data))
            return face == 0 ? data : throw new FontFormatException($"face {face} requested from a single font");
        var dir = FaceOffset(data, face);
        // The fixed header is checked first because the table count, which sizes the second check,
        // is read from it.
        Require(data, dir, OffsetTableSize);
        var numTables = ReadU16(data, dir + 4);
        Require(data, dir + OffsetTableSize, numTables * TableRecordSize);

        var headerLength = OffsetTableSize + numTables * TableRecordSize;
        // Summed as a long, since many table lengths together can exceed an int.
        var total = (long)headerLength;
        for (var i = 0; i < numTables; i++)
        {
            var rec = dir + OffsetTableSize + i * TableRecordSize;
            var offset = ReadU32(data, rec + 8);
            var length = ReadU32(data, rec + 12);
            // The sum is widened to long so it can't wrap. Passing this check also means offset
            // and length fit an int, which the casts in the copy loop rely on.
            if (offset + (long)length > data.Length)
                throw new FontFormatException($"table {Tag(data, rec)} of face {face} runs past the end of the file");
            total += Align4(length);
        }
        if (total > int.MaxValue)
            throw new FontFormatException("face too large");

        var output = new byte[total];
        // The copied records still hold offsets counted from the start of the collection; the loop
        // below replaces them.
        Array.Copy(data, dir, output, 0, headerLength);
        var cursor = headerLength;
        for (var i = 0; i < numTables; i++)
        {
            var rec = dir + OffsetTableSize + i * TableRecordSize;
            var offset = (int)ReadU32(data, rec + 8);
            var length = (int)ReadU32(data, rec + 12);
            Array.Copy(data, offset, output, cursor, length);
            // With 10 tables the header takes 12 + 160 = 172 bytes, so the first table lands at
            // 172. If it is 54 bytes long, the cursor moves on by 56 to 228, and the two skipped
            // bytes stay zero.
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(OffsetTableSize + i * TableRecordSize + 8), (uint)cursor);
            cursor += (int)Align4((uint)length);
        }
        return output;
    }

    /// <summary>The family name (name id 1) of a face, preferring the Windows English record; null when absent.</summary>
    public static string? FamilyName(ReadOnlySpan<byte> data, int face = 0)
    {
        // A face that doesn't exist throws here, while a directory that is cut short gives null.
        var dir = FaceOffset(data, face);
        if (dir + OffsetTableSize > data.Length)
            return null;
        var numTables = ReadU16(data, dir + 4);
        for (var i = 0; i < numTables; i++)
        {
            var rec = dir + OffsetTableSize + i * TableRecordSize;
            if (rec + TableRecordSize > data.Length)
                return null;
            if (Tag(data, rec) != "name")
                continue;
            return ReadFamily(data, checked((int)ReadU32(data, rec + 8)), checked((int)ReadU32(data, rec + 12)));
        }
        return null;
    }

    private static string? ReadFamily(ReadOnlySpan<byte> data, int table, int length)
    {
        if (table + 6 > data.Length || table + length > data.Length)
            return null;
        var count = ReadU16(data, table + 2);
        // String offsets in the records count from this storage area, which is itself given
        // relative to the table's start.
        var strings = table + ReadU16(data, table + 4);
        string? fallback = null;
        for (var i = 0; i < count; i++)
        {
            var rec = table + 6 + i * 12;
            // Records cut off by the end of the file end the search, but a fallback already found
            // is still returned.
            if (rec + 12 > data.Length)
                break;
            var platform = ReadU16(data, rec);
            var language = ReadU16(data, rec + 4);
            var nameId = ReadU16(data, rec + 6);
            var len = ReadU16(data, rec + 8);
            var off = strings + ReadU16(data, rec + 10);
            if (nameId != 1 || off + len > data.Length)
                continue;
            var bytes = data.Slice(off, len);
            // Platforms 3 and 0 store UTF-16 big-endian; platform 1 is read as Latin-1. Language
            // 0x0409 (US English) returns at once, otherwise the first family name met is kept.
            if (platform == 3 || platform == 0)
            {
                var name = Encoding.BigEndianUnicode.GetString(bytes);
                if (language == 0x0409)
                    return name;
                fallback ??= name;
            }
            else if (platform == 1)
            {
                fallback ??= Encoding.Latin1.GetString(bytes);
            }
        }
        return fallback;
    }

    /// <summary>
    /// Rounds up to a multiple of four: 5 becomes 8, and 8 stays 8.
    /// </summary>
    private static uint Align4(uint length) => (length + 3u) & ~3u;

    private static string Tag(ReadOnlySpan<byte> data, int at) => Encoding.ASCII.GetString(data.Slice(at, 4));

    /// <summary>
    /// Adds as long, so a position near int.MaxValue can't wrap round and pass.
    /// </summary>
    private static void Require(ReadOnlySpan<byte> data, int at, int length)
    {
        if (at < 0 || at + (long)length > data.Length)
            throw new FontFormatException("truncated font file");
    }

    private static uint ReadU32(ReadOnlySpan<byte> data, int at)
    {
        Require(data, at, 4);
        return BinaryPrimitives.ReadUInt32BigEndian(data[at..]);
    }

    private static ushort ReadU16(ReadOnlySpan<byte> data, int at)
    {
        Require(data, at, 2);
        return BinaryPrimitives.ReadUInt16BigEndian(data[at..]);
    }
}

public sealed class FontFormatException : Exception
{
    public FontFormatException(string message) : base(message)
    {
    }
}
