/*
 * Voices live in a dictionary keyed by id: Play adds one, Stop or Update removes it, and the
 * remaining calls ignore an id that is gone. Time moves only in Update, which EngineHost.Step
 * calls once per frame with unscaled seconds, so voices run on when the time scale is zero.
 */
namespace Moonpath.Engine;

/// <summary>
/// Sound that goes nowhere but keeps time: a voice plays for its clip's length (or for ever
/// when looping), pauses and stops like a real one. Used without a sound card and in tests.
/// </summary>
public sealed class NullAudio : IAudioBackend
{
    sealed class Clip(float length) : AudioClipHandle
    {
        public override float Length => length;
    }

    sealed class Voice
    {
        public required Clip Clip;
        public bool Loop;
        public bool Paused;
        public float Time;
        public float Volume;
    }

    readonly Dictionary<int, Voice> m_Voices = new();
    int m_Next;

    public bool IsAudible => false;

    public int VoiceCount => m_Voices.Count;

    public AudioClipHandle? LoadClip(string file, bool stream)
    {
        float? len = AudioFileInfo.ReadLength(file);
        return len == null ? null : new Clip(len.Value);
    }

    public int Play(AudioClipHandle clip, bool loop, float volume)
    {
        // Incrementing first makes the first id 1, which leaves 0 free for AudioSource to mean no
        // voice.
        int id = ++m_Next;
        // The handle must come from this class's LoadClip, or the cast throws; AudioClip.Handle
        // reloads when the backend changes.
        m_Voices[id] = new Voice { Clip = (Clip)clip, Loop = loop, Volume = volume };
        return id;
    }

    public void Pause(int voice) { if (m_Voices.TryGetValue(voice, out var v)) v.Paused = true; }
    public void Resume(int voice) { if (m_Voices.TryGetValue(voice, out var v)) v.Paused = false; }
    public void Stop(int voice) => m_Voices.Remove(voice);
    public void SetVolume(int voice, float volume) { if (m_Voices.TryGetValue(voice, out var v)) v.Volume = volume; }
    /// <summary>
    /// A finished voice has been removed by Update, so a failed lookup also means it ended.
    /// </summary>
    public bool IsPlaying(int voice) => m_Voices.TryGetValue(voice, out var v) && !v.Paused;
    public float GetTime(int voice) => m_Voices.TryGetValue(voice, out var v) ? v.Time : 0f;

    public void Update(float deltaSeconds)
    {
        List<int>? ended = null;
        foreach (var (id, v) in m_Voices)
        {
            if (v.Paused) continue;
            v.Time += deltaSeconds;
            if (v.Loop)
            {
                // Wrapping keeps the overshoot: a 2 s clip at 1.9 s plus 0.3 s lands on 0.2 s. A
                // zero length would turn the time into NaN.
                if (v.Clip.Length > 0) v.Time %= v.Clip.Length;
            }
            else if (v.Time >= v.Clip.Length) (ended ??= new()).Add(id);
        }
        if (ended != null) foreach (var id in ended) m_Voices.Remove(id);
    }

    public void Dispose() => m_Voices.Clear();
}
