/*
 * Answers whether a font has a glyph for a codepoint, from ranges gathered once out of the font's
 * character map. Read finds the table through FontMetrics.Table, picks one Unicode subtable and
 * decodes format 12 or format 4 into the range list. Has then only searches that list, so the font
 * bytes are not needed afterwards.
 */
using System.Buffers.Binary;

namespace Tandrel.Toolkit.Resources;

/// <summary>Which codepoints a TrueType/OpenType font maps to a glyph, read from its Unicode 'cmap' subtable.</summary>
public sealed class FontCoverage
{
    private readonly List<(int First, int Last)> _ranges = [];

    private FontCoverage() { }

    public bool Has(int codepoint)
    {
        // A linear scan: format 4 fonts add one single-codepoint range per mapped character, so a
        // miss walks them all.
        foreach (var (first, last) in _ranges)
            if (codepoint >= first && codepoint <= last) return true;
        return false;
    }

    public static FontCoverage Read(ReadOnlySpan<byte> font)
    {
        var cmap = FontMetrics.Table(font, "cmap");
        int count = BinaryPrimitives.ReadUInt16BigEndian(cmap[2..]);
        int best = -1, bestFormat = 0;
        for (int i = 0; i < count; i++)
        {
            var rec = cmap.Slice(4 + 8 * i, 8);
            int platform = BinaryPrimitives.ReadUInt16BigEndian(rec), encoding = BinaryPrimitives.ReadUInt16BigEndian(rec[2..]);
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
            int format = BinaryPrimitives.ReadUInt16BigEndian(cmap[offset..]);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            // Format 12 reaches beyond 0xFFFF, so it beats format 4 whatever the record order;
            // among equals the later record wins.
            if (unicode && (format == 12 || (format == 4 && bestFormat != 12))) { best = offset; bestFormat = format; }
        }
        if (best < 0) throw new InvalidDataException("Font has no Unicode character map.");
        var cov = new FontCoverage();
        var sub = cmap[best..];
        if (bestFormat == 12)
        {
            var groups = (int)BinaryPrimitives.ReadUInt32BigEndian(sub[12..]);
            for (int g = 0; g < groups; g++)
            {
                var grp = sub.Slice(16 + 12 * g, 12);
                cov._ranges.Add(((int)BinaryPrimitives.ReadUInt32BigEndian(grp), (int)BinaryPrimitives.ReadUInt32BigEndian(grp[4..])));
            }
        }
        else
        {
            int segs = BinaryPrimitives.ReadUInt16BigEndian(sub[6..]) / 2;
            var ends = sub[14..];
            // The extra 2 bytes skip the padding after the end codes. With 2 segments, starts lie
            // at 20, deltas at 24 and range offsets at 28.
            var starts = sub[(16 + 2 * segs)..];
            var deltas = sub[(16 + 4 * segs)..];
            var rangeOffsets = sub[(16 + 6 * segs)..];
            for (int s = 0; s < segs; s++)
            {
                int end = BinaryPrimitives.ReadUInt16BigEndian(ends[(2 * s)..]);
                int start = BinaryPrimitives.ReadUInt16BigEndian(starts[(2 * s)..]);
                int delta = BinaryPrimitives.ReadInt16BigEndian(deltas[(2 * s)..]);
                int ro = BinaryPrimitives.ReadUInt16BigEndian(rangeOffsets[(2 * s)..]);
                for (int c = start; c <= end && c != 0xFFFF; c++)
                {
                    int glyph;
                    // Glyph numbers wrap modulo 65536: c = 65 with delta -36 gives glyph 29.
                    if (ro == 0) glyph = (c + delta) & 0xFFFF;
                    else
                    {
                        // A range offset counts from its own entry, hence the 2 * s. For s = 1, ro
                        // = 4 and the segment's fourth character, that is 2 + 4 + 6 = 12.
                        int at = 2 * s + ro + 2 * (c - start);
                        glyph = BinaryPrimitives.ReadUInt16BigEndian(rangeOffsets[at..]);
                        if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                    }
                    if (glyph != 0) cov._ranges.Add((c, c));
                }
            }
        }
        return cov;
    }
}
