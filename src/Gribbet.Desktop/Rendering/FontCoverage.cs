/*
 * Turns a font's character map into inclusive code point ranges and answers lookups by searching
 * them. Read loads the file and passes it to Parse, which finds the cmap table; ReadCmap picks its
 * best subtable, Format12 or Format4 lists the mapped runs, and Merge sorts and joins them for the
 * binary search in Has. Numbers are read through U16 and U32, whose slice throws when out of
 * bounds, and Parse turns that into None.
 */
using System.Buffers.Binary;

namespace Gribbet.Desktop;

/// <summary>
/// Which characters a TrueType/OpenType font file has glyphs for, read from its character map, so
/// text can be drawn with the first font of a chain that covers each character.
/// </summary>
internal sealed class FontCoverage
{
    /// <summary>
    /// Sorted by start with gaps between neighbours, as Merge leaves them; the search in Has
    /// depends on that order.
    /// </summary>
    private readonly (int Start, int End)[] _ranges;

    private FontCoverage((int, int)[] ranges) => _ranges = ranges;

    public static readonly FontCoverage None = new(Array.Empty<(int, int)>());

    public int RangeCount => _ranges.Length;

    public bool Has(int codepoint)
    {
        int lo = 0, hi = _ranges.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            var (start, end) = _ranges[mid];
            if (codepoint < start) hi = mid - 1;
            else if (codepoint > end) lo = mid + 1;
            else return true;
        }
        return false;
    }

    public static FontCoverage Read(string path)
    {
        try { return Parse(File.ReadAllBytes(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return None; }
    }

    /// <summary>Reads the character map of a font file (or the first font of a collection); an unreadable file covers nothing.</summary>
    public static FontCoverage Parse(ReadOnlySpan<byte> font)
    {
        try
        {
            int sfnt = 0;
            // A collection lists its fonts' offsets from byte 12 on, so the first font's header is
            // found there; a plain font starts at 0.
            if (font.Length >= 16 && font[..4].SequenceEqual("ttcf"u8)) sfnt = (int)U32(font, 12);
            int tables = U16(font, sfnt + 4);
            for (int i = 0; i < tables; i++)
            {
                int record = sfnt + 12 + 16 * i;
                if (!font.Slice(record, 4).SequenceEqual("cmap"u8)) continue;
                // Table offsets count from the start of the file, so sfnt is not added even inside
                // a collection.
                return ReadCmap(font, (int)U32(font, record + 8));
            }
        }
        catch (ArgumentOutOfRangeException) { }
        return None;
    }

    private static FontCoverage ReadCmap(ReadOnlySpan<byte> font, int cmap)
    {
        int count = U16(font, cmap + 2);
        int best = -1, bestRank = 0;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int platform = U16(font, rec), encoding = U16(font, rec + 2);
            int sub = cmap + (int)U32(font, rec + 4);
            int format = U16(font, sub);
            // A full-range (format 12) Unicode map beats a basic-plane (format 4) one.
            int rank = format switch
            {
                12 when platform is 0 or 3 => 2,
                4 when platform == 0 || (platform == 3 && encoding is 1 or 10) => 1,
                _ => 0,
            };
            // Strictly greater, so the first of equally ranked subtables wins and rank 0 is never
            // chosen.
            if (rank > bestRank) { best = sub; bestRank = rank; }
        }
        if (best < 0) return None;
        var ranges = bestRank == 2 ? Format12(font, best) : Format4(font, best);
        return new FontCoverage(Merge(ranges));
    }

    private static List<(int, int)> Format12(ReadOnlySpan<byte> font, int sub)
    {
        var ranges = new List<(int, int)>();
        long groups = U32(font, sub + 12);
        for (long g = 0; g < groups; g++)
        {
            int at = sub + 16 + (int)(12 * g);
            int start = (int)U32(font, at), end = (int)U32(font, at + 4);
            if (U32(font, at + 8) == 0) start++; // a group starting at glyph 0 maps its first character to "missing"
            if (start <= end) ranges.Add((start, end));
        }
        return ranges;
    }

    private static List<(int, int)> Format4(ReadOnlySpan<byte> font, int sub)
    {
        var ranges = new List<(int, int)>();
        int segs = U16(font, sub + 6) / 2;
        // Four parallel arrays of 2-byte entries, with 2 padding bytes after the first. With 3
        // segments the ends begin at sub + 14, the starts at sub + 22, the deltas at sub + 28 and
        // the offsets at sub + 34.
        int ends = sub + 14, starts = ends + 2 * segs + 2, deltas = starts + 2 * segs, offsets = deltas + 2 * segs;
        for (int s = 0; s < segs; s++)
        {
            int end = U16(font, ends + 2 * s), start = U16(font, starts + 2 * s);
            int delta = (short)U16(font, deltas + 2 * s), rangeOffset = U16(font, offsets + 2 * s);
            if (start > end || start == 0xFFFF) continue;
            int runStart = -1;
            for (int c = start; c <= end; c++)
            {
                int glyph;
                // Glyph numbers wrap at 16 bits: character 65 with delta -29 is glyph 36.
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // rangeOffset counts bytes from its own entry in the offsets array, and each
                    // further character adds 2.
                    int at = offsets + 2 * s + rangeOffset + 2 * (c - start);
                    glyph = U16(font, at);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                // A character mapped to glyph 0 splits the run: 65 to 70 without 67 gives (65, 66)
                // and (68, 70).
                if (glyph != 0) { if (runStart < 0) runStart = c; }
                else if (runStart >= 0) { ranges.Add((runStart, c - 1)); runStart = -1; }
            }
            if (runStart >= 0) ranges.Add((runStart, end));
        }
        return ranges;
    }

    private static (int, int)[] Merge(List<(int Start, int End)> ranges)
    {
        ranges.Sort((a, b) => a.Start.CompareTo(b.Start));
        var merged = new List<(int Start, int End)>(ranges.Count);
        foreach (var r in ranges)
        {
            // Adjacent ranges join too: (65, 66) and (67, 70) become (65, 70). Max keeps the
            // larger end when a range lies inside the one before.
            if (merged.Count > 0 && r.Start <= merged[^1].End + 1)
                merged[^1] = (merged[^1].Start, Math.Max(merged[^1].End, r.End));
            else merged.Add(r);
        }
        return merged.ToArray();
    }

    private static int U16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b.Slice(at, 2));
    private static uint U32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b.Slice(at, 4));
}
