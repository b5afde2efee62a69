namespace Moonpath.Engine.Tweening;

/// <summary>
/// Settings and callbacks, chained after making a tween; each returns the tween with its own
/// type, so <c>Tweens.NewSequence().WithDelay(1).Append(...)</c> reads on. Set them before the
/// tween starts; callbacks add to those already set.
/// </summary>
public static class TweenOptions
{
    /// <summary>Waits <paramref name="seconds"/> (once, before the first loop) before starting.</summary>
    public static T WithDelay<T>(this T tween, float seconds) where T : Tween
    {
        tween.SetDelay(seconds);
        return tween;
    }

    /// <summary>Plays the body <paramref name="count"/> times (-1 for ever).</summary>
    public static T WithLoops<T>(this T tween, int count, LoopMode mode = LoopMode.Restart) where T : Tween
    {
        tween.SetLoops(count, mode);
        return tween;
    }

    /// <summary>With false the tween stays alive when complete (it can be restarted or sent
    /// back with Goto) until it is killed.</summary>
    public static T WithAutoKill<T>(this T tween, bool on) where T : Tween
    {
        tween.SetAutoKill(on);
        return tween;
    }

    /// <summary>Runs on the unscaled clock, unaffected by <see cref="Time.timeScale"/> and
    /// <see cref="Tweens.TimeScale"/> (menus shown while the game is paused).</summary>
    public static T WithUnscaledTime<T>(this T tween, bool on = true) where T : Tween
    {
        tween.SetIgnoreTimeScale(on);
        return tween;
    }

    /// <summary>Ties the tween to an object for <see cref="Tweens.Kill"/> and
    /// <see cref="Tweens.IsTweening"/>; a destroyed object or component stops it.</summary>
    public static T WithTarget<T>(this T tween, object? target) where T : Tween
    {
        tween.SetTarget(target);
        return tween;
    }

    /// <summary>Holds the tween until <see cref="Tween.Play"/>.</summary>
    public static T StartPaused<T>(this T tween) where T : Tween
    {
        tween.Pause();
        return tween;
    }

    /// <summary>The curve; <paramref name="overshoot"/> sets how far the back curves go past their ends.</summary>
    public static T WithEase<T>(this T tween, Ease ease, float overshoot = Easing.DefaultOvershoot) where T : ValueTween
    {
        tween.SetEase(ease, overshoot);
        return tween;
    }

    public static T OnStart<T>(this T tween, Action callback) where T : Tween
    {
        tween.AddOnStart(callback ?? throw new ArgumentNullException(nameof(callback)));
        return tween;
    }

    public static T OnUpdate<T>(this T tween, Action callback) where T : Tween
    {
        tween.AddOnUpdate(callback ?? throw new ArgumentNullException(nameof(callback)));
        return tween;
    }

    public static T OnStepComplete<T>(this T tween, Action callback) where T : Tween
    {
        tween.AddOnStepComplete(callback ?? throw new ArgumentNullException(nameof(callback)));
        return tween;
    }

    public static T OnComplete<T>(this T tween, Action callback) where T : Tween
    {
        tween.AddOnComplete(callback ?? throw new ArgumentNullException(nameof(callback)));
        return tween;
    }

    public static T OnKill<T>(this T tween, Action callback) where T : Tween
    {
        tween.AddOnKill(callback ?? throw new ArgumentNullException(nameof(callback)));
        return tween;
    }
}
