using System.Numerics;

namespace Moonpath.Engine;

/// <summary>A texture living in the backend (GPU memory for a window, nothing headless).</summary>
public abstract class TextureHandle
{
    public abstract int Width { get; }
    public abstract int Height { get; }
}

/// <summary>A texture that can be drawn into.</summary>
public abstract class RenderTargetHandle : TextureHandle { }

/// <summary>A compiled shader program; null from the backend when unsupported.</summary>
public abstract class ShaderHandle { }

/// <summary>Metrics and atlas of a font at its base size, in pixels.</summary>
public interface IFontData
{
    /// <summary>The pixel size glyphs were rasterised at; drawing scales from it.</summary>
    int BaseSize { get; }

    /// <summary>Distance between baselines at the base size.</summary>
    float LineHeight { get; }

    /// <summary>The glyph of a codepoint; false when the font lacks it.</summary>
    bool TryGetGlyph(int codepoint, out GlyphInfo glyph);

    /// <summary>The atlas the glyphs' source rectangles point into (null headless).</summary>
    TextureHandle? Atlas { get; }
}

/// <summary>One glyph at the font's base size. The quad's top-left is the pen position plus
/// the offset, measured from the top of the line, y down.</summary>
public struct GlyphInfo
{
    public float Advance;
    public float OffsetX, OffsetY;
    public float Width, Height;
    /// <summary>Source rectangle in the atlas, in pixels.</summary>
    public Rect Source;
}

/// <summary>
/// What the engine needs from a drawing surface: textures, render targets, fonts, shaders,
/// and the execution of a frame's draw list. The Raylib window and the headless backend
/// implement it.
/// </summary>
public interface IRenderBackend : IDisposable
{
    /// <summary>The drawing surface in pixels (the letterboxed game area of a window).</summary>
    int ScreenWidth { get; }
    int ScreenHeight { get; }

    /// <summary>True when the backend draws for real (false headless).</summary>
    bool IsVisible { get; }

    TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, bool smooth);

    /// <summary>Bytes of the textures and render targets made and not yet destroyed.</summary>
    long TextureBytes { get; }
    void DestroyTexture(TextureHandle texture);

    RenderTargetHandle CreateRenderTarget(int width, int height);

    /// <summary>Rasterises the font file at the base size for the given codepoints.</summary>
    IFontData LoadFont(string path, int baseSize, ReadOnlySpan<int> codepoints);

    /// <summary>May start the work of a <see cref="LoadFont"/> to come, off the main thread.</summary>
    void PrefetchFont(string path, int baseSize, ReadOnlySpan<int> codepoints) { }

    /// <summary>Compiles a shader; null when the device cannot (the caller draws without it).
    /// A null vertex source uses the backend's default vertex stage.</summary>
    ShaderHandle? CompileShader(string? vertexSource, string fragmentSource);

    /// <summary>What is shown has gone stale whatever the next list holds (a window resized,
    /// uncovered or restored), so an unchanged frame must still be drawn.</summary>
    bool NeedsRedraw { get; }

    /// <summary>Executes the frame and shows it. <paramref name="shake"/> offsets the whole
    /// picture in screen pixels (the vibration stand-in).</summary>
    void Render(DrawList list, Vector2 shake);

    /// <summary>Reads the last shown frame as RGBA rows, top row first (screenshots, tests).</summary>
    byte[]? ReadScreen(out int width, out int height);
}
