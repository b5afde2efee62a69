using System.Numerics;

namespace Moonpath.Engine.Tweening;

/// <summary>
/// Makes tweens and runs them. Every tween made here (or by the shortcuts) plays from the next
/// tick of the loop, which advances all top-level tweens once per frame after the updates and
/// stepwise routines. A tween made during that pass (in a callback) waits for the next frame.
/// </summary>
public static class Tweens
{
    static readonly List<Tween> s_Live = new();
    static readonly List<Tween> s_Added = new();
    static bool s_Updating;
    static float s_TimeScale = 1f;

    /// <summary>Multiplies the speed of every tween that does not ignore time scale (an
    /// animation-speed setting); on top of <see cref="Time.timeScale"/>. Kept for the process.</summary>
    public static float TimeScale
    {
        get => s_TimeScale;
        set
        {
            if (!(value >= 0) || float.IsPositiveInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "must be a finite number, 0 or more");
            s_TimeScale = value;
        }
    }

    /// <summary>The ease of value tweens that set none (taken when they are made).</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Top-level tweens alive (playing, paused, or complete and kept).</summary>
    public static int LiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in s_Live) if (IsTopLevel(t)) n++;
            foreach (var t in s_Added) if (IsTopLevel(t)) n++;
            return n;
        }
    }

    // ------------------------------------------------------------------ making

    public static ValueTween To(Func<float> getter, Action<float> setter, float end, float duration)
        => new LerpTween<float, FloatLerp>(getter, setter, end, CheckArgs(getter, setter, duration));

    public static ValueTween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration)
        => new LerpTween<Vector2, Vector2Lerp>(getter, setter, end, CheckArgs(getter, setter, duration));

    public static ValueTween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
        => new LerpTween<Vector3, Vector3Lerp>(getter, setter, end, CheckArgs(getter, setter, duration));

    /// <summary>Channels move independently, alpha included.</summary>
    public static ValueTween To(Func<Color> getter, Action<Color> setter, Color end, float duration)
        => new LerpTween<Color, ColorLerp>(getter, setter, end, CheckArgs(getter, setter, duration));

    /// <summary>Types <paramref name="end"/> in over the duration (see <see cref="TextTween"/>).</summary>
    public static TextTween To(Func<string> getter, Action<string> setter, string end, float duration)
        => new TextTween(getter, setter, end ?? "", CheckArgs(getter, setter, duration));

    /// <summary>An empty timeline to fill with <see cref="Sequence.Append"/> and friends.</summary>
    public static Sequence NewSequence() => new();

    // Checked before the tween exists: a half-made tween would otherwise sit in the runner.
    static float CheckArgs(Delegate getter, Delegate setter, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return Tween.CheckTime(duration, nameof(duration));
    }

    // ------------------------------------------------------------------ by target

    /// <summary>Kills every tween of <paramref name="target"/>, also inside sequences (which
    /// carry on without them); with <paramref name="complete"/> each jumps to its end first.
    /// Returns how many were killed.</summary>
    public static int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var found = Collect(target);
        int killed = 0;
        foreach (var t in found)
        {
            if (t.m_Killed) continue;
            t.Kill(complete);
            killed++;
        }
        return killed;
    }

    /// <summary>Whether a tween of <paramref name="target"/> is alive and not complete
    /// (paused ones count), inside sequences too.</summary>
    public static bool IsTweening(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        foreach (var t in Collect(target))
            if (!t.m_Completed && (t.m_Parent == null || !Root(t).m_Completed)) return true;
        return false;
    }

    static List<Tween> Collect(object target)
    {
        var found = new List<Tween>();
        foreach (var list in new[] { s_Live, s_Added })
            foreach (var t in list)
            {
                if (!IsTopLevel(t)) continue;
                if (Equals(t.Target, target)) found.Add(t);
                else if (t is Sequence s) s.CollectActive(target, found);
            }
        return found;
    }

    static Tween Root(Tween t)
    {
        while (t.m_Parent != null) t = t.m_Parent;
        return t;
    }

    /// <summary>Kills every tween (their OnKill callbacks run, OnComplete does not). The engine
    /// calls it when it starts and stops. <see cref="TimeScale"/> and <see cref="DefaultEase"/>
    /// are settings and stay as they are.</summary>
    public static void KillAll()
    {
        if (s_Updating)
        {
            // The pass in progress drops them when it ends.
            for (int i = 0; i < s_Live.Count; i++) s_Live[i].KillCore();
            for (int i = 0; i < s_Added.Count; i++) s_Added[i].KillCore();
            return;
        }
        // OnKill callbacks may make new tweens; those are killed too.
        for (int round = 0; round < 16 && s_Live.Count + s_Added.Count > 0; round++)
        {
            var all = s_Live.Concat(s_Added).ToArray();
            s_Live.Clear();
            s_Added.Clear();
            foreach (var t in all) t.KillCore();
        }
        s_Live.Clear();
        s_Added.Clear();
    }

    // ------------------------------------------------------------------ running

    internal static void Add(Tween t) => s_Added.Add(t);

    static bool IsTopLevel(Tween t) => !t.m_Killed && t.m_Parent == null;

    internal static void Update(float scaledDelta, float unscaledDelta)
    {
        if (s_Updating) return;
        for (int i = 0; i < s_Added.Count; i++)
            if (IsTopLevel(s_Added[i])) s_Live.Add(s_Added[i]);
        s_Added.Clear();

        s_Updating = true;
        try
        {
            double scaled = (double)Math.Max(0f, scaledDelta) * s_TimeScale;
            double unscaled = Math.Max(0f, unscaledDelta);
            int n = s_Live.Count;
            for (int i = 0; i < n; i++)
            {
                var t = s_Live[i];
                if (!IsTopLevel(t)) continue;
                try
                {
                    if (t.m_Playing && !t.m_Completed) t.Tick(t.m_IgnoreTimeScale ? unscaled : scaled);
                    else t.CheckTarget();
                }
                catch (Exception e)
                {
                    // A getter or setter failed: that tween is broken, the others carry on.
                    Log.Error($"tween failed and was killed ({t}): {e}");
                    t.KillCore();
                }
            }
        }
        finally
        {
            s_Updating = false;
        }

        int kept = 0;
        for (int i = 0; i < s_Live.Count; i++)
        {
            var t = s_Live[i];
            if (IsTopLevel(t)) s_Live[kept++] = t;
        }
        s_Live.RemoveRange(kept, s_Live.Count - kept);
    }
}
