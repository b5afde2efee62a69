using System.Numerics;

namespace Moonpath.Engine;

/// <summary>An image: RGBA pixels (top row first) kept on the CPU for hit tests and
/// uploaded to the backend on first draw.</summary>
public sealed class Texture2D
{
    TextureHandle? m_Handle;
    IRenderBackend? m_HandleBackend;
    TextureHandle? m_External;

    public string name = "";
    public int width { get; }
    public int height { get; }
    /// <summary>RGBA bytes, top row first; null for backend-only textures (render targets).</summary>
    public byte[]? Pixels { get; }
    public bool Smooth = true;

    public Texture2D(int width, int height, byte[] rgba)
    {
        if (rgba.Length < width * height * 4) throw new ArgumentException("pixel data is too short");
        this.width = width;
        this.height = height;
        Pixels = rgba;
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
            if (m_Handle == null || m_HandleBackend != backend)
            {
                m_Handle = null;
                m_HandleBackend = backend;
                if (backend == null || Pixels == null) return null;
                m_Handle = backend.CreateTexture(width, height, Pixels, Smooth);
            }
            return m_Handle;
        }
    }

    /// <summary>Forgets the backend copy (a new backend uploads again).</summary>
    internal void DropHandle() => m_Handle = null;

    /// <summary>Alpha 0–1 at pixel (x, y), y from the top; 0 outside.</summary>
    public float GetAlpha(int x, int y)
    {
        if (Pixels == null || x < 0 || y < 0 || x >= width || y >= height) return 0f;
        return Pixels[(y * width + x) * 4 + 3] / 255f;
    }

    public Color GetPixel(int x, int y)
    {
        if (Pixels == null || x < 0 || y < 0 || x >= width || y >= height) return Color.clear;
        int i = (y * width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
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
