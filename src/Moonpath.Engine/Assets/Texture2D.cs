using System.Numerics;

namespace Moonpath.Engine;

/// <summary>
/// An image: RGBA pixels (top row first), uploaded to the backend on first draw. A texture that
/// can read its pixels again (<see cref="Source"/>, a file) lets go of them once a window holds
/// them, unless <see cref="isReadable"/>: they would only double its memory. Its alpha comes back
/// from the source when a hit test asks for it, and the pixels when a new backend needs them.
/// </summary>
public sealed class Texture2D
{
    TextureHandle? m_Handle;
    IRenderBackend? m_HandleBackend;
    int m_HandleLevel;
    TextureHandle? m_External;
    byte[]? m_Pixels;
    byte[]? m_Alpha;
    readonly Func<byte[]>? m_Source;

    public string name = "";
    public int width { get; }
    public int height { get; }
    public bool Smooth = true;

    /// <summary>Keep the pixels on the CPU after upload (for <see cref="GetPixel"/> without
    /// reading the source again). True for textures that cannot read them again.</summary>
    public bool isReadable;

    /// <summary>RGBA bytes, top row first, while they are held; null once a window holds them
    /// (see <see cref="isReadable"/>) and for backend-only textures (render targets).</summary>
    public byte[]? Pixels => m_Pixels;

    /// <summary>Reads the pixels again (the file they came from); null when they cannot be.</summary>
    public Func<byte[]>? Source => m_Source;

    public Texture2D(int width, int height, byte[] rgba, Func<byte[]>? source = null)
    {
        if (rgba.Length < width * height * 4) throw new ArgumentException("pixel data is too short");
        this.width = width;
        this.height = height;
        m_Pixels = rgba;
        m_Source = source;
        isReadable = source == null;
    }

    /// <summary>Wraps a texture that exists only in the backend (a render target).</summary>
    public Texture2D(TextureHandle handle)
    {
        m_External = handle;
        width = handle.Width;
        height = handle.Height;
    }

    /// <summary>A 1×1 white texture, the default for untextured quads.</summary>
    public static Texture2D White { get; } = new(1, 1, new byte[] { 255, 255, 255, 255 }) { name = "White", Smooth = false };

    public TextureHandle? Handle
    {
        get
        {
            if (m_External != null) return m_External;
            var backend = EngineHost.CurrentOrNull?.Renderer;
            // A texture outlives an engine (the resource cache keeps it): upload it again to a new backend.
            int level = Smooth && width * height > 64 * 64 ? Math.Clamp(QualitySettings.globalTextureMipmapLimit, 0, 3) : 0;
            if (m_Handle == null || m_HandleBackend != backend || m_HandleLevel != level)
            {
                // A change of level replaces this backend's copy; another backend's went with it.
                if (m_Handle != null && m_HandleBackend == backend) backend?.DestroyTexture(m_Handle);
                m_Handle = null;
                m_HandleBackend = backend;
                m_HandleLevel = level;
                if (backend == null) return null;
                var pixels = m_Pixels ?? ReadSource();
                if (pixels == null) return null;
                int w = width, h = height;
                var upload = level == 0 ? pixels : Downscale(pixels, ref w, ref h, level);
                m_Handle = backend.CreateTexture(w, h, upload, Smooth);
                // The window has them now; the source can give them again.
                if (backend.IsVisible && !isReadable && m_Source != null)
                {
                    m_Pixels = null;
                    Interlocked.Add(ref s_Released, pixels.Length);
                }
                else m_Pixels = pixels;
            }
            return m_Handle;
        }
    }

    /// <summary>Halves the picture <paramref name="level"/> times, averaging 2 × 2 pixels with
    /// colours weighted by alpha (transparent pixels lend no colour to an edge).</summary>
    internal static byte[] Downscale(byte[] pixels, ref int width, ref int height, int level)
    {
        var src = pixels;
        for (int l = 0; l < level && (width > 1 || height > 1); l++)
        {
            int w = Math.Max(1, (width + 1) / 2), h = Math.Max(1, (height + 1) / 2);
            var dst = GC.AllocateUninitializedArray<byte>(w * h * 4);
            for (int y = 0; y < h; y++)
            {
                int y0 = Math.Min(2 * y, height - 1), y1 = Math.Min(2 * y + 1, height - 1);
                for (int x = 0; x < w; x++)
                {
                    int x0 = Math.Min(2 * x, width - 1), x1 = Math.Min(2 * x + 1, width - 1);
                    int a = 0, r = 0, g = 0, b = 0;
                    foreach (int i in (ReadOnlySpan<int>)[(y0 * width + x0) * 4, (y0 * width + x1) * 4, (y1 * width + x0) * 4, (y1 * width + x1) * 4])
                    {
                        int pa = src[i + 3];
                        a += pa;
                        r += src[i] * pa;
                        g += src[i + 1] * pa;
                        b += src[i + 2] * pa;
                    }
                    int o = (y * w + x) * 4;
                    dst[o] = (byte)(a == 0 ? 0 : (r + a / 2) / a);
                    dst[o + 1] = (byte)(a == 0 ? 0 : (g + a / 2) / a);
                    dst[o + 2] = (byte)(a == 0 ? 0 : (b + a / 2) / a);
                    dst[o + 3] = (byte)((a + 2) / 4);
                }
            }
            src = dst;
            width = w;
            height = h;
        }
        return src;
    }

    /// <summary>Lets go of the window's copy and the pixels (an asset done with); drawn again,
    /// it reads them from its source.</summary>
    internal void Unload()
    {
        if (m_Handle != null && m_HandleBackend != null && m_HandleBackend == EngineHost.CurrentOrNull?.Renderer)
            m_HandleBackend.DestroyTexture(m_Handle);
        m_Handle = null;
        m_HandleBackend = null;
        m_Alpha = null;
        if (m_Source != null) m_Pixels = null;
    }

    static long s_Released;

    /// <summary>Pixel bytes let go since the last call: large arrays that only a full
    /// collection gives back.</summary>
    internal static long TakeReleasedBytes() => Interlocked.Exchange(ref s_Released, 0);

    /// <summary>Whether the texture can say what its alpha is (held pixels, a kept alpha or a source).</summary>
    public bool HasAlpha => m_Pixels != null || m_Alpha != null || m_Source != null;

    byte[]? ReadSource()
    {
        if (m_Source == null) return null;
        try
        {
            var pixels = m_Source();
            if (pixels.Length >= width * height * 4) return pixels;
            Log.Error($"texture {name} came back from its source at another size; it is not drawn");
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Error($"texture {name} could not be read again: {e.Message}");
        }
        return null;
    }

    /// <summary>Alpha 0–1 at pixel (x, y), y from the top; 0 outside.</summary>
    public float GetAlpha(int x, int y)
    {
        if (x < 0 || y < 0 || x >= width || y >= height) return 0f;
        if (m_Pixels != null) return m_Pixels[(y * width + x) * 4 + 3] / 255f;
        if (m_Alpha == null)
        {
            // Hit tests need only the alpha: a quarter of the pixels, kept once read.
            var pixels = ReadSource();
            if (pixels == null) return 0f;
            m_Alpha = new byte[width * height];
            for (int i = 0; i < m_Alpha.Length; i++) m_Alpha[i] = pixels[i * 4 + 3];
        }
        return m_Alpha[y * width + x] / 255f;
    }

    /// <summary>The colour at pixel (x, y), y from the top; clear outside or when the pixels
    /// are not held (see <see cref="isReadable"/>).</summary>
    public Color GetPixel(int x, int y)
    {
        var pixels = m_Pixels;
        if (pixels == null || x < 0 || y < 0 || x >= width || y >= height) return Color.clear;
        int i = (y * width + x) * 4;
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }
}

/// <summary>
/// A part of a texture to draw: a pixel rectangle (y from the texture's top), a pivot
/// (fractions, y up: (0.5, 0) is the bottom centre), pixels per world unit and an optional
/// nine-slice border (left, bottom, right, top in pixels).
/// </summary>
public sealed class Sprite
{
    public string name;
    public Texture2D texture { get; }
    public Rect rect { get; }
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }
    public Vector4 border { get; }

    public Sprite(string name, Texture2D texture, Rect rect, Vector2? pivot = null, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        this.name = name;
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        this.pixelsPerUnit = pixelsPerUnit;
        this.border = border;
    }

    public static Sprite Create(Texture2D texture, string? name = null)
        => new(name ?? texture.name, texture, new Rect(0, 0, texture.width, texture.height));

    /// <summary>Size in world units.</summary>
    public Vector2 worldSize => new(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit);

    public bool HasBorder => border != Vector4.Zero;

    /// <summary>Normalised UVs of a sub-rectangle given in sprite pixels from its bottom-left.</summary>
    public void GetUv(Rect spritePixels, out Vector2 uvMin, out Vector2 uvMax)
    {
        float tw = texture.width, th = texture.height;
        float left = rect.x + spritePixels.xMin;
        float right = rect.x + spritePixels.xMax;
        float top = rect.y + (rect.height - spritePixels.yMax);
        float bottom = rect.y + (rect.height - spritePixels.yMin);
        uvMin = new Vector2(left / tw, top / th);
        uvMax = new Vector2(right / tw, bottom / th);
    }

    /// <summary>Alpha at a point given as fractions of the sprite (0,0 bottom-left).</summary>
    public float GetAlphaAt(float u, float v)
    {
        int px = (int)(rect.x + Math.Clamp(u, 0f, 0.9999f) * rect.width);
        int py = (int)(rect.y + (1f - Math.Clamp(v, 0.0001f, 1f)) * rect.height);
        return texture.GetAlpha(px, py);
    }

    public override string ToString() => name;
}

/// <summary>Sprites packed into one texture, found by name.</summary>
public sealed class SpriteAtlas
{
    readonly Dictionary<string, Sprite> m_Sprites;

    public string name { get; }
    public Texture2D texture { get; }

    public SpriteAtlas(string name, Texture2D texture, IEnumerable<Sprite> sprites)
    {
        this.name = name;
        this.texture = texture;
        m_Sprites = new Dictionary<string, Sprite>();
        foreach (var s in sprites) m_Sprites[s.name] = s;
    }

    public int spriteCount => m_Sprites.Count;

    public IEnumerable<string> SpriteNames => m_Sprites.Keys;

    /// <summary>The sprite of that name, or null.</summary>
    public Sprite? GetSprite(string name) => m_Sprites.TryGetValue(name, out var s) ? s : null;
}
