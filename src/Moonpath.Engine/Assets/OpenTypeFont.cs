/*
 * Turns the bytes of a font file into a codepoint-to-glyph map, per-glyph advances and a few
 * metrics, all filled once while the object is built. Read is the way in: it runs the private
 * constructor, which indexes the table directory by name, reads the metrics and advances at fixed
 * offsets, and leaves the character map to ReadCmap. That picks one subtable and hands it to the
 * format 4 or format 12 reader, which fills the shared dictionary. Every number in the file is
 * big-endian. Bad content surfaces as InvalidDataException.
 */
using System.Buffers.Binary;

namespace Moonpath.Engine;

/// <summary>
/// Reads what the engine needs from an OpenType/TrueType file: the characters it maps
/// (cmap formats 4 and 12), advance widths and vertical metrics.
/// </summary>
public sealed class OpenTypeFont
{
    readonly Dictionary<int, int> m_CodepointToGlyph = new();
    readonly ushort[] m_Advances;

    public int UnitsPerEm { get; }
    public int Ascender { get; }
    public int Descender { get; }
    public int LineGap { get; }
    public int GlyphCount { get; }

    public IReadOnlyCollection<int> Codepoints => m_CodepointToGlyph.Keys;

    OpenTypeFont(byte[] data)
    {
        uint tag = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (tag == 0x74746366) throw new InvalidDataException("font collections (.ttc) are not supported; use a single face");
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
        var tables = new Dictionary<string, (int offset, int length)>();
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + i * 16;
            string name = System.Text.Encoding.ASCII.GetString(data, rec, 4);
            // Offsets of 2 GB or more turn negative in this cast, which the sign test below
            // rejects.
            int off = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 8));
            int len = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 12));
            if (off < 0 || len < 0 || off + len > data.Length) throw new InvalidDataException($"font table {name} out of range");
            tables[name] = (off, len);
        }
        (int, int) Need(string n) => tables.TryGetValue(n, out var t) ? t : throw new InvalidDataException($"font has no {n} table");

        var head = Need("head");
        UnitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(head.Item1 + 18));
        var hhea = Need("hhea");
        Ascender = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea.Item1 + 4));
        Descender = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea.Item1 + 6));
        LineGap = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea.Item1 + 8));
        int numHMetrics = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(hhea.Item1 + 34));
        var maxp = Need("maxp");
        GlyphCount = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(maxp.Item1 + 4));
        var hmtx = Need("hmtx");
        // At least one entry, so that AdvanceUnits can fall back to index 0 even when the font
        // declares no glyphs.
        m_Advances = new ushort[Math.Max(GlyphCount, 1)];
        ushort last = 0;
        for (int g = 0; g < m_Advances.Length; g++)
        {
            // Glyphs past the last full metric repeat its advance: with two metrics of 500 and 600
            // and four glyphs, the result is 500, 600, 600, 600.
            if (g < numHMetrics && hmtx.Item1 + g * 4 + 2 <= data.Length)
                last = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(hmtx.Item1 + g * 4));
            m_Advances[g] = last;
        }
        ReadCmap(data, Need("cmap").Item1);
    }

    public static OpenTypeFont Read(byte[] data)
    {
        // Span reads past the end of the array throw ArgumentOutOfRangeException; it is translated
        // here so callers meet the same exception type as for other malformed fonts.
        try { return new OpenTypeFont(data); }
        catch (ArgumentOutOfRangeException) { throw new InvalidDataException("font file is truncated"); }
    }

    public static OpenTypeFont ReadFile(string path) => Read(File.ReadAllBytes(path));

    public bool HasCodepoint(int codepoint) => m_CodepointToGlyph.ContainsKey(codepoint);

    /// <summary>Advance of a codepoint in font units, or of the missing glyph.</summary>
    public int AdvanceUnits(int codepoint)
        => m_Advances[m_CodepointToGlyph.TryGetValue(codepoint, out int g) && g < m_Advances.Length ? g : 0];

    void ReadCmap(byte[] data, int cmap)
    {
        int n = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(cmap + 2));
        int best = -1, bestScore = -1;
        for (int i = 0; i < n; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(rec));
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(rec + 2));
            // Subtable offsets count from the start of the cmap table, not of the file.
            int off = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 4));
            int format = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(off));
            int score = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (3, 1, 4) or (0, 3, 4) => 2,
                (0, _, 4) => 1,
                _ => -1,
            };
            // The strict comparison keeps the first of equally ranked subtables. A format 12 table
            // (score 3) beats format 4 (score 2) because it can also map codepoints above 0xFFFF.
            if (score > bestScore) { bestScore = score; best = off; }
        }
        if (best < 0) throw new InvalidDataException("font has no Unicode character map");
        int fmt = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(best));
        if (fmt == 4) ReadFormat4(data, best); else ReadFormat12(data, best);
    }

    void ReadFormat4(byte[] d, int off)
    {
        // The field holds twice the segment count, which is the byte size of each parallel array.
        // The extra 2 skips a padding word after the end codes: with off 0 and segX2 4, the arrays
        // start at 14, 20, 24 and 28.
        int segX2 = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(off + 6));
        int ends = off + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        for (int s = 0; s < segX2 / 2; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(ends + s * 2));
            int start = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(starts + s * 2));
            int delta = BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(deltas + s * 2));
            int rangeAt = ranges + s * 2;
            int range = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(rangeAt));
            // 0xFFFF is left out because the closing segment uses it as an end mark, not as a
            // character.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                // Glyph numbers wrap at 65536: character 40000 with delta 30000 gives 70000,
                // masked to 4464.
                if (range == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The range offset counts from its own position in the file, so rangeAt must
                    // be part of the sum. With rangeAt 28, range 4 and a segment starting at 65,
                    // character 67 is read at 28 + 4 + 4 = 36.
                    int at = rangeAt + range + (c - start) * 2;
                    glyph = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at));
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                // Glyph 0 is the missing glyph; leaving it out makes HasCodepoint answer false for
                // such characters.
                if (glyph != 0) m_CodepointToGlyph[c] = glyph;
            }
        }
    }

    void ReadFormat12(byte[] d, int off)
    {
        int groups = (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(off + 12));
        for (int i = 0; i < groups; i++)
        {
            int g = off + 16 + i * 12;
            int start = (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(g));
            int end = (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(g + 4));
            int glyph = (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(g + 8));
            // Glyph numbers rise in step with the codepoints: a group 100 to 102 starting at glyph
            // 900 maps to 900, 901 and 902. The increment sits in the loop header so that a
            // skipped glyph 0 still advances it.
            for (int c = start; c <= end; c++, glyph++)
                if (glyph != 0) m_CodepointToGlyph[c] = glyph;
        }
    }
}
