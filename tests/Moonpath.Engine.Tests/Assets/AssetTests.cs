/*
 * Tests PNG decoding, resource loading by path, and asynchronous loading by address with
 * templates. The decoder tests need no image files: Png builds a picture in memory with a chosen
 * filter and chunk split, and DecodeRgba must give the same pixels back or refuse damaged data.
 * The loading tests run inside a TestEngine, which collects the logged errors and steps frames.
 * Resources and AssetLoader hold static state, so tests that change it put it back or reset it at
 * the end.
 */
using System.IO.Compression;
using Moonpath.Engine;

namespace Moonpath.Engine.Tests.Assets;

public class AssetTests
{
    /// <summary>A PNG of the given colour type (2 RGB or 6 RGBA), 8-bit, with each row's filter.</summary>
    internal static byte[] Png(int w, int h, int colorType, Func<int, int, byte[]> pixel, byte filter, int dataChunks = 1)
    {
        // Bytes per pixel. The pixel function may return four bytes for an RGB picture too; the
        // copy below takes the first three and drops alpha.
        int ch = colorType == 6 ? 4 : 3;
        var raw = new MemoryStream();
        // PNG treats the row above the first one as zeros, so filter 2 leaves the first row's
        // bytes unchanged.
        var prev = new byte[w * ch];
        for (int y = 0; y < h; y++)
        {
            var row = new byte[w * ch];
            for (int x = 0; x < w; x++) Array.Copy(pixel(x, y), 0, row, x * ch, ch);
            raw.WriteByte(filter);
            for (int i = 0; i < row.Length; i++)
            {
                // a is the same channel one pixel to the left and b the one above. Both come from
                // unfiltered rows, which is why prev takes row and not the bytes written.
                int a = i >= ch ? row[i - ch] : 0, b = prev[i];
                // The casts wrap modulo 256: a byte of 10 with 20 to its left is stored as 246,
                // and the decoder's addition wraps back to 10.
                raw.WriteByte(filter switch { 1 => (byte)(row[i] - a), 2 => (byte)(row[i] - b), 3 => (byte)(row[i] - (a + b) / 2), _ => row[i] });
            }
            prev = row;
        }
        var z = new MemoryStream();
        // Disposing the ZLibStream writes the end of the compressed data, so z may be read only
        // after this line; the last argument keeps z open.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, true)) zs.Write(raw.ToArray());
        var png = new MemoryStream();
        png.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        void Chunk(string type, byte[] data)
        {
            var len = BitConverter.GetBytes(data.Length); Array.Reverse(len);
            // PNG lengths are big-endian, hence the reversal above. The four checksum bytes stay
            // zero, so a decoder that verified checksums would refuse these pictures.
            png.Write(len); png.Write(System.Text.Encoding.ASCII.GetBytes(type)); png.Write(data); png.Write(new byte[4]);
        }
        var ihdr = new byte[13];
        var wb = BitConverter.GetBytes(w); Array.Reverse(wb); wb.CopyTo(ihdr, 0);
        var hb = BitConverter.GetBytes(h); Array.Reverse(hb); hb.CopyTo(ihdr, 4);
        // Bit depth 8, then the colour type. The last three header bytes stay zero, which includes
        // no interlacing.
        ihdr[8] = 8; ihdr[9] = (byte)colorType;
        Chunk("IHDR", ihdr);
        // Encoders may split the image data into several chunks; a reader joins them.
        var data = z.ToArray();
        // Rounds up so no bytes are left over: 103 bytes in 5 chunks gives 21 per chunk, with 19
        // in the last.
        int per = (data.Length + dataChunks - 1) / dataChunks;
        for (int start = 0; start < data.Length; start += per) Chunk("IDAT", data[start..Math.Min(data.Length, start + per)]);
        Chunk("IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    [Theory]
    [InlineData(6, 0, 1)]
    [InlineData(6, 1, 1)]
    [InlineData(6, 2, 1)]
    [InlineData(6, 3, 1)]
    [InlineData(2, 1, 1)]
    [InlineData(6, 2, 5)]
    public void Decodes_png_rows_through_every_filter(int colorType, byte filter, int dataChunks)
    {
        // The channels follow different formulas, so swapped channels, rows or columns show up.
        // The largest values, 160, 150, 7 and 204, all fit a byte.
        byte[] Px(int x, int y) => new[] { (byte)(x * 40), (byte)(y * 50), (byte)(x + y), (byte)(200 + x) };
        var png = Png(5, 4, colorType, Px, filter, dataChunks);
        var rgba = PngDecoder.DecodeRgba(png, out int w, out int h);
        Assert.Equal((5, 4), (w, h));
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 5; x++)
            {
                var want = Px(x, y);
                int i = (y * 5 + x) * 4;
                Assert.Equal(want[0], rgba[i]);
                Assert.Equal(want[1], rgba[i + 1]);
                Assert.Equal(want[2], rgba[i + 2]);
                // An RGB picture carries no alpha, so the decoder must fill in 255.
                Assert.Equal(colorType == 6 ? want[3] : 255, rgba[i + 3]);
            }
    }

    /// <summary>
    /// The first case is shorter than the PNG signature. The second has a good signature, then a
    /// chunk that claims 200 bytes while the file ends inside its type name.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 200, 73, 72 })]
    public void Broken_files_are_refused_with_an_error_not_a_crash(byte[] data)
        => Assert.Throws<InvalidDataException>(() => PngDecoder.DecodeRgba(data, out _, out _));

    [Fact]
    public void A_png_whose_image_data_ends_early_is_refused()
    {
        var png = Png(40, 40, 6, (x, y) => new[] { (byte)x, (byte)y, (byte)(x ^ y), (byte)255 }, 1);
        // Cut inside the image data, then close the file properly.
        int idat = png.AsSpan().IndexOf("IDAT"u8) - 4;
        // The chunk's length is the big-endian number in the four bytes before its type name.
        int len = (png[idat] << 24) | (png[idat + 1] << 16) | (png[idat + 2] << 8) | png[idat + 3];
        // Keeps the length and type, 8 bytes in all, plus the first half of the data.
        var cut = png[..(idat + 8 + len / 2)].ToList();
        // The length is rewritten to match the shortened data. The chunk itself is then well
        // formed, and what the decoder must notice is the compressed stream stopping early.
        cut.RemoveRange(idat, 4);
        int half = len / 2;
        cut.InsertRange(idat, new[] { (byte)(half >> 24), (byte)(half >> 16), (byte)(half >> 8), (byte)half });
        // Four checksum bytes close the cut chunk, then comes an empty IEND chunk: zero length,
        // the type name and a zero checksum.
        cut.AddRange(new byte[4]);
        cut.AddRange(new byte[] { 0, 0, 0, 0, 73, 69, 78, 68, 0, 0, 0, 0 });
        Assert.Throws<InvalidDataException>(() => PngDecoder.DecodeRgba(cut.ToArray(), out _, out _));
    }

    [Fact]
    public void Missing_and_broken_resources_give_nothing_with_a_log_line()
    {
        using var e = new TestEngine();
        var root = Path.Combine(e.TempDir, "res");
        Directory.CreateDirectory(Path.Combine(root, "Sprites"));
        File.WriteAllBytes(Path.Combine(root, "Sprites", "bad.png"), new byte[] { 9, 9, 9 });
        // Root is static, so it is restored in the finally block, and UnloadAll drops whatever was
        // cached under the temporary root.
        var before = Resources.Root;
        Resources.Root = root;
        try
        {
            Assert.Null(Resources.Load<Sprite>("Sprites/none"));
            Assert.Null(Resources.Load<Sprite>("Sprites/bad"));
            // The caller gets null for a missing and for a damaged file alike; the log line is
            // what names the damaged one.
            Assert.Contains(e.Errors, l => l.Contains("Sprites/bad") && l.Contains("unreadable"));
            Assert.Null(Resources.Load<TextAsset>("../outside"));
        }
        finally
        {
            Resources.Root = before;
            Resources.UnloadAll();
        }
    }

    [Fact]
    public void The_real_resources_load_the_game_font_clips_and_atlases()
    {
        // Root is left as it stands here, so this test needs the game's real asset files to be in
        // place.
        using var e = new TestEngine();
        var font = Resources.Load<Font>("Fonts/MoonpathSans-Regular");
        Assert.NotNull(font);
        Assert.True(font!.HasCharacter('月'));
        Assert.True(font.Advance('月', 64) > 40);
        var click = Resources.Load<AudioClip>("Audio/Sfx/btn_click");
        Assert.InRange(click!.length, 0.02f, 0.5f);
        var music = Resources.Load<AudioClip>("Audio/Music/forest");
        Assert.InRange(music!.length, 60f, 200f);
        Assert.True(music.Streamed);
        var atlas = Resources.Load<SpriteAtlas>("Atlases/Common");
        Assert.NotNull(atlas!.GetSprite("icon_gold"));
    }

    [Fact]
    public void Address_loads_complete_on_a_later_frame_and_templates_come_first()
    {
        using var e = new TestEngine();
        int built = 0;
        // The template shares its name with a sprite atlas; the type asked for below decides which
        // of the two a request gets.
        AssetLoader.RegisterTemplate("Common", () => { built++; return new GameObject("t"); });
        var template = AssetLoader.LoadAssetAsync<Template>("Common");
        var atlas = AssetLoader.LoadAssetAsync<SpriteAtlas>("Common");
        var none = AssetLoader.LoadAssetAsync<Sprite>("no_such_sprite");
        // Even a registered template, which needs no file, is not done inside the call; the next
        // frame completes it.
        Assert.False(template.IsDone);
        e.Frame();
        Assert.Equal(AsyncStatus.Succeeded, template.Status);
        Assert.IsType<SpriteAtlas>(atlas.Result);
        // An unknown address ends as Failed instead of throwing from the load call or the frame.
        Assert.Equal(AsyncStatus.Failed, none.Status);
        ((Template)template.Result!).Instantiate();
        Assert.Equal(1, built);
        // Registered templates are static and would otherwise still answer to "Common" in later
        // tests.
        AssetLoader.Reset();
    }

    [Fact]
    public void A_template_that_fails_to_build_says_which()
    {
        using var e = new TestEngine();
        var t = new Template("Broken", () => throw new InvalidOperationException("no widgets"));
        // The exception still reaches the caller. The log line adds the template's name, which the
        // exception's own text lacks.
        Assert.Throws<InvalidOperationException>(() => t.Instantiate());
        Assert.Contains(e.Errors, l => l.Contains("template Broken failed to build") && l.Contains("no widgets"));
    }
}
