/*
 * Runs PanelPreview against a configured test host, first parsing an option string and then
 * starting the preview it names. The main theory listens for panel openings and checks that the
 * expected template was announced above an open main menu, with no engine errors. Further tests
 * cover the video preview and the refusal of malformed options.
 */
namespace Moonpath.Tests.UI;

public class PanelPreviewTests
{
    [Theory]
    [InlineData("role:2", "RolePanel")]
    [InlineData("shop", "ShopPanel")]
    [InlineData("box", "BoxPanel")]
    [InlineData("reward", "GetRewardPanel")]
    [InlineData("set", "SetPanel")]
    [InlineData("rank", "RankPanel")]
    public void Each_name_opens_its_panel_over_the_main_scene(string option, string template)
    {
        using var e = new GameTestEngine();
        GameBoot.Configure(e.Host);
        Assert.True(PanelPreview.TryParse(option, out var name, out var count));
        var opened = new List<string>();
        // Subscribed before Start so that an opening during the start itself is recorded too.
        EventManager.OnPanelOpen.Subscribe(opened.Add);
        PanelPreview.Start(e.Host, name, count);
        e.Frames(20);
        Assert.Contains(template, opened);
        Assert.Empty(e.Errors);
        // The menu behind shows the profile the preview plays with: its first maze open.
        var menu = UIManager.Instance!.GetPanel<UIMainPanel>()!;
        Assert.True(UIManager.Instance.IsOpen(menu));
        Assert.True(menu.MapItems.Single(c => c.MapItemId == GlobConstPath.FirstMazeId).IsUnlocked);
        // The number after the colon is a zero-based index into the roster: "role:2" selects entry
        // 2, the third hero.
        if (name == "role") Assert.Same(RoleDataMgr.Instance.m_PresonDataList[2], RoleDataMgr.Instance.CurRoleData);
        if (name == "rank") Assert.Equal(UIRankingListPanel.Lines, RankingListPanelDataMgr.Instance.RankingList.Count);
    }

    [Fact]
    public void The_video_preview_plays_the_desktop_video()
    {
        using var e = new GameTestEngine();
        GameBoot.Configure(e.Host);
        PanelPreview.Start(e.Host, "video", 0);
        e.Frames(120);
        Assert.True(((DesktopRewardVideoSdk)RewardAdManager.Instance.Sdk).Player.IsShowing);
    }

    /// <summary>
    /// Covers a name that is not known, a count that is not a number, and a count below zero.
    /// </summary>
    [Theory]
    [InlineData("nothing")]
    [InlineData("role:x")]
    [InlineData("role:-1")]
    public void Unknown_names_and_bad_counts_are_refused(string option)
        => Assert.False(PanelPreview.TryParse(option, out _, out _));
}
