/*
 * Reads a font's vertical metrics in font units and scales them to pixel sizes. Read locates its
 * two tables through Table, the directory lookup that FontCoverage also uses for its character
 * map.
 */
using System.Buffers.Binary;

namespace Tandrel.Toolkit.Resources;

/// <summary>Vertical metrics of a TrueType/OpenType font, read from its 'head' and 'hhea' tables.</summary>
public readonly record struct FontMetrics(int UnitsPerEm, int Ascender, int Descender, int LineGap)
{
    /// <summary>Distance between line tops for a font size in pixels.</summary>
    public float LineHeight(float size) => (Ascender - Descender + LineGap) * size / UnitsPerEm;

    /// <summary>Height above the baseline of the tallest glyphs, for a font size in pixels.</summary>
    public float AscentAt(float size) => Ascender * size / UnitsPerEm;

    public static FontMetrics Read(ReadOnlySpan<byte> font)
    {
        var head = Table(font, "head");
        var hhea = Table(font, "hhea");
        // The last fields read end at byte 20 of head (18 + 2) and byte 10 of hhea (8 + 2).
        if (head.Length < 20 || hhea.Length < 10) throw new InvalidDataException("Font tables are too short.");
        // Descender is signed and usually negative, so LineHeight subtracts it: 1000 units per em,
        // 1069, -293 and gap 0 at size 16 give 1362 * 16 / 1000, about 21.8.
        return new FontMetrics(
            BinaryPrimitives.ReadUInt16BigEndian(head[18..]),
            BinaryPrimitives.ReadInt16BigEndian(hhea[4..]),
            BinaryPrimitives.ReadInt16BigEndian(hhea[6..]),
            BinaryPrimitives.ReadInt16BigEndian(hhea[8..]));
    }

    /// <summary>
    /// Returns a slice of the caller's bytes, not a copy, so it lives no longer than they do. The
    /// tag needs at least four characters, and the first matching record wins.
    /// </summary>
    internal static ReadOnlySpan<byte> Table(ReadOnlySpan<byte> font, string tag)
    {
        if (font.Length < 12) throw new InvalidDataException("Not a font file.");
        int count = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        for (int i = 0; i < count; i++)
        {
            var rec = font.Slice(12 + 16 * i, 16);
            if (rec[0] == tag[0] && rec[1] == tag[1] && rec[2] == tag[2] && rec[3] == tag[3])
            {
                var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
                var length = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
                if (offset < 0 || length < 0 || offset + length > font.Length) throw new InvalidDataException($"Font table '{tag}' lies outside the file.");
                return font.Slice(offset, length);
            }
        }
        throw new InvalidDataException($"Font has no '{tag}' table.");
    }
}
