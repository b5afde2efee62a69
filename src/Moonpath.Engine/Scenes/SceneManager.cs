namespace Moonpath.Engine;

/// <summary>A set of root objects. Scenes are built in code by registered builders.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> m_Roots = new();

    public string name { get; }
    public bool isLoaded { get; internal set; }

    internal Scene(string name) { this.name = name; }

    public IReadOnlyList<GameObject> GetRootGameObjects() => m_Roots;

    internal void AddRoot(GameObject go)
    {
        if (!m_Roots.Contains(go)) m_Roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => m_Roots.Remove(go);

    public override string ToString() => name;
}

/// <summary>How a scene is made: the assets to read while the loading bar runs, then the
/// builder that creates its objects when the scene becomes active.</summary>
public sealed class SceneDefinition
{
    public required string Name { get; init; }
    public required Action<Scene> Build { get; init; }
    /// <summary>Resource paths (textures, atlases, fonts, clips, texts) read before activation,
    /// so a loading screen can show progress: one per frame, or all on worker threads when the
    /// engine loads in the background. Their pixels go to the window when the scene comes in.</summary>
    public IReadOnlyList<string> Preload { get; init; } = Array.Empty<string>();
}

/// <summary>A background scene load. Progress runs to 0.9 while loading and stops there
/// until <see cref="allowSceneActivation"/> is set; activation makes it 1 and done.</summary>
public sealed class AsyncOperation : IYieldInstruction
{
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    public bool allowSceneActivation { get; set; } = true;
    public event Action<AsyncOperation>? completed;

    internal void Complete()
    {
        progress = 1f;
        isDone = true;
        completed?.Invoke(this);
    }

    bool IYieldInstruction.KeepWaiting => !isDone;
}

/// <summary>
/// Loads scenes by name. Loading a scene destroys every object of the active scene except
/// those marked <see cref="GameObject.DontDestroyOnLoad"/>, then runs the new scene's builder.
/// </summary>
public sealed class SceneManager
{
    readonly Dictionary<string, SceneDefinition> m_Definitions = new();
    readonly List<Scene> m_Loaded = new();
    Scene? m_Active;
    PendingLoad? m_Pending;
    readonly bool m_Background;

    public Scene Persistent { get; } = new("DontDestroyOnLoad") { isLoaded = true };

    internal SceneManager(bool background = false)
    {
        m_Background = background;
        // Objects made before the first load belong to an empty start scene and go with it.
        m_Active = new Scene("Boot") { isLoaded = true };
        m_Loaded.Add(m_Active);
        m_Loaded.Add(Persistent);
    }

    /// <summary>The active scene, then the persistent one.</summary>
    public IReadOnlyList<Scene> LoadedScenes => m_Loaded;

    public Scene ActiveScene => m_Active ?? Persistent;

    internal Scene ActiveSceneOrNull => m_Active ?? Persistent;

    public event Action<Scene>? sceneLoaded;

    public void Register(SceneDefinition definition) => m_Definitions[definition.Name] = definition;

    public void Register(string name, Action<Scene> build) => Register(new SceneDefinition { Name = name, Build = build });

    public bool IsRegistered(string name) => m_Definitions.ContainsKey(name);

    /// <summary>Loads at once.</summary>
    public void LoadScene(string name)
    {
        var def = Find(name);
        var loaded = def.Preload.Select(Resources.Preload).ToList();
        Activate(def);
        foreach (var asset in loaded) Resources.Upload(asset);
    }

    /// <summary>Starts a background load; one preload path per frame, then waits for activation.</summary>
    public AsyncOperation LoadSceneAsync(string name)
    {
        var def = Find(name);
        if (m_Pending != null) throw new InvalidOperationException($"scene {m_Pending.Definition.Name} is still loading");
        var op = new AsyncOperation();
        var pending = new PendingLoad(def, op);
        m_Pending = pending;
        if (m_Background && def.Preload.Count > 0)
        {
            // Decoding art is most of a load: a few at a time, beside the frames.
            pending.Reading = Task.Run(() => Parallel.ForEach(def.Preload, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) }, path =>
            {
                var asset = Resources.Preload(path);
                lock (pending.Loaded) pending.Loaded.Add(asset);
            }));
        }
        return op;
    }

    SceneDefinition Find(string name)
        => m_Definitions.TryGetValue(name, out var def) ? def : throw new ArgumentException($"scene {name} is not registered");

    /// <summary>Advances a background load; called once per frame by the loop.</summary>
    internal void Tick()
    {
        var p = m_Pending;
        if (p == null) return;
        var preload = p.Definition.Preload;
        if (p.Reading != null)
        {
            int done;
            lock (p.Loaded) done = p.Loaded.Count;
            p.Operation.progress = 0.9f * done / preload.Count;
            if (!p.Reading.IsCompleted) return;
            if (p.Reading.Exception is { } e) Log.Error($"scene {p.Definition.Name}: reading its assets failed: {e.GetBaseException().Message}");
            p.Reading = null;
            p.Next = preload.Count;
        }
        if (p.Next < preload.Count)
        {
            p.Loaded.Add(Resources.Preload(preload[p.Next]));
            p.Next++;
            p.Operation.progress = 0.9f * p.Next / preload.Count;
            return;
        }
        // A load with nothing to read still takes a frame, as a real one would.
        if (!p.Reached90)
        {
            p.Reached90 = true;
            p.Operation.progress = 0.9f;
            return;
        }
        if (!p.Operation.allowSceneActivation) return;
        m_Pending = null;
        Activate(p.Definition);
        foreach (var asset in p.Loaded) Resources.Upload(asset);
        p.Operation.Complete();
    }

    void Activate(SceneDefinition def)
    {
        var old = m_Active;
        if (old != null)
        {
            var roots = old.m_Roots.ToArray();
            for (int i = roots.Length - 1; i >= 0; i--) roots[i].DestroyNow();
            old.isLoaded = false;
            m_Loaded.Remove(old);
        }
        var scene = new Scene(def.Name) { isLoaded = true };
        m_Active = scene;
        m_Loaded.Insert(0, scene);
        def.Build(scene);
        sceneLoaded?.Invoke(scene);
    }

    sealed class PendingLoad(SceneDefinition definition, AsyncOperation operation)
    {
        public readonly SceneDefinition Definition = definition;
        public readonly AsyncOperation Operation = operation;
        public int Next;
        public bool Reached90;
        public Task? Reading;
        public readonly List<object?> Loaded = new();
    }
}
