/*
 * Checks when a texture drops its pixels in memory, where it gets them again, and how the texture
 * limit changes the size sent to the window. VisibleBackend stands in for a window and records
 * each upload, so tests can compare bytes and count live texture memory. Reading Handle is what
 * triggers the upload, so the tests read it before they look at Pixels or at the backend.
 * FileBacked makes a texture with a function that supplies its pixels again; a texture built
 * without one has to keep its own.
 */
using System.Numerics;

namespace Moonpath.Engine.Tests.Assets;

/// <summary>What a texture keeps once a window holds it, and at what size it goes there.</summary>
public class TextureTests
{
    /// <summary>A backend that shows its pictures (as a window does) and notes what it was given.</summary>
    sealed class VisibleBackend : IRenderBackend
    {
        sealed class Tex(int w, int h, byte[] rgba) : TextureHandle
        {
            public override int Width => w;
            public override int Height => h;
            public readonly byte[] Rgba = rgba;
            /// <summary>
            /// Destroyed textures stay in Made with this set to false, so their memory no longer
            /// counts but their record remains.
            /// </summary>
            public bool Live = true;
        }

        public readonly List<TextureHandle> Made = new();
        public int ScreenWidth => 540;
        public int ScreenHeight => 960;
        /// <summary>
        /// This is what makes the engine treat the backend as a window and let pixels go; under the
        /// default headless one they stay.
        /// </summary>
        public bool IsVisible => true;
        public bool NeedsRedraw => false;
        /// <summary>
        /// Four bytes per pixel, live textures only: one of 64 × 64 counts 16,384.
        /// </summary>
        public long TextureBytes => Made.Cast<Tex>().Where(t => t.Live).Sum(t => (long)t.Width * t.Height * 4);

        public TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, bool smooth)
        {
            // Takes a copy, since a span cannot be stored in a class. Bytes beyond width × height
            // × 4 are ignored, and a shorter buffer throws.
            var t = new Tex(width, height, rgba[..(width * height * 4)].ToArray());
            Made.Add(t);
            return t;
        }

        public static byte[] PixelsOf(TextureHandle t) => ((Tex)t).Rgba;
        public void DestroyTexture(TextureHandle texture) => ((Tex)texture).Live = false;
        public RenderTargetHandle CreateRenderTarget(int width, int height) => throw new NotSupportedException();
        public IFontData LoadFont(string path, int baseSize, ReadOnlySpan<int> codepoints) => new MetricsFontData(path, baseSize);
        public ShaderHandle? CompileShader(string? vertexSource, string fragmentSource) => null;
        public void Render(DrawList list, Vector2 shake) { }
        public byte[]? ReadScreen(out int width, out int height) { width = height = 0; return null; }
        public void Dispose() { }
    }

    /// <summary>
    /// Alpha alternates with the pixel index, so pixel 0 is opaque and pixel 1 clear. Red repeats
    /// every 251 pixels and green is the row number.
    /// </summary>
    static byte[] Checker(int w, int h) => Enumerable.Range(0, w * h).SelectMany(i => new byte[] { (byte)(i % 251), (byte)(i / w), 7, (byte)(i % 2 == 0 ? 255 : 0) }).ToArray();

    /// <summary>
    /// The function given to the texture returns a fresh copy on each call and reports it through
    /// reads, so a test can count how often the source was used.
    /// </summary>
    static Texture2D FileBacked(int w, int h, Func<int>? reads = null)
    {
        var pixels = Checker(w, h);
        return new Texture2D(w, h, pixels.ToArray(), () => { reads?.Invoke(); return pixels.ToArray(); });
    }

    [Fact]
    public void A_texture_that_can_read_its_pixels_again_lets_them_go_once_a_window_holds_them()
    {
        var backend = new VisibleBackend();
        using var host = new EngineHost(new EngineOptions { Renderer = backend });
        int reads = 0;
        var fromFile = FileBacked(100, 100, () => reads++);
        var made = new Texture2D(100, 100, Checker(100, 100));
        var keep = FileBacked(100, 100);
        // Asks for the pixels to stay in memory even though they could be read again.
        keep.isReadable = true;

        Assert.NotNull(fromFile.Handle);
        Assert.NotNull(made.Handle);
        Assert.NotNull(keep.Handle);
        Assert.Null(fromFile.Pixels);
        Assert.NotNull(made.Pixels);
        Assert.NotNull(keep.Pixels);
        Assert.Equal(Checker(100, 100), VisibleBackend.PixelsOf(fromFile.Handle!));

        // A hit test still knows its alpha, read once from the source and kept as alpha only.
        Assert.Equal(1f, fromFile.GetAlpha(0, 0));
        Assert.Equal(0f, fromFile.GetAlpha(1, 0));
        Assert.Equal(1f, fromFile.GetAlpha(2, 0));
        // Three alpha queries cost one read of the source. The upload before them cost none, as it
        // used the pixels already in memory.
        Assert.Equal(1, reads);
        // The colours are gone with the pixels, so this gives clear although pixel 0 was uploaded
        // as (0, 0, 7, 255).
        Assert.Equal(Color.clear, fromFile.GetPixel(0, 0));
    }

    [Fact]
    public void Headless_the_pixels_stay_and_a_new_window_gets_them_from_the_source()
    {
        var fromFile = FileBacked(80, 80);
        // No renderer is given, so the host runs headless and reading Handle must not release the
        // pixels.
        using (new EngineHost(new EngineOptions()))
        {
            Assert.NotNull(fromFile.Handle);
            Assert.NotNull(fromFile.Pixels);
        }
        var first = new VisibleBackend();
        using (new EngineHost(new EngineOptions { Renderer = first }))
        {
            _ = fromFile.Handle;
            Assert.Null(fromFile.Pixels);
        }
        // The first window's handle is of no use to this one and the pixels were let go above, so
        // the upload has to come from the source function.
        var second = new VisibleBackend();
        using (new EngineHost(new EngineOptions { Renderer = second }))
            Assert.Equal(Checker(80, 80), VisibleBackend.PixelsOf(fromFile.Handle!));
    }

    [Fact]
    public void At_a_texture_limit_the_window_gets_the_picture_halved_with_colour_weighted_by_alpha()
    {
        var backend = new VisibleBackend();
        using var host = new EngineHost(new EngineOptions { Renderer = backend });
        // 2 × 2 blocks: one opaque red pixel beside three clear black ones; the rest opaque blue.
        var pixels = new byte[128 * 128 * 4];
        for (int y = 0; y < 128; y++)
            for (int x = 0; x < 128; x++)
            {
                int i = (y * 128 + x) * 4;
                bool block = x < 2 && y < 2;
                var c = block ? (x == 0 && y == 0 ? new byte[] { 255, 0, 0, 255 } : new byte[] { 0, 0, 0, 0 }) : new byte[] { 0, 0, 255, 255 };
                c.CopyTo(pixels, i);
            }
        var art = new Texture2D(128, 128, pixels);
        var small = new Texture2D(8, 8, new byte[8 * 8 * 4]);
        var crisp = new Texture2D(128, 128, new byte[128 * 128 * 4]) { Smooth = false };

        // A limit of 1 halves width and height at the next read of Handle.
        QualitySettings.globalTextureMipmapLimit = 1;
        var half = art.Handle!;
        Assert.Equal((64, 64), (half.Width, half.Height));
        // Alpha is the plain average, 255 / 4 = 63.75, rounded to 64. Colour is weighted by alpha,
        // so the clear black pixels add nothing and red stays 255; a plain average would darken it
        // to 64.
        Assert.Equal(new byte[] { 255, 0, 0, 64 }, VisibleBackend.PixelsOf(half)[..4]);
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, VisibleBackend.PixelsOf(half)[4..8]);
        // The 8 × 8 picture and the one with Smooth off keep their full size under the same limit.
        Assert.Equal(8, small.Handle!.Width);
        Assert.Equal(128, crisp.Handle!.Width);

        // Back to full size: the halved copy goes, the whole one comes.
        long before = backend.TextureBytes;
        QualitySettings.globalTextureMipmapLimit = 0;
        Assert.Equal(128, art.Handle!.Width);
        // 16,384 bytes go and 65,536 come, 49,152 more in all. A halved copy that was not
        // destroyed would make the sum too large.
        Assert.Equal(before - 64 * 64 * 4 + 128 * 128 * 4, backend.TextureBytes);
        // With the limit unchanged, reading Handle again gives the same texture and uploads
        // nothing.
        Assert.Same(art.Handle, art.Handle);
    }
}
