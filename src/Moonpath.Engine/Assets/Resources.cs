using System.Numerics;

namespace Moonpath.Engine;

/// <summary>An asset loaded for a while (<see cref="Resources.LoadPrivate{T}"/>); disposing it
/// lets go of the textures it read (not those it shared with the cache).</summary>
public sealed class PrivateLoad<T> : IDisposable where T : class
{
    readonly List<Texture2D> m_Textures;

    internal PrivateLoad(T? asset, List<Texture2D> textures)
    {
        Asset = asset;
        m_Textures = textures;
    }

    public T? Asset { get; }

    /// <summary>Bytes of pixels it read itself.</summary>
    public long OwnBytes => m_Textures.Sum(t => (long)t.width * t.height * 4);

    public void Dispose()
    {
        foreach (var t in m_Textures) t.Unload();
        m_Textures.Clear();
    }
}

/// <summary>The text of a resource file.</summary>
public sealed class TextAsset(string name, string text)
{
    public string name { get; } = name;
    public string text { get; } = text;
    public override string ToString() => text;
}

/// <summary>
/// The built-in resources: files under the resources folder ("Resources" next to the
/// binaries), loaded synchronously by path without extension and cached. Each asset type has
/// a loader; the engine registers those for texts, textures, sprites, atlases and fonts, and
/// other modules add theirs (audio clips, rigs).
/// </summary>
public static class Resources
{
    static readonly Dictionary<Type, Func<string, object?>> s_Loaders = new();
    static readonly Dictionary<(Type, string), object> s_Cache = new();
    // Loads under way, so a path read on a worker (a scene's preload) and asked for on the main
    // thread at the same time is read once, and both get the same asset.
    static readonly Dictionary<(Type, string), Lazy<object?>> s_Loading = new();
    static readonly object s_Lock = new();

    static Resources()
    {
        RegisterLoader(LoadText);
        RegisterLoader(LoadTexture);
        RegisterLoader(LoadSprite);
        RegisterLoader(LoadAtlas);
        RegisterLoader(path => Font.LoadFromResources(path));
        RegisterLoader(AudioClip.LoadFromResources);
        RegisterLoader(RigLoader.LoadFromResources);
    }

    /// <summary>The folder the paths are relative to.</summary>
    public static string Root { get; set; } = System.IO.Path.Combine(AppContext.BaseDirectory, "Resources");

    public static void RegisterLoader<T>(Func<string, T?> loader) where T : class
    {
        lock (s_Lock) s_Loaders[typeof(T)] = loader;
    }

    /// <summary>The asset at the path, or null (with a warning unless <paramref name="quiet"/>).</summary>
    public static T? Load<T>(string path, bool quiet = false) where T : class
    {
        var found = Load(typeof(T), path, quiet);
        return found as T;
    }

    public static object? Load(Type type, string path, bool quiet = false)
    {
        if (string.IsNullOrEmpty(path)) return null;
        path = path.Replace('\\', '/').TrimStart('/');
        if (path.Contains("..", StringComparison.Ordinal))
        {
            Log.Warning($"resource path {path} leaves the resources folder");
            return null;
        }
        Lazy<object?>? load;
        var key = (type, path);
        lock (s_Lock)
        {
            if (s_Cache.TryGetValue(key, out var cached)) return cached;
            if (t_Private != null) return ReadPrivate(type, path, quiet);
            if (!s_Loading.TryGetValue(key, out load))
            {
                if (!s_Loaders.TryGetValue(type, out var loader))
                {
                    if (!quiet) Log.Warning($"no loader for {type.Name} resources");
                    return null;
                }
                string p = path;
                load = new Lazy<object?>(() => Read(loader, p, type), LazyThreadSafetyMode.ExecutionAndPublication);
                s_Loading[key] = load;
            }
        }
        var asset = load.Value;
        lock (s_Lock)
        {
            if (s_Loading.TryGetValue(key, out var current) && current == load)
            {
                s_Loading.Remove(key);
                // A missing asset is not kept: it may appear later.
                if (asset != null) s_Cache[key] = asset;
            }
        }
        return asset;
    }

    // The textures a private load read afresh (this thread's, while one runs).
    [ThreadStatic] static List<Texture2D>? t_Private;

    /// <summary>
    /// Loads an asset for a while (a rewarded video's art): what the cache holds already is shared,
    /// anything else, with everything it reads, stays out of the cache, and disposing the load
    /// lets its textures go from the window and memory.
    /// </summary>
    public static PrivateLoad<T> LoadPrivate<T>(string path) where T : class
    {
        var outer = t_Private;
        var textures = new List<Texture2D>();
        t_Private = textures;
        try { return new PrivateLoad<T>(Load<T>(path, quiet: true), textures); }
        finally { t_Private = outer; }
    }

    static object? ReadPrivate(Type type, string path, bool quiet)
    {
        Func<string, object?>? loader;
        lock (s_Lock) s_Loaders.TryGetValue(type, out loader);
        if (loader == null)
        {
            if (!quiet) Log.Warning($"no loader for {type.Name} resources");
            return null;
        }
        var asset = Read(loader, path, type);
        if (asset is Texture2D texture) t_Private!.Add(texture);
        return asset;
    }

    static object? Read(Func<string, object?> loader, string path, Type type)
    {
        try { return loader(path); }
        catch (Exception e)
        {
            Log.Error($"resource {path} ({type.Name}) is unreadable: {e.Message}");
            return null;
        }
    }

    /// <summary>Reads a path ahead of use (scene loading), as the type its files say it is;
    /// safe on a worker thread. Returns the asset, or null.</summary>
    public static object? Preload(string path)
    {
        Type? type =
            FindFile(path, ".atlas.json") != null ? typeof(SpriteAtlas) :
            FindFile(path, ".rig.json") != null ? typeof(RigData) :
            FindFile(path, ".png") != null ? typeof(Sprite) :
            FindFile(path, ".otf", ".ttf") != null ? typeof(Font) :
            FindFile(path, ".wav", ".ogg") != null ? typeof(AudioClip) :
            FindFile(path, ".json", ".txt") != null ? typeof(TextAsset) : null;
        if (type == null)
        {
            Log.Warning($"nothing to preload at {path}");
            return null;
        }
        return Load(type, path, quiet: true);
    }

    /// <summary>Hands a loaded asset's pixels to the current backend now (main thread), so its
    /// first frame on screen does not wait for them, and the CPU copy can go; a font starts
    /// rasterising its glyphs.</summary>
    public static void Upload(object? asset)
    {
        if (asset is Font font)
        {
            font.Prefetch();
            return;
        }
        var texture = asset switch
        {
            Texture2D t => t,
            Sprite s => s.texture,
            SpriteAtlas a => a.texture,
            RigData r => r.texture,
            _ => null,
        };
        _ = texture?.Handle;
    }

    /// <summary>Assets in the cache now.</summary>
    public static int CachedCount
    {
        get { lock (s_Lock) return s_Cache.Count; }
    }

    /// <summary>Forgets cached assets (tests; a new backend).</summary>
    public static void UnloadAll()
    {
        lock (s_Lock)
        {
            s_Cache.Clear();
            s_Loading.Clear();
        }
        Shader.ClearCache();
    }

    /// <summary>The full file path of a resource with one of the extensions, or null.</summary>
    public static string? FindFile(string path, params string[] extensions)
    {
        string basePath = System.IO.Path.Combine(Root, path);
        if (extensions.Length == 0) return File.Exists(basePath) ? basePath : null;
        foreach (var ext in extensions)
        {
            string p = basePath + ext;
            if (File.Exists(p)) return p;
        }
        return null;
    }

    static TextAsset? LoadText(string path)
    {
        var file = FindFile(path) ?? FindFile(path, ".json", ".txt", ".bytes", ".fs", ".vs", ".csv");
        if (file == null || Directory.Exists(file)) return null;
        return new TextAsset(System.IO.Path.GetFileNameWithoutExtension(path), File.ReadAllText(file));
    }

    static Texture2D? LoadTexture(string path)
    {
        var file = FindFile(path, ".png");
        if (file == null) return null;
        var pixels = PngDecoder.DecodeRgba(File.ReadAllBytes(file), out int w, out int h);
        // The file gives the pixels again, so a window need not keep a second copy.
        return new Texture2D(w, h, pixels, () => PngDecoder.DecodeRgba(File.ReadAllBytes(file), out _, out _)) { name = System.IO.Path.GetFileName(path) };
    }

    sealed class SpriteMeta
    {
        public float[] pivot = { 0.5f, 0.5f };
        public float[] border = Array.Empty<float>();
        public float pixelsPerUnit = 100f;
    }

    static Sprite? LoadSprite(string path)
    {
        var tex = Load<Texture2D>(path, quiet: true);
        if (tex == null) return null;
        var meta = ReadMeta<SpriteMeta>(path + ".sprite.json") ?? new SpriteMeta();
        return new Sprite(System.IO.Path.GetFileName(path), tex, new Rect(0, 0, tex.width, tex.height),
            ToPivot(meta.pivot), meta.pixelsPerUnit, ToBorder(meta.border));
    }

    sealed class AtlasMeta
    {
        public string texture = "";
        public float pixelsPerUnit = 100f;
        public AtlasEntry[] sprites = Array.Empty<AtlasEntry>();
    }

    sealed class AtlasEntry
    {
        public string name = "";
        public int x, y, w, h;
        public float[] pivot = { 0.5f, 0.5f };
        public float[] border = Array.Empty<float>();
    }

    /// <summary>An atlas is "path.atlas.json" (sprite rectangles, y from the top) beside its image.</summary>
    static SpriteAtlas? LoadAtlas(string path)
    {
        var meta = ReadMeta<AtlasMeta>(path + ".atlas.json");
        if (meta == null) return null;
        string dir = path.Contains('/') ? path[..path.LastIndexOf('/')] : "";
        string texPath = string.IsNullOrEmpty(meta.texture)
            ? path
            : (dir.Length > 0 ? dir + "/" : "") + System.IO.Path.GetFileNameWithoutExtension(meta.texture);
        var tex = Load<Texture2D>(texPath, quiet: true);
        if (tex == null)
        {
            Log.Warning($"atlas {path} has no image {texPath}.png");
            return null;
        }
        var sprites = meta.sprites.Select(e => new Sprite(e.name, tex, new Rect(e.x, e.y, e.w, e.h),
            ToPivot(e.pivot), meta.pixelsPerUnit, ToBorder(e.border)));
        return new SpriteAtlas(System.IO.Path.GetFileName(path), tex, sprites);
    }

    static T? ReadMeta<T>(string relative) where T : class, new()
    {
        var file = FindFile(relative);
        if (file == null) return null;
        var meta = JsonUtility.FromJson<T>(File.ReadAllText(file));
        if (meta == null) Log.Warning($"{relative} is not readable");
        return meta;
    }

    static Vector2 ToPivot(float[] p) => p.Length >= 2 ? new Vector2(p[0], p[1]) : new Vector2(0.5f, 0.5f);

    static Vector4 ToBorder(float[] b) => b.Length >= 4 ? new Vector4(b[0], b[1], b[2], b[3]) : Vector4.Zero;
}
