namespace Moonpath.Engine;

/// <summary>
/// A sound file (.wav for effects, .ogg for music) under the resources folder. Its length is
/// read from the file itself, so timing is the same with or without a sound card; the backend
/// loads the samples on first play.
/// </summary>
public sealed class AudioClip
{
    AudioClipHandle? m_Handle;
    IAudioBackend? m_HandleBackend;

    public string name { get; }
    public string FilePath { get; }
    public float length { get; }
    /// <summary>Long clips stream from the file instead of being decoded whole.</summary>
    public bool Streamed { get; }

    /// <summary>Clips longer than this stream.</summary>
    public const float StreamAbove = 10f;

    AudioClip(string name, string file, float length)
    {
        this.name = name;
        FilePath = file;
        this.length = length;
        Streamed = length > StreamAbove;
    }

    internal static AudioClip? LoadFromResources(string path)
    {
        var file = Resources.FindFile(path, ".wav", ".ogg");
        if (file == null) return null;
        var len = AudioFileInfo.ReadLength(file);
        if (len == null)
        {
            Log.Warning($"{file} is not a readable WAV or Ogg Vorbis file");
            return null;
        }
        return new AudioClip(System.IO.Path.GetFileName(path), file, len.Value);
    }

    /// <summary>The clip in the current backend (loaded on first use), or null when it cannot play.</summary>
    internal AudioClipHandle? Handle
    {
        get
        {
            var backend = EngineHost.CurrentOrNull?.Audio;
            if (backend == null) return null;
            if (m_Handle == null || m_HandleBackend != backend)
            {
                m_Handle = backend.LoadClip(FilePath, Streamed);
                m_HandleBackend = backend;
                if (m_Handle == null) Log.Warning($"audio clip {name} could not be loaded");
            }
            return m_Handle;
        }
    }

    public override string ToString() => name;
}

/// <summary>Plays one clip at a time: loop flag, volume, pause and resume.</summary>
public sealed class AudioSource : Behaviour
{
    int m_Voice;
    bool m_Paused;

    public AudioClip? clip;
    public bool loop;
    public bool playOnAwake;
    public bool mute;
    float m_Volume = 1f;

    public float volume
    {
        get => m_Volume;
        set
        {
            m_Volume = Math.Clamp(value, 0f, 1f);
            if (m_Voice != 0) Backend?.SetVolume(m_Voice, mute ? 0 : m_Volume);
        }
    }

    static IAudioBackend? Backend => EngineHost.CurrentOrNull?.Audio;

    /// <summary>True while a voice plays (not paused, not finished).</summary>
    public bool isPlaying => m_Voice != 0 && !m_Paused && Backend?.IsPlaying(m_Voice) == true;

    public float time => m_Voice != 0 ? Backend?.GetTime(m_Voice) ?? 0 : 0;

    protected override void Awake()
    {
        if (playOnAwake) Play();
    }

    public void Play()
    {
        Stop();
        var handle = clip?.Handle;
        var backend = Backend;
        if (handle == null || backend == null) return;
        m_Voice = backend.Play(handle, loop, mute ? 0 : m_Volume);
        m_Paused = false;
    }

    public void Pause()
    {
        if (m_Voice == 0 || m_Paused) return;
        Backend?.Pause(m_Voice);
        m_Paused = true;
    }

    public void UnPause()
    {
        if (m_Voice == 0 || !m_Paused) return;
        Backend?.Resume(m_Voice);
        m_Paused = false;
    }

    public void Stop()
    {
        if (m_Voice == 0) return;
        Backend?.Stop(m_Voice);
        m_Voice = 0;
        m_Paused = false;
    }

    protected override void OnDestroy() => Stop();
}
