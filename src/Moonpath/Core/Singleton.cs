namespace Moonpath.Core;

/// <summary>
/// A scene component that exists once. Found in the loaded scenes or made on first request
/// (on a new object named after the class); once destroyed it is not made again, so callers
/// that may run during shutdown allow for an absent instance.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>, new()
{
    public static bool Destory;
    static readonly object _lock = new();
    static T? instance;
    static int s_Generation = -1;

    /// <summary>The instance, or null after it was destroyed.</summary>
    public static T? Instance
    {
        get
        {
            lock (_lock)
            {
                int gen = EngineScope.Generation;
                if (gen != s_Generation)
                {
                    s_Generation = gen;
                    instance = null;
                    Destory = false;
                }
                if (EngineHost.CurrentOrNull == null) return null;
                if (Destory && !GlobalGameData.ResetSingleton) return null;
                if (instance == null || instance.IsDestroyed || GlobalGameData.ResetSingleton)
                {
                    instance = GameObject.FindObjectOfType<T>();
                    if (instance == null)
                    {
                        var go = new GameObject(typeof(T).Name);
                        instance = go.AddComponent<T>();
                    }
                }
                return instance;
            }
        }
    }

    /// <summary>True when an instance exists now (without making one).</summary>
    public static bool HasInstance
    {
        get
        {
            lock (_lock)
                return s_Generation == EngineScope.Generation && instance != null && !instance.IsDestroyed;
        }
    }

    protected override void Awake()
    {
        lock (_lock)
        {
            int gen = EngineScope.Generation;
            if (gen != s_Generation)
            {
                s_Generation = gen;
                Destory = false;
            }
            instance ??= (T)this;
        }
    }

    protected override void OnDestroy()
    {
        lock (_lock)
        {
            Destory = true;
            if (ReferenceEquals(instance, this)) instance = null;
        }
    }
}

/// <summary>A plain singleton, made on first request with its parameterless constructor.</summary>
public abstract class SingleDataMgr<T> where T : class, new()
{
    static T? m_Instance;
    static readonly object mLock = new();
    static int s_Generation = -1;

    public static T Instance
    {
        get
        {
            lock (mLock)
            {
                int gen = EngineScope.Generation;
                if (gen != s_Generation)
                {
                    s_Generation = gen;
                    m_Instance = null;
                }
                return m_Instance ??= new T();
            }
        }
    }
}

/// <summary>Managers whose data lives on the game server.</summary>
public interface INetHandlerData
{
    void InitData(Action? callback);
    void SaveData();
}
