/*
 * Checks RaylibAudio from the outside: opening a device, loading clips, playing, pausing, looping
 * and streaming them, and what is logged on failure. The constructor makes a private temp
 * directory and changes environment variables; UseAlsa then has to run before
 * RaylibAudio.TryCreate, because ALSA reads its configuration when the device is opened. Tone
 * writes the WAV files, and Run takes the place of the game loop by calling Update in real time.
 * The variables belong to the whole process, so Dispose undoes them after each test, then deletes
 * the directory.
 */
using System.Diagnostics;

namespace Moonpath.Engine.RaylibBackend.Tests;

/// <summary>
/// The sound device is chosen through ALSA's configuration, set for this process: one that
/// names a card that does not exist (no sound card, as in CI), or ALSA's null device, which
/// takes samples as fast as they are mixed, so clips end early there but really play.
/// PulseAudio and JACK are kept out of the way.
/// </summary>
public sealed class AudioTests : IDisposable
{
    readonly string m_Dir = Path.Combine(Path.GetTempPath(), "moonpath-audio-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Handles that undo the variable changes, kept in the order the changes were made.
    /// </summary>
    readonly List<IDisposable> m_Env = new();

    public AudioTests()
    {
        Directory.CreateDirectory(m_Dir);
        // The socket path lies in the fresh directory and nothing here creates it, so a PulseAudio
        // client finds no server to connect to.
        m_Env.Add(NativeEnv.Set("PULSE_SERVER", "unix:" + Path.Combine(m_Dir, "no-pulse")));
        m_Env.Add(NativeEnv.Set("JACK_NO_START_SERVER", "1"));
    }

    /// <summary>
    /// ALSA_CONFIG_PATH replaces ALSA's main configuration file rather than adding to it, so the
    /// text given here must define all that the test needs.
    /// </summary>
    void UseAlsa(string config)
    {
        string file = Path.Combine(m_Dir, "asound.conf");
        File.WriteAllText(file, config);
        m_Env.Add(NativeEnv.Set("ALSA_CONFIG_PATH", file));
    }

    RaylibAudio OpenNullDevice()
    {
        UseAlsa("pcm.!default { type null }\n");
        var audio = RaylibAudio.TryCreate();
        Assert.True(audio != null, "ALSA's null device did not open (is libasound2 installed?)");
        return audio;
    }

    /// <summary>A 16-bit mono sine tone.</summary>
    string Tone(string name, float seconds, int rate = 22050)
    {
        int samples = (int)(seconds * rate);
        using var w = new BinaryWriter(File.Create(Path.Combine(m_Dir, name)));
        // Sizes are in bytes, two per sample: 0.3 s at 22050 Hz gives 6615 samples, 13230 data
        // bytes and a RIFF size of 13266, which leaves out the first 8 bytes of the file. The u8
        // literals are written as bare bytes, where a string would get a length prefix.
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples * 2);
        // A peak of 8000 stays well inside the 16-bit range, so the cast cannot overflow.
        for (int i = 0; i < samples; i++) w.Write((short)(MathF.Sin(i * 440f * MathF.Tau / rate) * 8000));
        return Path.Combine(m_Dir, name);
    }

    /// <summary>Runs the audio backend's per-frame update on the clock for a while.</summary>
    static void Run(IAudioBackend audio, double seconds, Func<bool>? until = null)
    {
        // Update gets the measured time since the last call, not a nominal 10 ms. The condition is
        // tested after each update, and running out of time returns quietly, so callers must
        // assert the state they waited for.
        var clock = Stopwatch.StartNew();
        double last = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            Thread.Sleep(10);
            double now = clock.Elapsed.TotalSeconds;
            audio.Update((float)(now - last));
            last = now;
            if (until?.Invoke() == true) return;
        }
    }

    [Fact]
    public void Without_a_sound_device_the_factory_gives_null_and_says_so_once()
    {
        UseAlsa("pcm.!default { type hw card 63 }\nctl.!default { type hw card 63 }\n");
        using var log = new LogCapture();
        var audio = RaylibAudio.TryCreate();
        // Disposed before the assertion, so that a device which did open is closed even though the
        // test then fails.
        audio?.Dispose();
        Assert.Null(audio);
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("sound", line.Text);
    }

    [Fact]
    public void Short_clips_play_on_their_own_voices_and_end()
    {
        using var audio = OpenNullDevice();
        string file = Tone("blip.wav", 0.3f);
        var clip = audio.LoadClip(file, stream: false);
        Assert.NotNull(clip);
        Assert.Equal(0.3f, clip.Length, 2);
        // Loading the same path again must give the same object, not an equal one.
        Assert.Same(clip, audio.LoadClip(file, stream: false));

        int a = audio.Play(clip, loop: false, volume: 1f);
        int b = audio.Play(clip, loop: false, volume: 0.5f);
        Assert.NotEqual(0, a);
        Assert.NotEqual(a, b);
        Assert.Equal(2, audio.VoiceCount);
        // The null device takes samples as fast as they come, so the clips are soon over.
        Run(audio, 2.0, () => audio.VoiceCount == 0);
        Assert.False(audio.IsPlaying(a));
        Assert.False(audio.IsPlaying(b));
        Assert.Equal(0, audio.VoiceCount);

        // The finished voices' aliases are used again rather than piling up.
        int c = audio.Play(clip, loop: false, volume: 1f);
        // A new playback needs a new id even if it takes over a finished voice's alias; otherwise
        // the old id b would refer to the new sound.
        Assert.NotEqual(b, c);
        Run(audio, 2.0, () => audio.VoiceCount == 0);
        Assert.Equal(0, audio.VoiceCount);
    }

    [Fact]
    public void A_paused_voice_waits_keeps_its_time_and_then_finishes()
    {
        using var audio = OpenNullDevice();
        var clip = audio.LoadClip(Tone("pause.wav", 0.4f), stream: false)!;
        int v = audio.Play(clip, loop: false, volume: 1f);
        audio.Pause(v);
        // 0.6 s is longer than the 0.4 s clip, so a voice that ignored the pause would have ended
        // and left the count at 0.
        Run(audio, 0.6);
        Assert.False(audio.IsPlaying(v));
        Assert.Equal(1, audio.VoiceCount);
        Assert.Equal(0f, audio.GetTime(v));

        audio.Resume(v);
        Run(audio, 2.0, () => audio.VoiceCount == 0);
        Assert.False(audio.IsPlaying(v));
        Assert.Equal(0, audio.VoiceCount);
    }

    [Fact]
    public void A_looping_clip_plays_past_its_end_until_stopped()
    {
        using var audio = OpenNullDevice();
        var clip = audio.LoadClip(Tone("loop.wav", 0.15f), stream: false)!;
        int v = audio.Play(clip, loop: true, volume: 1f);
        // The one-shot voice is the control: once it has ended, 0.5 s was enough to get through
        // the 0.15 s clip, so the looping voice must have gone past its end.
        int once = audio.Play(clip, loop: false, volume: 1f);
        Run(audio, 0.5);
        Assert.True(audio.IsPlaying(v));
        Assert.False(audio.IsPlaying(once));
        Assert.InRange(audio.GetTime(v), 0f, 0.15f);
        audio.Stop(v);
        Assert.False(audio.IsPlaying(v));
        Assert.Equal(0, audio.VoiceCount);
    }

    [Fact]
    public void A_streamed_clip_plays_keeps_time_and_ends()
    {
        using var audio = OpenNullDevice();
        var clip = audio.LoadClip(Tone("music.wav", 0.6f), stream: true)!;
        Assert.Equal(0.6f, clip.Length, 2);
        int v = audio.Play(clip, loop: false, volume: 0.8f);
        Assert.True(audio.IsPlaying(v));
        // A stream moves on as it is refilled, once per update.
        float last = 0;
        Run(audio, 3.0, () =>
        {
            float t = audio.GetTime(v);
            // Time is compared only while the voice plays, and last keeps the highest reading, so
            // whatever GetTime gives after the end cannot spoil the range check below.
            if (audio.IsPlaying(v)) Assert.True(t >= last, $"time went back from {last} to {t}");
            last = MathF.Max(last, t);
            return !audio.IsPlaying(v);
        });
        Assert.False(audio.IsPlaying(v));
        Assert.InRange(last, 0.1f, 0.6f);
        Assert.Equal(0, audio.VoiceCount);

        // The stream is free again, and a looping one does not end.
        int again = audio.Play(clip, loop: true, volume: 1f);
        Run(audio, 1.0);
        Assert.True(audio.IsPlaying(again));
        audio.Stop(again);
        Assert.False(audio.IsPlaying(again));
    }

    [Fact]
    public void Missing_or_unreadable_files_give_no_clip()
    {
        using var audio = OpenNullDevice();
        using var log = new LogCapture();
        string junk = Path.Combine(m_Dir, "junk.wav");
        // 64 zero bytes hold no RIFF tag, so the file exists but cannot be decoded. It is loaded
        // both ways because each way logs its own message.
        File.WriteAllBytes(junk, new byte[64]);
        Assert.Null(audio.LoadClip(Path.Combine(m_Dir, "absent.wav"), false));
        Assert.Null(audio.LoadClip(junk, false));
        Assert.Null(audio.LoadClip(junk, true));
        Assert.Contains(log.Lines, l => l.Text.Contains("absent.wav") && l.Text.Contains("missing"));
        Assert.Contains(log.Lines, l => l.Text.Contains("junk.wav") && l.Text.Contains("could not be loaded"));
        Assert.Contains(log.Lines, l => l.Text.Contains("junk.wav") && l.Text.Contains("as a stream"));
    }

    public void Dispose()
    {
        // Undone last to first, so that a variable set twice would end on its earliest value.
        for (int i = m_Env.Count - 1; i >= 0; i--) m_Env[i].Dispose();
        Directory.Delete(m_Dir, true);
    }
}
