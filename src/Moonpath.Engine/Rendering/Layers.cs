namespace Moonpath.Engine;

/// <summary>
/// Named sorting layers, drawn in the order they were defined ("Default" first unless
/// redefined). Renderers name their layer; ids are the definition index.
/// </summary>
public static class SortingLayer
{
    static readonly List<string> s_Names = new() { "Default" };

    /// <summary>Sets the layers in drawing order (back to front).</summary>
    public static void Define(params string[] names)
    {
        s_Names.Clear();
        foreach (var n in names)
            if (!s_Names.Contains(n)) s_Names.Add(n);
        if (s_Names.Count == 0) s_Names.Add("Default");
    }

    public static IReadOnlyList<string> Names => s_Names;

    /// <summary>The id of a layer name; unknown names give the first layer's id (0).</summary>
    public static int NameToID(string name)
    {
        int i = s_Names.IndexOf(name);
        return i < 0 ? 0 : i;
    }

    public static string IDToName(int id) => id >= 0 && id < s_Names.Count ? s_Names[id] : s_Names[0];

    /// <summary>Drawing rank of a layer id (its position in the order).</summary>
    public static int GetLayerValueFromID(int id) => id;

    public static bool IsValid(int id) => id >= 0 && id < s_Names.Count;
}

/// <summary>The 32 object layers; cameras draw the layers in their culling mask.</summary>
public static class LayerMask
{
    static readonly string?[] s_Names = new string?[32];

    static LayerMask() => Reset();

    internal static void Reset()
    {
        Array.Clear(s_Names);
        s_Names[0] = "Default";
        s_Names[5] = "UI";
    }

    /// <summary>Names a layer slot.</summary>
    public static void Define(int layer, string name) => s_Names[layer] = name;

    /// <summary>The layer of a name, or -1.</summary>
    public static int NameToLayer(string name) => Array.IndexOf(s_Names, name);

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? s_Names[layer] ?? "" : "";

    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    public const int Everything = -1;
}

/// <summary>One counter for the enable order of everything that sorts, so ties break the same way everywhere.</summary>
internal static class DrawSerial
{
    static int s_Last;
    public static int Next() => ++s_Last;
}
