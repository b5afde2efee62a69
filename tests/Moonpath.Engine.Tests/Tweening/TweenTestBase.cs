using Moonpath.Engine.Tweening;

namespace Moonpath.Engine.Tests.Tweening;

/// <summary>A fresh engine per test, and the process-wide tween settings put back either side.</summary>
public abstract class TweenTestBase : IDisposable
{
    protected readonly TestEngine E;

    protected TweenTestBase()
    {
        ResetSettings();
        E = new TestEngine();
    }

    public void Dispose()
    {
        E.Dispose();
        ResetSettings();
    }

    static void ResetSettings()
    {
        Tweens.TimeScale = 1f;
        Tweens.DefaultEase = Ease.OutQuad;
        Time.timeScale = 1f;
    }

    /// <summary>Runs frames of <paramref name="frame"/> seconds until <paramref name="seconds"/> have passed.</summary>
    protected void Play(float seconds, float frame)
    {
        int frames = (int)Math.Round(seconds / frame);
        for (int i = 0; i < frames; i++) E.Frame(frame);
    }

    protected IEnumerable<string> Warnings => E.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text);

    /// <summary>A plain value to animate.</summary>
    protected sealed class Box
    {
        public float V;
    }

    protected static ValueTween Linear(Box box, float end, float duration)
        => Tweens.To(() => box.V, v => box.V = v, end, duration).WithEase(Ease.Linear);
}
