/*
 * Builds tiny font files in memory and checks which codepoints the coverage reader finds in them.
 * Format4 and Format12 each produce one character map, and Font wraps it in the headers a reader
 * must walk through, either as a single font or as a collection. The tests then parse the bytes
 * and ask for codepoints inside, beside and between the mapped ranges. Offsets are worked out by
 * hand, so a change to one header size must be carried into the offsets that follow it.
 */
using System.Buffers.Binary;
using Gribbet.Desktop;

namespace Gribbet.Game.Tests.Desktop;

public class FontCoverageTests
{
    // A font file cut down to what the coverage reader looks at: the table directory and a cmap.
    private static byte[] Font(byte[] subtable, ushort platform = 3, ushort encoding = 1, bool collection = false)
    {
        var cmap = new List<byte>();
        // Font files are big-endian, so the high byte goes first.
        void U16(List<byte> l, int v) { l.Add((byte)(v >> 8)); l.Add((byte)v); }
        void U32(List<byte> l, long v) { U16(l, (int)(v >> 16) & 0xFFFF); U16(l, (int)v & 0xFFFF); }
        // The map starts with a 4-byte header and one 8-byte record, which puts the subtable at
        // offset 12.
        U16(cmap, 0); U16(cmap, 1); U16(cmap, platform); U16(cmap, encoding); U32(cmap, 12);
        cmap.AddRange(subtable);

        // A collection puts 16 bytes in front: tag, version, font count and the offset of its one
        // font, which is 16 as well.
        int header = collection ? 16 : 0;
        var file = new List<byte>();
        if (collection) { file.AddRange("ttcf"u8.ToArray()); U32(file, 0x10000); U32(file, 1); U32(file, 16); }
        U32(file, 0x10000); U16(file, 1); U16(file, 16); U16(file, 0); U16(file, 0);
        // Table offsets count from the start of the file, not of the font: 28 for a single font,
        // 44 inside a collection.
        file.AddRange("cmap"u8.ToArray()); U32(file, 0); U32(file, header + 12 + 16); U32(file, cmap.Count);
        file.AddRange(cmap);
        return file.ToArray();
    }

    // Format 4 with two segments: 'A'..'C' by delta, and 'x'..'z' through the glyph array where 'y' is missing; then the end marker.
    private static byte[] Format4()
    {
        ushort[] ends = { 'C', 'z', 0xFFFF }, starts = { 'A', 'x', 0xFFFF };
        // Glyph numbers wrap at 65536: 'A' is 65 - 60 = 5, and the end marker gives 0xFFFF + 1 =
        // 0, the missing glyph.
        short[] deltas = { -60, 0, 1 };
        int segs = ends.Length;
        var b = new byte[14 + 8 * segs + 2 + 6];
        void W(int at, int v) => BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(at), (ushort)v);
        W(0, 4); W(2, b.Length); W(6, segs * 2);
        // With three segments the arrays start at 14, 22, 28 and 34; the extra 2 after the end
        // codes is a padding field.
        int e = 14, s = e + 2 * segs + 2, d = s + 2 * segs, o = d + 2 * segs;
        for (int i = 0; i < segs; i++) { W(e + 2 * i, ends[i]); W(s + 2 * i, starts[i]); W(d + 2 * i, deltas[i]); }
        // The second segment's glyphs start right after the offsets array.
        W(o + 2 * 1, 2 * (segs - 1));
        // The second segment's offset sits at 36 and holds 4, counted from its own position, which
        // leads to the glyphs at 40.
        int glyphs = o + 2 * segs;
        W(glyphs, 7); W(glyphs + 2, 0); W(glyphs + 4, 9);
        return b;
    }

    /// <summary>
    /// Each group maps Start to Glyph and counts up from there, so End gets Glyph + (End - Start).
    /// </summary>
    private static byte[] Format12(params (int Start, int End, int Glyph)[] groups)
    {
        var b = new byte[16 + 12 * groups.Length];
        BinaryPrimitives.WriteUInt16BigEndian(b, 12);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(4), (uint)b.Length);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(12), (uint)groups.Length);
        for (int i = 0; i < groups.Length; i++)
        {
            BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(16 + 12 * i), (uint)groups[i].Start);
            BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(20 + 12 * i), (uint)groups[i].End);
            BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(24 + 12 * i), (uint)groups[i].Glyph);
        }
        return b;
    }

    [Theory]
    [InlineData('A', true)]
    [InlineData('C', true)]
    [InlineData('D', false)]
    [InlineData('x', true)]
    [InlineData('y', false)]
    [InlineData('z', true)]
    [InlineData(0xFFFF, false)]
    public void A_basic_plane_map_covers_what_maps_to_a_real_glyph(int codepoint, bool covered)
    {
        Assert.Equal(covered, FontCoverage.Parse(Font(Format4())).Has(codepoint));
        Assert.Equal(covered, FontCoverage.Parse(Font(Format4(), collection: true)).Has(codepoint));
    }

    [Fact]
    public void A_full_range_map_reaches_past_the_basic_plane()
    {
        // The groups are not in ascending order, so the answers must not depend on sorted input.
        // The last one starts at glyph 0, so 0x20 is missing while 0x21 gets glyph 1.
        var c = FontCoverage.Parse(Font(Format12((0x65E5, 0x65E5, 5), (0x1F438, 0x1F43A, 10), (0x20, 0x21, 0)), platform: 3, encoding: 10));
        Assert.True(c.Has(0x65E5));   // 日
        Assert.True(c.Has(0x1F438));  // 🐸
        Assert.False(c.Has(0x1F43B));
        Assert.False(c.Has(0x20));    // mapped to the "missing" glyph
        Assert.True(c.Has(0x21));
    }

    /// <summary>
    /// An empty file, a directory that claims nine tables but ends there, and a collection whose
    /// font offset points far past the end.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 9 })]
    [InlineData(new byte[] { (byte)'t', (byte)'t', (byte)'c', (byte)'f', 0, 0, 0, 0, 0, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF })]
    public void A_truncated_or_foreign_file_covers_nothing(byte[] file)
    {
        var c = FontCoverage.Parse(file);
        Assert.Equal(0, c.RangeCount);
        Assert.False(c.Has('A'));
    }
}
