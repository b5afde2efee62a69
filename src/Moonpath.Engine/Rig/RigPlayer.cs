namespace Moonpath.Engine;

/// <summary>
/// One animation placed on a track of a <see cref="RigPlayer"/>: playing, or queued behind
/// another. Entries are made by <see cref="RigPlayer.Play"/> and <see cref="RigPlayer.Queue"/>;
/// an entry that was replaced or stopped has left its track and changes nothing any more.
/// </summary>
public sealed class RigTrackEntry
{
    internal RigPlayer? m_Player;
    internal RigTrackEntry? m_Next;
    internal double m_Time;
    /// <summary>When it takes over, in the time of the entry before it.</summary>
    internal double m_StartAt;
    /// <summary>Seconds left before it starts (queued on an empty track with a delay).</summary>
    internal double m_Wait;
    internal long m_LoopsDone;
    internal bool m_Completed;
    /// <summary>Changes when a handler moves the entry's time, so the frame in progress stops there.</summary>
    internal int m_Stamp;

    internal RigTrackEntry(RigPlayer player, RigAnimation animation, bool loop, int trackIndex, float delay)
    {
        m_Player = player;
        this.animation = animation;
        this.loop = loop;
        this.trackIndex = trackIndex;
        this.delay = delay;
    }

    public RigAnimation animation { get; }

    public string animationName => animation.name;

    public bool loop { get; }

    public int trackIndex { get; }

    /// <summary>Seconds after the end of the entry before it (or, on an empty track, after
    /// being queued) that it starts.</summary>
    public float delay { get; }

    /// <summary>Raised each time a loop ends, or once when a one-shot reaches its last frame.</summary>
    public event Action<RigTrackEntry>? Completed;

    /// <summary>The track time: seconds it has played, counting every loop and the time a
    /// finished one-shot has held its last frame. Setting it jumps there (0 restarts); ends
    /// jumped over do not raise <see cref="Completed"/>, the ones ahead do.</summary>
    public float time
    {
        get => (float)m_Time;
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "track time must be a finite number");
            m_Time = Math.Max(0f, value);
            m_Wait = 0;
            SyncEnds();
            m_Stamp++;
            m_Player?.OnTimeSet(this);
        }
    }

    /// <summary>The time in the animation the pose shows: wrapped for a loop, held at the end for a one-shot.</summary>
    public float animationTime => (float)SampleTime();

    /// <summary>True once a one-shot has reached its end, or a loop has ended at least once.</summary>
    public bool isComplete => loop ? m_LoopsDone > 0 : m_Completed;

    /// <summary>True while it is the entry its track shows (started, not replaced or stopped).</summary>
    public bool isPlaying => m_Player != null && m_Wait <= 0 && m_Player.IsCurrent(this);

    /// <summary>The entry queued to follow this one, if any.</summary>
    public RigTrackEntry? next => m_Next;

    internal double SampleTime()
    {
        double d = animation.duration;
        if (d <= 0) return 0;
        if (!loop) return Math.Min(m_Time, d);
        return m_Time - Math.Floor(m_Time / d) * d;
    }

    /// <summary>Ends strictly before the current time count as passed.</summary>
    void SyncEnds()
    {
        double d = animation.duration;
        if (loop)
            m_LoopsDone = d > 0 && m_Time > 0 ? Math.Max(0L, (long)Math.Ceiling(m_Time / d) - 1) : 0;
        else
            m_Completed = m_Time > d;
    }

    internal void RaiseCompleted()
    {
        var handler = Completed;
        if (handler == null) return;
        try { handler(this); }
        catch (Exception e)
        {
            Log.Error($"rig {m_Player?.rig.name}: a completion handler of \"{animation.name}\" failed: {e}");
        }
    }

    internal RigTrackEntry CopyFor(RigPlayer player)
    {
        return new RigTrackEntry(player, animation, loop, trackIndex, delay)
        {
            m_Time = m_Time, m_StartAt = m_StartAt, m_Wait = m_Wait,
            m_LoopsDone = m_LoopsDone, m_Completed = m_Completed,
        };
    }

    public override string ToString() => $"{animation.name} (track {trackIndex}{(loop ? ", loop" : "")})";
}

/// <summary>
/// The animation state of one rig view and the pose it produces. Each track holds the entry
/// it plays and the ones queued behind it. The pose starts from the setup pose every frame
/// and each track, lowest first, sets the properties its animation keys, so a higher track
/// overrides a lower one where both key a property and a property no track keys shows its
/// setup value. Updating and posing allocate nothing.
/// </summary>
public sealed class RigPlayer : ICloneOnInstantiate
{
    /// <summary>Tracks beyond this are a caller's mistake, not a layering plan.</summary>
    public const int MaxTracks = 32;

    /// <summary>At most this many loop ends are raised in one update; a longer jump skips the rest.</summary>
    const int MaxEndsPerUpdate = 64;

    readonly RigPartPose[] m_Pose;
    RigTrackEntry?[] m_Tracks = new RigTrackEntry?[1];
    bool m_Dirty = true;

    public RigPlayer(RigData rig)
    {
        this.rig = rig ?? throw new ArgumentNullException(nameof(rig));
        m_Pose = new RigPartPose[rig.m_Parts.Length];
    }

    public RigData rig { get; }

    /// <summary>How many tracks have been used (some may be empty).</summary>
    public int trackCount => m_Tracks.Length;

    /// <summary>Replaces what <paramref name="track"/> plays (and drops its queue) with the
    /// animation from its start. An unknown name is an <see cref="ArgumentException"/>.</summary>
    public RigTrackEntry Play(string animation, bool loop, int track = 0)
    {
        var anim = rig.GetAnimation(animation);
        EnsureTrack(track);
        Leave(m_Tracks[track]);
        var entry = new RigTrackEntry(this, anim, loop, track, 0f);
        m_Tracks[track] = entry;
        m_Dirty = true;
        return entry;
    }

    /// <summary>Queues the animation to start <paramref name="delay"/> seconds after the end of
    /// the last entry on the track (0 = right at its end; for a loop, the end of the loop in
    /// progress). On an empty track it starts after the delay.</summary>
    public RigTrackEntry Queue(string animation, bool loop, float delay = 0f, int track = 0)
    {
        var anim = rig.GetAnimation(animation);
        if (!(delay >= 0f) || float.IsInfinity(delay))
            throw new ArgumentOutOfRangeException(nameof(delay), delay, "delay must be zero or more seconds");
        EnsureTrack(track);
        var entry = new RigTrackEntry(this, anim, loop, track, delay);
        var last = m_Tracks[track];
        if (last == null)
        {
            entry.m_Wait = delay;
            m_Tracks[track] = entry;
        }
        else
        {
            while (last.m_Next != null) last = last.m_Next;
            last.m_Next = entry;
            entry.m_StartAt = HandoverTime(last, delay);
        }
        m_Dirty = true;
        return entry;
    }

    /// <summary>The entry the track shows (or waits to show), or null.</summary>
    public RigTrackEntry? GetTrack(int track = 0)
        => track >= 0 && track < m_Tracks.Length ? m_Tracks[track] : null;

    /// <summary>Empties the track and its queue; what it keyed returns to the setup pose.</summary>
    public void Stop(int track = 0)
    {
        if (track < 0 || track >= m_Tracks.Length) return;
        Leave(m_Tracks[track]);
        m_Tracks[track] = null;
        m_Dirty = true;
    }

    /// <summary>Empties every track and shows the setup pose.</summary>
    public void ResetPose()
    {
        for (int i = 0; i < m_Tracks.Length; i++)
        {
            Leave(m_Tracks[i]);
            m_Tracks[i] = null;
        }
        m_Dirty = true;
    }

    /// <summary>Advances every track by <paramref name="deltaSeconds"/>, raising completions
    /// and starting queued entries, then poses the rig.</summary>
    public void Update(float deltaSeconds)
    {
        double dt = deltaSeconds > 0f && float.IsFinite(deltaSeconds) ? deltaSeconds : 0;
        for (int i = 0; i < m_Tracks.Length; i++)
            if (m_Tracks[i] != null) Advance(i, dt);
        m_Dirty = true;
        EnsurePose();
    }

    /// <summary>A part's values in the current pose.</summary>
    public ref readonly RigPartPose GetPose(int partIndex)
    {
        EnsurePose();
        return ref m_Pose[partIndex];
    }

    /// <summary>A part's values in the current pose; an unknown part is an <see cref="ArgumentException"/>.</summary>
    public ref readonly RigPartPose GetPose(string partName)
    {
        int i = rig.FindPart(partName);
        if (i < 0) throw new ArgumentException($"rig {rig.name} has no part \"{partName}\"", nameof(partName));
        return ref GetPose(i);
    }

    /// <summary>Adds the posed parts to a draw list; <paramref name="rigToPixels"/> maps rig pixels (y up) to target pixels.</summary>
    public void Draw(DrawList list, in System.Numerics.Matrix3x2 rigToPixels, Color tint, Material? material)
    {
        EnsurePose();
        RigPose.Draw(rig, m_Pose, list, rigToPixels, tint, material);
    }

    internal bool IsCurrent(RigTrackEntry entry)
        => entry.trackIndex < m_Tracks.Length && m_Tracks[entry.trackIndex] == entry;

    internal void OnTimeSet(RigTrackEntry entry)
    {
        if (entry.m_Next != null) entry.m_Next.m_StartAt = HandoverTime(entry, entry.m_Next.delay);
        m_Dirty = true;
    }

    void EnsureTrack(int track)
    {
        if (track < 0 || track >= MaxTracks)
            throw new ArgumentOutOfRangeException(nameof(track), track, $"track must be 0 to {MaxTracks - 1}");
        if (track >= m_Tracks.Length) Array.Resize(ref m_Tracks, track + 1);
    }

    static void Leave(RigTrackEntry? entry)
    {
        while (entry != null)
        {
            var next = entry.m_Next;
            entry.m_Player = null;
            entry.m_Next = null;
            entry = next;
        }
    }

    /// <summary>When the entry after <paramref name="prev"/> takes over, in prev's time.</summary>
    static double HandoverTime(RigTrackEntry prev, float delay)
    {
        double d = prev.animation.duration;
        double end;
        if (d <= 0) end = prev.loop ? prev.m_Time : 0;
        else if (prev.loop) end = (Math.Floor(prev.m_Time / d) + 1) * d;
        else end = d;
        // A one-shot that ended a while ago hands over at once rather than in the past.
        return Math.Max(end + delay, prev.m_Time);
    }

    void Advance(int index, double dt)
    {
        // Each pass either uses up time or hands over to a queued entry, so this ends.
        for (int guard = 0; guard < 256; guard++)
        {
            var entry = m_Tracks[index];
            if (entry == null) return;
            if (entry.m_Wait > 0)
            {
                if (dt < entry.m_Wait)
                {
                    entry.m_Wait -= dt;
                    return;
                }
                dt -= entry.m_Wait;
                entry.m_Wait = 0;
            }
            var next = entry.m_Next;
            double target = entry.m_Time + dt;
            double stop = next != null && next.m_StartAt < target ? Math.Max(next.m_StartAt, entry.m_Time) : target;
            entry.m_Time = stop;
            dt = target - stop;
            if (!RaiseEnds(entry, index)) return;
            next = entry.m_Next;
            if (next == null || entry.m_Time < next.m_StartAt) return;
            // The rest of the frame goes to the next entry on the next pass.
            m_Tracks[index] = next;
            entry.m_Player = null;
            entry.m_Next = null;
        }
    }

    /// <summary>Raises the completions the entry's time has reached; false when a handler
    /// replaced the entry or moved its time, so the frame stops for this track.</summary>
    bool RaiseEnds(RigTrackEntry entry, int index)
    {
        double d = entry.animation.duration;
        if (entry.loop)
        {
            if (d <= 0) return true;
            long reached = (long)Math.Floor(entry.m_Time / d);
            if (reached - entry.m_LoopsDone > MaxEndsPerUpdate) entry.m_LoopsDone = reached - MaxEndsPerUpdate;
            while (entry.m_LoopsDone < reached)
            {
                entry.m_LoopsDone++;
                if (!Raise(entry, index)) return false;
            }
            return true;
        }
        if (entry.m_Completed || entry.m_Time < d) return true;
        entry.m_Completed = true;
        return Raise(entry, index);
    }

    bool Raise(RigTrackEntry entry, int index)
    {
        int stamp = entry.m_Stamp;
        entry.RaiseCompleted();
        return index < m_Tracks.Length && m_Tracks[index] == entry && entry.m_Stamp == stamp;
    }

    void EnsurePose()
    {
        if (!m_Dirty) return;
        m_Dirty = false;
        var setup = rig.m_Setup;
        Array.Copy(setup, m_Pose, setup.Length);
        for (int ti = 0; ti < m_Tracks.Length; ti++)
        {
            var entry = m_Tracks[ti];
            if (entry == null || entry.m_Wait > 0) continue;
            float t = (float)entry.SampleTime();
            var tracks = entry.animation.m_Tracks;
            for (int k = 0; k < tracks.Length; k++)
            {
                var track = tracks[k];
                ref var p = ref m_Pose[track.part];
                ref readonly var s = ref setup[track.part];
                switch (track.property)
                {
                    case RigProperty.X: p.x = s.x + track.SampleValue(t); break;
                    case RigProperty.Y: p.y = s.y + track.SampleValue(t); break;
                    case RigProperty.Rotation: p.rotation = s.rotation + track.SampleValue(t); break;
                    case RigProperty.ScaleX: p.scaleX = s.scaleX * track.SampleValue(t); break;
                    case RigProperty.ScaleY: p.scaleY = s.scaleY * track.SampleValue(t); break;
                    case RigProperty.Alpha: p.alpha = s.alpha * track.SampleValue(t); break;
                    case RigProperty.Region: p.region = track.SampleRegion(t); break;
                    case RigProperty.Color: p.color = track.SampleColor(t); break;
                }
            }
        }
        RigPose.ComputeWorld(rig, m_Pose);
    }

    /// <summary>A copied view plays the same entries from the same times, without the original's listeners.</summary>
    object ICloneOnInstantiate.CloneForInstantiate()
    {
        var copy = new RigPlayer(rig);
        copy.m_Tracks = new RigTrackEntry?[m_Tracks.Length];
        for (int i = 0; i < m_Tracks.Length; i++)
        {
            RigTrackEntry? prevCopy = null;
            for (var e = m_Tracks[i]; e != null; e = e.m_Next)
            {
                var c = e.CopyFor(copy);
                if (prevCopy == null) copy.m_Tracks[i] = c; else prevCopy.m_Next = c;
                prevCopy = c;
            }
        }
        return copy;
    }
}
