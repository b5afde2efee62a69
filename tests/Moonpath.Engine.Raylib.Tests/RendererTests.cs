/*
 * Draws small scenes through the real renderer and checks single pixels of what comes back. Most
 * tests hand a build callback to the fixture's Frame, which clears to black, renders the list and
 * returns the game area as a Picture; the letterbox tests also read the whole window, bars
 * included. The window is shared through the "Window" collection, so a test that resizes it puts
 * the default size back in a finally block. Textures and render targets created by a test are
 * likewise destroyed in one.
 */
using System.Numerics;

namespace Moonpath.Engine.RaylibBackend.Tests;

[Collection("Window")]
public class RendererTests(WindowFixture fx)
{
    // Grey by _Amount, then multiplied by _Tint: one float and one vec4 uniform.
    const string GreyShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float _Amount;
        uniform vec4 _Tint;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float l = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(mix(c.rgb, vec3(l), _Amount) * _Tint.rgb, c.a);
        }
        """;

    /// <summary>
    /// 270 / 480 is 0.5625, between 9/21 and 3/4, so no bars are cut and the game area equals the
    /// window.
    /// </summary>
    [DisplayFact]
    public void The_game_area_fills_a_nine_by_sixteen_window()
    {
        fx.Resize(WindowFixture.Width, WindowFixture.Height);
        var pic = fx.Frame(_ => { });
        Assert.Equal((270, 480), (fx.Renderer.ScreenWidth, fx.Renderer.ScreenHeight));
        Assert.Equal((270, 480), (pic.Width, pic.Height));
    }

    /// <summary>
    /// The probes sit just outside edges as well as inside: the red quad covers x 10 to 59 and y 20
    /// to 59, so (9, 40) and (35, 61) must still be blue. The pixel at (135, 470) shows that the
    /// clear reaches the bottom rows.
    /// </summary>
    [DisplayFact]
    public void Quads_land_where_drawn_top_row_first_with_their_colours()
    {
        var pic = fx.Frame(list =>
        {
            list.Clear(Color.FromBytes(0, 0, 255));
            Draw.Rect(list, 10, 20, 50, 40, Color.red);
            Draw.Rect(list, 100, 300, 60, 60, Color.black);
            // Half-transparent white over the black quad gives 0.5 · 255, about 128, which proves
            // both the blending and the drawing order.
            Draw.Rect(list, 100, 300, 60, 60, new Color(1, 1, 1, 0.5f));
            // Corners in mirrored order (a flipped sprite): drawn all the same.
            ref var q = ref list.AddQuad();
            q.Color = Color.green;
            // Draw.Rect goes top left, bottom left, bottom right, top right; this quad runs the
            // other way round, so a renderer that culled back faces would lose it.
            q.P0 = new(200, 10); q.P1 = new(250, 10); q.P2 = new(250, 60); q.P3 = new(200, 60);
        });
        pic.AssertColor(35, 40, 255, 0, 0);
        pic.AssertColor(9, 40, 0, 0, 255);
        pic.AssertColor(35, 61, 0, 0, 255);
        pic.AssertColor(130, 330, 128, 128, 128);
        pic.AssertColor(225, 35, 0, 255, 0);
        pic.AssertColor(135, 470, 0, 0, 255);
    }

    /// <summary>
    /// The 2 × 2 texture is stretched over 200 × 200 pixels, so a texel is 100 pixels wide and the
    /// centres fall at 50 and 150. Four different colours reveal a flip on either axis.
    /// </summary>
    [DisplayTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_texture_is_sampled_from_its_top_left(bool smooth)
    {
        byte[] rgba =
        [
            255, 0, 0, 255,    0, 255, 0, 255,
            0, 0, 255, 255,    255, 255, 255, 255,
        ];
        var tex = fx.Renderer.CreateTexture(2, 2, rgba, smooth);
        try
        {
            var pic = fx.Frame(list => Draw.Rect(list, 0, 0, 200, 200, Color.white, tex));
            // Each texel's centre is its own colour either way.
            pic.AssertColor(50, 50, 255, 0, 0, 6);
            pic.AssertColor(150, 50, 0, 255, 0, 6);
            pic.AssertColor(50, 150, 0, 0, 255, 6);
            pic.AssertColor(150, 150, 255, 255, 255, 6);
            // Between them, point sampling keeps a texel, bilinear mixes.
            var mid = pic[100, 50];
            if (smooth) Assert.InRange(mid.R, 100, 160);
            else Assert.True(mid.R is 0 or 255, $"point sampling gave {mid.R}");
        }
        finally
        {
            fx.Renderer.DestroyTexture(tex);
        }
    }

    /// <summary>
    /// The clip covers x 20 to 59 and y 30 to 79, and the probes lie within two pixels of its
    /// edges. The band above the clip is 30 high and the one below 400, so a y axis counted from
    /// the bottom would move the green area and fail.
    /// </summary>
    [DisplayTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Scissor_clips_in_target_pixels(bool offscreen)
    {
        // The target has the window's size, so the blit maps pixel to pixel and the same probes
        // serve both cases.
        var rt = fx.Renderer.CreateRenderTarget(WindowFixture.Width, WindowFixture.Height);
        try
        {
            var pic = fx.Frame(list =>
            {
                if (offscreen)
                {
                    list.SetTarget(rt);
                    list.Clear(Color.black);
                }
                list.SetClip(new Rect(20, 30, 40, 50));
                Draw.Rect(list, 0, 0, 270, 480, Color.green);
                // The clip is lifted before the target changes, so the blit is queued without one.
                list.SetClip(null);
                if (offscreen)
                {
                    list.SetTarget(null);
                    list.Blit(rt, null);
                }
            });
            pic.AssertColor(21, 31, 0, 255, 0);
            pic.AssertColor(58, 78, 0, 255, 0);
            pic.AssertColor(19, 50, 0, 0, 0);
            pic.AssertColor(61, 50, 0, 0, 0);
            pic.AssertColor(40, 29, 0, 0, 0);
            pic.AssertColor(40, 81, 0, 0, 0);
        }
        finally
        {
            fx.Renderer.DestroyTexture(rt);
        }
    }

    /// <summary>
    /// The red quad reaches the clipped corner only, which is why (5, 5) is probed: it turns red if
    /// the queued quad is drawn after the clear. The pixel at (100, 100) stays black if the clear
    /// obeys the clip.
    /// </summary>
    [DisplayFact]
    public void A_clear_fills_the_whole_target_even_while_clipped()
    {
        var pic = fx.Frame(list =>
        {
            list.SetClip(new Rect(0, 0, 10, 10));
            Draw.Rect(list, 0, 0, 270, 240, Color.red); // still queued when the clear comes
            list.Clear(Color.FromBytes(0, 0, 255));
            list.SetClip(null);
        });
        pic.AssertColor(100, 100, 0, 0, 255);
        pic.AssertColor(5, 5, 0, 0, 255);
    }

    [DisplayFact]
    public void A_render_target_blits_upright_and_through_a_greyscale_shader()
    {
        var rt = fx.Renderer.CreateRenderTarget(WindowFixture.Width, WindowFixture.Height);
        var material = new Material(new Shader("Test/Grey", GreyShader));
        material.SetFloat("_Amount", 1f);
        material.SetVector("_Tint", Vector4.One);
        try
        {
            // Both passes draw the same scene, red above blue, into the target and copy it to the
            // screen, so only the material differs. A copy turned upside down would swap the two
            // colours.
            void Scene(DrawList list, Material? m)
            {
                list.SetTarget(rt);
                list.Clear(Color.black);
                Draw.Rect(list, 0, 0, 270, 240, Color.red);
                Draw.Rect(list, 0, 240, 270, 240, Color.FromBytes(0, 0, 255));
                list.SetTarget(null);
                list.Blit(rt, m);
            }

            var plain = fx.Frame(list => Scene(list, null));
            plain.AssertColor(135, 100, 255, 0, 0);
            plain.AssertColor(135, 400, 0, 0, 255);

            var grey = fx.Frame(list => Scene(list, material));
            // The levels are the shader's luminance weights times 255: red 0.299 · 255 is about
            // 76, blue 0.114 · 255 about 29.
            foreach (var (x, y, level) in new[] { (135, 100, 76), (135, 400, 29) })
            {
                var p = grey[x, y];
                Assert.True(p.R == p.G && p.G == p.B, $"({x}, {y}) is ({p.R}, {p.G}, {p.B}), not grey");
                Assert.InRange(p.R, level - 3, level + 3);
            }

            // Changed values reach the program on the next use.
            material.SetFloat("_Amount", 0f);
            material.SetVector("_Tint", new Vector4(0.5f, 0.5f, 0.5f, 1f));
            // With _Amount back at 0 the red stays red, and the tint halves it to about 128. A
            // leftover _Amount of 1 would give equal channels instead.
            var tinted = fx.Frame(list => Scene(list, material));
            tinted.AssertColor(135, 100, 128, 0, 0, 3);
        }
        finally
        {
            fx.Renderer.DestroyTexture(rt);
        }
    }

    /// <summary>
    /// The quads go dim, full, dim. The third one catches values left over from the second
    /// material, and the first one catches a renderer that applies only the last values set in the
    /// frame.
    /// </summary>
    [DisplayFact]
    public void Two_materials_of_one_shader_keep_their_own_values_within_a_frame()
    {
        var shader = new Shader("Test/Grey2", GreyShader);
        var dim = new Material(shader);
        dim.SetFloat("_Amount", 0f);
        dim.SetVector("_Tint", new Vector4(0.5f, 0.5f, 0.5f, 1));
        var full = new Material(shader);
        full.SetFloat("_Amount", 0f);
        full.SetVector("_Tint", Vector4.One);
        var pic = fx.Frame(list =>
        {
            Draw.Rect(list, 0, 0, 100, 100, Color.white, material: dim);
            Draw.Rect(list, 100, 0, 100, 100, Color.white, material: full);
            Draw.Rect(list, 0, 100, 100, 100, Color.white, material: dim);
        });
        pic.AssertColor(50, 50, 128, 128, 128, 3);
        pic.AssertColor(150, 50, 255, 255, 255, 3);
        pic.AssertColor(50, 150, 128, 128, 128, 3);
    }

    /// <summary>
    /// The 64 × 64 target is drawn at twice its size, so its red upper half covers rows 0 to 63 and
    /// the blue half rows 64 to 127. The probes at 20 and 108 mirror each other, so a flipped
    /// texture would swap them.
    /// </summary>
    [DisplayFact]
    public void A_render_target_as_a_quad_texture_is_upright()
    {
        var rt = fx.Renderer.CreateRenderTarget(64, 64);
        try
        {
            var pic = fx.Frame(list =>
            {
                list.SetTarget(rt);
                list.Clear(Color.FromBytes(0, 0, 255));
                Draw.Rect(list, 0, 0, 64, 32, Color.red);
                list.SetTarget(null);
                Draw.Rect(list, 0, 0, 128, 128, Color.white, rt);
            });
            pic.AssertColor(64, 20, 255, 0, 0, 4);
            pic.AssertColor(64, 108, 0, 0, 255, 4);
        }
        finally
        {
            fx.Renderer.DestroyTexture(rt);
        }
    }

    /// <summary>
    /// Each row is a vertex source, null for none, and a fragment source. The first breaks the
    /// fragment stage alone; the others pair one broken stage with a valid one.
    /// </summary>
    public static TheoryData<string?, string> BrokenShaders => new()
    {
        { null, "#version 330\nout vec4 finalColor;\nvoid main() { finalColor = undefinedThing; }" },
        // raylib would quietly link its own fragment stage in place of a broken one.
        { "#version 330\nin vec3 vertexPosition;\nuniform mat4 mvp;\nvoid main() { gl_Position = mvp*vec4(vertexPosition, 1.0); }", "not glsl at all" },
        // ...and its own vertex stage in place of a broken one.
        { "#version 330\nvoid main() { gl_Position = nope; }", GreyShader },
    };

    [DisplayTheory]
    [MemberData(nameof(BrokenShaders))]
    public void A_shader_that_does_not_compile_is_null_and_logged(string? vertex, string fragment)
    {
        // Reading the property opens the window if needed, so the log lines of opening it come
        // before the capture starts.
        _ = fx.Renderer;
        using var log = new LogCapture();
        Assert.Null(fx.Renderer.CompileShader(vertex, fragment));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("shader"));
    }

    [DisplayFact]
    public void A_good_shader_compiles_with_and_without_a_vertex_stage()
    {
        // The two out variables must carry the names and types that GreyShader reads, or the
        // stages would not link.
        const string vertex = """
            #version 330
            in vec3 vertexPosition;
            in vec2 vertexTexCoord;
            in vec4 vertexColor;
            out vec2 fragTexCoord;
            out vec4 fragColor;
            uniform mat4 mvp;
            void main() { fragTexCoord = vertexTexCoord; fragColor = vertexColor; gl_Position = mvp * vec4(vertexPosition, 1.0); }
            """;
        Assert.NotNull(fx.Renderer.CompileShader(null, GreyShader));
        Assert.NotNull(fx.Renderer.CompileShader(vertex, GreyShader));
    }

    /// <summary>
    /// At 480 × 480 the game area is 360 wide and starts at x 60. A shake of 8 moves the picture to
    /// x 68 to 427 in the window, over part of the right bar, while the frame read back still
    /// begins with the picture's own first column.
    /// </summary>
    [DisplayFact]
    public void Shake_moves_the_picture_in_the_window_but_not_the_game_area()
    {
        fx.Resize(480, 480);
        try
        {
            Assert.Equal((360, 480), (fx.Renderer.ScreenWidth, fx.Renderer.ScreenHeight));
            var area = fx.Frame(list => list.Clear(Color.white), shake: new Vector2(8, 0));
            Assert.Equal((360, 480), (area.Width, area.Height));
            area.AssertColor(0, 240, 255, 255, 255);

            var rgba = fx.Renderer.ReadWindow(out int w, out int h);
            Assert.NotNull(rgba);
            var window = new Picture(rgba, w, h);
            Assert.Equal((480, 480), (w, h));
            window.AssertColor(10, 240, 0, 0, 0);     // left bar
            window.AssertColor(470, 240, 0, 0, 0);    // right bar
            window.AssertColor(64, 240, 0, 0, 0);     // uncovered by the shake
            window.AssertColor(70, 240, 255, 255, 255);
            window.AssertColor(425, 240, 255, 255, 255);
            window.AssertColor(240, 5, 255, 255, 255);
        }
        finally
        {
            fx.Resize(WindowFixture.Width, WindowFixture.Height);
        }
    }

    /// <summary>
    /// The game area starts at window x 60 and y 0, so 60 is added to x and nothing to y. The clip
    /// at 100 to 149 thus appears at window x 160 to 209, and (209, 149) is its last pixel.
    /// </summary>
    [DisplayFact]
    public void In_a_letterboxed_window_quads_and_clips_start_at_the_game_area()
    {
        fx.Resize(480, 480);
        try
        {
            _ = fx.Frame(list =>
            {
                list.Clear(Color.FromBytes(0, 0, 255));
                Draw.Rect(list, 0, 0, 20, 20, Color.red);
                list.SetClip(new Rect(100, 100, 50, 50));
                Draw.Rect(list, 0, 0, 360, 480, Color.green);
                list.SetClip(null);
            });
            var rgba = fx.Renderer.ReadWindow(out int w, out int h);
            Assert.NotNull(rgba);
            var window = new Picture(rgba, w, h);
            (int X, int Y, (int R, int G, int B) Colour)[] expected =
            [
                (55, 5, (0, 0, 0)),           // the bar stays black
                (65, 5, (255, 0, 0)),         // the game area's corner
                (415, 5, (0, 0, 255)),        // cleared up to the area's right edge, no further
                (425, 5, (0, 0, 0)),
                (161, 101, (0, 255, 0)),      // the clip, moved with the area
                (209, 149, (0, 255, 0)),
                (159, 120, (0, 0, 255)), (211, 120, (0, 0, 255)), (180, 99, (0, 0, 255)), (180, 151, (0, 0, 255)),
            ];
            foreach (var (x, y, c) in expected) window.AssertColor(x, y, c.R, c.G, c.B);
        }
        finally
        {
            fx.Resize(WindowFixture.Width, WindowFixture.Height);
        }
    }

    [DisplayFact]
    public void A_screenshot_is_written_as_png_to_a_relative_path()
    {
        var pic = fx.Frame(list => Draw.Rect(list, 0, 0, 100, 50, Color.red));
        // A fresh GUID gives each run its own directory, so a file from an earlier run cannot
        // satisfy the check.
        string dir = Path.Combine(Path.GetTempPath(), "moonpath-shots-" + Guid.NewGuid().ToString("N"));
        string cwd = Environment.CurrentDirectory;
        try
        {
            Directory.CreateDirectory(dir);
            // The current directory belongs to the whole process, so this relies on tests not
            // running in parallel. The "nested" directory is not created here; SaveScreenshot has
            // to do that.
            Environment.CurrentDirectory = dir;
            Assert.True(fx.Renderer.SaveScreenshot(Path.Combine("nested", "shot.png")));
            string file = Path.Combine(dir, "nested", "shot.png");
            Assert.True(File.Exists(file));
            var png = PngDecoder.DecodeRgba(File.ReadAllBytes(file), out int w, out int h);
            Assert.Equal((pic.Width, pic.Height), (w, h));
            // The index is (y · w + x) · 4, the red byte of a pixel: (10, 10) lies in the red
            // quad, (10, 100) below it on black.
            Assert.Equal((byte)255, png[(10 * w + 10) * 4]);
            Assert.Equal((byte)0, png[(100 * w + 10) * 4]);
        }
        finally
        {
            // The old directory comes back first, so the process is no longer inside the one being
            // deleted.
            Environment.CurrentDirectory = cwd;
            Directory.Delete(dir, true);
        }
    }
}
