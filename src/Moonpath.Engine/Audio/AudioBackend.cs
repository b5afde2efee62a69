namespace Moonpath.Engine;

/// <summary>A clip loaded in the audio backend.</summary>
public abstract class AudioClipHandle
{
    /// <summary>Length in seconds as the backend measured it.</summary>
    public abstract float Length { get; }
}

/// <summary>
/// Plays clips on voices. The Raylib device and the null backend (no sound card, tests)
/// implement it; the null backend keeps time so voices end when their clip would.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>False when sound goes nowhere (the null backend).</summary>
    bool IsAudible { get; }

    /// <summary>Loads a .wav or .ogg file; <paramref name="stream"/> for long music.</summary>
    AudioClipHandle? LoadClip(string file, bool stream);

    /// <summary>Starts a voice; returns its id (never 0).</summary>
    int Play(AudioClipHandle clip, bool loop, float volume);

    void Pause(int voice);
    void Resume(int voice);
    void Stop(int voice);
    void SetVolume(int voice, float volume);
    bool IsPlaying(int voice);

    /// <summary>Seconds played on the voice.</summary>
    float GetTime(int voice);

    /// <summary>Called once per frame with the frame's unscaled seconds (streams refill here).</summary>
    void Update(float deltaSeconds);
}
