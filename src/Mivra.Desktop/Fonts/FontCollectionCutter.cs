/*
 * Turns one face of a collection held in memory into a new byte array that reads as a font file of
 * its own. FontFiles.ReadFace asks IsCollection first and then calls Cut, which validates the
 * header through FaceCount, collects the face's table records, sizes the output and writes
 * directory and tables in one pass. The checksum in "head" comes last because it sums the finished
 * bytes. Malformed input surfaces as FormatException from the bounds-checking readers. No state is
 * kept between calls.
 */
using System.Buffers.Binary;

namespace Mivra.Desktop.Fonts;

/// <summary>
/// Cuts one face out of a TrueType/OpenType collection (.ttc/.otc) into a standalone font file. The font
/// rasterizer opens single-face files only, and the usual CJK faces (Noto CJK, WenQuanYi) ship as collections.
/// The face's tables are copied unchanged into a new file with its own table directory and offsets.
/// </summary>
public static class FontCollectionCutter
{
    private const uint CollectionTag = 0x74746366; // "ttcf"
    private const uint HeadTag = 0x68656164;       // "head"
    /// <summary>
    /// The stored adjustment is this value minus the sum of the file's words, so a reader summing
    /// the whole file gets exactly this number.
    /// </summary>
    private const uint ChecksumMagic = 0xB1B0AFBA;

    /// <summary>Whether <paramref name="font"/> starts with the collection tag.</summary>
    public static bool IsCollection(ReadOnlySpan<byte> font) =>
        font.Length >= 4 && BinaryPrimitives.ReadUInt32BigEndian(font) == CollectionTag;

    /// <summary>Number of faces in a collection.</summary>
    public static int FaceCount(ReadOnlySpan<byte> collection)
    {
        RequireCollection(collection);
        uint n = ReadU32(collection, 8, "face count");
        // Each face takes a four-byte offset after the 12-byte header, so 2 faces need at least 20
        // bytes. The long product keeps a huge count from wrapping past the check.
        if (n == 0 || n > 4096 || 12 + 4L * n > collection.Length) throw new FormatException($"the collection claims {n} faces, which its size cannot hold");
        return (int)n;
    }

    /// <summary>The face at <paramref name="index"/> as a standalone sfnt file.</summary>
    public static byte[] Cut(ReadOnlySpan<byte> collection, int index)
    {
        int count = FaceCount(collection);
        // Both this exception and FormatException are caught by DesktopFonts.TryAdd, which then
        // skips the face.
        if (index < 0 || index >= count) throw new ArgumentOutOfRangeException(nameof(index), $"the collection has {count} faces; there is no face {index}");
        int faceOffset = Checked(ReadU32(collection, 12 + 4 * index, "face offset"), collection.Length, "face offset");
        uint sfntVersion = ReadU32(collection, faceOffset, "face header");
        int numTables = ReadU16(collection, faceOffset + 4, "table count");
        // Zero tables would also make the last search field below negative: 0 * 16 - 16.
        if (numTables == 0) throw new FormatException($"face {index} has no tables");

        var tables = new (uint Tag, uint Checksum, int Offset, int Length)[numTables];
        for (int i = 0; i < numTables; i++)
        {
            // Records follow the face's 12-byte header, 16 bytes each. The table offsets in them
            // count from the start of the collection, not of the face, so they are used as they
            // stand.
            int rec = faceOffset + 12 + 16 * i;
            uint tag = ReadU32(collection, rec, "table record");
            uint sum = ReadU32(collection, rec + 4, "table record");
            int off = Checked(ReadU32(collection, rec + 8, "table record"), collection.Length, "table offset");
            uint len = ReadU32(collection, rec + 12, "table record");
            // Added as long so a length near 4 GiB cannot wrap; passing this check also makes the
            // cast to int below lossless.
            if (off + (long)len > collection.Length) throw new FormatException($"table {TagText(tag)} of face {index} runs past the end of the file");
            tables[i] = (tag, sum, off, (int)len);
        }
        // The directory must stay sorted by tag for readers that binary-search it.
        Array.Sort(tables, static (a, b) => a.Tag.CompareTo(b.Tag));

        int headerSize = 12 + 16 * numTables;
        // Summed as long because records may point at overlapping data, so the total can exceed
        // the collection's own size.
        long total = headerSize;
        foreach (var t in tables) total += Pad4(t.Length);
        if (total > int.MaxValue) throw new FormatException("the face is too large");
        var output = new byte[total];
        var span = output.AsSpan();

        BinaryPrimitives.WriteUInt32BigEndian(span, sfntVersion);
        BinaryPrimitives.WriteUInt16BigEndian(span[4..], (ushort)numTables);
        // Ends as the floor of log2(numTables). For 10 tables it is 3, giving a searchRange of 128
        // and a last field of 160 - 128 = 32.
        int entrySelector = 0;
        while ((2 << entrySelector) <= numTables) entrySelector++;
        int searchRange = 16 << entrySelector;
        BinaryPrimitives.WriteUInt16BigEndian(span[6..], (ushort)searchRange);
        BinaryPrimitives.WriteUInt16BigEndian(span[8..], (ushort)entrySelector);
        BinaryPrimitives.WriteUInt16BigEndian(span[10..], (ushort)(numTables * 16 - searchRange));

        int cursor = headerSize;
        // Stays -1 when "head" is missing or too short to hold the four bytes at offset 8; the
        // checksum step is then skipped.
        int headOffset = -1;
        for (int i = 0; i < tables.Length; i++)
        {
            var t = tables[i];
            int rec = 12 + 16 * i;
            BinaryPrimitives.WriteUInt32BigEndian(span[rec..], t.Tag);
            BinaryPrimitives.WriteUInt32BigEndian(span[(rec + 4)..], t.Checksum);
            BinaryPrimitives.WriteUInt32BigEndian(span[(rec + 8)..], (uint)cursor);
            BinaryPrimitives.WriteUInt32BigEndian(span[(rec + 12)..], (uint)t.Length);
            // Padding after the table needs no write, since a new array is already zeroed.
            collection.Slice(t.Offset, t.Length).CopyTo(span[cursor..]);
            if (t.Tag == HeadTag && t.Length >= 12) headOffset = cursor;
            cursor += Pad4(t.Length);
        }

        // The file-wide checksum in "head" differs per file: recompute it for the new one.
        if (headOffset >= 0)
        {
            // The field must be zero while the sum is taken, or the old adjustment would be
            // counted in.
            BinaryPrimitives.WriteUInt32BigEndian(span[(headOffset + 8)..], 0);
            BinaryPrimitives.WriteUInt32BigEndian(span[(headOffset + 8)..], unchecked(ChecksumMagic - Checksum(span)));
        }
        return output;
    }

    private static uint Checksum(ReadOnlySpan<byte> data)
    {
        uint sum = 0;
        for (int i = 0; i + 4 <= data.Length; i += 4) sum = unchecked(sum + BinaryPrimitives.ReadUInt32BigEndian(data[i..]));
        return sum; // the length is a multiple of four: every table is padded
    }

    /// <summary>
    /// Rounds up to a multiple of four: 5 becomes 8, 8 stays 8.
    /// </summary>
    private static int Pad4(int n) => (n + 3) & ~3;

    private static void RequireCollection(ReadOnlySpan<byte> data)
    {
        if (!IsCollection(data)) throw new FormatException("not a font collection (no \"ttcf\" header)");
        if (data.Length < 16) throw new FormatException("the collection header is cut short");
    }

    private static uint ReadU32(ReadOnlySpan<byte> data, long offset, string what)
    {
        if (offset < 0 || offset + 4 > data.Length) throw new FormatException($"the {what} lies past the end of the file");
        return BinaryPrimitives.ReadUInt32BigEndian(data[(int)offset..]);
    }

    private static int ReadU16(ReadOnlySpan<byte> data, long offset, string what)
    {
        if (offset < 0 || offset + 2 > data.Length) throw new FormatException($"the {what} lies past the end of the file");
        return BinaryPrimitives.ReadUInt16BigEndian(data[(int)offset..]);
    }

    /// <summary>
    /// An offset equal to the length is rejected too, even for an empty table.
    /// </summary>
    private static int Checked(uint offset, int length, string what)
    {
        if (offset >= (uint)length) throw new FormatException($"the {what} ({offset}) lies past the end of the file");
        return (int)offset;
    }

    private static string TagText(uint tag) =>
        new([(char)(tag >> 24), (char)((tag >> 16) & 0xFF), (char)((tag >> 8) & 0xFF), (char)(tag & 0xFF)]);
}
