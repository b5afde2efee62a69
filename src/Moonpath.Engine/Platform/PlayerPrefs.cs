/*
 * Holds int, float and string preferences in memory and mirrors them to one JSON file. Getters,
 * setters and DeleteKey reach the store through Data, which loads the file on first use and again
 * when the config path has changed. Changes only mark the store dirty; Save does the writing. One
 * lock guards the store, the path it belongs to and the dirty flag, so these three must change
 * together.
 */
using System.Text;

namespace Moonpath.Engine;

/// <summary>
/// A small persistent key-value store: one JSON file ("prefs.json") in the user's config
/// folder. Written atomically when saved (and at the end of a frame that changed it); a
/// corrupt file is logged, kept aside and replaced by an empty store.
/// </summary>
public static class PlayerPrefs
{
    sealed class Store
    {
        /// <summary>
        /// The setters keep a key in at most one of these dictionaries, so its latest type wins.
        /// </summary>
        public Dictionary<string, int> ints = new();
        public Dictionary<string, float> floats = new();
        public Dictionary<string, string> strings = new();
    }

    static Store? s_Store;
    static string? s_LoadedFrom;
    static bool s_Dirty;
    static readonly object s_Lock = new();

    public static string FilePath => System.IO.Path.Combine(Application.configPath, "prefs.json");

    /// <summary>
    /// Call only with s_Lock held. Reloading replaces the store and clears the dirty flag, so
    /// changes not yet saved are dropped when FilePath differs from the path loaded before.
    /// </summary>
    static Store Data
    {
        get
        {
            var path = FilePath;
            if (s_Store != null && s_LoadedFrom == path) return s_Store;
            s_Store = Load(path);
            s_LoadedFrom = path;
            s_Dirty = false;
            return s_Store;
        }
    }

    static Store Load(string path)
    {
        if (!File.Exists(path)) return new Store();
        string text;
        try { text = File.ReadAllText(path); }
        catch (IOException e)
        {
            Log.Error($"preferences {path} unreadable: {e.Message}; starting empty");
            return new Store();
        }
        var store = JsonUtility.FromJson<Store>(text);
        if (store == null)
        {
            // The stamp resolves to one second; a second corrupt file within that second
            // overwrites the first.
            string aside = path + ".corrupt-" + DateTime.Now.ToString("yyyyMMddHHmmss");
            Log.Error($"preferences {path} are corrupt; kept as {aside} and replaced by empty ones");
            try { File.Move(path, aside, overwrite: true); }
            catch (IOException e) { Log.Warning($"could not move corrupt preferences aside: {e.Message}"); }
            return new Store();
        }
        // JSON can parse and still leave a dictionary null; the other methods use all three
        // without checking.
        store.ints ??= new();
        store.floats ??= new();
        store.strings ??= new();
        return store;
    }

    public static bool HasKey(string key)
    {
        lock (s_Lock)
        {
            var d = Data;
            return d.ints.ContainsKey(key) || d.floats.ContainsKey(key) || d.strings.ContainsKey(key);
        }
    }

    public static void DeleteKey(string key)
    {
        lock (s_Lock)
        {
            var d = Data;
            // The single | runs all three removals, where || would stop at the first hit. Deleting
            // an absent key leaves the flag as it was.
            s_Dirty |= d.ints.Remove(key) | d.floats.Remove(key) | d.strings.Remove(key);
        }
    }

    public static void DeleteAll()
    {
        lock (s_Lock)
        {
            // The old file is not read. Recording its path keeps Data from loading the old values
            // back before the next Save.
            s_Store = new Store();
            s_LoadedFrom = FilePath;
            s_Dirty = true;
        }
    }

    /// <summary>
    /// Looks only among the ints: after SetFloat("volume", 0.5f), GetInt("volume", 7) returns 7.
    /// </summary>
    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (s_Lock) return Data.ints.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (s_Lock) return Data.floats.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (s_Lock) return Data.strings.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public static void SetInt(string key, int value) => Set(d => { Clear(d, key); d.ints[key] = value; });
    public static void SetFloat(string key, float value) => Set(d => { Clear(d, key); d.floats[key] = value; });
    /// <summary>
    /// A null value is stored as an empty string, so HasKey is true afterwards.
    /// </summary>
    public static void SetString(string key, string value) => Set(d => { Clear(d, key); d.strings[key] = value ?? ""; });

    static void Clear(Store d, string key)
    {
        d.ints.Remove(key);
        d.floats.Remove(key);
        d.strings.Remove(key);
    }

    /// <summary>
    /// Marks the store dirty even when the new value equals the old one.
    /// </summary>
    static void Set(Action<Store> change)
    {
        lock (s_Lock)
        {
            change(Data);
            s_Dirty = true;
        }
    }

    /// <summary>Writes the store if it changed (write to a temporary file, then rename).</summary>
    public static void Save()
    {
        lock (s_Lock)
        {
            if (!s_Dirty || s_Store == null) return;
            var path = FilePath;
            try
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
                // The temporary file sits in the same folder, so the move is a rename and a failed
                // write leaves the previous file intact.
                string tmp = path + ".tmp";
                File.WriteAllText(tmp, JsonUtility.ToJson(s_Store, prettyPrint: true), new UTF8Encoding(false));
                File.Move(tmp, path, overwrite: true);
                // Reached only after the move succeeds; after a failure the store stays dirty and
                // the next Save tries again.
                s_Dirty = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"could not save preferences to {path}: {e.Message}");
            }
        }
    }

    /// <summary>Forgets the in-memory copy (the next read loads the file again).</summary>
    internal static void Unload()
    {
        // Unsaved changes are discarded, so call Save first to keep them.
        lock (s_Lock)
        {
            s_Store = null;
            s_LoadedFrom = null;
            s_Dirty = false;
        }
    }
}

/// <summary>Lets tests drop the in-memory preferences between runs.</summary>
public static class PlayerPrefsTestHook
{
    public static void Unload() => PlayerPrefs.Unload();
}
