using System.Numerics;

namespace Moonpath.Engine;

/// <summary>
/// A GLSL shader by name. Names map to resource paths ("Game/ScreenGray" → "Shaders/ScreenGray"),
/// whose ".fs" file holds the fragment stage and an optional ".vs" the vertex stage.
/// Compiled on first use; unsupported shaders draw plainly.
/// </summary>
public sealed class Shader
{
    static readonly Dictionary<string, Shader> s_ByName = new();
    ShaderHandle? m_Handle;
    IRenderBackend? m_CompiledFor;
    bool m_Compiled;

    public string name { get; }
    public string FragmentSource { get; }
    public string? VertexSource { get; }

    public Shader(string name, string fragmentSource, string? vertexSource = null)
    {
        this.name = name;
        FragmentSource = fragmentSource;
        VertexSource = vertexSource;
    }

    /// <summary>False when the device could not compile it.</summary>
    public bool isSupported => Handle != null;

    public ShaderHandle? Handle
    {
        get
        {
            var current = EngineHost.CurrentOrNull?.Renderer;
            if (!m_Compiled || m_CompiledFor != current)
            {
                m_Compiled = true;
                m_CompiledFor = current;
                m_Handle = null;
                var backend = current;
                if (backend != null)
                {
                    try { m_Handle = backend.CompileShader(VertexSource, FragmentSource); }
                    catch (Exception e) { Log.Error($"shader {name} failed to compile: {e.Message}"); }
                }
            }
            return m_Handle;
        }
    }

    /// <summary>The shader of that name: the last part of the name is the file under "Shaders/".</summary>
    public static Shader? Find(string name)
    {
        lock (s_ByName)
        {
            if (s_ByName.TryGetValue(name, out var s)) return s;
        }
        string file = name.Contains('/') ? name[(name.LastIndexOf('/') + 1)..] : name;
        var fs = Resources.Load<TextAsset>("Shaders/" + file + ".fs", quiet: true);
        if (fs == null) return null;
        var vs = Resources.Load<TextAsset>("Shaders/" + file + ".vs", quiet: true);
        var shader = new Shader(name, fs.text, vs?.text);
        lock (s_ByName) s_ByName[name] = shader;
        return shader;
    }

    internal static void ClearCache()
    {
        lock (s_ByName) s_ByName.Clear();
    }
}

/// <summary>A shader with values for its uniforms.</summary>
public sealed class Material
{
    readonly Dictionary<string, float> m_Floats = new();
    readonly Dictionary<string, Vector4> m_Vectors = new();
    int m_Version;

    public string name = "Material";
    public Shader? shader;

    public Material(Shader? shader) { this.shader = shader; }

    public Material(Material other)
    {
        shader = other.shader;
        name = other.name;
        foreach (var kv in other.m_Floats) m_Floats[kv.Key] = kv.Value;
        foreach (var kv in other.m_Vectors) m_Vectors[kv.Key] = kv.Value;
    }

    /// <summary>Changes whenever a value changes (backends re-upload then).</summary>
    public int Version => m_Version;

    public IReadOnlyDictionary<string, float> Floats => m_Floats;
    public IReadOnlyDictionary<string, Vector4> Vectors => m_Vectors;

    public void SetFloat(string property, float value)
    {
        if (m_Floats.TryGetValue(property, out var old) && old == value) return;
        m_Floats[property] = value;
        m_Version++;
    }

    public float GetFloat(string property) => m_Floats.TryGetValue(property, out var v) ? v : 0f;

    public void SetVector(string property, Vector4 value)
    {
        if (m_Vectors.TryGetValue(property, out var old) && old == value) return;
        m_Vectors[property] = value;
        m_Version++;
    }

    public Vector4 GetVector(string property) => m_Vectors.TryGetValue(property, out var v) ? v : default;

    public bool HasProperty(string property) => m_Floats.ContainsKey(property) || m_Vectors.ContainsKey(property);
}
