/*
 * Checks the order and timing of a behaviour's callbacks: waking, starting, fixed steps, updates,
 * disabling, destruction and quitting. Recorder writes each callback to one static list, which the
 * tests clear before the part they examine. FixedCounter counts fixed steps, and Thrower fails in
 * Update to show how errors are handled. A TestEngine advances the frames with a chosen frame
 * time, so the number of fixed steps can be worked out exactly.
 */
using Moonpath.Engine;

namespace Moonpath.Engine.Tests.Core;

public class LifecycleTests
{
    sealed class Recorder : Behaviour
    {
        public static readonly List<string> Calls = new();
        /// <summary>
        /// Assigned after AddComponent, so on an active object Awake and OnEnable are recorded
        /// without it.
        /// </summary>
        public string Tag = "";
        protected override void Awake() => Calls.Add(Tag + ".Awake");
        protected override void OnEnable() => Calls.Add(Tag + ".OnEnable");
        protected override void Start() => Calls.Add(Tag + ".Start");
        protected override void FixedUpdate() => Calls.Add(Tag + ".Fixed");
        protected override void Update() => Calls.Add(Tag + ".Update");
        protected override void LateUpdate() => Calls.Add(Tag + ".Late");
        protected override void OnDisable() => Calls.Add(Tag + ".OnDisable");
        protected override void OnDestroy() => Calls.Add(Tag + ".OnDestroy");
        protected internal override void OnApplicationQuit() => Calls.Add(Tag + ".Quit");
    }

    sealed class FixedCounter : Behaviour
    {
        public int Count;
        protected override void FixedUpdate() => Count++;
    }

    [Fact]
    public void Runs_the_lifecycle_in_order_within_frames()
    {
        using var e = new TestEngine();
        Recorder.Calls.Clear();
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        // Both run inside AddComponent on an active object; Start waits for the first frame.
        Assert.Equal(new[] { ".Awake", ".OnEnable" }, Recorder.Calls);
        Recorder.Calls.Clear();
        // One frame of 0.02 s holds exactly one fixed step, so Fixed appears once in the list.
        e.Frame(0.02f);
        Assert.Equal(new[] { ".Start", ".Fixed", ".Update", ".Late" }, Recorder.Calls);
        Recorder.Calls.Clear();
        GameObject.Destroy(go);
        Assert.Empty(Recorder.Calls); // deferred to the end of the frame
        e.Frame(0.02f);
        // A destroyed object still gets its whole frame before it is disabled and removed. Start
        // is missing because it already ran.
        Assert.Equal(new[] { ".Fixed", ".Update", ".Late", ".OnDisable", ".OnDestroy" }, Recorder.Calls);
        Assert.True(go.IsDestroyed);
        Assert.True(r.IsDestroyed);
    }

    [Fact]
    public void Inactive_objects_wake_when_activated_and_children_follow_parents()
    {
        using var e = new TestEngine();
        Recorder.Calls.Clear();
        var parent = new GameObject("p");
        parent.SetActive(false);
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        // The parent is inactive, so nothing has woken when the tag is set, and the later Awake
        // carries it.
        child.AddComponent<Recorder>().Tag = "c";
        Assert.Empty(Recorder.Calls);
        Assert.False(child.activeInHierarchy);
        parent.SetActive(true);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, Recorder.Calls);
        parent.SetActive(false);
        Assert.Equal("c.OnDisable", Recorder.Calls[^1]);
        // The child was disabled before its first frame, so Start has not run and must not run
        // now.
        e.Frame(0.05f);
        Assert.DoesNotContain("c.Update", Recorder.Calls);
        Assert.DoesNotContain("c.Start", Recorder.Calls);
    }

    [Fact]
    public void Destroy_immediate_skips_on_destroy_for_never_awoken_components()
    {
        using var e = new TestEngine();
        Recorder.Calls.Clear();
        var go = new GameObject("x");
        // Deactivated before the component is added, so it never wakes; DestroyImmediate must then
        // call neither OnDisable nor OnDestroy.
        go.SetActive(false);
        go.AddComponent<Recorder>();
        GameObject.DestroyImmediate(go);
        Assert.Empty(Recorder.Calls);
        Assert.True(go.IsDestroyed);
    }

    /// <summary>
    /// A fixed step is 0.02 s. Two frames of 0.05 s give two steps and then three, because the
    /// first leaves 0.01 s over. Three frames of 0.01 s give one step, with 0.01 s left.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 1, 1)]
    [InlineData(0.05f, 1, 2)]   // 0.05 = two steps, 0.01 left over
    [InlineData(0.05f, 2, 5)]   // the remainder carries to the next frame
    [InlineData(0.01f, 3, 1)]
    public void Fixed_steps_accumulate_frame_time(float frame, int frames, int expectedSteps)
    {
        using var e = new TestEngine();
        var c = new GameObject("f").AddComponent<FixedCounter>();
        e.Frames(frames, frame);
        Assert.Equal(expectedSteps, c.Count);
    }

    [Fact]
    public void Time_scale_zero_freezes_game_time_and_fixed_steps()
    {
        using var e = new TestEngine();
        var c = new GameObject("f").AddComponent<FixedCounter>();
        Time.timeScale = 0;
        e.Frames(10, 0.02f);
        Assert.Equal(0, c.Count);
        Assert.Equal(0f, Time.time);
        // Ten frames of 0.02 s add up to 0.2 s of unscaled time; the bound of 0.19 leaves room for
        // float rounding.
        Assert.True(Time.realtimeSinceStartup > 0.19f);
    }

    [Fact]
    public void Quit_tells_every_live_behaviour_then_stops_the_loop()
    {
        using var e = new TestEngine();
        Recorder.Calls.Clear();
        new GameObject("q").AddComponent<Recorder>().Tag = "q";
        bool raised = false;
        Application.quitting += () => raised = true;
        // The close request is made on the input and takes effect when the next frame reads it.
        e.Input.Close();
        e.Frame();
        Assert.Contains("q.Quit", Recorder.Calls);
        Assert.True(raised);
        Assert.True(e.Host.HasQuit);
        // Taken after quitting: a further frame must add no callback at all.
        int before = Recorder.Calls.Count;
        e.Frame();
        Assert.Equal(before, Recorder.Calls.Count);
    }

    [Fact]
    public void A_failing_update_is_logged_and_the_others_still_run()
    {
        using var e = new TestEngine();
        new GameObject("bad").AddComponent<Thrower>();
        var ok = new GameObject("ok").AddComponent<FixedCounter>();
        e.Frame(0.02f);
        Assert.Equal(1, ok.Count);
        // The exception does not escape from the frame. The log line names the behaviour's type
        // and the callback that failed.
        Assert.Contains(e.Errors, l => l.Contains("Thrower.Update failed"));
    }

    sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }
}
