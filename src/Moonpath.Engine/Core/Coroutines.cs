/*
 * Steps iterators across frames. Start runs a routine up to its first wait and parks it in
 * s_Added; EngineHost.Step calls Tick after the Update phase and before tweens and LateUpdate, and
 * Tick advances each routine whose wait is over. Stopping only clears m_Running, and the sweep
 * that ends Tick drops those routines. The lists are static, so EngineHost clears them when it is
 * built and disposed.
 */
using System.Collections;

namespace Moonpath.Engine;

/// <summary>Something a stepwise routine can wait on.</summary>
public interface IYieldInstruction
{
    bool KeepWaiting { get; }
}

/// <summary>Waits the given seconds of game time.</summary>
public sealed class WaitForSeconds : IYieldInstruction
{
    readonly float m_Seconds;
    /// <summary>
    /// NaN means the wait has not begun: the deadline is set by the first KeepWaiting read, not by
    /// the constructor, and is reset at the end so the instance can be yielded again.
    /// </summary>
    float m_End = float.NaN;

    public WaitForSeconds(float seconds) { m_Seconds = seconds; }

    public bool KeepWaiting
    {
        get
        {
            if (float.IsNaN(m_End)) m_End = Time.time + m_Seconds;
            // A 0.5 s wait first read at 2.0 ends once the time reaches 2.5, less a small
            // tolerance for float rounding. Zero seconds ends on the first read, without costing a
            // frame.
            if (Time.time >= m_End - 1e-6f) { m_End = float.NaN; return false; }
            return true;
        }
    }
}

/// <summary>Waits the given seconds of the loop's clock, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime : IYieldInstruction
{
    readonly float m_Seconds;
    float m_End = float.NaN;

    public WaitForSecondsRealtime(float seconds) { m_Seconds = seconds; }

    public bool KeepWaiting
    {
        get
        {
            // This clock grows by the full seconds given to EngineHost.Step, while Time.time gets
            // them clamped and scaled.
            if (float.IsNaN(m_End)) m_End = Time.realtimeSinceStartup + m_Seconds;
            if (Time.realtimeSinceStartup >= m_End - 1e-6f) { m_End = float.NaN; return false; }
            return true;
        }
    }
}

public sealed class WaitUntil(Func<bool> condition) : IYieldInstruction
{
    public bool KeepWaiting => !condition();
}

public sealed class WaitWhile(Func<bool> condition) : IYieldInstruction
{
    public bool KeepWaiting => condition();
}

/// <summary>A running stepwise routine.</summary>
public sealed class Coroutine : IYieldInstruction
{
    internal readonly Behaviour? m_Owner;
    /// <summary>
    /// The innermost nested routine is on top; the ones below resume as it finishes.
    /// </summary>
    internal readonly Stack<IEnumerator> m_Stack = new();
    internal IYieldInstruction? m_Wait;
    internal bool m_Running = true;

    internal Coroutine(Behaviour? owner, IEnumerator routine)
    {
        m_Owner = owner;
        m_Stack.Push(routine);
    }

    public bool IsRunning => m_Running;

    /// <summary>
    /// Yielding a Coroutine waits until it finishes, fails or is stopped.
    /// </summary>
    bool IYieldInstruction.KeepWaiting => m_Running;
}

/// <summary>Runs stepwise routines once per frame, after the updates.</summary>
public static class Coroutines
{
    static readonly List<Coroutine> s_Running = new();
    static readonly List<Coroutine> s_Added = new();

    /// <summary>Starts a routine owned by a behaviour (or by nobody); the first step runs at once.</summary>
    public static Coroutine Start(Behaviour? owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        Advance(co);
        // Start can be called from a routine that Tick is stepping, so new ones go to a separate
        // list and s_Running does not grow under the loop.
        if (co.m_Running) s_Added.Add(co);
        return co;
    }

    public static void Stop(Coroutine? co)
    {
        if (co != null) co.m_Running = false;
    }

    public static void StopAll(Behaviour owner)
    {
        // Marking instead of removing keeps Tick's indexes valid when a routine disables its own
        // behaviour.
        for (int i = 0; i < s_Running.Count; i++) if (s_Running[i].m_Owner == owner) s_Running[i].m_Running = false;
        for (int i = 0; i < s_Added.Count; i++) if (s_Added[i].m_Owner == owner) s_Added[i].m_Running = false;
    }

    /// <summary>
    /// Stopped routines still count until the next Tick sweeps them.
    /// </summary>
    public static int Count => s_Running.Count + s_Added.Count;

    internal static void Tick()
    {
        if (s_Added.Count > 0)
        {
            s_Running.AddRange(s_Added);
            s_Added.Clear();
        }
        int n = s_Running.Count;
        for (int i = 0; i < n; i++)
        {
            var co = s_Running[i];
            if (!co.m_Running) continue;
            if (co.m_Wait != null && co.m_Wait.KeepWaiting) continue;
            co.m_Wait = null;
            Advance(co);
        }
        s_Running.RemoveAll(static c => !c.m_Running);
    }

    static void Advance(Coroutine co)
    {
        while (co.m_Running)
        {
            if (co.m_Stack.Count == 0) { co.m_Running = false; return; }
            var top = co.m_Stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                // An exception ends the whole stack, so outer routines do not resume either.
                co.m_Running = false;
                Log.Error($"routine failed: {e}");
                return;
            }
            // The outer routine goes on in this same call, so finishing a nested one costs no
            // frame.
            if (!more) { co.m_Stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                    return;
                case IEnumerator nested:
                    co.m_Stack.Push(nested);
                    continue;
                case IYieldInstruction wait:
                    if (!wait.KeepWaiting) continue;
                    co.m_Wait = wait;
                    return;
                // Any other value, such as a yielded number, waits one frame just as null does.
                default:
                    return;
            }
        }
    }

    internal static void Clear()
    {
        s_Running.Clear();
        s_Added.Clear();
    }
}
