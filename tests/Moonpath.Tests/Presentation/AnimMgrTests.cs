/*
 * Drives sprite animations through a test engine whose frame lengths the tests choose, so the
 * frame reached is known exactly. A test hands AnimMgr a SpriteRenderer and a list of sprites,
 * steps the engine, then checks the sprite shown or the playback record looked up by that
 * renderer. The record carries frame index, pause and finish state from one call to the next.
 */
namespace Moonpath.Tests.Presentation;

public class AnimMgrTests
{
    /// <summary>
    /// The sprites share one texture and differ just by name, f0, f1 and so on, which is how a test
    /// tells them apart.
    /// </summary>
    static Sprite[] Frames(int n)
    {
        var tex = new Texture2D(1, 1, new byte[4]);
        return Enumerable.Range(0, n).Select(i => new Sprite("f" + i, tex, new Rect(0, 0, 1, 1))).ToArray();
    }

    [Fact]
    public void A_one_shot_shows_each_frame_and_finishes_on_the_last()
    {
        using var e = new GameTestEngine();
        var sr = new GameObject("s").AddComponent<SpriteRenderer>();
        var frames = Frames(4);
        int done = 0;
        var shown = new List<string>();
        AnimMgr.Instance!.PlayAnim(sr, frames, 10, false, false, () => done++);
        // Each step is just over the 0.1 s a frame lasts at rate 10, so the first step already
        // moves to f1 and f0 is not seen here. The steps left over after f3 would expose a second
        // callback.
        for (int i = 0; i < 10; i++)
        {
            e.Frame(0.101f);
            if (sr.sprite != null && (shown.Count == 0 || shown[^1] != sr.sprite.name)) shown.Add(sr.sprite.name);
        }
        Assert.Equal(new[] { "f1", "f2", "f3" }, shown);
        Assert.Equal(1, done);
        Assert.True(AnimMgr.Instance.GetRecord(sr)!.IsFinish);
    }

    [Fact]
    public void One_frame_finishes_at_once_and_a_hitch_advances_one_frame()
    {
        using var e = new GameTestEngine();
        var a = new GameObject("a").AddComponent<SpriteRenderer>();
        var b = new GameObject("b").AddComponent<SpriteRenderer>();
        int done = 0;
        AnimMgr.Instance!.PlayAnim(a, Frames(1), 10, false, false, () => done++);
        AnimMgr.Instance.PlayAnim(b, Frames(5), 10, true, false, null);
        e.Frame(0.2f);
        Assert.Equal(1, done);
        // Five seconds would cover fifty frames at this rate, yet the index goes from 1 to 2.
        e.Frame(5f);
        Assert.Equal(2, AnimMgr.Instance.GetRecord(b)!.frameIndex);
    }

    [Fact]
    public void Replaying_resumes_restarts_or_logs_and_speed_zero_stops()
    {
        using var e = new GameTestEngine();
        var sr = new GameObject("s").AddComponent<SpriteRenderer>();
        var mgr = AnimMgr.Instance!;
        mgr.PlayAnim(sr, Frames(3), 10, false, false, null);
        e.Frame(0.11f);
        mgr.PauseAnim(sr);
        e.Frame(0.11f);
        var rec = mgr.GetRecord(sr)!;
        Assert.Equal(1, rec.frameIndex);
        mgr.PlayAnim(sr, Frames(3), 10, false, false, null);   // paused: resumes
        Assert.False(rec.IsPause);
        Assert.Equal(1, rec.frameIndex);
        mgr.PlayAnim(sr, Frames(3), 10, false, false, null);   // running: only logs
        Assert.Contains(e.Debugs, l => l.Contains("还在播放中，重复播放动画：s"));
        e.Frames(3, 0.11f);
        Assert.True(rec.IsFinish);
        mgr.PlayAnim(sr, Frames(3), 10, false, false, null);   // finished: restarts
        Assert.False(rec.IsFinish);
        Assert.Equal(0, rec.frameIndex);
        mgr.ChangeSpeed(sr, 0);
        e.Frames(20, 0.11f);
        Assert.Equal(0, rec.frameIndex);
        // Stopping drops the record, so the second stop finds nothing and logs an error.
        mgr.StopAnim(sr);
        Assert.Null(mgr.GetRecord(sr));
        mgr.StopAnim(sr);
        Assert.Contains("animDic 不包含此key值：s", e.Errors);
    }
}
