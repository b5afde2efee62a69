namespace Moonpath.Engine;

/// <summary>
/// A registered builder of an object tree (a panel, a view). Loading a template by address
/// gives this object; instantiating it runs the builder.
/// </summary>
public sealed class Template(string address, Func<GameObject> build)
{
    public string address { get; } = address;

    /// <summary>Builds a new instance, named after the address unless the builder names it.</summary>
    public GameObject Instantiate(Transform? parent = null)
    {
        GameObject go;
        try { go = build(); }
        catch (Exception e)
        {
            // The caller's load callback ends here; the line says which template and why.
            Log.Error($"template {address} failed to build: {e}");
            throw;
        }
        if (parent != null) go.transform.SetParent(parent, false);
        return go;
    }

    public override string ToString() => address;
}

public enum AsyncStatus { None, Succeeded, Failed }

/// <summary>The handle of an asynchronous load by address.</summary>
public sealed class AssetHandle
{
    event Action<AssetHandle>? m_Completed;

    public string Address { get; }
    public Type AssetType { get; }
    public AsyncStatus Status { get; private set; }
    public bool IsDone => Status != AsyncStatus.None;
    public object? Result { get; private set; }
    public string? Error { get; private set; }
    public bool IsValid { get; private set; } = true;

    internal AssetHandle(string address, Type type)
    {
        Address = address;
        AssetType = type;
    }

    /// <summary>Runs on the main thread when the load finishes; at once if it already has.</summary>
    public event Action<AssetHandle> Completed
    {
        add
        {
            if (IsDone) value(this);
            else m_Completed += value;
        }
        remove => m_Completed -= value;
    }

    internal void Finish(object? result, string? error)
    {
        Result = result;
        Error = error;
        Status = result != null ? AsyncStatus.Succeeded : AsyncStatus.Failed;
        var cb = m_Completed;
        m_Completed = null;
        cb?.Invoke(this);
    }

    /// <summary>Lets the asset go; the handle is no longer valid.</summary>
    public void Release()
    {
        IsValid = false;
        AssetLoader.Release(this);
    }
}

/// <summary>
/// Loads assets by address, asynchronously: a request always completes on a later frame,
/// through the main-thread queue. Addresses resolve, in order, to a registered template, an
/// explicitly mapped resource path, or a resource under the folder conventions of the type
/// (atlases under "Atlases/", sprites under "Sprites/" and then the root).
/// </summary>
public static class AssetLoader
{
    static readonly Dictionary<string, Template> s_Templates = new();
    static readonly Dictionary<string, string> s_Paths = new();
    static readonly Dictionary<Type, string[]> s_Folders = new()
    {
        [typeof(SpriteAtlas)] = new[] { "Atlases/", "" },
        [typeof(Sprite)] = new[] { "Sprites/", "" },
    };

    /// <summary>Frames a load takes; 1 by default (tests may raise it to shake out ordering faults).</summary>
    public static int LatencyFrames { get; set; } = 1;

    public static int LiveHandles { get; private set; }

    public static void RegisterTemplate(string address, Func<GameObject> build)
        => s_Templates[address] = new Template(address, build);

    public static bool HasTemplate(string address) => s_Templates.ContainsKey(address);

    public static IEnumerable<string> TemplateAddresses => s_Templates.Keys;

    /// <summary>Makes an address load a resource path.</summary>
    public static void MapAddress(string address, string resourcePath) => s_Paths[address] = resourcePath;

    /// <summary>Sets the folders searched for assets of a type.</summary>
    public static void SetFolders<T>(params string[] folders) => s_Folders[typeof(T)] = folders;

    public static AssetHandle LoadAssetAsync<T>(string address) where T : class => LoadAssetAsync(address, typeof(T));

    public static AssetHandle LoadAssetAsync(string address, Type type)
    {
        var handle = new AssetHandle(address, type);
        LiveHandles++;
        int frames = Math.Max(1, LatencyFrames);
        void Run()
        {
            if (--frames > 0) { MainThread.Post(Run); return; }
            object? result = null;
            string? error = null;
            try { result = Resolve(address, type); }
            catch (Exception e) { error = e.Message; }
            if (result == null) error ??= $"no asset of type {type.Name} at address {address}";
            handle.Finish(result, error);
        }
        MainThread.Post(Run);
        return handle;
    }

    /// <summary>What an address names right now, synchronously (null when nothing).</summary>
    public static object? Resolve(string address, Type type)
    {
        if (string.IsNullOrEmpty(address)) return null;
        if ((type == typeof(Template) || type == typeof(object)) && s_Templates.TryGetValue(address, out var t)) return t;
        if (type == typeof(Template)) return null;
        if (s_Paths.TryGetValue(address, out var path)) return Resources.Load(type, path, quiet: true);
        if (s_Folders.TryGetValue(type, out var folders))
        {
            foreach (var f in folders)
            {
                var found = Resources.Load(type, f + address, quiet: true);
                if (found != null) return found;
            }
            return null;
        }
        return Resources.Load(type, address, quiet: true);
    }

    internal static void Release(AssetHandle handle) => LiveHandles = Math.Max(0, LiveHandles - 1);

    /// <summary>Forgets templates and mappings (tests).</summary>
    public static void Reset()
    {
        s_Templates.Clear();
        s_Paths.Clear();
        LatencyFrames = 1;
        LiveHandles = 0;
    }
}
