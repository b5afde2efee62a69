/*
 * Pins ResourcesLoader, which loads by address, and PoolMgr, which hands out instances of what is
 * stored under an address and takes them back. Asynchronous requests for an address not yet loaded
 * are answered during a later frame, so tests call e.Frame() between asking and checking; a kept
 * load or a pooled instance is answered inside the call itself. A pooled instance carries its
 * address as its GameObject name, and DisposeEntity goes by that name to find the queue. Templates
 * come from RegisterBox, which has to run before the address is requested.
 */
namespace Moonpath.Tests.Core;

public class PoolAndLoaderTests
{
    /// <summary>
    /// Value stands for any state a user leaves on an instance, so that reuse can be told from a
    /// fresh build.
    /// </summary>
    sealed class Tag : Behaviour { public int Value; }

    /// <summary>
    /// Counts runs of the template builder; it is static and shared by the tests here, so a test
    /// that reads it sets it to 0 first.
    /// </summary>
    static int s_Built;

    /// <summary>
    /// The built object is named "built", not the address, so finding "Box" on a pooled instance
    /// shows that it was renamed on the way out.
    /// </summary>
    static void RegisterBox(string address = "Box")
    {
        AssetLoader.RegisterTemplate(address, () =>
        {
            s_Built++;
            var go = new GameObject("built");
            go.AddComponent<Tag>();
            return go;
        });
    }

    [Theory]
    [InlineData("a/b/c", "c")]
    [InlineData("plain", "plain")]
    [InlineData("a/", "")]
    public void GetName_is_the_part_after_the_last_slash(string path, string expected)
        => Assert.Equal(expected, ResourcesLoader.GetName(path));

    [Fact]
    public void Requests_for_one_address_share_one_load_and_later_ones_are_answered_at_once()
    {
        using var e = new GameTestEngine();
        RegisterBox();
        var loader = ResourcesLoader.Instance!;
        var got = new List<string>();
        loader.LoadAsset<Template>("Box", t => got.Add("first " + t.address), false, null);
        loader.LoadAsset<Template>("Box", t => got.Add("second " + t.address), false, null);
        // Even the first request does not complete inside its call; both callbacks wait for the
        // frame, then run in the order asked and share one live handle.
        Assert.Empty(got);
        e.Frame();
        Assert.Equal(new[] { "first Box", "second Box" }, got);
        Assert.Equal(1, AssetLoader.LiveHandles);
        loader.LoadAsset<Template>("Box", t => got.Add("third"), false, null);
        Assert.Equal("third", got[^1]);
    }

    [Fact]
    public void A_failed_address_calls_the_failure_callback_and_auto_unload_forgets_the_address()
    {
        using var e = new GameTestEngine();
        RegisterBox();
        var loader = ResourcesLoader.Instance!;
        bool failed = false;
        loader.LoadAsset<Template>("Nothing", _ => { }, false, () => failed = true);
        e.Frame();
        Assert.True(failed);
        // With auto-unload set, the address counts as loaded only until its callback has been
        // served, so after the frame IsLoaded is false.
        loader.LoadAsset<Template>("Box", _ => { }, true, null);
        e.Frame();
        Assert.False(loader.IsLoaded("Box"));
    }

    [Fact]
    public void A_loaded_address_asked_for_as_another_type_fails_at_once()
    {
        using var e = new GameTestEngine();
        RegisterBox();
        var loader = ResourcesLoader.Instance!;
        loader.LoadAsset<Template>("Box", null, false, null);
        e.Frame();
        bool failed = false, completed = false;
        // The kept asset is a Template, so a request for a Sprite cannot be met; the failure
        // callback runs within the call, with no frame between.
        loader.LoadAsset<Sprite>("Box", _ => completed = true, false, () => failed = true);
        Assert.True(failed);
        Assert.False(completed);
    }

    [Fact]
    public void Auto_unload_of_an_old_load_leaves_a_newer_load_of_the_address()
    {
        using var e = new GameTestEngine();
        RegisterBox();
        var loader = ResourcesLoader.Instance!;
        int delivered = 0;
        loader.LoadAsset<Template>("Box", _ => delivered++, true, null);
        // Forgets the address while the first load is still under way. That load still delivers,
        // which makes two deliveries after the frame, but its auto-unload must not take away the
        // entry that now belongs to the second load.
        loader.UnLoadAsset("Box");
        loader.LoadAsset<Template>("Box", _ => delivered++, false, null);
        e.Frame();
        Assert.Equal(2, delivered);
        Assert.True(loader.IsLoaded("Box"));
        loader.LoadAsset<Template>("Box", _ => delivered++, false, null);
        Assert.Equal(3, delivered);          // answered at once from the kept load
    }

    [Fact]
    public void Synchronous_loads_find_texts_and_atlas_sprites_and_log_misses()
    {
        var root = GameTestEngine.MakeResources(("Jsons/Hello.json", "{\"a\":1}"));
        using var e = new GameTestEngine(resources: root);
        var loader = ResourcesLoader.Instance!;
        // The path is relative to the resource root and has no extension: "Jsons/Hello" finds
        // Jsons/Hello.json.
        Assert.Equal("{\"a\":1}", loader.Load<TextAsset>("Jsons/Hello", AssetType.TextAsset)!.text);
        // A miss returns null and logs the path asked for instead of throwing, so callers have to
        // check the result.
        Assert.Null(loader.Load<TextAsset>("Jsons/Missing", AssetType.TextAsset));
        Assert.Contains("Jsons/Missing load fail!", e.Errors);
        Assert.Null(loader.Load<Sprite>("Atlases/Common/nothing", AssetType.Atlas));
        Assert.Contains("Atlases/Common/nothing load fail!", e.Errors);
    }

    [Fact]
    public void The_real_common_atlas_gives_its_sprites_by_path()
    {
        using var e = new GameTestEngine();
        if (Resources.Load<SpriteAtlas>("Atlases/Common", quiet: true) is not { } atlas) return; // art not generated yet
        var name = atlas.SpriteNames.First();
        // An atlas path is the atlas's own path plus the sprite name as its last part.
        var sprite = ResourcesLoader.Instance!.Load<Sprite>("Atlases/Common/" + name, AssetType.Atlas);
        Assert.Equal(name, sprite!.name);
    }

    [Fact]
    public void The_pool_reuses_handed_back_instances_with_their_state()
    {
        using var e = new GameTestEngine();
        RegisterBox();
        s_Built = 0;
        var pool = PoolMgr.Instance!;
        Tag? first = null;
        pool.GetEntity<Tag>("Box", t => first = t);
        e.Frame();
        Assert.NotNull(first);
        Assert.Equal("Box", first!.gameObject.name);
        // The pool does not reset components: the 42 is still there on the next hand-out, so
        // whoever takes an instance must set the state it relies on.
        first.Value = 42;
        pool.DisposeEntity(first);
        Assert.False(first.gameObject.activeSelf);
        Tag? again = null;
        // No frame is needed this time, because an instance is waiting in the queue; it is made
        // active again before the check below.
        pool.GetEntity<Tag>("Box", t => again = t);
        Assert.Same(first, again);            // handed over at once
        Assert.True(again!.gameObject.activeSelf);
        Assert.Equal(42, again.Value);
        Assert.Equal(1, s_Built);
    }

    [Fact]
    public void Handing_back_twice_logs_and_keeps_one_copy()
    {
        using var e = new GameTestEngine();
        RegisterBox();
        var pool = PoolMgr.Instance!;
        Tag? t = null;
        pool.GetEntity<Tag>("Box", x => t = x);
        e.Frame();
        pool.DisposeEntity(t);
        // If the queue took the instance a second time, two later requests would be given the same
        // object; the count stays at 1.
        pool.DisposeEntity(t);
        Assert.Contains(e.Debugs, l => l.Contains("对象已经回收过了-->Box"));
        Assert.Equal(1, pool.CountOf("Box"));
    }

    [Fact]
    public void A_queue_keeps_twenty_one_and_destroys_the_twenty_second()
    {
        using var e = new GameTestEngine();
        RegisterBox();
        var pool = PoolMgr.Instance!;
        var made = new List<Tag>();
        for (int i = 0; i < 22; i++) pool.GetEntity<Tag>("Box", made.Add);
        e.Frame();
        Assert.Equal(22, made.Count);
        // Handed back in the order made: indices 0 to 20 fill the queue with 21, and index 21
        // finds it full and is destroyed.
        foreach (var t in made) pool.DisposeEntity(t);
        Assert.Equal(21, pool.CountOf("Box"));
        Assert.True(made[21].gameObject.IsDestroyed);
        Assert.False(made[20].gameObject.IsDestroyed);
        Assert.Contains(e.Debugs, l => l.Contains("Box真正销毁！对象池已满！"));
    }

    [Fact]
    public void Bad_hand_backs_are_logged_and_left_alone()
    {
        using var e = new GameTestEngine();
        var pool = PoolMgr.Instance!;
        var stray = new GameObject("Stray");
        // The pool never handed out anything named "Stray", so it logs an error and leaves the
        // object active.
        pool.DisposeEntity(stray);
        Assert.Contains("资源不是来自对象池：Stray", e.Errors);
        var nameless = new GameObject("");
        pool.DisposeEntity(nameless);
        Assert.Contains("回收对象资源路径不能为空！", e.Errors);
        Assert.True(stray.activeSelf);
        // An empty address is dropped without calling back; the callback throws, so a call would
        // fail the test. Handing back null, below, is likewise ignored.
        pool.GetEntity<Tag>("", _ => throw new InvalidOperationException());
        pool.DisposeEntity((GameObject?)null);
        var doomed = new GameObject("Doomed");
        // The second argument asks for destruction instead of pooling, and it works even for an
        // object that did not come from the pool.
        pool.DisposeEntity(doomed, true);
        Assert.True(doomed.IsDestroyed);
    }
}
