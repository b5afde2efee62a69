using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlFont = Raylib_cs.Font;
using RlImage = Raylib_cs.Image;
using RlShader = Raylib_cs.Shader;
using RlTexture2D = Raylib_cs.Texture2D;

namespace Moonpath.Engine.RaylibBackend;

/// <summary>
/// Draws the engine's draw lists in the window. The screen target is the game area of the
/// window itself (a viewport letterboxed on black, offset by the shake), so a frame without
/// effects costs no offscreen pass and no copy. Quads go through rlgl's batch; the batch is
/// flushed only when the texture, shader, material values, target or clip change. Screenshots
/// draw the last shown list again into the hidden buffer and read it there.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderBackend
{
    const int GlFragmentShader = 0x8B30, GlVertexShader = 0x8B31;

    readonly RaylibWindow m_Window;
    readonly bool m_OwnsWindow;
    readonly List<RaylibTexture> m_Textures = new();
    readonly List<RaylibRenderTarget> m_Targets = new();
    readonly List<RaylibShader> m_Shaders = new();
    readonly List<RaylibFontData> m_Fonts = new();
    // Shaders resolved without a running engine (their Handle belongs to whichever backend compiled first).
    readonly Dictionary<Shader, RaylibShader?> m_OwnCompiles = new();
    readonly HashSet<string> m_Warned = new();
    DrawList? m_Shown;
    Vector2 m_ShownShake;
    bool m_Disposed;

    // The frame being drawn.
    bool m_InTexture;
    uint m_TargetFbo;
    int m_TargetW, m_TargetH;
    Rect? m_Clip;
    RaylibShader? m_ActiveShader;
    // The game area in framebuffer pixels (x from the left, y from the bottom), shake included.
    int m_ViewX, m_ViewY, m_ViewW, m_ViewH;

    public RaylibRenderer(RaylibWindow window, bool ownsWindow = true)
    {
        m_Window = window;
        m_OwnsWindow = ownsWindow;
    }

    public RaylibWindow Window => m_Window;

    public int ScreenWidth => m_Window.GameArea.Width;
    public int ScreenHeight => m_Window.GameArea.Height;
    public bool IsVisible => true;

    /// <summary>Frames shown since the window opened.</summary>
    public int FramesRendered { get; private set; }

    // ------------------------------------------------------------------ resources

    public TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, bool smooth)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}×{height}");
        if (rgba.Length < width * height * 4) throw new ArgumentException($"{rgba.Length} bytes are too few for a {width}×{height} RGBA texture", nameof(rgba));
        RlTexture2D tex;
        fixed (byte* p = rgba)
        {
            var image = new RlImage { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image);
        }
        if (tex.Id == 0)
        {
            Log.Error($"a {width}×{height} texture could not be uploaded; it will not be drawn");
            return new RaylibTexture(new RlTexture2D { Width = width, Height = height }, owned: false);
        }
        Raylib.SetTextureFilter(tex, smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        // Clamped, so bilinear edges of atlas sprites do not pick up the opposite side.
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        var handle = new RaylibTexture(tex, owned: true);
        m_Textures.Add(handle);
        return handle;
    }

    public long TextureBytes
    {
        get
        {
            long bytes = 0;
            foreach (var t in m_Textures) if (t.IsLive) bytes += (long)t.Width * t.Height * 4;
            foreach (var rt in m_Targets) if (rt.IsLive) bytes += (long)rt.Width * rt.Height * 4;
            return bytes;
        }
    }

    public void DestroyTexture(TextureHandle texture)
    {
        switch (texture)
        {
            case RaylibTexture t when t.Owned && t.IsLive:
                Raylib.UnloadTexture(t.Texture);
                t.Texture.Id = 0;
                m_Textures.Remove(t);
                break;
            case RaylibRenderTarget rt when rt.IsLive:
                Raylib.UnloadRenderTexture(rt.Target);
                rt.Target.Id = 0;
                rt.Target.Texture.Id = 0;
                m_Targets.Remove(rt);
                break;
        }
    }

    public RenderTargetHandle CreateRenderTarget(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"render target size {width}×{height}");
        var rt = Raylib.LoadRenderTexture(width, height);
        if (rt.Id == 0) Log.Error($"a {width}×{height} render target could not be made; drawing into it does nothing");
        else
        {
            Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(rt.Texture, TextureWrap.Clamp);
        }
        var handle = new RaylibRenderTarget(rt);
        if (rt.Id != 0) m_Targets.Add(handle);
        return handle;
    }

    public IFontData LoadFont(string path, int baseSize, ReadOnlySpan<int> codepoints)
    {
        if (baseSize <= 0) throw new ArgumentOutOfRangeException(nameof(baseSize));
        if (!File.Exists(path))
        {
            Log.Error($"font {path} is missing; its text will not show");
            return new EmptyFontData(baseSize);
        }
        OpenTypeFont metrics;
        try { metrics = OpenTypeFont.ReadFile(path); }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or IndexOutOfRangeException or NotSupportedException)
        {
            Log.Error($"font {path} cannot be read ({e.Message}); raylib takes single .ttf/.otf files, not collections; its text will not show");
            return new EmptyFontData(baseSize);
        }

        // No list: the printable ASCII characters, as raylib takes them.
        var cps = codepoints.Length > 0 ? codepoints.ToArray() : Enumerable.Range(32, 95).ToArray();
        string full = Path.GetFullPath(path);
        Rasterised? made;
        lock (m_FontJobs)
        {
            // Made ahead on a worker (PrefetchFont), or now.
            made = m_FontJobs.Remove((full, baseSize), out var job) ? job.Result : null;
            if (made != null && !made.Codepoints.AsSpan().SequenceEqual(cps))
            {
                FreeRasterised(made);
                made = null;
            }
            made ??= Rasterise(full, baseSize, cps);
        }
        var font = made == null ? default : FromRasterised(made, baseSize);

        if (font.Texture.Id == 0 || font.Glyphs == null || font.Recs == null || font.GlyphCount <= 0)
        {
            if (made != null) Raylib.UnloadFont(font);
            Log.Error($"font {path} could not be rasterised by raylib (it reads single .ttf/.otf files); its text will not show");
            return new EmptyFontData(baseSize);
        }
        int visible = 0, wanted = 0;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            int c = font.Glyphs[i].Value;
            if (c <= 32 || !metrics.HasCodepoint(c)) continue;
            wanted++;
            if (font.Recs[i].Width > 0 && font.Recs[i].Height > 0) visible++;
        }
        if (wanted > 0 && visible == 0)
        {
            Raylib.UnloadFont(font);
            Log.Error($"font {path} produced only empty glyphs; its text will not show");
            return new EmptyFontData(baseSize);
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);

        float h = metrics.Ascender - metrics.Descender;
        float scale = h <= 0 ? 1f : baseSize / h;
        float lineHeight = h <= 0 ? baseSize : baseSize * (h + metrics.LineGap) / h;
        var glyphs = new Dictionary<int, GlyphInfo>(font.GlyphCount);
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            var r = font.Recs[i];
            float advance = metrics.HasCodepoint(g.Value) ? metrics.AdvanceUnits(g.Value) * scale : g.AdvanceX > 0 ? g.AdvanceX : r.Width;
            glyphs[g.Value] = new GlyphInfo
            {
                Advance = advance,
                OffsetX = g.OffsetX,
                OffsetY = g.OffsetY,
                Width = r.Width,
                Height = r.Height,
                Source = new Rect(r.X, r.Y, r.Width, r.Height),
            };
        }
        var data = new RaylibFontData(font, glyphs, baseSize, lineHeight, new RaylibTexture(font.Texture, owned: false));
        NativeHeap.Trim();
        m_Fonts.Add(data);
        return data;
    }

    /// <summary>Glyphs and their atlas (coverage only, one byte a pixel), waiting for the atlas's upload.</summary>
    sealed record Rasterised(int[] Codepoints, nint Glyphs, nint Recs, RlImage Atlas);

    readonly Dictionary<(string Path, int Size), Task<Rasterised?>> m_FontJobs = new();
    Task m_LastFontJob = Task.CompletedTask;

    /// <summary>Starts rasterising a font on a worker (that is most of loading one), so
    /// <see cref="LoadFont"/> later only uploads its atlas.</summary>
    public void PrefetchFont(string path, int baseSize, ReadOnlySpan<int> codepoints)
    {
        if (baseSize <= 0 || !File.Exists(path)) return;
        var key = (Path.GetFullPath(path), baseSize);
        var cps = codepoints.Length > 0 ? codepoints.ToArray() : Enumerable.Range(32, 95).ToArray();
        lock (m_FontJobs)
        {
            if (m_FontJobs.ContainsKey(key)) return;
            // One after another on one worker: at once they would need both peaks at the same time.
            m_LastFontJob = m_FontJobs[key] = m_LastFontJob.ContinueWith(_ => Rasterise(key.Item1, baseSize, cps), TaskScheduler.Default);
        }
    }

    static Rasterised? Rasterise(string path, int baseSize, int[] codepoints)
    {
        try
        {
            var data = File.ReadAllBytes(path);
            Raylib_cs.GlyphInfo* glyphs;
            fixed (byte* d = data)
            fixed (int* cp = codepoints)
                glyphs = Raylib.LoadFontData(d, data.Length, baseSize, cp, codepoints.Length, FontType.Default);
            if (glyphs == null) return null;
            Raylib_cs.Rectangle* recs = null;
            // As raylib's own font loading packs them: 4 pixels apart, rows.
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, baseSize, 4, 0);
            // Every glyph's own image goes; the atlas holds them.
            for (int i = 0; i < codepoints.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = default;
            }
            return new Rasterised(codepoints, (nint)glyphs, (nint)recs, GlSwizzle.Available ? CoverageOnly(atlas) : atlas);
        }
        catch (IOException e)
        {
            Log.Warning($"font {path} could not be read ahead ({e.Message}); it is read when first drawn");
            return null;
        }
    }

    /// <summary>raylib's atlas is grey and alpha with the grey all white: its alpha alone, half the memory.</summary>
    static RlImage CoverageOnly(RlImage atlas)
    {
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha || atlas.Data == null) return atlas;
        int n = atlas.Width * atlas.Height;
        var alpha = (byte*)Raylib.MemAlloc((uint)n);
        var ga = (byte*)atlas.Data;
        for (int i = 0; i < n; i++) alpha[i] = ga[2 * i + 1];
        Raylib.UnloadImage(atlas);
        return new RlImage { Data = alpha, Width = atlas.Width, Height = atlas.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
    }

    RlFont FromRasterised(Rasterised r, int baseSize)
    {
        var font = new RlFont
        {
            BaseSize = baseSize,
            GlyphCount = r.Codepoints.Length,
            GlyphPadding = 4,
            Glyphs = (Raylib_cs.GlyphInfo*)r.Glyphs,
            Recs = (Raylib_cs.Rectangle*)r.Recs,
            Texture = Raylib.LoadTextureFromImage(r.Atlas),
        };
        // Sampled as white with the coverage as alpha, as the two-channel atlas was.
        if (r.Atlas.Format == PixelFormat.UncompressedGrayscale && font.Texture.Id != 0) GlSwizzle.WhiteWithAlphaFromRed(font.Texture.Id);
        Raylib.UnloadImage(r.Atlas);
        return font;
    }

    static void FreeRasterised(Rasterised r)
    {
        Raylib.UnloadFontData((Raylib_cs.GlyphInfo*)r.Glyphs, r.Codepoints.Length);
        Raylib.MemFree((void*)r.Recs);
        Raylib.UnloadImage(r.Atlas);
    }

    public ShaderHandle? CompileShader(string? vertexSource, string fragmentSource)
    {
        if (!m_Window.IsOpen) return null;
        // raylib quietly swaps a stage that fails for its default one, so each stage is tried
        // on its own first; raylib logs the compiler's message as a warning.
        if (!StageCompiles(fragmentSource, GlFragmentShader) || (vertexSource != null && !StageCompiles(vertexSource, GlVertexShader)))
        {
            Log.Error("a shader did not compile as GLSL 330; what uses it is drawn without it");
            return null;
        }
        var fs = Utf8.Z(fragmentSource);
        var vs = vertexSource == null ? null : Utf8.Z(vertexSource);
        RlShader shader;
        fixed (byte* f = fs)
        fixed (byte* v = vs)
            shader = Raylib.LoadShaderFromMemory((sbyte*)v, (sbyte*)f);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Error("a shader did not link; what uses it is drawn without it");
            return null;
        }
        var handle = new RaylibShader(shader, this);
        m_Shaders.Add(handle);
        return handle;
    }

    static bool StageCompiles(string source, int type)
    {
        uint id;
        fixed (byte* p = Utf8.Z(source)) id = Rlgl.CompileShader((sbyte*)p, type);
        if (id == 0) return false;
        GlShaderObjects.Delete(id);
        return true;
    }

    // ------------------------------------------------------------------ the frame

    public void Render(DrawList list, Vector2 shake)
    {
        if (m_Disposed || !m_Window.IsOpen) return;
        if (m_Window.IsMinimized)
        {
            // Nothing is seen; keep the events flowing.
            m_Window.PumpEvents();
            return;
        }
        m_Window.ClearChanged();
        Raylib.BeginDrawing();
        Execute(list, shake);
        Raylib.EndDrawing();
        m_Shown = list;
        m_ShownShake = shake;
        FramesRendered++;
        m_Window.Sample();
    }

    public bool NeedsRedraw => m_Shown == null || m_Window.Changed;

    /// <summary>Draws a list into the window's back buffer (shown by the caller's swap, or read back).</summary>
    void Execute(DrawList list, Vector2 shake)
    {
        // Mirrored sprites reverse their winding; nothing here is culled.
        Rlgl.DisableBackfaceCulling();
        m_Clip = null;
        m_ActiveShader = null;
        PlaceGameArea(shake);
        // The bars: the whole window, before anything narrows a clear to the game area.
        Rlgl.DisableScissorTest();
        Raylib.ClearBackground(RlColor.Black);
        BindTarget(null);

        var ops = list.Ops;
        var quads = list.Quads;
        for (int i = 0; i < ops.Length; i++)
        {
            ref readonly var op = ref ops[i];
            switch (op.Kind)
            {
                case DrawOpKind.SetTarget:
                    BindTarget(op.Target);
                    break;
                case DrawOpKind.Clear:
                    Clear(op.Color);
                    break;
                case DrawOpKind.Quads:
                    int start = Math.Clamp(op.Start, 0, quads.Length);
                    DrawQuads(quads.Slice(start, Math.Clamp(op.Count, 0, quads.Length - start)));
                    break;
                case DrawOpKind.Blit:
                    Blit(op.Source, op.Material);
                    break;
                case DrawOpKind.Scissor:
                    m_Clip = op.Clipped ? op.Clip : null;
                    ApplyClip();
                    break;
            }
        }
        Rlgl.DrawRenderBatchActive();
        m_Clip = null;
        UseShader(null);
        if (m_InTexture) BindTarget(null);
        Rlgl.DisableScissorTest();
    }

    /// <summary>Where the screen target lies in the framebuffer this frame.</summary>
    void PlaceGameArea(Vector2 shake)
    {
        var area = m_Window.GameArea;
        int fbW = Raylib.GetRenderWidth(), fbH = Raylib.GetRenderHeight();
        // A high-density display has more framebuffer pixels than window pixels.
        float sx = m_Window.ClientWidth > 0 ? (float)fbW / m_Window.ClientWidth : 1f;
        float sy = m_Window.ClientHeight > 0 ? (float)fbH / m_Window.ClientHeight : 1f;
        m_ViewW = Math.Max(1, (int)MathF.Round(area.Width * sx));
        m_ViewH = Math.Max(1, (int)MathF.Round(area.Height * sy));
        m_ViewX = (int)MathF.Round((area.X + shake.X) * sx);
        m_ViewY = fbH - (int)MathF.Round((area.Y + shake.Y) * sy) - m_ViewH;
    }

    void BindTarget(RenderTargetHandle? target)
    {
        Rlgl.DrawRenderBatchActive();
        if (m_InTexture)
        {
            Raylib.EndTextureMode();
            m_InTexture = false;
        }
        if (target is RaylibRenderTarget mine && mine.IsLive)
        {
            Raylib.BeginTextureMode(mine.Target);
            m_InTexture = true;
            m_TargetFbo = mine.Target.Id;
            m_TargetW = mine.Target.Texture.Width;
            m_TargetH = mine.Target.Texture.Height;
        }
        else
        {
            if (target != null) WarnOnce("target", "a draw list names a render target this window did not make; drawing to the screen instead");
            // The game area's pixels, y down, as a render target's are.
            var area = m_Window.GameArea;
            Rlgl.Viewport(m_ViewX, m_ViewY, m_ViewW, m_ViewH);
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.LoadIdentity();
            Rlgl.Ortho(0, area.Width, area.Height, 0, 0, 1);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            m_TargetFbo = 0;
            m_TargetW = area.Width;
            m_TargetH = area.Height;
        }
        // The clip stays in force across targets (the draw list only records changes).
        ApplyClip();
    }

    void Clear(Engine.Color color)
    {
        // Clearing skips the batch, so what was queued is drawn first. A clear fills the whole
        // target, clip or not; on the screen that is the game area, not the bars.
        Rlgl.DrawRenderBatchActive();
        if (m_InTexture) Rlgl.DisableScissorTest();
        else
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(m_ViewX, m_ViewY, m_ViewW, m_ViewH);
        }
        Raylib.ClearBackground(ToRl(color));
        ApplyClip();
    }

    void ApplyClip()
    {
        Rlgl.DrawRenderBatchActive();
        if (m_Clip is not Rect r)
        {
            Rlgl.DisableScissorTest();
            return;
        }
        int x0 = Math.Clamp((int)MathF.Round(r.xMin), 0, m_TargetW), x1 = Math.Clamp((int)MathF.Round(r.xMax), 0, m_TargetW);
        int y0 = Math.Clamp((int)MathF.Round(r.yMin), 0, m_TargetH), y1 = Math.Clamp((int)MathF.Round(r.yMax), 0, m_TargetH);
        Rlgl.EnableScissorTest();
        // The scissor box counts rows from the bottom of the framebuffer, ours from the top;
        // on the screen it also starts where the game area does.
        if (m_InTexture)
        {
            Rlgl.Scissor(x0, m_TargetH - y1, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
            return;
        }
        float sx = (float)m_ViewW / Math.Max(1, m_TargetW), sy = (float)m_ViewH / Math.Max(1, m_TargetH);
        int bx0 = m_ViewX + (int)MathF.Round(x0 * sx), bx1 = m_ViewX + (int)MathF.Round(x1 * sx);
        int by0 = m_ViewY + (int)MathF.Round((m_TargetH - y1) * sy), by1 = m_ViewY + (int)MathF.Round((m_TargetH - y0) * sy);
        Rlgl.Scissor(bx0, by0, Math.Max(0, bx1 - bx0), Math.Max(0, by1 - by0));
    }

    void DrawQuads(ReadOnlySpan<DrawQuad> quads)
    {
        for (int i = 0; i < quads.Length; i++)
        {
            ref readonly var q = ref quads[i];
            if (!ResolveTexture(q.Texture, out uint texture, out bool flipV)) continue;
            UseMaterial(q.Material);
            var (r, g, b, a) = q.Color.ToBytes();
            Rlgl.SetTexture(texture);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(r, g, b, a);
            Corner(q.T0, q.P0, flipV);
            Corner(q.T1, q.P1, flipV);
            Corner(q.T2, q.P2, flipV);
            Corner(q.T3, q.P3, flipV);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    static void Corner(Vector2 uv, Vector2 p, bool flipV)
    {
        Rlgl.TexCoord2f(uv.X, flipV ? 1f - uv.Y : uv.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    bool ResolveTexture(TextureHandle? handle, out uint id, out bool flipV)
    {
        flipV = false;
        id = 0;
        switch (handle)
        {
            case null:
                id = Rlgl.GetTextureIdDefault();
                return true;
            case RaylibTexture t:
                id = t.Texture.Id;
                return id != 0;
            case RaylibRenderTarget rt:
                if (!rt.IsLive) return false;
                if (rt.Target.Id == m_TargetFbo)
                {
                    WarnOnce("feedback", "a render target was drawn into itself; skipped");
                    return false;
                }
                id = rt.Target.Texture.Id;
                flipV = true;
                return true;
            default:
                WarnOnce("texture", "a draw list holds a texture this window did not make; skipped");
                return false;
        }
    }

    void Blit(RenderTargetHandle? source, Material? material)
    {
        if (source is not RaylibRenderTarget rt || !rt.IsLive) return;
        if (rt.Target.Id == m_TargetFbo)
        {
            WarnOnce("feedback", "a render target was drawn into itself; skipped");
            return;
        }
        UseMaterial(material);
        float w = m_TargetW, h = m_TargetH;
        Rlgl.SetTexture(rt.Target.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        // Stored bottom-up: v = 1 is the picture's top. Post shaders thus see (0,0) at the
        // bottom-left, as the phone engine's screen effects did.
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(0, 0);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(0, h);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(w, h);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(w, 0);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    void UseMaterial(Material? material)
    {
        var shader = ResolveShader(material?.shader);
        UseShader(shader);
        if (shader == null || material == null) return;
        if (shader.UploadedMaterial == material && shader.UploadedVersion == material.Version) return;
        // Uniforms apply to everything still queued, so the queue goes out first.
        Rlgl.DrawRenderBatchActive();
        Upload(shader, material);
    }

    void UseShader(RaylibShader? shader)
    {
        if (shader == m_ActiveShader) return;
        if (shader == null) Raylib.EndShaderMode();
        else Raylib.BeginShaderMode(shader.Shader);
        m_ActiveShader = shader;
    }

    static void Upload(RaylibShader shader, Material material)
    {
        // The concrete dictionaries enumerate without allocating.
        if (material.Floats is Dictionary<string, float> floats)
            foreach (var kv in floats) SetFloat(shader, kv.Key, kv.Value);
        else
            foreach (var kv in material.Floats) SetFloat(shader, kv.Key, kv.Value);
        if (material.Vectors is Dictionary<string, Vector4> vectors)
            foreach (var kv in vectors) SetVector(shader, kv.Key, kv.Value);
        else
            foreach (var kv in material.Vectors) SetVector(shader, kv.Key, kv.Value);
        shader.UploadedMaterial = material;
        shader.UploadedVersion = material.Version;
    }

    static void SetFloat(RaylibShader shader, string name, float value)
    {
        int loc = shader.Location(name);
        if (loc >= 0) Raylib.SetShaderValue(shader.Shader, loc, &value, ShaderUniformDataType.Float);
    }

    static void SetVector(RaylibShader shader, string name, Vector4 value)
    {
        int loc = shader.Location(name);
        if (loc >= 0) Raylib.SetShaderValue(shader.Shader, loc, &value, ShaderUniformDataType.Vec4);
    }

    RaylibShader? ResolveShader(Shader? shader)
    {
        if (shader == null) return null;
        if (EngineHost.CurrentOrNull?.Renderer == this)
        {
            // Compiled through this renderer (or failed here already).
            var handle = shader.Handle as RaylibShader;
            if (handle == null || handle.Owner == this) return handle;
        }
        if (!m_OwnCompiles.TryGetValue(shader, out var own))
        {
            own = CompileShader(shader.VertexSource, shader.FragmentSource) as RaylibShader;
            m_OwnCompiles[shader] = own;
        }
        return own;
    }

    // ------------------------------------------------------------------ reading back

    public byte[]? ReadScreen(out int width, out int height)
    {
        width = height = 0;
        var rgba = ReadBack(Vector2.Zero, out int w, out int h);
        if (rgba == null) return null;
        // The game area, cut out of the window.
        var area = m_Window.GameArea;
        int x0 = Math.Clamp(area.X, 0, w), y0 = Math.Clamp(area.Y, 0, h);
        width = Math.Min(area.Width, w - x0);
        height = Math.Min(area.Height, h - y0);
        var cut = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            rgba.AsSpan(((y0 + y) * w + x0) * 4, width * 4).CopyTo(cut.AsSpan(y * width * 4, width * 4));
        return cut;
    }

    /// <summary>The whole window as last shown, bars and shake included, RGBA rows top first.</summary>
    public byte[]? ReadWindow(out int width, out int height) => ReadBack(m_ShownShake, out width, out height);

    /// <summary>The shown buffer cannot be read back: the last shown list is drawn again into
    /// the hidden one and read there.</summary>
    byte[]? ReadBack(Vector2 shake, out int width, out int height)
    {
        width = height = 0;
        if (m_Shown == null || !m_Window.IsOpen || m_Disposed) return null;
        Execute(m_Shown, shake);
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Data == null) return null;
            width = image.Width;
            height = image.Height;
            var rgba = new byte[width * height * 4];
            new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba);
            // The window is opaque: what was shown is the colour, alpha aside.
            for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
            return rgba;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Saves the last shown game area as a PNG; false (and a log line) when it could not.</summary>
    public bool SaveScreenshot(string path)
    {
        var rgba = ReadScreen(out int w, out int h);
        return SavePng(rgba, w, h, path);
    }

    /// <summary>Saves the whole window as last shown (bars included) as a PNG.</summary>
    public bool SaveWindowScreenshot(string path)
    {
        var rgba = ReadWindow(out int w, out int h);
        return SavePng(rgba, w, h, path);
    }

    static bool SavePng(byte[]? rgba, int width, int height, string path)
    {
        if (rgba == null)
        {
            Log.Warning($"no frame has been shown yet; {path} not written");
            return false;
        }
        // raylib's export ignores folders it was not given whole, so the path is made absolute.
        string full = Path.GetFullPath(path);
        if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) full += ".png";
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        bool ok;
        fixed (byte* p = rgba)
        fixed (byte* name = Utf8.Z(full))
        {
            var image = new RlImage { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            ok = Raylib.ExportImage(image, (sbyte*)name);
        }
        if (!ok) Log.Error($"could not write the screenshot {full}");
        return ok;
    }

    // ------------------------------------------------------------------ helpers

    static RlColor ToRl(Engine.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    void WarnOnce(string key, string message)
    {
        if (m_Warned.Add(key)) Log.Warning(message);
    }

    public void Dispose()
    {
        if (m_Disposed) return;
        m_Disposed = true;
        if (m_Window.IsOpen)
        {
            foreach (var f in m_Fonts) Raylib.UnloadFont(f.Font);
            foreach (var t in m_Textures) if (t.IsLive) Raylib.UnloadTexture(t.Texture);
            foreach (var rt in m_Targets) if (rt.IsLive) Raylib.UnloadRenderTexture(rt.Target);
            foreach (var s in m_Shaders) Raylib.UnloadShader(s.Shader);
        }
        foreach (var t in m_Textures) t.Texture.Id = 0;
        foreach (var rt in m_Targets) { rt.Target.Id = 0; rt.Target.Texture.Id = 0; }
        m_Fonts.Clear();
        m_Textures.Clear();
        m_Targets.Clear();
        m_Shaders.Clear();
        m_OwnCompiles.Clear();
        m_Shown = null;
        if (m_OwnsWindow) m_Window.Dispose();
    }
}
