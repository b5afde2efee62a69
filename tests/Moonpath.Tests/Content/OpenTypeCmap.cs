/*
 * Reads just enough of a font file to tell which characters have a glyph. ReadCodepoints finds the
 * cmap table through the font's directory, then passes each Unicode subtable to the reader for its
 * format. The readers add to one shared set, so a character counts as soon as one subtable maps it
 * to a glyph other than 0, the missing glyph.
 */
using System.Buffers.Binary;

namespace Moonpath.Tests.Content;

/// <summary>
/// The characters an OpenType font can draw, read from its character map (formats 4 and 12 of
/// the Unicode subtables), so the font check depends on the font itself and not on a list
/// written next to it.
/// </summary>
public static class OpenTypeCmap
{
    public static HashSet<int> ReadCodepoints(byte[] font)
    {
        var span = font.AsSpan();
        int cmap = FindTable(span, "cmap");
        int subtables = U16(span, cmap + 2);
        var codepoints = new HashSet<int>();
        for (int i = 0; i < subtables; i++)
        {
            int record = cmap + 4 + i * 8;
            int platform = U16(span, record), encoding = U16(span, record + 2);
            // Platform 0 is Unicode; platform 3 is Windows, where encoding 1 covers the basic
            // plane and 10 the full range.
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode)
                continue;
            // The record's offset counts from the start of the cmap table, not of the file.
            int sub = cmap + (int)U32(span, record + 4);
            switch (U16(span, sub))
            {
                case 4: ReadFormat4(span, sub, codepoints); break;
                case 12: ReadFormat12(span, sub, codepoints); break;
            }
        }
        return codepoints;
    }

    static int FindTable(ReadOnlySpan<byte> font, string tag)
    {
        int tables = U16(font, 4);
        for (int i = 0; i < tables; i++)
        {
            // Directory records of 16 bytes follow a 12-byte header, with the table's offset at
            // byte 8 of each.
            int record = 12 + i * 16;
            if (font[record] == tag[0] && font[record + 1] == tag[1] && font[record + 2] == tag[2] && font[record + 3] == tag[3])
                return (int)U32(font, record + 8);
        }
        throw new InvalidDataException($"the font has no {tag} table");
    }

    static void ReadFormat4(ReadOnlySpan<byte> font, int sub, HashSet<int> into)
    {
        int segments = U16(font, sub + 6) / 2;
        // The extra 2 steps over the padding word between the end codes and the start codes.
        int ends = sub + 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, ranges = deltas + segments * 2;
        for (int s = 0; s < segments; s++)
        {
            int end = U16(font, ends + s * 2), start = U16(font, starts + s * 2);
            int delta = (short)U16(font, deltas + s * 2);
            int rangeAt = ranges + s * 2, rangeOffset = U16(font, rangeAt);
            // 0xFFFF only closes the segment list and is no character.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                    glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The offset counts from its own place in the ranges array, hence rangeAt. A
                    // raw 0 stays missing and must not get the delta.
                    int raw = U16(font, rangeAt + rangeOffset + (c - start) * 2);
                    glyph = raw == 0 ? 0 : (raw + delta) & 0xFFFF;
                }
                if (glyph != 0)
                    into.Add(c);
            }
        }
    }

    static void ReadFormat12(ReadOnlySpan<byte> font, int sub, HashSet<int> into)
    {
        long groups = U32(font, sub + 12);
        for (long g = 0; g < groups; g++)
        {
            int at = sub + 16 + (int)g * 12;
            // Glyphs run on with the characters: a group of three starting at glyph 50 gives 50,
            // 51 and 52.
            long start = U32(font, at), end = U32(font, at + 4), glyph = U32(font, at + 8);
            for (long c = start; c <= end; c++, glyph++)
                if (glyph != 0)
                    into.Add((int)c);
        }
    }

    static int U16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b.Slice(at, 2));

    static long U32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b.Slice(at, 4));
}
