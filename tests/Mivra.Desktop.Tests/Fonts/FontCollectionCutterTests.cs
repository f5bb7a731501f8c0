/*
 * Checks that FontCollectionCutter turns one face of a TrueType collection into a font file that
 * stands alone. Good cuts are opened with the real rasterizer and their table directory is read
 * back byte by byte. Damaged copies of the installed collection, each spoiled in one place, must
 * be refused with a FormatException, and a face index out of range with an
 * ArgumentOutOfRangeException.
 */
using System.Buffers.Binary;
using FontStashSharp.Rasterizers.StbTrueTypeSharp;
using Mivra.Desktop.Fonts;

namespace Mivra.Desktop.Tests.Fonts;

public class FontCollectionCutterTests
{
    [Fact]
    public void EveryFaceOfAnInstalledCollectionBecomesAFontTheRasterizerOpens()
    {
        var ttc = InstalledFonts.ReadCollection();
        Assert.True(FontCollectionCutter.IsCollection(ttc));
        int count = FontCollectionCutter.FaceCount(ttc);
        Assert.Equal(2, count); // WenQuanYi Micro Hei and its monospaced face

        var advances = new List<int>();
        for (int i = 0; i < count; i++)
        {
            var face = FontCollectionCutter.Cut(ttc, i);
            Assert.False(FontCollectionCutter.IsCollection(face));
            var source = new StbTrueTypeSharpLoader(new StbTrueTypeSharpSettings()).Load(face);
            var glyph = source.GetGlyphId('弹');
            Assert.NotNull(glyph);
            Assert.NotNull(source.GetGlyphId('A'));
            // The letter i is narrow in a proportional face and as wide as the rest in a
            // monospaced one, so its advance tells the two faces apart.
            source.GetGlyphMetrics(source.GetGlyphId('i')!.Value, 100, out int advance, out _, out _, out _, out _);
            advances.Add(advance);
        }
        // The faces differ (proportional and monospaced): each cut really took its own tables.
        Assert.NotEqual(advances[0], advances[1]);
    }

    [Fact]
    public void CutFaceHasASortedDirectoryInsideTheFileAndAValidFileChecksum()
    {
        var face = FontCollectionCutter.Cut(InstalledFonts.ReadCollection(), 0);
        // A font file starts with a 12-byte header, big-endian, with the table count at byte 4.
        // Records of 16 bytes follow: tag, checksum, offset, length. Record 2 therefore starts at
        // byte 44.
        int tables = BinaryPrimitives.ReadUInt16BigEndian(face.AsSpan(4));
        uint previousTag = 0;
        for (int i = 0; i < tables; i++)
        {
            var rec = face.AsSpan(12 + 16 * i);
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(rec);
            uint offset = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            uint length = BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            // The comparison is strict, so a tag that appears twice fails as well as one out of
            // order.
            Assert.True(tag > previousTag, "table directory not sorted by tag");
            Assert.Equal(0u, offset % 4);
            Assert.True(offset + length <= face.Length);
            previousTag = tag;
        }
        // The checksum loop reads four bytes at a time, so a length that is not a multiple of four
        // would make its last read throw.
        Assert.Equal(0, face.Length % 4);
        uint sum = 0;
        for (int i = 0; i < face.Length; i += 4) sum = unchecked(sum + BinaryPrimitives.ReadUInt32BigEndian(face.AsSpan(i)));
        Assert.Equal(0xB1B0AFBAu, sum); // what "head"'s checksum adjustment promises for the whole file
    }

    // The theory's data are the cases' names only: xunit serialises every data row while it discovers
    // the tests, and five copies of a 5 MB collection made discovery take minutes. The broken copies are
    // built once, the first time a case runs.
    private static readonly Lazy<Dictionary<string, byte[]>> BrokenCopies = new(BuildBrokenCopies);

    private static Dictionary<string, byte[]> BuildBrokenCopies()
    {
        var ttc = InstalledFonts.ReadCollection();
        // Fourteen bytes hold the face count at bytes 8 to 11 but end halfway through the first
        // face offset at bytes 12 to 15.
        var truncated = ttc.AsSpan(0, 14).ToArray();
        var hugeCount = (byte[])ttc.Clone();
        BinaryPrimitives.WriteUInt32BigEndian(hugeCount.AsSpan(8), 1_000_000);
        var badFaceOffset = (byte[])ttc.Clone();
        // Byte 12 holds the offset of face 0, the face every broken case asks for.
        BinaryPrimitives.WriteUInt32BigEndian(badFaceOffset.AsSpan(12), (uint)ttc.Length + 10);
        var badTable = (byte[])ttc.Clone();
        uint face0 = BinaryPrimitives.ReadUInt32BigEndian(ttc.AsSpan(12));
        // The first 12 skips the face's header, the second reaches the length field inside its
        // first table record.
        BinaryPrimitives.WriteUInt32BigEndian(badTable.AsSpan((int)face0 + 12 + 12), 0x7FFFFFFF); // first table's length
        return new()
        {
            ["not a collection"] = File.ReadAllBytes(InstalledFonts.Latin),
            ["header cut short"] = truncated,
            ["face count beyond the file"] = hugeCount,
            ["face offset past the end"] = badFaceOffset,
            ["table runs past the end"] = badTable,
        };
    }

    [Theory]
    [InlineData("not a collection")]
    [InlineData("header cut short")]
    [InlineData("face count beyond the file")]
    [InlineData("face offset past the end")]
    [InlineData("table runs past the end")]
    public void BrokenCollectionsAreRefusedWithAFormatError(string what)
    {
        var data = BrokenCopies.Value[what];
        // The type must match exactly, so an index or range exception from reading past the data
        // would fail the case.
        var e = Assert.Throws<FormatException>(() => FontCollectionCutter.Cut(data, 0));
        Assert.False(string.IsNullOrWhiteSpace(e.Message), what);
    }

    /// <summary>
    /// The collection holds faces 0 and 1, so these are the nearest indexes outside on either side.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void AFaceTheCollectionDoesNotHaveIsRefused(int index)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => FontCollectionCutter.Cut(InstalledFonts.ReadCollection(), index));
        Assert.Contains("2 faces", e.Message);
    }
}
