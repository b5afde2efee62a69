namespace Moonpath.Engine.Tweening;

/// <summary>What a looping tween does at the end of each loop.</summary>
public enum LoopMode
{
    /// <summary>Jumps back to the start and plays again.</summary>
    Restart,
    /// <summary>Plays backwards, then forwards again, and so on.</summary>
    Yoyo,
}

/// <summary>
/// Base of every tween and sequence. A tween waits its <see cref="Delay"/> once, then plays its
/// body (<see cref="Duration"/> seconds) <see cref="Loops"/> times. It lives from its creation
/// until it is killed — by default as soon as it completes; every call on a killed tween does
/// nothing, so holding on to a finished tween is harmless.
/// <para>Callbacks, in the order they can happen within one frame: OnStart (once, when the delay
/// is over; again after <see cref="Restart"/>), OnUpdate (every frame the tween moves),
/// OnStepComplete (at the end of every loop, the last one included), OnComplete (once, at the
/// end), OnKill (when killed, also by the automatic kill after completing). A callback that
/// throws is logged and the tween carries on.</para>
/// <para>A tween placed in a <see cref="Sequence"/> belongs to it: the sequence drives and kills
/// it, and its own playback controls may no longer be used (only <see cref="Kill"/>).</para>
/// <para>A stepwise routine can <c>yield return</c> a tween to wait until it completes or is
/// killed (routines run before tweens in a frame, so it goes on the frame after).</para>
/// </summary>
public abstract class Tween : IYieldInstruction
{
    // Frame times come in as floats; sums within this of a boundary count as reaching it, so
    // ten frames of 0.1 s complete a 1 s tween on the tenth frame.
    internal const double Epsilon = 1e-6;

    internal Sequence? m_Parent;
    internal double m_StartInParent;
    internal bool m_Playing = true;
    internal bool m_Killed;
    internal bool m_Completed;
    internal bool m_IgnoreTimeScale;
    object? m_Target;
    float m_Delay;
    int m_Loops = 1;        // in effect (Complete turns endless loops into a count)
    int m_LoopsSetting = 1; // as asked
    LoopMode m_LoopMode;
    bool m_AutoKill = true;
    bool m_Began;           // start values taken
    bool m_StartFired;
    bool m_GoneLogged;
    bool m_AtRest;          // rewound by its sequence and not moved since
    double m_Pos;           // local time, delay included
    long m_Loop;            // loop being played
    double m_BodyPos;       // position inside the body, in body time (reversed on yoyo's way back)
    internal int m_Stamp;   // bumped whenever the position is changed from outside a move
    Action? m_OnStart, m_OnUpdate, m_OnStepComplete, m_OnComplete, m_OnKill;

    private protected Tween() => Tweens.Add(this);

    // ------------------------------------------------------------------ state

    /// <summary>The object this tween animates (for <see cref="Tweens.Kill"/> and
    /// <see cref="Tweens.IsTweening"/>); a destroyed <see cref="GameObject"/> or
    /// <see cref="Component"/> target stops the tween.</summary>
    public object? Target => m_Target;

    /// <summary>Length of one loop in seconds, the delay not included.</summary>
    public float Duration => (float)BodyLength;

    public float Delay => m_Delay;

    /// <summary>How many times the body plays; -1 for ever.</summary>
    public int Loops => m_LoopsSetting;

    public LoopMode LoopMode => m_LoopMode;

    /// <summary>Killed as soon as it completes (the default).</summary>
    public bool AutoKill => m_AutoKill;

    /// <summary>Runs on the unscaled clock, unaffected by <see cref="Time.timeScale"/> and
    /// <see cref="Tweens.TimeScale"/>.</summary>
    public bool IgnoreTimeScale => m_IgnoreTimeScale;

    /// <summary>Delay plus every loop; infinity for endless loops.</summary>
    public float TotalDuration => (float)TotalLength;

    /// <summary>Seconds played after the delay, over all loops.</summary>
    public float Elapsed => (float)Math.Max(0, m_Pos - m_Delay);

    /// <summary>Loops played to their end.</summary>
    public int CompletedLoops => m_Completed ? m_Loops : (int)Math.Min(m_Loop, int.MaxValue);

    /// <summary>False once killed.</summary>
    public bool IsActive => !m_Killed;

    /// <summary>Alive, not paused, not complete (a tween in a sequence plays with it).</summary>
    public bool IsPlaying => !m_Killed && !m_Completed && (m_Parent?.IsPlaying ?? m_Playing);

    public bool IsComplete => m_Completed;

    bool IYieldInstruction.KeepWaiting => !m_Killed && !m_Completed;

    /// <summary>The sequence this tween was placed in, if any.</summary>
    public Sequence? Parent => m_Parent;

    private protected abstract double BodyLength { get; }

    internal double TotalLength
    {
        get
        {
            double body = BodyLength;
            if (body <= 0) return m_Delay;
            return m_Loops < 0 ? double.PositiveInfinity : m_Delay + body * m_Loops;
        }
    }

    internal bool HasMoved => m_Began || m_Pos > 0 || m_Completed;

    /// <summary>Takes the start values (the delay is over).</summary>
    private protected abstract void Begin();

    /// <summary>Shows the body at <paramref name="to"/> coming from <paramref name="from"/>;
    /// callbacks inside the body fire only on forward moves with <paramref name="fire"/>.</summary>
    private protected abstract void Render(double from, double to, bool fire);

    // ------------------------------------------------------------------ control

    /// <summary>Resumes (or starts a tween created paused).</summary>
    public void Play()
    {
        if (m_Killed) return;
        ThrowIfNested();
        m_Playing = true;
    }

    public void Pause()
    {
        if (m_Killed) return;
        ThrowIfNested();
        m_Playing = false;
    }

    /// <summary>Back to the start (start values shown at once, the delay waited again) and plays.</summary>
    public void Restart()
    {
        if (m_Killed) return;
        ThrowIfNested();
        if (StopIfTargetGone()) return;
        m_Stamp++;
        m_Loops = m_LoopsSetting;
        if (m_Began) Render(m_BodyPos, 0, false);
        if (m_Killed) return;
        m_Pos = 0;
        m_Loop = 0;
        m_BodyPos = 0;
        m_Completed = false;
        m_StartFired = false;
        m_Playing = true;
    }

    /// <summary>Jumps to the end, firing the callbacks on the way (endless loops end with the
    /// current loop), and is then killed unless auto-kill is off.</summary>
    public void Complete()
    {
        if (m_Killed) return;
        ThrowIfNested();
        CompleteCore();
        if (m_Completed && m_AutoKill && !m_Killed) KillCore();
    }

    /// <summary>Shows the tween <paramref name="time"/> seconds after its delay, without firing
    /// callbacks; the playing or paused state is kept. A time at or past the end completes it.</summary>
    public void Goto(float time)
    {
        if (m_Killed) return;
        ThrowIfNested();
        CheckTime(time, nameof(time));
        double pos = m_Delay + (double)time;
        if (pos >= TotalLength - Epsilon)
        {
            Complete();
            return;
        }
        m_Stamp++;
        SeekTo(pos, fire: false);
    }

    /// <summary>Stops the tween for good. OnComplete never fires for a tween killed this way,
    /// unless <paramref name="complete"/> asks to jump to the end first.</summary>
    public void Kill(bool complete = false)
    {
        if (m_Killed) return;
        if (complete)
        {
            CompleteCore();
            if (m_Killed) return;
        }
        KillCore();
    }

    void CompleteCore()
    {
        if (m_Loops < 0 && BodyLength > 0) m_Loops = (int)Math.Min(m_Loop + 1, int.MaxValue);
        m_Stamp++;
        SeekTo(TotalLength, fire: true);
    }

    internal void KillCore()
    {
        if (m_Killed) return;
        m_Killed = true;
        m_Playing = false;
        m_Stamp++;
        OnKilled();
        Call(m_OnKill, "OnKill");
    }

    /// <summary>Sequences kill their children here.</summary>
    private protected virtual void OnKilled() { }

    void ThrowIfNested()
    {
        if (m_Parent != null)
            throw new InvalidOperationException("this tween belongs to a sequence; control the sequence instead");
    }

    // ------------------------------------------------------------------ settings (see TweenOptions)

    internal void SetDelay(float seconds)
    {
        m_Delay = CheckTime(seconds, nameof(seconds));
        m_Parent?.LengthChanged();
    }

    internal void SetLoops(int count, LoopMode mode)
    {
        if (count == 0 || count < -1)
            throw new ArgumentOutOfRangeException(nameof(count), count, "loops must be at least 1, or -1 for ever");
        if (count < 0 && m_Parent != null)
            throw new InvalidOperationException("a tween in a sequence cannot loop for ever");
        m_Loops = m_LoopsSetting = count;
        m_LoopMode = mode;
        m_Parent?.LengthChanged();
    }

    internal void SetAutoKill(bool on) => m_AutoKill = on;
    internal void SetIgnoreTimeScale(bool on) => m_IgnoreTimeScale = on;
    internal void SetTarget(object? target) => m_Target = target;
    internal void AddOnStart(Action a) => m_OnStart += a;
    internal void AddOnUpdate(Action a) => m_OnUpdate += a;
    internal void AddOnStepComplete(Action a) => m_OnStepComplete += a;
    internal void AddOnComplete(Action a) => m_OnComplete += a;
    internal void AddOnKill(Action a) => m_OnKill += a;

    internal static float CheckTime(float seconds, string name)
    {
        if (!(seconds >= 0) || float.IsPositiveInfinity(seconds))
            throw new ArgumentOutOfRangeException(name, seconds, "must be a finite number of seconds, 0 or more");
        return seconds;
    }

    // ------------------------------------------------------------------ moving

    /// <summary>One frame of the global runner.</summary>
    internal void Tick(double dt)
    {
        SeekTo(m_Pos + dt, fire: true);
        if (m_Completed && m_AutoKill && !m_Killed) KillCore();
    }

    /// <summary>Moves to local time <paramref name="pos"/> (delay included, clamped to the tween).</summary>
    internal void SeekTo(double pos, bool fire)
    {
        if (m_Killed || StopIfTargetGone()) return;
        double total = TotalLength;
        if (pos < 0) pos = 0;
        if (pos >= total - Epsilon) pos = total;
        double from = m_Pos;
        bool inDelay = pos < m_Delay - Epsilon;
        if (pos == from && (inDelay || (m_Began && m_Completed == (pos >= total)))) return;

        int stamp = ++m_Stamp;
        m_Pos = pos;
        m_AtRest = false;
        if (inDelay)
        {
            // Back inside the delay (a sequence rewinding): show the start again.
            if (m_Began && (m_Loop != 0 || m_BodyPos != 0)) Render(m_BodyPos, 0, false);
            if (Interrupted(stamp)) return;
            m_Loop = 0;
            m_BodyPos = 0;
            m_Completed = false;
            return;
        }
        if (!m_Began)
        {
            m_Began = true;
            m_Loop = 0;
            m_BodyPos = 0;
            Begin();
            if (Interrupted(stamp)) return;
        }
        if (fire && !m_StartFired)
        {
            m_StartFired = true;
            Call(m_OnStart, "OnStart");
            if (Interrupted(stamp)) return;
        }

        double body = BodyLength;
        Locate(Math.Max(0, pos - m_Delay), body, pos >= total, out long loop, out double target);
        if (pos >= from && fire)
        {
            // Each loop boundary crossed this frame: finish the loop, tell, start the next.
            while (m_Loop < loop)
            {
                double end = LoopEnd(m_Loop, body);
                Render(m_BodyPos, end, true);
                if (Interrupted(stamp)) return;
                m_BodyPos = end;
                Call(m_OnStepComplete, "OnStepComplete");
                if (Interrupted(stamp)) return;
                m_Loop++;
                if (m_LoopMode == LoopMode.Restart)
                {
                    Render(m_BodyPos, 0, false);
                    if (Interrupted(stamp)) return;
                    m_BodyPos = 0;
                }
                if (loop - m_Loop > 1000)
                {
                    // A long jump over tiny loops: skip ahead rather than spin.
                    m_Loop = loop;
                    m_BodyPos = m_LoopMode == LoopMode.Yoyo && (loop & 1) == 1 ? body : 0;
                }
            }
        }
        m_Loop = loop;
        Render(m_BodyPos, target, fire && target >= m_BodyPos);
        if (Interrupted(stamp)) return;
        m_BodyPos = target;

        if (fire)
        {
            Call(m_OnUpdate, "OnUpdate");
            if (Interrupted(stamp)) return;
        }
        bool atEnd = pos >= total;
        if (atEnd && !m_Completed)
        {
            m_Completed = true;
            if (!fire) return;
            Call(m_OnStepComplete, "OnStepComplete");
            if (Interrupted(stamp) || !m_Completed) return;
            Call(m_OnComplete, "OnComplete");
        }
        else if (!atEnd) m_Completed = false;
    }

    /// <summary>Back to before the start, as a sequence does with a child when it rewinds past it.</summary>
    internal void Rewind()
    {
        // Once is enough: showing its start again would cover what earlier children show.
        if (m_Killed || !HasMoved || m_AtRest) return;
        if (StopIfTargetGone()) return;
        int stamp = ++m_Stamp;
        if (m_Began) Render(m_BodyPos, 0, false);
        if (Interrupted(stamp)) return;
        m_Pos = 0;
        m_Loop = 0;
        m_BodyPos = 0;
        m_Completed = false;
        m_AtRest = true;
    }

    void Locate(double q, double body, bool atEnd, out long loop, out double bodyPos)
    {
        if (body <= 0)
        {
            loop = 0;
            bodyPos = 0;
            return;
        }
        if (atEnd)
        {
            loop = Math.Max(0, m_Loops - 1);
            bodyPos = LoopEnd(loop, body);
            return;
        }
        double k = Math.Floor(q / body);
        double t = q - k * body;
        if (t >= body - Epsilon) { k++; t = 0; }
        loop = (long)Math.Min(k, long.MaxValue / 2);
        bodyPos = m_LoopMode == LoopMode.Yoyo && (loop & 1) == 1 ? body - t : t;
    }

    double LoopEnd(long loop, double body) => m_LoopMode == LoopMode.Yoyo && (loop & 1) == 1 ? 0 : body;

    bool Interrupted(int stamp) => m_Killed || m_Stamp != stamp;

    // ------------------------------------------------------------------ targets and callbacks

    /// <summary>For tweens the runner does not tick (paused, complete and kept).</summary>
    internal void CheckTarget() => StopIfTargetGone();

    bool StopIfTargetGone()
    {
        bool gone = m_Target switch
        {
            GameObject go => go.IsDestroyed,
            Component c => c.IsDestroyed,
            _ => false,
        };
        if (!gone) return false;
        // One line per top-level tween, however many of its children lost their objects. Views
        // are destroyed mid-animation as a matter of course (a floor's end takes its squares and
        // figures away), so this is a developer's note, not a warning.
        var root = this;
        while (root.m_Parent != null) root = root.m_Parent;
        if (!root.m_GoneLogged)
        {
            root.m_GoneLogged = true;
            Log.Debug($"tween stopped: its target {DescribeTarget()} was destroyed");
        }
        KillCore();
        return true;
    }

    string DescribeTarget() => m_Target switch
    {
        GameObject go => $"\"{go.name}\"",
        Component c => $"{c.GetType().Name} of \"{c.m_GameObject?.name}\"",
        _ => m_Target?.ToString() ?? "",
    };

    private protected void Call(Action? callback, string which)
    {
        if (callback == null) return;
        if (callback.HasSingleTarget)
        {
            Guard(callback, which);
            return;
        }
        foreach (var single in Delegate.EnumerateInvocationList(callback)) Guard(single, which);
    }

    void Guard(Action callback, string which)
    {
        try { callback(); }
        catch (Exception e) { Log.Error($"tween {which} callback failed ({this}): {e}"); }
    }

    public override string ToString() => m_Target == null ? GetType().Name : $"{GetType().Name} of {DescribeTarget()}";
}
