/*
 * Drives real toggles in a three-member group through scripted taps and direct property changes,
 * then compares their on/off states and the order of their notifications. Each test creates a
 * TestEngine before the Fixture, and the Fixture builds the canvas, the group and toggles A, B and
 * C from left to right. Listeners append "A+" or "A-" style entries to Events, while States reads
 * the toggles as a string such as "010". Taps take effect only as frames are stepped, whereas
 * setting isOn acts at once.
 */
using System.Numerics;
using Moonpath.Engine;

namespace Moonpath.Engine.Tests.UI;

public class ToggleTests
{
    sealed class Fixture
    {
        public readonly UIScene Ui = new();
        public readonly ToggleGroup Group;
        public readonly Toggle[] Toggles = new Toggle[3];
        public readonly List<string> Events = new();

        public Fixture(bool allowSwitchOff, bool firstOn = true)
        {
            Group = UIScene.Widget(Ui.Root, "group", new Vector2(900, 200)).gameObject.AddComponent<ToggleGroup>();
            Group.allowSwitchOff = allowSwitchOff;
            for (int i = 0; i < 3; i++)
            {
                // The centres lie at x = -300, 0 and 300, and the 200-wide images leave gaps of
                // 100, so a tap on one centre hits one toggle.
                var img = UIScene.ImageWidget(Group.transform, "t" + i, new Vector2(200, 100), new Vector2(-300 + i * 300, 0));
                var t = img.gameObject.AddComponent<Toggle>();
                t.graphic = UIScene.ImageWidget(img.transform, "check", new Vector2(50, 50));
                t.toggleTransition = Toggle.ToggleTransition.None;
                // The state is set before the group is assigned and before the listener is added,
                // so Events starts empty whatever firstOn is.
                t.isOn = firstOn && i == 0;
                t.group = Group;
                string name = "ABC"[i].ToString();
                t.onValueChanged.AddListener(on => Events.Add(name + (on ? "+" : "-")));
                Toggles[i] = t;
            }
        }

        public string States => string.Concat(Toggles.Select(t => t.isOn ? "1" : "0"));
    }

    [Theory]
    // taps on toggles (by index), then the states and the notifications
    [InlineData(false, "1", "010", "A- B+")]
    [InlineData(false, "0", "100", "")]            // the last one on stays on
    [InlineData(false, "12", "001", "A- B+ B- C+")]
    [InlineData(true, "0", "000", "A-")]           // switching off allowed
    [InlineData(true, "00", "100", "A- A+")]
    [InlineData(true, "2", "001", "A- C+")]
    public void Taps_keep_one_toggle_of_a_group_on(bool allowSwitchOff, string taps, string states, string events)
    {
        using var e = new TestEngine();
        var f = new Fixture(allowSwitchOff);
        e.Input.Idle();
        // Repeats the Fixture's placement: '0' gives x = -300, which is pixel (240, 960) on the
        // 1080 × 1920 screen.
        foreach (char tap in taps) e.Input.Tap(UIScene.Pixels(new Vector2(-300 + (tap - '0') * 300, 0)));
        // Allows two frames for each queued tap and one for the idle step, so "12" runs five.
        e.Frames(1 + taps.Length * 2);
        Assert.Equal(states, f.States);
        Assert.Equal(events, string.Join(" ", f.Events));
    }

    [Fact]
    public void Setting_without_notifying_keeps_the_group_rule_but_tells_nobody()
    {
        using var e = new TestEngine();
        var f = new Fixture(allowSwitchOff: false);
        f.Toggles[2].SetIsOnWithoutNotify(true);
        Assert.Equal("001", f.States);
        Assert.Empty(f.Events);
        // C is the only one on and the group forbids switching off, so the request is refused.
        f.Toggles[2].SetIsOnWithoutNotify(false);
        Assert.Equal("001", f.States);
        f.Toggles[1].isOn = true;
        // The toggle that loses its place reports before the one that was set.
        Assert.Equal("C- B+", string.Join(" ", f.Events));
    }

    [Fact]
    public void The_check_mark_shows_only_while_on()
    {
        using var e = new TestEngine();
        var f = new Fixture(allowSwitchOff: true);
        Assert.Equal(1f, f.Toggles[0].graphic!.tintColor.a);
        Assert.Equal(0f, f.Toggles[1].graphic!.tintColor.a);
        f.Toggles[1].isOn = true;
        Assert.Equal(0f, f.Toggles[0].graphic!.tintColor.a);
        Assert.Equal(1f, f.Toggles[1].graphic!.tintColor.a);
    }

    [Fact]
    public void A_group_without_switch_off_turns_its_first_toggle_on_when_none_is()
    {
        using var e = new TestEngine();
        var f = new Fixture(allowSwitchOff: false, firstOn: false);
        Assert.Equal("000", f.States);
        // The group's rule is applied by a frame and not on joining, hence "000" just before.
        e.Frame();
        Assert.Equal("100", f.States);
        Assert.Equal(new[] { "A+" }, f.Events);
    }

    [Fact]
    public void Toggles_outside_a_group_are_independent_and_a_disabled_toggle_ignores_taps()
    {
        using var e = new TestEngine();
        var f = new Fixture(allowSwitchOff: true);
        // Clearing the group also takes the toggle out of the group's own list, which the last
        // assertion checks.
        foreach (var t in f.Toggles) t.group = null;
        f.Toggles[1].isOn = true;
        f.Toggles[2].interactable = false;
        e.Input.Idle().Tap(UIScene.Pixels(new Vector2(300, 0)));
        e.Frames(3);
        // A kept its starting state, B was switched on by code without turning A off, and C
        // ignored the tap.
        Assert.Equal("110", f.States);
        Assert.Empty(f.Group.toggles);
    }
}
