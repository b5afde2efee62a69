/*
 * Plays sounds by numbered voices over raylib's global audio device. LoadClip caches a clip per
 * file and mode, Play takes an idle raylib handle from that clip (or makes another) and files it
 * under a new id, and the remaining calls look the voice up by that id. An id that has ended or
 * was never filed is ignored or reads as silent. Update has to run regularly, since streams are
 * refilled and finished voices noticed only there. Release puts a voice's handle back on its
 * clip's idle stack, and nothing native is unloaded before Dispose.
 */
using Raylib_cs;

namespace Moonpath.Engine.RaylibBackend;

/// <summary>
/// Sound through raylib's device. Short clips are loaded whole and played through aliases (one
/// per voice, so a clip can sound several times at once); long ones stream and are refilled in
/// <see cref="Update"/>. Make it with <see cref="TryCreate"/>, which gives null without a sound
/// device so the caller can fall back to <see cref="NullAudio"/>.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend
{
    /// <summary>
    /// The idle stacks hold only handles that no voice is using. Source is set for whole clips
    /// alone and has to outlive the aliases, which share its samples.
    /// </summary>
    sealed class Clip : AudioClipHandle
    {
        public required string File;
        public required bool Stream;
        public required float Seconds;
        public Sound Source;
        public readonly Stack<Sound> IdleAliases = new();
        public readonly Stack<Music> IdleStreams = new();
        public override float Length => Seconds;
    }

    /// <summary>
    /// Clip.Stream decides which handle is valid: Music for streams, Alias otherwise. Time is
    /// counted for whole clips only.
    /// </summary>
    sealed class Voice
    {
        public required Clip Clip;
        public Sound Alias;
        public Music Music;
        public bool Loop;
        public bool Paused;
        public float Time;
    }

    /// <summary>
    /// Static because raylib has one device per process. Set once opening succeeds and cleared by
    /// Dispose, after which TryCreate may run again.
    /// </summary>
    static bool s_Open;

    readonly Dictionary<string, Clip> m_Clips = new();
    readonly Dictionary<int, Voice> m_Voices = new();
    readonly List<int> m_Ended = new();
    int m_Next;
    bool m_Disposed;

    RaylibAudio() { }

    /// <summary>Opens the default sound device; null (and one log line) when there is none.</summary>
    public static RaylibAudio? TryCreate()
    {
        if (s_Open) throw new InvalidOperationException("the sound device is already open");
        RaylibLog.Install();
        // Our own line says it when this fails; raylib's would only repeat it.
        RaylibLog.Muted++;
        try { QuietStderr.Run(Raylib.InitAudioDevice); }
        finally { RaylibLog.Muted--; }
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Warning("no sound device could be opened; the game plays without sound");
            return null;
        }
        s_Open = true;
        return new RaylibAudio();
    }

    public bool IsAudible => true;

    /// <summary>
    /// Counts paused voices too, and finished ones until the next Update removes them.
    /// </summary>
    public int VoiceCount => m_Voices.Count;

    public AudioClipHandle? LoadClip(string file, bool stream)
    {
        if (m_Disposed) return null;
        string full = Path.GetFullPath(file);
        // The mode is part of the key, so one file loaded both ways gives two separate clips.
        // Failures are not cached: a later call tries the file again.
        string key = (stream ? "s:" : "w:") + full;
        if (m_Clips.TryGetValue(key, out var known)) return known;
        if (!File.Exists(full))
        {
            Log.Warning($"sound {file} is missing");
            return null;
        }
        var name = Utf8.Z(full);
        Clip clip;
        if (stream)
        {
            Music music;
            fixed (byte* p = name) music = Raylib.LoadMusicStream((sbyte*)p);
            if (!Raylib.IsMusicValid(music))
            {
                Log.Warning($"sound {file} could not be opened as a stream (.wav or .ogg expected)");
                return null;
            }
            clip = new Clip { File = full, Stream = true, Seconds = Seconds(music.FrameCount, music.Stream.SampleRate, full) };
            // The stream opened for checking becomes the first idle one, so the first Play opens
            // no second decoder.
            clip.IdleStreams.Push(music);
        }
        else
        {
            Sound sound;
            fixed (byte* p = name) sound = Raylib.LoadSound((sbyte*)p);
            if (!Raylib.IsSoundValid(sound))
            {
                Log.Warning($"sound {file} could not be loaded (.wav or .ogg expected)");
                return null;
            }
            clip = new Clip { File = full, Stream = false, Seconds = Seconds(sound.FrameCount, sound.Stream.SampleRate, full), Source = sound };
        }
        m_Clips[key] = clip;
        return clip;
    }

    /// <summary>
    /// 88200 frames at 44100 Hz give 2 seconds. If raylib reports no frames or rate, the file
    /// itself is read; 0 means the length is unknown.
    /// </summary>
    static float Seconds(uint frames, uint sampleRate, string file)
        => frames > 0 && sampleRate > 0 ? frames / (float)sampleRate : AudioFileInfo.ReadLength(file) ?? 0f;

    public int Play(AudioClipHandle clip, bool loop, float volume)
    {
        // Taken before any check, so a failed play still returns a fresh id, which simply has no
        // entry in m_Voices.
        int id = ++m_Next;
        if (m_Disposed || clip is not Clip c) return id; // a voice that is over at once
        var v = new Voice { Clip = c, Loop = loop };
        volume = Math.Clamp(volume, 0f, 1f);
        if (c.Stream)
        {
            if (!c.IdleStreams.TryPop(out var music))
            {
                // The same music on two voices (a cross-fade) needs a second decoder.
                fixed (byte* p = Utf8.Z(c.File)) music = Raylib.LoadMusicStream((sbyte*)p);
                if (!Raylib.IsMusicValid(music)) return id;
            }
            // Music is a struct, so the flag is set before the copy into the voice, which is what
            // Update passes to raylib. A reused stream still carries its last voice's setting.
            music.Looping = loop;
            v.Music = music;
            Raylib.SetMusicVolume(music, volume);
            Raylib.PlayMusicStream(music);
        }
        else
        {
            if (!c.IdleAliases.TryPop(out var alias)) alias = Raylib.LoadSoundAlias(c.Source);
            v.Alias = alias;
            Raylib.SetSoundVolume(alias, volume);
            Raylib.PlaySound(alias);
        }
        m_Voices[id] = v;
        return id;
    }

    public void Pause(int voice)
    {
        if (!m_Voices.TryGetValue(voice, out var v) || v.Paused) return;
        v.Paused = true;
        if (v.Clip.Stream) Raylib.PauseMusicStream(v.Music);
        else Raylib.PauseSound(v.Alias);
    }

    public void Resume(int voice)
    {
        if (!m_Voices.TryGetValue(voice, out var v) || !v.Paused) return;
        v.Paused = false;
        if (v.Clip.Stream) Raylib.ResumeMusicStream(v.Music);
        else Raylib.ResumeSound(v.Alias);
    }

    public void Stop(int voice)
    {
        // Removing first means a second Stop finds nothing, so one handle cannot land on the idle
        // stack twice and be shared by two voices.
        if (m_Voices.Remove(voice, out var v)) Release(v);
    }

    public void SetVolume(int voice, float volume)
    {
        if (!m_Voices.TryGetValue(voice, out var v)) return;
        volume = Math.Clamp(volume, 0f, 1f);
        if (v.Clip.Stream) Raylib.SetMusicVolume(v.Music, volume);
        else Raylib.SetSoundVolume(v.Alias, volume);
    }

    public bool IsPlaying(int voice)
    {
        if (!m_Voices.TryGetValue(voice, out var v) || v.Paused) return false;
        // A looping one-shot is between its end and its restart for at most a frame.
        return v.Clip.Stream ? Raylib.IsMusicStreamPlaying(v.Music) : v.Loop || Raylib.IsSoundPlaying(v.Alias);
    }

    public float GetTime(int voice)
    {
        if (!m_Voices.TryGetValue(voice, out var v)) return 0f;
        if (v.Clip.Stream) return Raylib.GetMusicTimePlayed(v.Music);
        return v.Clip.Seconds > 0 ? MathF.Min(v.Time, v.Clip.Seconds) : v.Time;
    }

    public void Update(float deltaSeconds)
    {
        if (m_Disposed) return;
        m_Ended.Clear();
        foreach (var (id, v) in m_Voices)
        {
            // raylib reports a paused sound as not playing, so without this skip a pause would
            // count as the end.
            if (v.Paused) continue;
            if (v.Clip.Stream)
            {
                Raylib.UpdateMusicStream(v.Music);
                if (!Raylib.IsMusicStreamPlaying(v.Music)) m_Ended.Add(id);
                continue;
            }
            v.Time += deltaSeconds;
            if (Raylib.IsSoundPlaying(v.Alias)) continue;
            if (v.Loop)
            {
                // raylib's sounds do not loop by themselves.
                Raylib.PlaySound(v.Alias);
                // Keeps the overshoot: with a 2 s clip, a Time of 2.006 becomes 0.006.
                v.Time = v.Clip.Seconds > 0 ? v.Time % v.Clip.Seconds : 0f;
            }
            else m_Ended.Add(id);
        }
        for (int i = 0; i < m_Ended.Count; i++)
            if (m_Voices.Remove(m_Ended[i], out var v)) Release(v);
    }

    /// <summary>
    /// Stopping also rewinds, so the next voice to take the handle starts at the beginning. Callers
    /// drop the voice from m_Voices themselves.
    /// </summary>
    void Release(Voice v)
    {
        if (v.Clip.Stream)
        {
            Raylib.StopMusicStream(v.Music);
            v.Clip.IdleStreams.Push(v.Music);
        }
        else
        {
            Raylib.StopSound(v.Alias);
            v.Clip.IdleAliases.Push(v.Alias);
        }
    }

    public void Dispose()
    {
        if (m_Disposed) return;
        m_Disposed = true;
        // Playing handles go back to their clips first, so that emptying the idle stacks below
        // reaches them as well.
        foreach (var v in m_Voices.Values) Release(v);
        m_Voices.Clear();
        foreach (var c in m_Clips.Values)
        {
            while (c.IdleAliases.TryPop(out var a)) Raylib.UnloadSoundAlias(a);
            while (c.IdleStreams.TryPop(out var m)) Raylib.UnloadMusicStream(m);
            // Unloaded after its aliases, which still point at its samples.
            if (!c.Stream) Raylib.UnloadSound(c.Source);
        }
        m_Clips.Clear();
        Raylib.CloseAudioDevice();
        s_Open = false;
    }
}
