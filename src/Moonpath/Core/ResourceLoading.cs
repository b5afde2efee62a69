using Moonpath.Data;

namespace Moonpath.Core;

public enum AssetType { AudioClip = 0, TextAsset = 1, Template = 2, Sprite = 3, Atlas = 4 }

public enum LoadType { Resource = 0, AssetBundle = 1 }

/// <summary>How every asset reaches the game.</summary>
public interface IResourceMgr
{
    /// <summary>Synchronous load by path; nothing (and an error line) when missing.</summary>
    T? Load<T>(string path, AssetType type) where T : class;

    /// <summary>Asynchronous load by path.</summary>
    void LoadAsync<T>(string path, AssetType type, Action<T>? callBack) where T : class;

    /// <summary>Asynchronous load by address; several requests for one address share one load.</summary>
    void LoadAsset<T>(string address, Action<T>? onComplete, bool autoUnload, Action? onFailed) where T : class;
}

public static class ResourceMgr
{
    public static IResourceMgr? GetManager(LoadType type)
        => type == LoadType.Resource ? ResourcesLoader.Instance : AssetBundleLoader.Instance;
}

/// <summary>
/// Loads from the built-in resources by path, and by address through the engine's
/// asynchronous loader, keeping one handle per address until it is unloaded.
/// </summary>
public sealed class ResourcesLoader : Singleton<ResourcesLoader>, IResourceMgr
{
    readonly Dictionary<string, AssetHandle> m_LoadDic = new();
    public string m_BasePath = "Json/";

    protected override void Awake()
    {
        base.Awake();
        GameObject.DontDestroyOnLoad(gameObject);
    }

    public T? Load<T>(string path, AssetType type) where T : class
    {
        T? result = null;
        switch (type)
        {
            case AssetType.Template:
                LoadAsset<Template>(path, t =>
                {
                    var go = t.Instantiate();
                    go.name = GetName(path);
                    result = go as T;
                }, false, null);
                break;
            case AssetType.Atlas:
                {
                    string name = GetName(path);
                    string atlasPath = path.Replace("/" + name, "");
                    result = Resources.Load<SpriteAtlas>(atlasPath, quiet: true)?.GetSprite(name) as T;
                    break;
                }
            case AssetType.AudioClip:
            case AssetType.TextAsset:
            case AssetType.Sprite:
                result = Resources.Load<T>(path, quiet: true);
                break;
        }
        if (result == null) Tools.LogError(path + " load fail!");
        return result;
    }

    /// <summary>Does nothing (no caller needs it).</summary>
    public void LoadAsync<T>(string path, AssetType type, Action<T>? callBack) where T : class { }

    public void LoadAsset<T>(string address, Action<T>? onComplete, bool autoUnload, Action? onFailed) where T : class
    {
        if (m_LoadDic.TryGetValue(address, out var existing))
        {
            if (existing.IsDone)
            {
                // Answered at once either way, as a completion would be: an asset of another
                // type is a failed request, not one left without an answer.
                if (existing.Status == AsyncStatus.Succeeded && existing.Result is T ready)
                {
                    if (onComplete != null) Tools.Notify(onComplete, ready);
                }
                else Tools.Notify(onFailed);
                return;
            }
            Attach(existing, onComplete, autoUnload, onFailed);
            return;
        }
        var handle = AssetLoader.LoadAssetAsync(address, AssetTypeOf<T>());
        try { Attach(handle, onComplete, autoUnload, onFailed); }
        catch (Exception e) { Tools.LogError($"{address} 加载回调异常：{e}"); }
        m_LoadDic[address] = handle;
    }

    /// <summary>What the engine's loader should produce for a requested type.</summary>
    static Type AssetTypeOf<T>() => typeof(T) == typeof(GameObject) ? typeof(Template) : typeof(T);

    void Attach<T>(AssetHandle handle, Action<T>? onComplete, bool autoUnload, Action? onFailed) where T : class
    {
        handle.Completed += h =>
        {
            if (h.Status != AsyncStatus.Succeeded || h.Result is not T asset)
            {
                if (h.Status != AsyncStatus.Succeeded) Tools.LogWarning($"{h.Address} 加载失败：{h.Error}");
                Tools.Notify(onFailed);
                return;
            }
            if (onComplete != null) Tools.Notify(onComplete, asset);
            // Only this load's own handle: the address may have been unloaded and loaded anew meanwhile.
            if (autoUnload && m_LoadDic.TryGetValue(h.Address, out var current) && ReferenceEquals(current, h))
                UnLoadAsset(h.Address);
        };
    }

    public void UnLoadAsset(string address)
    {
        if (!m_LoadDic.Remove(address, out var handle)) return;
        handle.Release();
    }

    public bool IsLoaded(string address) => m_LoadDic.ContainsKey(address);

    /// <summary>The part of the path after its last "/".</summary>
    public static string GetName(string path)
    {
        int i = path.LastIndexOf('/');
        return i < 0 ? path : path[(i + 1)..];
    }
}

/// <summary>A loader that has nothing: every request yields nothing and never calls back.</summary>
public sealed class AssetBundleLoader : Singleton<AssetBundleLoader>, IResourceMgr
{
    public T? Load<T>(string path, AssetType type) where T : class => null;
    public void LoadAsync<T>(string path, AssetType type, Action<T>? callBack) where T : class { }
    public void LoadAsset<T>(string address, Action<T>? onComplete, bool autoUnload, Action? onFailed) where T : class { }
}

/// <summary>
/// Recycles instances of templates: a handed-back instance is deactivated and queued under
/// its address (its name), and the next request for the address reuses it. A queue holds at
/// most 21 instances; beyond that they are destroyed.
/// </summary>
public sealed class PoolMgr : Singleton<PoolMgr>
{
    public const int MaxCount = 20;
    readonly Dictionary<string, Queue<GameObject>> pools = new();

    public int CountOf(string address) => pools.TryGetValue(address, out var q) ? q.Count : 0;

    public void GetEntity<T>(string address, Action<T>? callBack) where T : Component, new()
    {
        if (string.IsNullOrEmpty(address)) return;
        if (!pools.TryGetValue(address, out var queue))
        {
            pools[address] = new Queue<GameObject>();
            LoadNew(address, callBack);
            return;
        }
        while (queue.Count > 0)
        {
            var go = queue.Dequeue();
            if (go.IsDestroyed) continue;
            go.SetActive(true);
            HandOver(go, callBack);
            return;
        }
        LoadNew(address, callBack);
    }

    void LoadNew<T>(string address, Action<T>? callBack) where T : Component, new()
    {
        var loader = ResourcesLoader.Instance;
        if (loader == null) return;
        loader.LoadAsset<Template>(address, t =>
        {
            var go = t.Instantiate();
            go.name = address;
            HandOver(go, callBack);
        }, false, null);
    }

    static void HandOver<T>(GameObject go, Action<T>? callBack) where T : Component, new()
    {
        var c = Tools.GetComponent<T>(go);
        Tools.Notify(callBack, c);
    }

    public void DisposeEntity(Component? entity, bool destory = false) => DisposeEntity(entity?.gameObject, destory);

    public void DisposeEntity(GameObject? go, bool destory = false)
    {
        if (go == null || go.IsDestroyed) return;
        if (destory)
        {
            GameObject.DestroyImmediate(go);
            return;
        }
        string name = go.name;
        if (string.IsNullOrEmpty(name))
        {
            Tools.LogError("回收对象资源路径不能为空！" + name);
            return;
        }
        if (!pools.TryGetValue(name, out var queue))
        {
            Tools.LogError("资源不是来自对象池：" + name);
            return;
        }
        if (queue.Contains(go))
        {
            Tools.Debug(GlobalEnum.DebugColor.Yellow, "对象已经回收过了-->" + name);
            return;
        }
        go.SetActive(false);
        if (queue.Count <= MaxCount) queue.Enqueue(go);
        else
        {
            Tools.Debug(GlobalEnum.DebugColor.Red, name + "真正销毁！对象池已满！");
            GameObject.DestroyImmediate(go);
        }
    }
}
