namespace Moonpath.Engine.Tweening;

/// <summary>Runs every live tween once per frame.</summary>
public static partial class Tweens
{
    static readonly List<Tween> s_Live = new();
    static readonly List<Tween> s_Added = new();

    /// <summary>Multiplies the speed of every tween (an animation-speed setting).</summary>
    public static float TimeScale { get; set; } = 1f;

    public static int LiveCount => s_Live.Count + s_Added.Count;

    internal static void Add(Tween t) => s_Added.Add(t);

    internal static void Update(float scaledDelta, float unscaledDelta)
    {
        if (s_Added.Count > 0)
        {
            s_Live.AddRange(s_Added);
            s_Added.Clear();
        }
        float scale = Math.Max(0f, TimeScale);
        int n = s_Live.Count;
        for (int i = 0; i < n; i++)
        {
            var t = s_Live[i];
            if (!t.IsActive || t.IsNested) continue;
            float dt = (t.IgnoreTimeScale ? unscaledDelta : scaledDelta) * scale;
            try { t.Tick(dt); }
            catch (Exception e)
            {
                Log.Error($"tween failed: {e}");
                t.Kill();
            }
        }
        s_Live.RemoveAll(static t => !t.IsActive);
    }

    /// <summary>Stops every tween without completing it.</summary>
    public static void KillAll()
    {
        foreach (var t in s_Live) t.KillSilently();
        foreach (var t in s_Added) t.KillSilently();
        s_Live.Clear();
        s_Added.Clear();
        TimeScale = 1f;
    }
}
