/*
 * Checks what a scene load destroys, what survives it, and how a load spread over frames reports
 * its progress. A scene is registered under a name with a build callback and then loaded by that
 * name, either at once or through an operation that frames move forward. The first class runs on a
 * TestEngine with scenes that need no art. The second works with the loader and root folder of
 * Resources, which are shared by the whole process, so each of its tests cleans up in a finally
 * block.
 */
using Moonpath.Engine;

namespace Moonpath.Engine.Tests.Core;

public class SceneTests
{
    sealed class Marker : Behaviour { public int Id; }

    [Fact]
    public void Loading_a_scene_destroys_the_old_one_but_keeps_persistent_objects()
    {
        using var e = new TestEngine();
        e.Host.Scenes.Register("A", _ => new GameObject("inA").AddComponent<Marker>().Id = 1);
        e.Host.Scenes.Register("B", _ => new GameObject("inB").AddComponent<Marker>().Id = 2);
        e.Host.Scenes.LoadScene("A");
        var keeper = new GameObject("keeper");
        keeper.AddComponent<Marker>().Id = 9;
        // The keeper is made while A is active and would go with A, as inA does, without this
        // call.
        GameObject.DontDestroyOnLoad(keeper);
        var inA = GameObject.Find("inA");
        Assert.NotNull(inA);
        e.Host.Scenes.LoadScene("B");
        Assert.True(inA!.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        // The keeper's marker is older, yet the single search must return the new scene's marker,
        // 2, and not the persistent 9.
        Assert.Equal(2, GameObject.FindObjectOfType<Marker>()!.Id);
        Assert.Equal(new[] { 2, 9 }, GameObject.FindObjectsOfType<Marker>().Select(m => m.Id).OrderBy(x => x));
    }

    [Fact]
    public void Async_load_stops_at_ninety_percent_until_activation_is_allowed()
    {
        using var e = new TestEngine();
        int built = 0;
        e.Host.Scenes.Register(new SceneDefinition { Name = "Main", Build = _ => built++ });
        var op = e.Host.Scenes.LoadSceneAsync("Main");
        // Set before any frame runs, or the ten frames below could finish the load and build the
        // scene.
        op.allowSceneActivation = false;
        e.Frames(10);
        Assert.Equal(0.9f, op.progress, 3);
        Assert.False(op.isDone);
        Assert.Equal(0, built);
        op.allowSceneActivation = true;
        e.Frame();
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        Assert.Equal(1, built);
        Assert.Equal("Main", e.Host.Scenes.ActiveScene.name);
    }

    [Fact]
    public void Objects_made_before_the_first_load_go_with_it()
    {
        using var e = new TestEngine();
        // No scene has been loaded by the test yet, but the object must still count as part of
        // what the first load replaces.
        var early = new GameObject("early");
        e.Host.Scenes.Register("S", _ => { });
        e.Host.Scenes.LoadScene("S");
        Assert.True(early.IsDestroyed);
    }
}

public class BackgroundLoadTests
{
    sealed class Slow;

    [Fact]
    public async Task A_path_asked_for_on_two_threads_at_once_is_read_once()
    {
        int reads = 0;
        Resources.RegisterLoader(path =>
        {
            // The loader can run on several pool threads at once, so a plain increment could lose
            // a count and hide a second read.
            Interlocked.Increment(ref reads);
            // Keeps the first read open long enough for the other three calls to overlap it.
            Thread.Sleep(100);
            return path == "none" ? null : new Slow();
        });
        try
        {
            var both = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Task.Run(() => Resources.Load<Slow>("one"))));
            Assert.Equal(1, reads);
            Assert.All(both, t => Assert.Same(both[0], t));
            // Nothing found is not remembered: it may come later.
            Assert.Null(Resources.Load<Slow>("none"));
            Assert.Null(Resources.Load<Slow>("none"));
            // One read for "one", shared by four callers, plus two for "none", since a null result
            // is asked for again.
            Assert.Equal(3, reads);
        }
        finally { Resources.UnloadAll(); }
    }

    [Fact]
    public void In_the_background_a_scene_reads_its_art_on_workers_and_hands_it_to_the_window_when_it_comes_in()
    {
        var root = Path.Combine(Path.GetTempPath(), "moonpath-bg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Sprites"));
        for (int i = 0; i < 6; i++)
            File.WriteAllBytes(Path.Combine(root, "Sprites", $"s{i}.png"), Assets.AssetTests.Png(300, 300, 6, (x, y) => new[] { (byte)x, (byte)y, (byte)i, (byte)255 }, 1));
        var before = Resources.Root;
        Resources.Root = root;
        var renderer = new HeadlessRenderer(540, 960);
        try
        {
            using var host = new EngineHost(new EngineOptions { Renderer = renderer, LoadScenesInBackground = true });
            int built = 0;
            host.Scenes.Register(new SceneDefinition { Name = "Main", Build = _ => built++, Preload = Enumerable.Range(0, 6).Select(i => $"Sprites/s{i}").ToArray() });
            var op = host.Scenes.LoadSceneAsync("Main");
            op.allowSceneActivation = false;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var seen = new List<float>();
            // The workers need real time, which the short sleep gives them. The 20 second limit
            // makes a stuck load fail at the assertion below instead of hanging.
            while (op.progress < 0.9f && clock.Elapsed.TotalSeconds < 20)
            {
                host.Step(1 / 60f);
                seen.Add(op.progress);
                Thread.Sleep(2);
            }
            Assert.Equal(0.9f, op.progress, 3);
            // Comparing the list with its sorted self proves that progress never went back between
            // frames.
            Assert.Equal(seen.OrderBy(p => p), seen);
            // The art is read by now, but no texture may reach the renderer while activation is
            // held back.
            Assert.Equal(0, renderer.TexturesCreated);
            op.allowSceneActivation = true;
            host.Step(1 / 60f);
            host.Step(1 / 60f);
            Assert.True(op.isDone);
            Assert.Equal(1, built);
            Assert.Equal(6, renderer.TexturesCreated);
        }
        finally
        {
            Resources.Root = before;
            Resources.UnloadAll();
            // A temporary folder that can't be deleted must not turn a passing test into a
            // failure.
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}
