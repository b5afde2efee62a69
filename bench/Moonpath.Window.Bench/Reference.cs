/*
 * Draws a fixed animated scene in a raylib window and reports how fast it goes. Run opens the
 * window first, loads every texture and the font once, then loops until the window closes. Each
 * pass paints the scene into a render texture of fixed size, scales that onto the window, and then
 * handles the optional picture and the frame counts. The text table feeds both the font's glyph
 * set and the labels, which pick their lines by position.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Moonpath.Window.Bench;

/// <summary>
/// The yardstick: a plain Raylib-cs program, written the way such a game usually is, drawing a
/// scene like the game's level into a 540 × 960 render texture at 60 frames a second and
/// scaling it into the window: the background, 25 tiles with a figure and a number each, a dozen
/// icons and about 20 lines of Chinese text, the figures bobbing so every frame changes. It reads
/// the game's own art, so both programs fill the same pixels.
/// Usage: reference WIDTHxHEIGHT STATSFILE [PICTURE.png, saved after 2 s to look at]
/// </summary>
static unsafe class Reference
{
    const int W = 540, H = 960;

    /// <summary>
    /// Order matters: entries 0 to 8 are the help text, and those from 9 on are icon labels.
    /// </summary>
    static readonly string[] s_Lines =
    {
        "晨露森林 第一层", "点击英雄上下左右相邻的格子：移动、拾取或攻击。", "拾取蛋糕可提升生命、攻击、护盾，金币可在神秘商店购物。",
        "攻击怪物时它会立刻反击；每点护盾可完全挡住一次反击。", "击败怪物会掉落道具，有的楼层出口藏在怪物身后。", "走过的格子会消失；被困住时可以刷新格子。",
        "武器有使用次数，技能会在满足条件时自动发动。", "走出出口进入下一层，步数越多星级越高。", "长按图标或怪物可以查看详细说明。",
        "生命 30", "攻击 4", "护盾 2", "金币 120", "钻石 57", "刷新", "技能", "武器", "开始冒险", "英雄", "设置",
    };

    public static int Run(string[] args)
    {
        // The first argument is not read; size, stats file and picture path follow from index 1.
        var size = args.Length > 1 ? args[1].Split('x') : new[] { "540", "960" };
        string? stats = args.Length > 2 ? args[2] : null;
        string? picture = args.Length > 3 ? Path.GetFullPath(args[3]) : null;
        // Counting from the process start puts runtime startup and asset loading into the
        // first-frame time.
        var started = Process.GetCurrentProcess().StartTime;
        string res = Path.Combine(AppContext.BaseDirectory, "Resources");

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(int.Parse(size[0]), int.Parse(size[1]), "reference");
        Raylib.SetTargetFPS(60);

        // Loading textures needs the graphics context that InitWindow creates, so none of this can
        // move above it.
        var target = Raylib.LoadRenderTexture(W, H);
        var background = Raylib.LoadTexture(Path.Combine(res, "Sprites/bg_forest.png"));
        var bed = Raylib.LoadTexture(Path.Combine(res, "Sprites/Board/board_bed.png"));
        var tiles = Enumerable.Range(1, 3).Select(i => Raylib.LoadTexture(Path.Combine(res, $"Sprites/Board/square_forest_{i}.png"))).ToArray();
        var figures = new[] { "cream_life", "cream_atk", "cream_shadow", "cream_gold", "hole" }
            .Select(n => Raylib.LoadTexture(Path.Combine(res, $"Sprites/Board/{n}.png"))).ToArray();
        var atlas = Raylib.LoadTexture(Path.Combine(res, "Atlases/Common.png"));
        foreach (var t in tiles.Concat(figures).Append(background).Append(bed).Append(atlas)) Raylib.SetTextureFilter(t, TextureFilter.Bilinear);

        // The font holds only the glyphs listed here, so the plus sign and digits of the tile
        // numbers are added. Text drawn from elsewhere would need its characters added too.
        var text = string.Concat(s_Lines) + "+-0123456789";
        var codepoints = text.EnumerateRunes().Select(r => r.Value).Distinct().ToArray();
        var font = Raylib.LoadFontEx(Path.Combine(res, "Fonts/MoonpathSans-Regular.otf"), 32, codepoints, codepoints.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);

        long frames = 0;
        var clock = Stopwatch.StartNew();
        double nextStats = 1;
        while (!Raylib.WindowShouldClose())
        {
            float t = (float)clock.Elapsed.TotalSeconds;
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(Color.Black);
            Raylib.DrawTexturePro(background, new Rectangle(0, 0, background.Width, background.Height), new Rectangle(0, 0, W, H), Vector2.Zero, 0, Color.White);
            Raylib.DrawTexturePro(bed, new Rectangle(0, 0, bed.Width, bed.Height), new Rectangle(31, 251, 478, 478), Vector2.Zero, 0, Color.White);
            for (int i = 0; i < 25; i++)
            {
                int row = i / 5, col = i % 5;
                float x = 40 + col * 98, y = 260 + row * 98;
                // Neighbours never match: a step right adds 1 and a step down adds 2, modulo 3.
                // Row 0 gives 0 1 2 0 1, row 1 gives 2 0 1 2 0.
                var tile = tiles[(row * 2 + col) % 3];
                Raylib.DrawTexturePro(tile, new Rectangle(0, 0, tile.Width, tile.Height), new Rectangle(x, y, 95, 95), Vector2.Zero, 0, Color.White);
                var fig = figures[i % figures.Length];
                // Adding i shifts the phase, so the figures move out of step, each within 3 pixels
                // of its place.
                float bob = MathF.Sin(t * 3 + i) * 3;
                Raylib.DrawTexturePro(fig, new Rectangle(0, 0, fig.Width, fig.Height), new Rectangle(x + 14, y + 8 + bob, 66, 66), Vector2.Zero, 0, Color.White);
                Raylib.DrawTextEx(font, "+" + (i % 9 + 1), new Vector2(x + 58, y + 66), 24, 0, Color.White);
            }
            // A dozen icons in two rows under the board, each with its label; the help text above it.
            for (int i = 0; i < 12; i++)
            {
                // Atlas cells are 128 pixels at a pitch of 132, seven to a row: icon 8 is read
                // from (132, 132).
                var src = new Rectangle(i % 7 * 132, i / 7 * 132, 128, 128);
                float x = 20 + i % 6 * 86, y = 768 + i / 6 * 92;
                Raylib.DrawTexturePro(atlas, src, new Rectangle(x, y, 64, 64), Vector2.Zero, 0, Color.White);
                // The last icon, i = 11, would need entry 20 of a 20-entry table, so it gets no
                // label.
                if (9 + i < s_Lines.Length) Raylib.DrawTextEx(font, s_Lines[9 + i], new Vector2(x, y + 64), 20, 0, new Color(255, 246, 226, 255));
            }
            for (int i = 0; i < 9; i++)
                Raylib.DrawTextEx(font, s_Lines[i], new Vector2(20, 20 + i * 24), 18, 0, new Color(255, 246, 226, 255));
            Raylib.EndTextureMode();

            // Letterboxed into the window, as the game's picture is.
            int ww = Raylib.GetScreenWidth(), wh = Raylib.GetScreenHeight();
            // The smaller ratio keeps the whole picture visible. A 1080 × 1080 window gives min(2,
            // 1.125) = 1.125, a picture 607.5 wide with bars of 236.25 on either side.
            float scale = MathF.Min((float)ww / W, (float)wh / H);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            // The negative source height flips the picture, because OpenGL render textures are
            // stored bottom row first.
            Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, W, -H), new Rectangle((ww - W * scale) / 2, (wh - H * scale) / 2, W * scale, H * scale), Vector2.Zero, 0, Color.White);
            if (picture != null && t > 2)
            {
                // raylib queues its draws; without this flush the screen read back would lack the
                // quad just drawn.
                Rlgl.DrawRenderBatchActive();
                var image = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(image, picture);
                Raylib.UnloadImage(image);
                // Clearing the path makes this a single shot.
                picture = null;
            }
            Raylib.EndDrawing();
            frames++;
            if (frames == 1) Console.WriteLine($"first frame shown {(DateTime.Now - started).TotalMilliseconds:0} ms after the program started");
            if (stats != null && clock.Elapsed.TotalSeconds >= nextStats)
            {
                // Rounding down skips seconds lost to a stall: after a write at 3.4 s the next is
                // due at 4, with no burst to catch up.
                nextStats = Math.Floor(clock.Elapsed.TotalSeconds) + 1;
                // The frame count is cumulative, so a rate is the difference between two lines.
                // The invariant format keeps a decimal point in any locale.
                File.AppendAllText(stats, FormattableString.Invariant($"{clock.Elapsed.TotalSeconds:0.000} {frames} 0\n"));
            }
        }
        Raylib.CloseWindow();
        return 0;
    }
}
