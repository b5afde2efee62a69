namespace Moonpath.Engine;

/// <summary>
/// Brings layouts up to date once per frame, after canvases are fitted and before pointer
/// events and drawing, so both see the same positions.
/// </summary>
public static partial class LayoutSystem
{
    static readonly List<Action> s_Passes = new();

    /// <summary>Adds a pass run every frame (layout groups, size fitters, scroll views).</summary>
    public static void AddPass(Action pass)
    {
        if (!s_Passes.Contains(pass)) s_Passes.Add(pass);
    }

    internal static void Run()
    {
        for (int i = 0; i < s_Passes.Count; i++)
        {
            try { s_Passes[i](); }
            catch (Exception e) { Log.Error($"layout pass failed: {e}"); }
        }
    }
}
