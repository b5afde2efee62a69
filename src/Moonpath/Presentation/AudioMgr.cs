using Moonpath.Core;
using Moonpath.Data;

namespace Moonpath.Presentation;

/// <summary>
/// Plays music and sound effects by audio-table id or by path. Clips are loaded once and cached
/// by path; sources come from a queue of free ones. A one-shot sound gives its source back
/// when the clip's length has passed (a timed task), calling the caller's callback first.
/// While everything is paused no new sound starts. The music is remembered as well as played:
/// a track asked for while everything is paused starts when sound comes back.
/// </summary>
public sealed class AudioMgr : Singleton<AudioMgr>
{
    readonly Queue<AudioSource> m_FreeAudioSources = new();
    readonly Dictionary<AudioClip, List<AudioData>> m_AudioToAudioDatas = new();
    readonly Dictionary<string, AudioClip?> m_NameToAudioClip = new();
    bool pauceAll;
    int m_MusicId;
    float m_MusicVolume;

    public bool PausedAll => pauceAll;

    /// <summary>The audio-table id of the music that should be playing (0 for none), whether
    /// or not it can be heard now.</summary>
    public int MusicId => m_MusicId;

    protected override void Awake()
    {
        base.Awake();
        GameObject.DontDestroyOnLoad(gameObject);
        // The music switch is a saved setting: a game muted last time starts muted.
        pauceAll = !SetPanelDataMgr.Instance.Switch;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        m_FreeAudioSources.Clear();
        m_AudioToAudioDatas.Clear();
        m_NameToAudioClip.Clear();
    }

    /// <summary>Sounds playing now (records not yet put back).</summary>
    public int PlayingCount
    {
        get
        {
            int n = 0;
            foreach (var list in m_AudioToAudioDatas.Values) n += list.Count;
            return n;
        }
    }

    public int FreeSourceCount => m_FreeAudioSources.Count;

    public void Play(int audioId, float volume = 1f, Action? callBack = null)
    {
        var row = TableManager.Instance?.FindTableById<AudioTable>(audioId);
        if (row == null) return;
        Play(row.AudioPath, row.Loop == 1, volume, callBack);
    }

    public void Play(string path, bool loop, float volume = 1f, Action? callBack = null)
    {
        if (pauceAll) return;
        if (!m_NameToAudioClip.TryGetValue(path ?? "", out var clip))
        {
            clip = string.IsNullOrEmpty(path) ? null : ResourceMgr.GetManager(LoadType.Resource)?.Load<AudioClip>(path, AssetType.AudioClip);
            m_NameToAudioClip[path ?? ""] = clip;
        }
        if (clip == null) return;
        var data = new AudioData(this, GetFreeAudioSource(), clip, loop, volume, callBack);
        if (!m_AudioToAudioDatas.TryGetValue(clip, out var list)) m_AudioToAudioDatas[clip] = list = new List<AudioData>();
        list.Add(data);
        data.Play();
    }

    /// <summary>Makes a track the music: the one before it stops, and it plays now, or as soon
    /// as sound is resumed when everything is paused.</summary>
    public void PlayMusic(int audioId, float volume)
    {
        if (m_MusicId != 0 && m_MusicId != audioId && IsPlaying(m_MusicId)) Stop(m_MusicId);
        m_MusicId = audioId;
        m_MusicVolume = volume;
        if (!pauceAll && !IsPlaying(audioId)) Play(audioId, volume);
    }

    /// <summary>Whether a sound of the audio-table row has been started and not put back.</summary>
    public bool IsPlaying(int audioId)
    {
        var row = TableManager.Instance?.FindTableById<AudioTable>(audioId);
        return row != null && m_NameToAudioClip.TryGetValue(row.AudioPath ?? "", out var clip) && clip != null
            && m_AudioToAudioDatas.TryGetValue(clip, out var list) && list.Count > 0;
    }

    public void Pauce(string path) => ForEachOf(path, d => d.Pause());
    public void Resume(string path) => ForEachOf(path, d => d.Resume());

    public void Stop(int audioId)
    {
        var row = TableManager.Instance?.FindTableById<AudioTable>(audioId);
        if (row == null) return;
        Stop(row.AudioPath);
    }

    public void Stop(string path) => ForEachOf(path, d =>
    {
        d.Stop();
        DisposeAudioSource(d);
    });

    void ForEachOf(string path, Action<AudioData> op)
    {
        if (!m_NameToAudioClip.TryGetValue(path ?? "", out var clip) || clip == null)
        {
            Tools.Debug(GlobalEnum.DebugColor.Yellow, "找不到相关音频 ：" + path);
            return;
        }
        if (!m_AudioToAudioDatas.TryGetValue(clip, out var list))
        {
            Tools.Debug(GlobalEnum.DebugColor.Yellow, "当前音频没有正在播放的组件 ：" + path);
            return;
        }
        foreach (var d in list.ToArray()) op(d);
    }

    public void PauceAll()
    {
        foreach (var list in m_AudioToAudioDatas.Values)
            for (int i = list.Count - 1; i >= 0; i--) list[i].Pause();
        pauceAll = true;
    }

    public void ResumeAll()
    {
        pauceAll = false;
        foreach (var list in m_AudioToAudioDatas.Values)
            for (int i = list.Count - 1; i >= 0; i--) list[i].Resume();
        // Music asked for while everything was paused never started: it starts now.
        if (m_MusicId != 0 && !IsPlaying(m_MusicId)) Play(m_MusicId, m_MusicVolume);
    }

    public void StopAll()
    {
        m_MusicId = 0;
        foreach (var list in m_AudioToAudioDatas.Values.ToArray())
            for (int i = list.Count - 1; i >= 0; i--)
            {
                var d = list[i];
                d.Stop();
                DisposeAudioSource(d);
            }
    }

    public AudioSource GetFreeAudioSource()
    {
        while (m_FreeAudioSources.Count > 0)
        {
            var s = m_FreeAudioSources.Dequeue();
            if (!s.IsDestroyed) return s;
        }
        return gameObject.AddComponent<AudioSource>();
    }

    /// <summary>Returns a record's source to the queue once and drops the record.</summary>
    public void DisposeAudioSource(AudioData audioData)
    {
        // A record put back once may see its source already reused by a newer sound (a
        // callback that stops its own clip and starts another): queueing it again would let
        // the next sound take that source from under the one playing on it.
        if (audioData.putBack || m_FreeAudioSources.Contains(audioData.AudioSource)) return;
        audioData.putBack = true;
        m_FreeAudioSources.Enqueue(audioData.AudioSource);
        if (m_AudioToAudioDatas.TryGetValue(audioData.Clip, out var list)) list.Remove(audioData);
    }
}

/// <summary>One playing sound.</summary>
public sealed class AudioData
{
    readonly AudioMgr m_Mgr;
    public readonly Action? callBack;
    public readonly AudioClip clip;
    public readonly AudioSource audioSource;
    public readonly bool loop;
    public readonly float volume;
    public bool pauce;
    /// <summary>True while no finish timer runs.</summary>
    public bool stop = true;
    /// <summary>Its source has gone back to the free queue.</summary>
    internal bool putBack;
    readonly Action m_FinishTask;

    public AudioData(AudioMgr mgr, AudioSource source, AudioClip clip, bool loop, float volume, Action? callBack)
    {
        m_Mgr = mgr;
        audioSource = source;
        this.clip = clip;
        this.loop = loop;
        this.volume = volume;
        this.callBack = callBack;
        m_FinishTask = callBack != null ? OnFinish : OnEnd;
    }

    public AudioClip Clip => clip;
    public AudioSource AudioSource => audioSource;
    public bool Loop => loop;

    public void Play()
    {
        audioSource.clip = clip;
        audioSource.playOnAwake = false;
        audioSource.loop = loop;
        audioSource.volume = volume;
        audioSource.Play();
        if (!loop && stop)
        {
            TimeMgr.Instance?.AddTask(clip.length, false, m_FinishTask, false);
            stop = false;
        }
    }

    public void Pause()
    {
        audioSource.Pause();
        if (!loop && !pauce && !stop)
        {
            TimeMgr.Instance?.PauseTask(m_FinishTask);
            pauce = true;
        }
    }

    public void Resume()
    {
        audioSource.UnPause();
        if (!loop && pauce && !stop)
        {
            TimeMgr.Instance?.ResumeTask(m_FinishTask);
            pauce = false;
        }
    }

    public void Stop()
    {
        audioSource.Stop();
        if (!loop && !stop)
        {
            TimeMgr.Instance?.RemoveTask(m_FinishTask);
            stop = true;
        }
    }

    void OnFinish()
    {
        Tools.Notify(callBack);
        OnEnd();
    }

    void OnEnd()
    {
        pauce = false;
        stop = true;
        m_Mgr.DisposeAudioSource(this);
    }
}
