/*
 * Decodes a PNG in two passes. The first walks the chunks, keeping the header fields, the palette,
 * the transparency data and the positions of the image data. The second, after the header has been
 * checked, inflates those pieces through ChunkStream and a ZLibStream one row at a time. Each row
 * is first restored by Unfilter, using the row before it, and then expanded to RGBA by WriteRow,
 * so the rows must be handled in order. Channel and Sample hide the bit depth from WriteRow.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Moonpath.Engine;

/// <summary>
/// Decodes PNG files to RGBA (top row first): 8-bit grey, grey+alpha, RGB, RGBA and palette
/// images (with transparency), 16-bit channels reduced to 8, non-interlaced. Enough for
/// the game's own art, without a native image library.
/// </summary>
public static class PngDecoder
{
    static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static Texture2D Decode(byte[] data, string name = "")
    {
        var pixels = DecodeRgba(data, out int w, out int h);
        return new Texture2D(w, h, pixels) { name = name };
    }

    /// <summary>
    /// Copies the span because the stream over the image data has to keep the file in a field,
    /// which a span does not allow.
    /// </summary>
    public static byte[] DecodeRgba(ReadOnlySpan<byte> data, out int width, out int height) => DecodeRgba(data.ToArray(), out width, out height);

    public static byte[] DecodeRgba(byte[] file, out int width, out int height)
    {
        ReadOnlySpan<byte> data = file;
        if (data.Length < 8 || !data[..8].SequenceEqual(Signature)) throw new InvalidDataException("not a PNG file");
        int pos = 8;
        // A file without a header chunk leaves these at zero and is turned away by the size check
        // after the loop.
        width = height = 0;
        int bitDepth = 0, colorType = 0, interlace = 0;
        byte[]? palette = null;
        byte[]? trns = null;
        // Where the image data chunks lie, read in place: a big image makes no copies but its pixels.
        var idat = new List<(int Start, int Length)>();
        while (pos + 8 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data[pos..]);
            var type = data.Slice(pos + 4, 4);
            if (len < 0 || pos + 12 + len > data.Length) throw new InvalidDataException("truncated PNG chunk");
            var body = data.Slice(pos + 8, len);
            if (type.SequenceEqual("IHDR"u8))
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                bitDepth = body[8];
                colorType = body[9];
                interlace = body[12];
            }
            else if (type.SequenceEqual("PLTE"u8)) palette = body.ToArray();
            else if (type.SequenceEqual("tRNS"u8)) trns = body.ToArray();
            else if (type.SequenceEqual("IDAT"u8)) idat.Add((pos + 8, len));
            else if (type.SequenceEqual("IEND"u8)) break;
            // The 12 bytes are the length, the type and the trailing checksum. A 13-byte header
            // chunk at position 8 puts the next chunk at 33.
            pos += 12 + len;
        }
        // The upper limit also keeps the output size within an int: 16384 × 16384 × 4 is 2^30.
        if (width <= 0 || height <= 0 || width > 16384 || height > 16384) throw new InvalidDataException("bad PNG size");
        if (interlace != 0) throw new InvalidDataException("interlaced PNG is not supported");
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => throw new InvalidDataException($"PNG colour type {colorType}") };
        // Depths below 8 pass only for grey and palette images, the two kinds that WriteRow reads
        // through Sample, which can unpack them.
        if (bitDepth != 8 && bitDepth != 16 && !(colorType is 0 or 3 && bitDepth is 1 or 2 or 4))
            throw new InvalidDataException($"PNG bit depth {bitDepth}");
        int bitsPerPixel = channels * bitDepth;
        // Rows start on a byte boundary, so the bits are rounded up: 10 pixels of 1 bit take (10 +
        // 7) / 8 = 2 bytes.
        int stride = (width * bitsPerPixel + 7) / 8;
        // The distance in bytes to the matching byte of the pixel on the left, as the filters need
        // it. Pixels smaller than a byte use 1, so there the neighbour is simply the previous
        // byte.
        int bpp = Math.Max(1, bitsPerPixel / 8);

        // Starts as zeros, which is what the filters expect above the first row.
        var prev = new byte[stride];
        var cur = new byte[stride];
        // Can stay uninitialised: each row is written in full, and any failure throws before the
        // array is returned.
        var rgba = GC.AllocateUninitializedArray<byte>(width * height * 4);
        using (var z = new ZLibStream(new ChunkStream(file, idat), CompressionMode.Decompress))
        {
            // Row by row: a filter byte, then the row.
            Span<byte> filter = stackalloc byte[1];
            try
            {
                for (int y = 0; y < height; y++)
                {
                    z.ReadExactly(filter);
                    z.ReadExactly(cur);
                    // Works in place and must come before the swap, since the next row is
                    // predicted from restored bytes rather than filtered ones.
                    Unfilter(filter[0], cur, prev, bpp);
                    WriteRow(cur, rgba.AsSpan(y * width * 4, width * 4), width, colorType, bitDepth, palette, trns);
                    (prev, cur) = (cur, prev);
                }
            }
            catch (EndOfStreamException) { throw new InvalidDataException("truncated PNG image data"); }
        }
        return rgba;
    }

    /// <summary>The image data chunks of a file, read one after another as one stream.</summary>
    sealed class ChunkStream(byte[] file, List<(int Start, int Length)> chunks) : Stream
    {
        /// <summary>
        /// The chunk being read, and how many of its bytes have been handed out.
        /// </summary>
        int m_Chunk, m_Offset;

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            // A loop, so that empty chunks are passed over too. Returning 0 would tell the
            // inflater that the data has ended, so that may happen only after the last chunk.
            while (m_Chunk < chunks.Count && m_Offset == chunks[m_Chunk].Length) { m_Chunk++; m_Offset = 0; }
            if (m_Chunk == chunks.Count) return 0;
            var (start, length) = chunks[m_Chunk];
            // One call stops at the end of a chunk even if the buffer has room; a Stream may
            // return fewer bytes than asked, and the caller reads on.
            int n = Math.Min(buffer.Length, length - m_Offset);
            file.AsSpan(start + m_Offset, n).CopyTo(buffer);
            m_Offset += n;
            return n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    /// <summary>
    /// Adds the prediction back to each byte, wrapping at 256 (250 + 10 gives 4). It runs left to
    /// right because cur[i - bpp] must already be restored when it is used.
    /// </summary>
    static void Unfilter(byte filter, byte[] cur, byte[] prev, int bpp)
    {
        switch (filter)
        {
            case 0: break;
            case 1:
                // The first pixel has no left neighbour, which counts as zero, so its bytes stay
                // as they are.
                for (int i = bpp; i < cur.Length; i++) cur[i] += cur[i - bpp];
                break;
            case 2:
                for (int i = 0; i < cur.Length; i++) cur[i] += prev[i];
                break;
            case 3:
                // The sum is taken as an int before halving, so 200 and 100 average to 150 without
                // wrapping.
                for (int i = 0; i < cur.Length; i++)
                    cur[i] += (byte)(((i >= bpp ? cur[i - bpp] : 0) + prev[i]) >> 1);
                break;
            case 4:
                for (int i = 0; i < cur.Length; i++)
                {
                    int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                    // Predicts from whichever of left, above and above-left lies nearest to a + b
                    // - c, with ties going in that order. For a = 10, b = 20, c = 10, p is 20 and
                    // the distances are 10, 0 and 10, so b is added.
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    cur[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                break;
            default: throw new InvalidDataException($"PNG filter {filter}");
        }
    }

    static void WriteRow(byte[] src, Span<byte> dst, int width, int colorType, int depth, byte[]? palette, byte[]? trns)
    {
        for (int x = 0; x < width; x++)
        {
            byte r, g, b, a = 255;
            switch (colorType)
            {
                case 0:
                    {
                        int v = Sample(src, x, depth);
                        r = g = b = (byte)v;
                        // The transparent grey is stored at the image's own depth, hence the raw
                        // sample: at 2 bits a key of 1 matches raw 1, which is already scaled to
                        // 85 in v.
                        if (trns is { Length: >= 2 } && Sample(src, x, depth, raw: true) == BinaryPrimitives.ReadUInt16BigEndian(trns)) a = 0;
                        break;
                    }
                case 2:
                    r = Channel(src, x * 3, depth); g = Channel(src, x * 3 + 1, depth); b = Channel(src, x * 3 + 2, depth);
                    break;
                case 3:
                    {
                        int idx = Sample(src, x, depth, raw: true);
                        // An index beyond the palette, or a missing palette, gives a transparent
                        // black pixel instead of an exception.
                        if (palette == null || idx * 3 + 2 >= palette.Length) { r = g = b = 0; a = 0; break; }
                        r = palette[idx * 3]; g = palette[idx * 3 + 1]; b = palette[idx * 3 + 2];
                        // The transparency list may be shorter than the palette; the remaining
                        // entries stay opaque.
                        if (trns != null && idx < trns.Length) a = trns[idx];
                        break;
                    }
                case 4:
                    r = g = b = Channel(src, x * 2, depth); a = Channel(src, x * 2 + 1, depth);
                    break;
                // Only colour type 6 gets here, as DecodeRgba has rejected unknown types.
                default:
                    r = Channel(src, x * 4, depth); g = Channel(src, x * 4 + 1, depth);
                    b = Channel(src, x * 4 + 2, depth); a = Channel(src, x * 4 + 3, depth);
                    break;
            }
            dst[x * 4] = r; dst[x * 4 + 1] = g; dst[x * 4 + 2] = b; dst[x * 4 + 3] = a;
        }
    }

    /// <summary>
    /// The index counts channels, not bytes. At 16 bits the high byte comes first and is the one
    /// kept, so 0x12FF becomes 0x12.
    /// </summary>
    static byte Channel(byte[] src, int index, int depth) => depth == 16 ? src[index * 2] : src[index];

    /// <summary>A grey or palette sample; scaled to 0–255 unless raw.</summary>
    static int Sample(byte[] src, int x, int depth, bool raw = false)
    {
        switch (depth)
        {
            case 8: return src[x];
            case 16: return raw ? (src[x * 2] << 8) | src[x * 2 + 1] : src[x * 2];
            default:
                int perByte = 8 / depth;
                // The leftmost pixel sits in the highest bits. At depth 2, pixel 5 is in byte 1
                // with shift (4 - 1 - 1) × 2 = 4.
                int shift = (perByte - 1 - x % perByte) * depth;
                int v = (src[x / perByte] >> shift) & ((1 << depth) - 1);
                // Scaling maps the largest sample to 255: at depth 2, a value of 2 becomes 2 × 255
                // / 3 = 170. Palette indices must stay raw.
                return raw ? v : v * 255 / ((1 << depth) - 1);
        }
    }
}
