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
        GameObject.DontDestroyOnLoad(keeper);
        var inA = GameObject.Find("inA");
        Assert.NotNull(inA);
        e.Host.Scenes.LoadScene("B");
        Assert.True(inA!.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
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
        var early = new GameObject("early");
        e.Host.Scenes.Register("S", _ => { });
        e.Host.Scenes.LoadScene("S");
        Assert.True(early.IsDestroyed);
    }
}
