/*
 * Checks how AudioMgr hands out audio sources, calls back when a sound ends and takes sources
 * back. Time passes just when a test steps the engine, at 0.02 s a frame, so a clip's length
 * converts to a number of frames. A source is either counted as playing or waiting in the free
 * pool, and most checks compare those two counts after plays, stops and pauses.
 */
namespace Moonpath.Tests.Presentation;

public class AudioMgrTests
{
    const string Click = "Audio/Sfx/btn_click";
    const string Victory = "Audio/Sfx/victory";

    static AudioMgr Mgr(GameTestEngine e)
    {
        // Sounds played by number are looked up in the tables, so these are loaded before the
        // manager is used.
        TableManager.Instance!.Init();
        return AudioMgr.Instance!;
    }

    [Fact]
    public void A_one_shot_calls_back_once_after_its_length_and_frees_its_source()
    {
        using var e = new GameTestEngine();
        var mgr = Mgr(e);
        var clip = Resources.Load<AudioClip>(Victory)!;
        int calls = 0;
        mgr.Play(Victory, false, 1f, () => calls++);
        Assert.Equal(1, mgr.PlayingCount);
        // A clip of 1.5 s would give 75 steps: after 74 the callback must still be waiting, after
        // 76 it must have come.
        int steps = (int)MathF.Ceiling(clip.length / 0.02f);
        e.Frames(steps - 1);
        Assert.Equal(0, calls);
        e.Frames(2);
        Assert.Equal(1, calls);
        Assert.Equal(0, mgr.PlayingCount);
        Assert.Equal(1, mgr.FreeSourceCount);
        e.Frames(100);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Pausing_delays_the_callback_by_the_paused_time()
    {
        using var e = new GameTestEngine();
        var mgr = Mgr(e);
        var clip = Resources.Load<AudioClip>(Victory)!;
        int calls = 0;
        mgr.Play(Victory, false, 1f, () => calls++);
        e.Frames(10);
        mgr.Pauce(Victory);
        e.Frames(200);
        Assert.Equal(0, calls);
        mgr.Resume(Victory);
        // Ten frames were played before the pause, so just the rest of the clip remains; the 200
        // paused frames count for nothing.
        e.Frames((int)MathF.Ceiling(clip.length / 0.02f) - 10 + 1);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void While_all_is_paused_nothing_new_plays_and_resuming_continues_the_old()
    {
        using var e = new GameTestEngine();
        var mgr = Mgr(e);
        int calls = 0;
        mgr.Play(Victory, false, 1f, () => calls++);
        mgr.PauceAll();
        // Adding 100 rather than 1 would show in the total which of the two sounds called back.
        mgr.Play(Click, false, 1f, () => calls += 100);
        Assert.Equal(1, mgr.PlayingCount);
        e.Frames(300);
        Assert.Equal(0, calls);
        mgr.ResumeAll();
        e.Frames(300);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Music_switches_leave_one_source_busy_and_one_clip_twice_uses_two()
    {
        using var e = new GameTestEngine();
        var mgr = Mgr(e);
        mgr.Play(80031, 0.6f);
        mgr.Stop(80031);
        mgr.Play(80032, 0.6f);
        Assert.Equal(1, mgr.PlayingCount);
        mgr.Play(Click, false);
        mgr.Play(Click, false);
        Assert.Equal(3, mgr.PlayingCount);
        mgr.StopAll();
        Assert.Equal(0, mgr.PlayingCount);
        // One source for the music and two for the clicks: three in all shows that the second
        // track took over the source the first gave back.
        Assert.Equal(3, mgr.FreeSourceCount);
    }

    [Fact]
    public void Repeated_stops_never_queue_a_source_twice_and_unknown_paths_are_logged()
    {
        using var e = new GameTestEngine();
        var mgr = Mgr(e);
        mgr.Play(Click, false);
        mgr.Stop(Click);
        mgr.Stop(Click);
        mgr.StopAll();
        // A source queued twice could later be given to two sounds at once.
        Assert.Equal(1, mgr.FreeSourceCount);
        mgr.Stop("Audio/Sfx/never");
        Assert.Contains(e.Debugs, l => l.Contains("找不到相关音频 ：Audio/Sfx/never"));
        mgr.Play(99999);      // no row: nothing
        mgr.Play("", false);  // the empty path plays nothing
        Assert.Equal(0, mgr.PlayingCount);
    }

    [Fact]
    public void A_callback_that_stops_its_clip_and_starts_another_does_not_free_the_new_sounds_source()
    {
        using var e = new GameTestEngine();
        var mgr = Mgr(e);
        var clip = Resources.Load<AudioClip>(Click)!;
        AudioSource? music = null;
        // The callback runs as the click ends, stops that same click and starts another sound,
        // which takes over the source just freed. The manager must not then free that source again
        // on behalf of the ended click.
        mgr.Play(Click, false, 1f, () =>
        {
            mgr.Stop(Click);
            mgr.Play(Victory, false);
        });
        e.Frames((int)MathF.Ceiling(clip.length / 0.02f) + 2);
        Assert.Equal(1, mgr.PlayingCount);
        var victory = Resources.Load<AudioClip>(Victory)!;
        // The source is found by its clip, so that the checks below can watch that very object.
        foreach (var s in mgr.gameObject.GetComponents<AudioSource>()) if (s.clip == victory) music = s;
        Assert.NotNull(music);
        Assert.Equal(0, mgr.FreeSourceCount);   // the one source is busy with the new sound
        mgr.Play(Click, false);                 // so the next sound takes a new one
        // Had the busy source been in the free pool, this click would have replaced the victory
        // clip on it.
        Assert.Same(victory, music!.clip);
        Assert.True(music.isPlaying);
        Assert.Equal(2, mgr.PlayingCount);
    }
}
