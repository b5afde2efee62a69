using Moonpath.Core;

namespace Moonpath.Board;

/// <summary>
/// Shows what a level's rules decided, one step after the other, at the game's own pace: a step
/// is a change of the views, a pause, or an animation waited for. The outcome is decided before
/// the first step runs; steps only choose when it is seen.
/// </summary>
/// <remarks>
/// A pause is either part of the board's play (a blow's hit animation, the hero's walk, the
/// squares popping up): the next action the player takes finishes it at once, as a tap during
/// a hit animation always landed that blow first; or part of a transition (a floor banner, the
/// way out by the exit), which the steps queued behind it wait for.
/// </remarks>
public sealed class LevelPresenter
{
    readonly Queue<Step> m_Steps = new();
    bool m_Waiting;
    bool m_WaitInterruptible;
    bool m_Running;
    bool m_Flushing;
    int m_Token;

    abstract class Step
    {
        /// <summary>Runs the step; false when it waits (the presenter resumes it).</summary>
        public abstract bool Run(LevelPresenter p);
    }

    sealed class Do(Action action) : Step
    {
        public override bool Run(LevelPresenter p)
        {
            try { action(); }
            catch (Exception e) { Tools.LogError("board presentation: " + e); }
            return true;
        }
    }

    sealed class Pause(float seconds, bool interruptible) : Step
    {
        public override bool Run(LevelPresenter p)
        {
            if (interruptible && p.m_Flushing) return true;
            int token = p.BeginWait(interruptible);
            if (TimeMgr.Instance is { } time) time.AddTask(seconds / p.Speed, false, () => p.Resume(token), false);
            else p.Resume(token);
            return !p.m_Waiting;
        }
    }

    /// <summary>Waits for a view to say it is done (an animation), or for the timeout at most.</summary>
    sealed class Until(Action<Action> start, float timeout, bool interruptible) : Step
    {
        public override bool Run(LevelPresenter p)
        {
            if (interruptible && p.m_Flushing) return true;
            int token = p.BeginWait(interruptible);
            TimeMgr.Instance?.AddTask(timeout, false, () => p.Resume(token), false);
            try { start(() => p.Resume(token)); }
            catch (Exception e)
            {
                Tools.LogError("board presentation: " + e);
                p.Resume(token);
            }
            return !p.m_Waiting;
        }
    }

    /// <summary>How much faster than their written length the pauses go (the animation speed).</summary>
    public float Speed
    {
        get => m_Speed;
        set => m_Speed = value > 0 && float.IsFinite(value) ? value : 1f;
    }

    float m_Speed = 1f;

    /// <summary>Nothing is queued or waited for.</summary>
    public bool IsIdle => !m_Waiting && m_Steps.Count == 0;

    /// <summary>A transition (banner, exit) is under way.</summary>
    public bool InTransition => m_Waiting && !m_WaitInterruptible;

    public void Then(Action action) => Add(new Do(action));

    /// <summary>A pause the player's next action ends at once.</summary>
    public void Beat(float seconds) => Add(new Pause(seconds, interruptible: true));

    /// <summary>A pause the steps behind it wait for, whatever the player does.</summary>
    public void Hold(float seconds) => Add(new Pause(seconds, interruptible: false));

    /// <summary>Waits until <paramref name="start"/> calls back (at most <paramref name="timeout"/> seconds).</summary>
    public void Await(Action<Action> start, float timeout, bool interruptible) => Add(new Until(start, timeout, interruptible));

    void Add(Step step)
    {
        m_Steps.Enqueue(step);
        if (!m_Waiting) Run();
    }

    /// <summary>Ends the pauses of the board's play now, up to the first transition.</summary>
    public void Finish()
    {
        if (m_Waiting && !m_WaitInterruptible) return;
        if (m_Waiting)
        {
            m_Waiting = false;
            m_Token++;
        }
        m_Flushing = true;
        try { Run(); }
        finally { m_Flushing = false; }
    }

    /// <summary>Forgets everything queued (the level's board is gone).</summary>
    public void Clear()
    {
        m_Steps.Clear();
        m_Waiting = false;
        m_Token++;
    }

    int BeginWait(bool interruptible)
    {
        m_Waiting = true;
        m_WaitInterruptible = interruptible;
        return ++m_Token;
    }

    void Resume(int token)
    {
        if (token != m_Token || !m_Waiting) return;
        m_Waiting = false;
        Run();
    }

    void Run()
    {
        if (m_Running) return;
        m_Running = true;
        try
        {
            while (!m_Waiting && m_Steps.Count > 0)
                if (!m_Steps.Dequeue().Run(this)) break;
        }
        finally
        {
            m_Running = false;
        }
    }
}
