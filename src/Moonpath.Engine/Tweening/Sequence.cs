namespace Moonpath.Engine.Tweening;

/// <summary>
/// A timeline of tweens, callbacks and gaps, played as one tween (with its own delay, loops
/// and callbacks). Children are placed at fixed times when added: <see cref="Append"/> at the
/// current end, <see cref="Join"/> with the last appended tween, <see cref="Insert"/> anywhere.
/// A child's delay and loops are part of its length on the timeline. The sequence owns its
/// children: the global runner no longer ticks them, and killing the sequence kills them.
/// A long frame still runs the children's callbacks in timeline order; playing backwards
/// (yoyo loops, <see cref="Tween.Goto"/>) shows the values without firing them.
/// </summary>
public sealed class Sequence : Tween
{
    readonly List<Tween> m_Items = new(); // ordered by start time, then by placement
    double m_MinLength;                   // from intervals
    double m_Length;
    bool m_LengthDirty;
    double m_LastAppendAt;

    internal Sequence() { }

    private protected override double BodyLength
    {
        get
        {
            if (m_LengthDirty) RecomputeLength();
            return m_Length;
        }
    }

    /// <summary>The children in timeline order.</summary>
    public IReadOnlyList<Tween> Children => m_Items;

    /// <summary>Places <paramref name="tween"/> at the current end of the timeline.</summary>
    public Sequence Append(Tween tween)
    {
        double at = BodyLength;
        Place(tween, at);
        m_LastAppendAt = at;
        return this;
    }

    /// <summary>Starts <paramref name="tween"/> together with the last tween added by
    /// <see cref="Append"/> (at the start when there is none).</summary>
    public Sequence Join(Tween tween)
    {
        Place(tween, m_LastAppendAt);
        return this;
    }

    /// <summary>Places <paramref name="tween"/> at <paramref name="at"/> seconds into the timeline.</summary>
    public Sequence Insert(float at, Tween tween)
    {
        Place(tween, CheckTime(at, nameof(at)));
        return this;
    }

    /// <summary>Adds a gap at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        CheckTime(seconds, nameof(seconds));
        ThrowIfKilled();
        m_MinLength = BodyLength + seconds;
        LengthChanged();
        return this;
    }

    /// <summary>Adds a gap at the start, moving everything placed so far later.</summary>
    public Sequence PrependInterval(float seconds)
    {
        CheckTime(seconds, nameof(seconds));
        ThrowIfKilled();
        m_MinLength = BodyLength + seconds;
        foreach (var item in m_Items) item.m_StartInParent += seconds;
        m_LastAppendAt += seconds;
        LengthChanged();
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when playback reaches the current end.</summary>
    public Sequence AppendCallback(Action callback)
    {
        ThrowIfKilled(); // before the step exists, or it would run on its own
        Place(new CallbackStep(callback ?? throw new ArgumentNullException(nameof(callback))), BodyLength);
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when playback reaches <paramref name="at"/> seconds.</summary>
    public Sequence InsertCallback(float at, Action callback)
    {
        CheckTime(at, nameof(at));
        ThrowIfKilled();
        Place(new CallbackStep(callback ?? throw new ArgumentNullException(nameof(callback))), at);
        return this;
    }

    void Place(Tween tween, double at)
    {
        ArgumentNullException.ThrowIfNull(tween);
        ThrowIfKilled();
        if (tween.m_Killed) throw new InvalidOperationException("a killed tween cannot be placed in a sequence");
        if (tween.m_Parent != null) throw new InvalidOperationException("the tween already belongs to a sequence");
        if (tween.HasMoved) throw new InvalidOperationException("a tween that has started playing cannot be placed in a sequence");
        for (Tween? p = this; p != null; p = p.m_Parent)
            if (p == tween) throw new InvalidOperationException("a sequence cannot contain itself");
        if (tween.Loops < 0) throw new ArgumentException("a tween that loops for ever cannot be placed in a sequence", nameof(tween));

        tween.m_Parent = this;
        tween.m_StartInParent = at;
        int index = m_Items.Count;
        while (index > 0 && m_Items[index - 1].m_StartInParent > at) index--;
        m_Items.Insert(index, tween);
        LengthChanged();
    }

    void ThrowIfKilled()
    {
        if (m_Killed) throw new InvalidOperationException("the sequence was killed");
    }

    internal void LengthChanged()
    {
        for (var s = this; s != null; s = s.m_Parent) s.m_LengthDirty = true;
    }

    void RecomputeLength()
    {
        double length = m_MinLength;
        foreach (var item in m_Items) length = Math.Max(length, item.m_StartInParent + item.TotalLength);
        m_Length = length;
        m_LengthDirty = false;
    }

    private protected override void Begin() { }

    private protected override void Render(double from, double to, bool fire)
    {
        int stamp = m_Stamp;
        if (to < from)
        {
            // Later children first, so the earliest one's values are what remains shown.
            for (int i = m_Items.Count - 1; i >= 0; i--)
            {
                if (i >= m_Items.Count) continue;
                Visit(m_Items[i], to, false);
                if (m_Killed || m_Stamp != stamp) return;
            }
            return;
        }
        double now = from;
        while (true)
        {
            // Stop at every child start and end on the way, so callbacks keep timeline order.
            double next = to;
            if (fire)
            {
                for (int i = 0; i < m_Items.Count; i++)
                {
                    var item = m_Items[i];
                    double start = item.m_StartInParent, end = start + item.TotalLength;
                    if (start > now && start < next) next = start;
                    if (end > now && end < next) next = end;
                }
            }
            for (int i = 0; i < m_Items.Count; i++)
            {
                Visit(m_Items[i], next, fire);
                if (m_Killed || m_Stamp != stamp) return;
            }
            if (next >= to) return;
            now = next;
        }
    }

    static void Visit(Tween child, double time, bool fire)
    {
        if (child.m_Killed) return;
        double local = time - child.m_StartInParent;
        if (local < -Epsilon) child.Rewind();
        else child.SeekTo(Math.Max(local, 0), fire);
    }

    private protected override void OnKilled()
    {
        for (int i = 0; i < m_Items.Count; i++) m_Items[i].KillCore();
    }

    internal void CollectActive(object target, List<Tween> into)
    {
        foreach (var item in m_Items)
        {
            if (item.m_Killed) continue;
            if (Equals(item.Target, target)) into.Add(item);
            else if (item is Sequence s) s.CollectActive(target, into);
        }
    }

    /// <summary>A callback on the timeline: a child of no length whose completion is the call.</summary>
    sealed class CallbackStep : Tween
    {
        public CallbackStep(Action callback) => AddOnComplete(callback);

        private protected override double BodyLength => 0;
        private protected override void Begin() { }
        private protected override void Render(double from, double to, bool fire) { }
        public override string ToString() => "sequence callback";
    }
}
