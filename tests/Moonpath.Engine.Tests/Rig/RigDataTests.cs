/*
 * Pins down how rig text becomes a RigData and how its keys turn into values. Curve and key tests
 * set an entry's time directly and read the pose back without an Update, so they check sampling
 * apart from playback. Loading tests go through Resources with a TestEngine collecting the log and
 * a temporary folder holding the files, because a faulty rig shows itself as a null result and a
 * logged line, not as an exception. Most expected numbers come from the rig text in
 * RigFixture.Json, so a change there must be carried over here.
 */
using Moonpath.Engine;

namespace Moonpath.Engine.Tests.Rig;

public class RigDataTests
{
    /// <summary>
    /// The expected values follow simple formulas: Smooth is 3u² - 2u³, so 0.25 gives 0.1875 -
    /// 0.03125 = 0.15625; In is u² and Out is 1 - (1 - u)². Back rises above 1 before it settles
    /// there, so callers must accept values past the next key. Input outside 0 to 1 is clamped, as
    /// the rows for -0.5 and 1.5 show.
    /// </summary>
    [Theory]
    [InlineData(RigCurve.Linear, 0.25f, 0.25f)]
    [InlineData(RigCurve.Linear, 0.5f, 0.5f)]
    [InlineData(RigCurve.Stepped, 0.5f, 0f)]
    [InlineData(RigCurve.Stepped, 0.999f, 0f)]
    [InlineData(RigCurve.Smooth, 0.25f, 0.15625f)]
    [InlineData(RigCurve.Smooth, 0.5f, 0.5f)]
    [InlineData(RigCurve.Smooth, 0.75f, 0.84375f)]
    [InlineData(RigCurve.In, 0.5f, 0.25f)]
    [InlineData(RigCurve.Out, 0.5f, 0.75f)]
    [InlineData(RigCurve.Back, 0.5f, 1.0876975f)]
    [InlineData(RigCurve.Back, 0.25f, 0.8174097f)]
    [InlineData(RigCurve.Back, 0.9f, 1.0143142f)]
    [InlineData(RigCurve.Smooth, -0.5f, 0f)]
    [InlineData(RigCurve.Back, 0f, 0f)]
    [InlineData(RigCurve.Back, 1f, 1f)]
    [InlineData(RigCurve.In, 1.5f, 1f)]
    public void Curves_ease_between_keys(RigCurve curve, float u, float expected)
        => Assert.Equal(expected, RigCurves.Evaluate(curve, u), 5);

    /// <summary>
    /// A missing or empty name counts as a successful parse to Linear, which lets a key leave its
    /// curve out. An unknown name makes the rig fail to load, as the "bounce" row of BadRigs shows.
    /// </summary>
    [Theory]
    [InlineData("linear", RigCurve.Linear)]
    [InlineData("", RigCurve.Linear)]
    [InlineData(null, RigCurve.Linear)]
    [InlineData("stepped", RigCurve.Stepped)]
    [InlineData("smooth", RigCurve.Smooth)]
    [InlineData("in", RigCurve.In)]
    [InlineData("out", RigCurve.Out)]
    [InlineData("back", RigCurve.Back)]
    public void Curve_names_read_as_the_format_spells_them(string? name, RigCurve expected)
    {
        Assert.True(RigCurves.TryParse(name, out var curve));
        Assert.Equal(expected, curve);
    }

    /// <summary>
    /// A key's curve shapes the stretch that begins at that key. At 2.25 s the smooth key at 2 s is
    /// a quarter of the way through, so the value is 20 + 10 × 0.15625 = 21.5625. Past the last key
    /// the value holds, which is why 5 s still gives 30.
    /// </summary>
    public static TheoryData<string, float, float> NumberKeys => new()
    {
        // Move: 0 → 10 linear, 10 stepped to 20, 20 smooth to 30.
        { "Move", 0f, 0f },
        { "Move", 0.5f, 5f },
        { "Move", 1f, 10f },
        { "Move", 1.5f, 10f },
        { "Move", 1.999f, 10f },
        { "Move", 2f, 20f },
        { "Move", 2.25f, 21.5625f },
        { "Move", 2.5f, 25f },
        { "Move", 3f, 30f },
        { "Move", 5f, 30f },
        // Jump: two keys at 0.5 s make a jump; at that instant the later key holds.
        { "Jump", 0.25f, 2.5f },
        { "Jump", 0.5f, 50f },
        { "Jump", 0.75f, 55f },
    };

    [Theory]
    [MemberData(nameof(NumberKeys))]
    public void Number_keys_interpolate_and_land_exactly_on_key_times(string animation, float time, float expectedX)
    {
        var player = new RigPlayer(RigFixture.Rig());
        // Assigning time is enough to change the pose; no Update has to run before GetPose.
        player.Play(animation, loop: false).time = time;
        Assert.Equal(expectedX, player.GetPose("body").x, 4);
    }

    /// <summary>
    /// Region keys do not blend: the swap happens at the key's own time and holds until the next
    /// key, here from 1.3 s up to but not including 1.42 s.
    /// </summary>
    [Theory]
    [InlineData(0f, null)]
    [InlineData(1.29f, null)]
    [InlineData(1.3f, "arm_alt")]
    [InlineData(1.41f, "arm_alt")]
    [InlineData(1.42f, null)]
    [InlineData(2f, null)]
    public void Region_keys_swap_at_their_exact_times(float time, string? expected)
    {
        var rig = RigFixture.Rig();
        var player = new RigPlayer(rig);
        player.Play("Blink", loop: false).time = time;
        int region = player.GetPose("arm").region;
        // A key with an empty region name gives the index -1, which is what a null expectation
        // stands for here.
        Assert.Equal(expected == null ? -1 : rig.FindRegion(expected), region);
    }

    [Fact]
    public void Colour_keys_blend_every_channel()
    {
        var player = new RigPlayer(RigFixture.Rig());
        var entry = player.Play("Tint", loop: false);
        entry.time = 0.5f;
        var c = player.GetPose("body").color;
        Assert.Equal(0.5f, c.r, 4);
        Assert.Equal(0.5f, c.b, 4);
        // The alpha byte 80 in hexadecimal is 128, so alpha runs from 1 to 128/255 and is halfway
        // between the two at 0.5 s.
        Assert.Equal((1f + 128f / 255f) / 2f, c.a, 4);
        entry.time = 1f;
        Assert.Equal(128f / 255f, player.GetPose("body").color.a, 4);
    }

    [Fact]
    public void Setup_values_defaults_and_the_box_are_read_from_the_file()
    {
        var rig = RigFixture.Rig();
        Assert.Equal(new[] { "shadow", "body", "arm", "hand" }, rig.parts.Select(p => p.name));
        var arm = rig.parts[rig.FindPart("arm")];
        // The parent is stored as an index into parts, and -1 marks a root, as the shadow shows
        // below.
        Assert.Equal(rig.FindPart("body"), arm.parent);
        Assert.Equal(90f, arm.rotation);
        Assert.Equal(new System.Numerics.Vector2(0f, 0.5f), arm.pivot);
        var shadow = rig.parts[0];
        Assert.Equal(-1, shadow.parent);
        Assert.Equal(0.5f, shadow.alpha);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), shadow.pivot);
        Assert.Equal(Color.white, shadow.color);
        // The hand has no region in the rig text; it loads as a part without an area instead of
        // being refused.
        Assert.False(rig.parts[3].region.hasArea);
        // The box is the size placed so that the origin falls on zero: an origin of 20, 5 puts the
        // lower corner at -20, -5.
        Assert.Equal(new Rect(-20, -5, 40, 60), rig.bounds);
        Assert.Equal(0.5f, rig.GetAnimation("Shot").duration);
    }

    [Fact]
    public void Without_a_size_the_box_is_the_setup_pose_and_without_a_duration_the_last_key()
    {
        var rig = RigFixture.Rig("""
        { "parts": [
            { "name": "a", "region": { "x": 0, "y": 0, "w": 10, "h": 20 }, "pivot": [0.5, 0] },
            { "name": "b", "parent": "a", "region": { "x": 0, "y": 0, "w": 4, "h": 4 }, "y": 20, "x": 10 } ],
          "animations": { "A": { "tracks": [ { "part": "a", "property": "x", "keys": [ { "t": 0, "v": 0 }, { "t": 0.75, "v": 1 } ] } ] } } }
        """);
        // Part a spans -5 to 5 across and 0 to 20 up. Part b is 4 × 4 around its default centre
        // pivot at 10, 20, so it reaches 12 and 22, and the box is the union of the two.
        Assert.Equal(Rect.MinMax(-5, 0, 12, 22), rig.bounds);
        Assert.Equal(0.75f, rig.GetAnimation("A").duration);
    }

    /// <summary>
    /// Pairs a faulty rig with a fragment of the message it must produce. Parts, tracks and keys
    /// are named or counted from zero, so "key 2" is the third key. The image is 64 × 64, hence a
    /// region from x 60 with width 10 reaches 70 and is refused. A value of the wrong type gets the
    /// same message as text that is not JSON.
    /// </summary>
    public static TheoryData<string, string> BadRigs => new()
    {
        { """{ "parts": [ { "name": "eyes", "parent": "head", "region": { "x": 0, "y": 0, "w": 4, "h": 4 } } ] }""",
          "part \"eyes\" names a missing parent \"head\"" },
        { """{ "parts": [ { "name": "a", "parent": "b" }, { "name": "b", "parent": "a" } ] }""",
          "each other's ancestors" },
        { """{ "parts": [ { "name": "a" }, { "name": "a" } ] }""", "two parts are named \"a\"" },
        { """{ "parts": [ { "name": "a", "region": { "x": 60, "y": 0, "w": 10, "h": 4 } } ] }""",
          "part \"a\": region (60, 0, 10 × 4) lies outside the 64 × 64 parts image" },
        { """{ "parts": [ { "name": "a" } ], "regions": { "big": { "x": 0, "y": 0, "w": 4, "h": 65 } } }""",
          "region \"big\": region (0, 0, 4 × 65) lies outside the 64 × 64 parts image" },
        { """{ "parts": [ { "name": "a", "region": { "x": 0, "y": 0, "w": 0, "h": 4 } } ] }""", "region of 0 × 4 pixels" },
        { RigFixture.OneAnimation("""{ "part": "tail", "property": "x", "keys": [ { "t": 0, "v": 1 } ] }"""),
          "animation \"A\", track 0 (tail.x) names a missing part \"tail\"" },
        { RigFixture.OneAnimation("""{ "part": "body", "property": "scale", "keys": [ { "t": 0, "v": 1 } ] }"""),
          "unknown property \"scale\"" },
        { RigFixture.OneAnimation("""{ "part": "body", "property": "x", "keys": [ { "t": 0, "v": 1 }, { "t": 0.8, "v": 2 }, { "t": 0.5, "v": 3 } ] }"""),
          "track 0 (body.x), key 2: keys out of time order (0.5 s after 0.8 s)" },
        { RigFixture.OneAnimation("""{ "part": "body", "property": "x", "keys": [ { "t": 0, "v": 1, "curve": "bounce" } ] }"""),
          "unknown curve \"bounce\"" },
        { RigFixture.OneAnimation("""{ "part": "body", "property": "region", "keys": [ { "t": 0, "r": "blink" } ] }"""),
          "names a missing region \"blink\"" },
        { RigFixture.OneAnimation("""{ "part": "body", "property": "y", "keys": [ { "t": 0 } ] }"""), "has no value \"v\"" },
        { RigFixture.OneAnimation("""{ "part": "body", "property": "color", "keys": [ { "t": 0, "c": "red" } ] }"""),
          "has colour \"red\", not #rrggbbaa" },
        { RigFixture.OneAnimation("""{ "part": "body", "property": "x", "keys": [] }"""), "has no keys" },
        { RigFixture.OneAnimation("""{ "part": "body", "property": "x", "keys": [ { "t": 0, "v": 1 } ] }, { "part": "body", "property": "x", "keys": [ { "t": 0, "v": 2 } ] }"""),
          "keys a property another track of the animation keys" },
        { RigFixture.OneAnimation("""{ "part": "body", "property": "x", "keys": [ { "t": 0, "v": 1 } ] }""", duration: "-1"), "has duration -1" },
        { """{ "version": 2, "parts": [ { "name": "a" } ] }""", "version 2 is newer than this build reads (1)" },
        { """{ "parts": [] }""", "it has no parts" },
        { """{ "parts": [ { "name": "a", "x": "left" } ] }""", "not a readable rig file" },
        { "parts: a", "not a readable rig file" },
    };

    [Theory]
    [MemberData(nameof(BadRigs))]
    public void A_faulty_rig_fails_to_load_with_one_line_naming_the_file_and_the_fault(string json, string expected)
    {
        // Disposal runs in reverse order, so the resources folder is put back before the engine
        // goes.
        using var e = new TestEngine();
        using var res = new RigFixture.TempResources();
        res.Write("bad", json);
        Assert.Null(Resources.Load<RigData>("Rigs/bad"));
        // Single also fails on a second error, so one fault must not set off a chain of messages.
        var line = Assert.Single(e.Errors);
        Assert.StartsWith("rig Rigs/bad.rig.json: ", line);
        Assert.Contains(expected, line);
    }

    [Fact]
    public void A_rig_loads_through_resources_with_its_parts_image_once()
    {
        using var e = new TestEngine();
        using var res = new RigFixture.TempResources();
        res.Write("12001", RigFixture.Json);
        var rig = Resources.Load<RigData>("Rigs/12001");
        Assert.NotNull(rig);
        Assert.Equal("Rigs/12001", rig!.name);
        Assert.Equal(RigFixture.ImageSize, rig.texture.width);
        // The rig shares its texture with a plain Texture2D load of the same path, and a second
        // rig load returns the same object, so both must go through one cache.
        Assert.Same(rig.texture, Resources.Load<Texture2D>("Rigs/12001"));
        Assert.Same(rig, Resources.Load<RigData>("Rigs/12001"));
        Assert.Empty(e.Errors);
    }

    [Fact]
    public void A_rig_without_its_image_or_file_does_not_load()
    {
        using var e = new TestEngine();
        using var res = new RigFixture.TempResources();
        res.Write("noimage", RigFixture.Json, withImage: false);
        Assert.Null(Resources.Load<RigData>("Rigs/noimage"));
        // A missing image is logged as an error, while a missing rig file below is looked for as a
        // warning; both loads return null.
        Assert.Contains("rig Rigs/noimage.rig.json: its parts image Rigs/noimage.png is missing", Assert.Single(e.Errors));

        Assert.Null(Resources.Load<RigData>("Rigs/nothing"));
        Assert.Contains(e.Lines, l => l.Level == LogLevel.Warning && l.Text == "rig Rigs/nothing.rig.json is missing");
    }

    [Fact]
    public void An_unknown_animation_is_an_argument_error_naming_it_and_the_rig()
    {
        var player = new RigPlayer(RigFixture.Rig());
        // Throws matches the exact exception type, so a class derived from ArgumentException would
        // fail here.
        var ex = Assert.Throws<ArgumentException>(() => player.Play("Atack", loop: false));
        Assert.Contains("\"Atack\"", ex.Message);
        Assert.Contains("Rigs/test", ex.Message);
        Assert.Throws<ArgumentException>(() => player.Queue("Atack", loop: true));
        // The name is checked before the track is touched: neither failed call leaves an entry
        // behind.
        Assert.Null(player.GetTrack(0));
    }
}
