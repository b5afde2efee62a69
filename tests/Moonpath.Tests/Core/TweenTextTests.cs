/*
 * Pins Tools.TweenText, which types text into a Text or a WorldText over a duration and then calls
 * back once, logging a callback that throws.
 */
namespace Moonpath.Tests.Core;

public class TweenTextTests
{
    [Fact]
    public void Types_the_content_in_over_the_duration_and_notifies_once()
    {
        using var e = new GameTestEngine();
        var text = GameObject.CreateUI("t").AddComponent<Text>();
        text.text = "";
        int finished = 0;
        Tools.TweenText(text, "欢迎来到<color=#ff0000ff>月径</color>", 1f, () => finished++);
        // 25 steps of 0.02 s are half of the one second. The content has 31 characters, so at most
        // 20 means it is still typing.
        e.Frames(25);
        Assert.InRange(text.text.Length, 1, 20);
        // Equal counts of angle brackets show that no colour tag is ever displayed half typed at
        // this point.
        Assert.Equal(text.text.Count(c => c == '<'), text.text.Count(c => c == '>'));
        e.Frames(30);
        Assert.Equal("欢迎来到<color=#ff0000ff>月径</color>", text.text);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void A_failing_finish_is_logged_not_thrown()
    {
        using var e = new GameTestEngine();
        var world = new GameObject("w").AddComponent<WorldText>();
        Tools.TweenText(world, "+5", 0.1f, () => throw new InvalidOperationException("late"));
        // 0.1 s is five steps, so ten run past the end and reach the throwing callback.
        e.Frames(10);
        Assert.Equal("+5", world.text);
        Assert.Contains(e.Errors, l => l.StartsWith("action通知异常-->"));
    }
}
