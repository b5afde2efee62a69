/*
 * Walks through the art gallery scene page by page with drawing on, and fails on any logged error
 * or warning.
 */
namespace Moonpath.Tests.Presentation;

public class ArtGalleryTests
{
    [Fact]
    public void Every_picture_and_rig_of_the_game_loads_and_plays_on_its_pages()
    {
        using var e = new GameTestEngine(draw: true);
        GameBoot.Configure(e.Host);
        e.Host.Scenes.LoadScene(ArtGallery.SceneName);
        e.Frame();
        var gallery = GameObject.FindObjectOfType<ArtGallery>()!;
        // Guards against a nearly empty gallery, which the loop would pass without showing much.
        Assert.True(gallery.PageCount >= 10, $"only {gallery.PageCount} pages");
        for (int page = 0; page < gallery.PageCount; page++)
        {
            e.Frames(40);   // rigs run through an animation or two
            // No key on the last page, so the final index can be compared.
            if (page < gallery.PageCount - 1) { e.Input.Key(KeyCode.Right); e.Frames(3); }
        }
        Assert.Equal(gallery.PageCount - 1, gallery.CurrentPage);
        Assert.Empty(e.Errors);
        Assert.DoesNotContain(e.Lines, l => l.Level == LogLevel.Warning);
    }
}
