/*
 * Checks when the engine redraws by counting real draws. Scene builds a world with a camera and
 * one sprite and runs three frames to let it settle; Drawn then advances the engine and returns
 * how far the renderer's counter moved. Each test builds its own Scene and disposes the engine in
 * a finally block, so a failed assert still tears it down.
 */
using System.Numerics;
using Moonpath.Engine.Tweening;

namespace Moonpath.Engine.Tests.Rendering;

/// <summary>A frame is drawn only when its picture differs from the one shown.</summary>
public class FramesAtRestTests
{
    public sealed class Scene
    {
        public readonly TestEngine E = new(540, 960);
        public readonly SpriteRenderer Sprite;
        public readonly Material Material = new(new Shader("Test/Tint", "void main() {}"));

        public Scene()
        {
            var camGo = new GameObject("cam");
            camGo.AddComponent<Camera>();
            Sprite = new GameObject("thing").AddComponent<SpriteRenderer>();
            Sprite.sprite = Engine.Sprite.Create(Texture2D.White);
            Sprite.material = Material;
            E.Frames(3);
        }

        /// <summary>Frames actually drawn over the next <paramref name="frames"/> frames.</summary>
        public int Drawn(int frames = 10)
        {
            // FramesRendered is a running total, so the earlier count is subtracted to leave the
            // draws of this run.
            int before = E.Renderer.FramesRendered;
            E.Frames(frames);
            return E.Renderer.FramesRendered - before;
        }
    }

    public static TheoryData<string, Action<Scene>> Changes => new()
    {
        { "a moved sprite", s => s.Sprite.transform.position += new Vector3(0.1f, 0, 0) },
        { "a new colour", s => s.Sprite.color = Color.red },
        { "a material value changed in place", s => s.Material.SetFloat("_Amount", 0.5f) },
        { "a shake", s => s.E.Host.ScreenShake = new Vector2(3, 0) },
        { "a window that lost its picture", s => s.E.Renderer.NeedsRedraw = true },
        { "a sprite switched off", s => s.Sprite.enabled = false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_still_picture_is_not_drawn_again_until_something_changes(string change, Action<Scene> make)
    {
        var s = new Scene();
        try
        {
            Assert.Equal(0, s.Drawn());
            make(s);
            Assert.True(s.Drawn(1) == 1, change + " was not drawn");
            Assert.Equal(0, s.Drawn());
        }
        finally { s.E.Dispose(); }
    }

    [Fact]
    public void A_picture_at_rest_is_still_drawn_about_once_a_second()
    {
        var s = new Scene();
        try
        {
            // At 60 frames a second, 300 frames are five seconds. The range of four to six leaves
            // room for where the first redraw falls, and the 294 below is 300 less those six.
            int drawn = s.Drawn(60 * 5);
            Assert.InRange(drawn, 4, 6);
            Assert.True(s.E.Host.FramesAtRest >= 60 * 5 - 6);
        }
        finally { s.E.Dispose(); }
    }

    [Fact]
    public void An_animation_is_drawn_every_frame()
    {
        var s = new Scene();
        try
        {
            // The tween lasts one second, so the scale is still changing at the last of the 30
            // counted frames.
            s.Sprite.transform.ScaleTo(new Vector3(3, 3, 1), 1f);
            Assert.Equal(30, s.Drawn(30));
        }
        finally { s.E.Dispose(); }
    }
}
