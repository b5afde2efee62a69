/*
 * Supplies the scene, font and drawing backend that UI and text tests share, so that they need
 * neither a window nor a shipped font. UIScene builds a camera and a scaled canvas and converts
 * canvas points to the pixels that scripted taps use. TinyFont writes a small metrics-only font to
 * a temporary file once per process, and GlyphBackend reads such a file back to serve glyph sizes
 * and atlas positions. GlyphEngine runs a second host on that backend while borrowing the input
 * and log of a TestEngine. Create the engine before the scene objects, as the tests do.
 */
using System.Buffers.Binary;
using System.Numerics;
using Moonpath.Engine;

namespace Moonpath.Engine.Tests.UI;

/// <summary>A camera and a camera-space canvas scaled from 1080 × 1920, as the game sets them up.</summary>
sealed class UIScene
{
    public readonly Camera Camera;
    public readonly Canvas Canvas;
    public RectTransform Root => Canvas.rectTransform;

    public UIScene()
    {
        var camGo = new GameObject("Camera") { tag = "MainCamera" };
        Camera = camGo.AddComponent<Camera>();
        // Half the view height in world units: 2 × 9.6 = 19.2 units over 1920 pixels gives 100
        // pixels per unit.
        Camera.orthographicSize = 9.6f;
        var canvasGo = GameObject.CreateUI("Canvas");
        Canvas = canvasGo.AddComponent<Canvas>();
        Canvas.renderMode = RenderMode.ScreenSpaceCamera;
        Canvas.worldCamera = Camera;
        canvasGo.AddComponent<CanvasScaler>().referenceResolution = new Vector2(1080, 1920);
    }

    /// <summary>A widget object centred at <paramref name="position"/> (canvas units from the parent's centre).</summary>
    public static RectTransform Widget(Transform parent, string name, Vector2 size, Vector2 position = default)
    {
        // Size and position are set after parenting, so both are relative to the parent. The other
        // anchor settings keep what CreateUI gives them.
        var go = GameObject.CreateUI(name, parent);
        var rt = go.rectTransform!;
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }

    public static Image ImageWidget(Transform parent, string name, Vector2 size, Vector2 position = default)
        => Widget(parent, name, size, position).gameObject.AddComponent<Image>();

    /// <summary>Screen pixels (origin top-left) of a canvas point, for this scene's screen.</summary>
    public static Vector2 Pixels(Vector2 canvasPoint, float scale = 1f, int screenW = 1080, int screenH = 1920)
        => new(screenW * 0.5f + canvasPoint.X * scale, screenH * 0.5f - canvasPoint.Y * scale);
}

/// <summary>
/// A font file made on the fly with the fallback's proportions: ascent 0.8 em, line 1.2 em,
/// ASCII 0.5 em, Chinese 1 em, and a missing-glyph box of 0.6 em. Characters outside
/// ASCII, CJK punctuation, ideographs and full-width forms are missing.
/// </summary>
static class TinyFont
{
    static string? s_Path;

    /// <summary>
    /// This property hides System.IO.Path inside the class, which is why the path calls here are
    /// written with their full name.
    /// </summary>
    public static string Path
    {
        get
        {
            // Checks the disk as well as the field, so a file removed during the run is built
            // again.
            if (s_Path != null && File.Exists(s_Path)) return s_Path;
            // The process id keeps test processes running side by side from writing or deleting
            // each other's file.
            s_Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"moonpath-tiny-{Environment.ProcessId}.ttf");
            File.WriteAllBytes(s_Path, Build());
            // The exit handler captures this local and so deletes the very file written here,
            // whatever the field holds later.
            string made = s_Path;
            AppDomain.CurrentDomain.ProcessExit += (_, _) => File.Delete(made);
            return s_Path;
        }
    }

    public static Font Load() => Font.FromFile(Path, 32);

    /// <summary>
    /// Both ends are inclusive. Keep the ranges ascending and apart, above ASCII: the character map
    /// requires sorted groups, and glyph numbers are handed out in this order.
    /// </summary>
    static readonly (int start, int end)[] s_CjkRanges = { (0x3000, 0x303F), (0x4E00, 0x9FFF), (0xFF00, 0xFFEF) };

    /// <summary>
    /// Assembles the five tables in memory, then joins them behind a table directory. All numbers
    /// are big-endian, as the OpenType format demands. There are no outline tables, so the result
    /// serves for measuring and not for drawing shapes.
    /// </summary>
    static byte[] Build()
    {
        // 95 printable characters, from space to tilde.
        int ascii = 0x7E - 0x20 + 1;
        int cjk = 0;
        foreach (var (s, e) in s_CjkRanges) cjk += e - s + 1;
        // Glyph 0 is the missing-glyph box, so the total is 1 + 95 + 21296 = 21392, which must
        // stay within 16 bits.
        int glyphs = 1 + ascii + cjk;
        // 97 entries: the box, 95 ASCII glyphs and one wide glyph whose advance the format extends
        // to all later glyphs.
        int hMetrics = 1 + ascii + 1; // the rest repeat the last (1 em)

        var head = new byte[54];
        BinaryPrimitives.WriteUInt32BigEndian(head, 0x00010000);
        // Units per em; the ascent, descent and advances below are thousandths of an em because of
        // it.
        BinaryPrimitives.WriteUInt16BigEndian(head.AsSpan(18), 1000);
        var hhea = new byte[36];
        BinaryPrimitives.WriteUInt32BigEndian(hhea, 0x00010000);
        // Ascent 800, descent -200 and line gap 200 add up to the line of 1.2 em: 800 + 200 + 200
        // = 1200.
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(4), 800);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(6), -200);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(8), 200);
        BinaryPrimitives.WriteUInt16BigEndian(hhea.AsSpan(34), (ushort)hMetrics);
        var maxp = new byte[6];
        // Version 0.5 of this table holds only the glyph count, so six bytes are enough.
        BinaryPrimitives.WriteUInt32BigEndian(maxp, 0x00005000);
        BinaryPrimitives.WriteUInt16BigEndian(maxp.AsSpan(4), (ushort)glyphs);
        var hmtx = new byte[hMetrics * 4];
        // Entry 0 is 600 wide, entries 1 to 95 are 500, and entry 96, the first CJK glyph, is
        // 1000. Each entry takes four bytes, and its side bearing stays zero.
        for (int g = 0; g < hMetrics; g++)
            BinaryPrimitives.WriteUInt16BigEndian(hmtx.AsSpan(g * 4), (ushort)(g == 0 ? 600 : g <= ascii ? 500 : 1000));

        var groups = new List<(int start, int end, int glyph)> { (0x20, 0x7E, 1) };
        // The first CJK group starts at glyph 96, the next at 96 + 64 = 160 and the last at 21152.
        // The running number ends equal to the glyph count, so a changed range keeps both in step.
        int next = 1 + ascii;
        foreach (var (s, e) in s_CjkRanges) { groups.Add((s, e, next)); next += e - s + 1; }
        // Header, one encoding record, subtable header and 12 bytes per group: 4 + 8 + 16 + 4 × 12
        // = 76.
        var cmap = new byte[4 + 8 + 16 + groups.Count * 12];
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(2), 1);
        // Platform 3 with encoding 10 announces full Unicode, which goes with the format 12
        // subtable that begins at byte 12.
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(4), 3);
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(6), 10);
        BinaryPrimitives.WriteUInt32BigEndian(cmap.AsSpan(8), 12);
        var sub = cmap.AsSpan(12);
        BinaryPrimitives.WriteUInt16BigEndian(sub, 12);
        // The length covers the subtable's own 16-byte header and its groups, here 64, not the
        // whole table.
        BinaryPrimitives.WriteUInt32BigEndian(sub[4..], (uint)(16 + groups.Count * 12));
        BinaryPrimitives.WriteUInt32BigEndian(sub[12..], (uint)groups.Count);
        for (int i = 0; i < groups.Count; i++)
        {
            var gspan = sub[(16 + i * 12)..];
            BinaryPrimitives.WriteUInt32BigEndian(gspan, (uint)groups[i].start);
            BinaryPrimitives.WriteUInt32BigEndian(gspan[4..], (uint)groups[i].end);
            // Stores the glyph of the group's first character; a reader adds the distance from
            // start, so 'A' (0x41) is glyph 1 + 0x21 = 34.
            BinaryPrimitives.WriteUInt32BigEndian(gspan[8..], (uint)groups[i].glyph);
        }

        // The directory must list tags in ascending order, so a new table has to go in at its
        // alphabetical place.
        var tables = new (string tag, byte[] data)[] { ("cmap", cmap), ("head", head), ("hhea", hhea), ("hmtx", hmtx), ("maxp", maxp) };
        // Table data begins after the 12-byte header and five 16-byte records, at byte 92.
        int offset = 12 + tables.Length * 16;
        var file = new List<byte>();
        var dir = new byte[offset];
        BinaryPrimitives.WriteUInt32BigEndian(dir, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(dir.AsSpan(4), (ushort)tables.Length);
        var body = new List<byte>();
        for (int i = 0; i < tables.Length; i++)
        {
            var rec = dir.AsSpan(12 + i * 16);
            System.Text.Encoding.ASCII.GetBytes(tables[i].tag).CopyTo(rec);
            // Offsets count from the start of the file. The first table sits at 92, and the second
            // at 92 + 76 = 168.
            BinaryPrimitives.WriteUInt32BigEndian(rec[8..], (uint)(offset + body.Count));
            // Records the true length, 54 for "head"; the padding added afterwards only brings the
            // next table to a multiple of four.
            BinaryPrimitives.WriteUInt32BigEndian(rec[12..], (uint)tables[i].data.Length);
            body.AddRange(tables[i].data);
            while (body.Count % 4 != 0) body.Add(0);
        }
        file.AddRange(dir);
        file.AddRange(body);
        return file.ToArray();
    }

    /// <summary>The game's font, when it has been made.</summary>
    public static string? RealFontPath()
    {
        var local = System.IO.Path.Combine(AppContext.BaseDirectory, "Resources", "Fonts", "MoonpathSans-Regular.otf");
        if (File.Exists(local)) return local;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var p = System.IO.Path.Combine(dir.FullName, "assets", "Resources", "Fonts", "MoonpathSans-Regular.otf");
            if (File.Exists(p)) return p;
        }
        return null;
    }
}

/// <summary>
/// A drawing backend with a glyph atlas, as a window has. Its glyph advances are deliberately
/// wider than the font's own, so a layout that used them would show.
/// </summary>
sealed class GlyphBackend : IRenderBackend
{
    /// <summary>
    /// Keeps only a size, because nothing is ever drawn into it.
    /// </summary>
    sealed class Tex(int w, int h) : RenderTargetHandle
    {
        public override int Width => w;
        public override int Height => h;
    }

    /// <summary>
    /// Takes glyph widths from the font file itself and scales them to BaseSize.
    /// </summary>
    public sealed class Glyphs : IFontData
    {
        readonly OpenTypeFont m_Font;
        public Glyphs(string path, int baseSize)
        {
            m_Font = OpenTypeFont.ReadFile(path);
            BaseSize = baseSize;
            LineHeight = baseSize * 1.2f;
        }
        public int BaseSize { get; }
        public float LineHeight { get; }
        /// <summary>
        /// The width of 1024 doubles as a mark: the world text tests recognise text quads by it.
        /// </summary>
        public TextureHandle? Atlas { get; } = new Tex(1024, 1024);

        public bool TryGetGlyph(int codepoint, out GlyphInfo glyph)
        {
            glyph = default;
            // A missing character yields false and a default glyph, not the font's box.
            if (!m_Font.HasCodepoint(codepoint)) return false;
            float h = m_Font.Ascender - m_Font.Descender;
            // Scales by ascent minus descent rather than by the em. In the tiny font both are 1000
            // units, so an ASCII glyph at size 32 is 500 × 32 / 1000 = 16 wide.
            float adv = m_Font.AdvanceUnits(codepoint) * BaseSize / h;
            // With that glyph the reported advance is 24 against a true 16, a gap large enough for
            // layout assertions to notice.
            glyph.Advance = adv * 1.5f;
            glyph.Width = adv;
            glyph.Height = BaseSize;
            // The atlas is a grid of 16 × 16 cells of 64 pixels. '1' (49) lands in column 1, row
            // 3, at (64, 192); characters 256 apart share a cell.
            int slot = codepoint % 256;
            glyph.Source = new Rect(slot % 16 * 64, slot / 16 * 64, adv, BaseSize);
            return true;
        }
    }

    public int ScreenWidth { get; set; } = 1080;
    public int ScreenHeight { get; set; } = 1920;
    public bool IsVisible => false;
    public bool NeedsRedraw => false;
    public long TextureBytes => 0;
    /// <summary>
    /// Drops the pixels and keeps the size, so tests can tell textures apart by width only.
    /// </summary>
    public TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, bool smooth) => new Tex(width, height);
    public void DestroyTexture(TextureHandle texture) { }
    public RenderTargetHandle CreateRenderTarget(int width, int height) => new Tex(width, height);
    public IFontData LoadFont(string path, int baseSize, ReadOnlySpan<int> codepoints) => new Glyphs(path, baseSize);
    public ShaderHandle? CompileShader(string? vertexSource, string fragmentSource) => null;
    public void Render(DrawList list, Vector2 shake) { }
    public byte[]? ReadScreen(out int width, out int height) { width = height = 0; return null; }
    public void Dispose() { }
}

/// <summary>A test engine whose backend has glyphs (a window stand-in). Logs are captured by
/// the wrapped <see cref="TestEngine"/>.</summary>
sealed class GlyphEngine : IDisposable
{
    /// <summary>
    /// Created before the constructor body runs, which needs its Input for the host.
    /// </summary>
    public readonly TestEngine Base = new();
    public readonly EngineHost Host;

    public GlyphEngine()
    {
        // The backend reports itself as not visible, yet tests read the finished quads from the
        // pipeline, so the host is told to build the draw list regardless.
        Host = new EngineHost(new EngineOptions { Renderer = new GlyphBackend(), Input = Base.Input, AlwaysBuildDrawList = true });
    }

    public ScriptedInput Input => Base.Input;
    public List<(LogLevel Level, string Text)> Lines => Base.Lines;
    /// <summary>
    /// Steps Host only; Base is not advanced.
    /// </summary>
    public void Frame(float seconds = 1f / 60f) => Host.Step(seconds);

    public void Dispose()
    {
        // The host goes first because it still uses the input that Base owns.
        Host.Dispose();
        Base.Dispose();
    }
}
