using System.Globalization;
using System.Numerics;
using System.Text;
using Moonpath.Data;

namespace Moonpath.Core;

/// <summary>Helpers shared by every part of the game. Holds no state.</summary>
public static partial class Tools
{
    // ------------------------------------------------------------------ notification and log

    /// <summary>Calls each function of the callback in order; one that throws is logged and the rest still run.</summary>
    public static void Notify(Action? callback)
    {
        if (callback == null) return;
        if (callback.HasSingleTarget)
        {
            try { callback(); }
            catch (Exception e) { NotifyFailed(e); }
            return;
        }
        foreach (Action a in callback.GetInvocationList())
        {
            try { a(); }
            catch (Exception e) { NotifyFailed(e); }
        }
    }

    public static void Notify<T>(Action<T>? callback, T t)
    {
        if (callback == null) return;
        if (callback.HasSingleTarget)
        {
            try { callback(t); }
            catch (Exception e) { NotifyFailed(e); }
            return;
        }
        foreach (Action<T> a in callback.GetInvocationList())
        {
            try { a(t); }
            catch (Exception e) { NotifyFailed(e); }
        }
    }

    public static void Notify<T1, T2>(Action<T1, T2>? callback, T1 t, T2 t2)
    {
        if (callback == null) return;
        foreach (Action<T1, T2> a in callback.GetInvocationList())
        {
            try { a(t, t2); }
            catch (Exception e) { NotifyFailed(e); }
        }
    }

    public static void Notify<T1, T2, T3>(Action<T1, T2, T3>? callback, T1 t, T2 t2, T3 t3)
    {
        if (callback == null) return;
        foreach (Action<T1, T2, T3> a in callback.GetInvocationList())
        {
            try { a(t, t2, t3); }
            catch (Exception e) { NotifyFailed(e); }
        }
    }

    static void NotifyFailed(Exception e) => LogError("action通知异常-->" + e);

    /// <summary>A developer's trace line, coloured with the rich-text colour of the level; at the
    /// debug level, so a player's log holds none of this chatter.</summary>
    public static void Debug(GlobalEnum.DebugColor color, string text)
    {
        switch (color)
        {
            case GlobalEnum.DebugColor.Red: Log.Debug("<color=#ff0000ff>" + text + "</color>"); break;
            case GlobalEnum.DebugColor.Yellow: Log.Debug("<color=#ffff00ff>" + text + "</color>"); break;
            case GlobalEnum.DebugColor.Green: Log.Debug("<color=#00ff00ff>" + text + "</color>"); break;
            default: Log.Debug(text); break;
        }
    }

    public static void LogDebug(string text) => Log.Debug(text);
    public static void LogInfo(string text) => Log.Info(text);
    public static void LogWarning(string text) => Log.Warning(text);
    public static void LogError(string text) => Log.Error(text);

    // ------------------------------------------------------------------ random numbers

    /// <summary>An integer from min (inclusive) to max (exclusive).</summary>
    public static int RandomInt(int min, int max) => EngineRandom.Range(min, max);

    /// <summary>A float from min to max, both inclusive.</summary>
    public static float RandomFloat(float min, float max) => EngineRandom.Range(min, max);

    /// <summary>0.00 … 1.00 in steps of 0.01.</summary>
    public static float GetRandomPercent() => RandomInt(0, 101) / 100f;

    // ------------------------------------------------------------------ time texts

    /// <summary>"mm : ss".</summary>
    public static string GetTime(int time)
    {
        int m = time / 60, s = time % 60;
        string mm = time >= 600 ? m.ToString(CultureInfo.InvariantCulture) : "0" + m.ToString(CultureInfo.InvariantCulture);
        return mm + " : " + TwoDigits(s);
    }

    /// <summary>"hh:mm:ss".</summary>
    public static string GetTimeHour(int time)
    {
        int h = time / 3600, m = time % 3600 / 60, s = time % 3600 % 60;
        string hh = time > 35999 ? h.ToString(CultureInfo.InvariantCulture) : "0" + h.ToString(CultureInfo.InvariantCulture);
        return hh + ":" + TwoDigits(m) + ":" + TwoDigits(s);
    }

    /// <summary>Whole minutes, two digits below ten minutes.</summary>
    public static string GetTimeMinute(int time)
    {
        int m = time / 60;
        return time >= 600 ? m.ToString(CultureInfo.InvariantCulture) : "0" + m.ToString(CultureInfo.InvariantCulture);
    }

    static string TwoDigits(int v) => v > 9 ? v.ToString(CultureInfo.InvariantCulture) : "0" + v.ToString(CultureInfo.InvariantCulture);

    // ------------------------------------------------------------------ timestamps

    /// <summary>1970-01-01 00:00 UTC in the device's local time zone.</summary>
    static DateTime LocalEpoch => TimeZoneInfo.ConvertTimeFromUtc(DateTime.UnixEpoch, TimeZoneInfo.Local);

    /// <summary>The local date and time of a Unix timestamp given as text. Text that is not a
    /// number gives the epoch (and is logged).</summary>
    public static DateTime GetDateTime(string timeStamp)
    {
        if (!long.TryParse(timeStamp + "0000000", NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long ticks))
        {
            LogError("timestamp 异常：" + timeStamp);
            return LocalEpoch;
        }
        try { return LocalEpoch.AddTicks(ticks); }
        catch (ArgumentOutOfRangeException)
        {
            LogError("timestamp 异常：" + timeStamp);
            return LocalEpoch;
        }
    }

    /// <summary>Whole seconds from the local epoch to the moment.</summary>
    public static int ConvertDateTimeInt(DateTime time) => (int)(time - LocalEpoch).TotalSeconds;

    /// <summary>Seconds from the timestamp to the next local midnight.</summary>
    public static int GetMorrrowLerpTimes(int timeStamp)
        => ConvertDateTimeInt(GetDateTime(timeStamp.ToString(CultureInfo.InvariantCulture)).Date) - timeStamp + 86400;

    // ------------------------------------------------------------------ text and paths

    /// <summary>The description with its first "{…}" placeholder replaced by the content; the
    /// text after the placeholder runs to the next brace.</summary>
    public static string HandleDescribeText(string des, string changeContent)
    {
        if (string.IsNullOrEmpty(des)) return des ?? "";
        int open = des.IndexOf('{');
        if (open < 0) return des;
        int close = des.IndexOf('}', open + 1);
        if (close < 0) return des[..open] + changeContent;
        int next = des.IndexOfAny(['{', '}'], close + 1);
        string tail = next < 0 ? des[(close + 1)..] : des[(close + 1)..next];
        return des[..open] + changeContent + tail;
    }

    /// <summary>A skill's description at a level: its number is the row's base plus the
    /// level times its step.</summary>
    public static string SkillDescription(SkillTable row, int level)
        => HandleDescribeText(Strings.Field(row, nameof(SkillTable.Describe), row.Describe), (row.BasNum + level * row.AddNum).ToString(CultureInfo.InvariantCulture));

    public static string FormatPath(int path) => path.ToString(CultureInfo.InvariantCulture).Replace("\"", "");

    public static string FormatPath(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            LogError("path format 异常！" + path);
            return "";
        }
        return path.Replace("\"", "");
    }

    public static string AbsoluteToRelativePath(string path)
    {
        int i = path.IndexOf("Assets", StringComparison.Ordinal);
        return (i < 0 ? path : path[i..]).Replace('\\', '/');
    }

    public static string RelativeToAbsolutePath(string path) => new DirectoryInfo(path).FullName;

    // ------------------------------------------------------------------ scene objects

    /// <summary>Attaches with local position and rotation zero and scale one.</summary>
    public static void SetParent(Transform child, Transform? parent, bool isFirstChildTrans = false)
    {
        child.SetParent(parent, false);
        child.localPosition = Vector3.Zero;
        child.localEulerAngles = Vector3.Zero;
        child.localScale = Vector3.One;
        if (isFirstChildTrans) child.SetAsFirstSibling();
    }

    public static void SetParent(GameObject child, GameObject? parent, bool isFirstChildTrans = false)
        => SetParent(child.transform, parent?.transform, isFirstChildTrans);

    /// <summary>Attaches with local position and rotation zero, keeping the scale.</summary>
    public static void SetParentKeepScale(Transform child, Transform? parent)
    {
        var scale = child.localScale;
        child.SetParent(parent, false);
        child.localPosition = Vector3.Zero;
        child.localEulerAngles = Vector3.Zero;
        child.localScale = scale;
    }

    /// <summary>The object's component of type T, added when missing.</summary>
    public static T GetComponent<T>(GameObject go) where T : Component, new()
        => go.GetComponent<T>() ?? go.AddComponent<T>();

    public static T GetComponent<T>(Component c) where T : Component, new() => GetComponent<T>(c.gameObject);

    // ------------------------------------------------------------------ geometry on the screen plane

    public static float GetCross(Vector3 p1, Vector3 p2, Vector3 p)
        => (p1 - p2).X * (p1 - p).Y - (p1 - p2).Y * (p1 - p).X;

    /// <summary>Whether the point is inside the rectangle (edges count).</summary>
    public static bool InRect(Vector3 center, float height, float width, Vector3 point)
    {
        var tl = new Vector3(center.X - width / 2, center.Y + height / 2, 0);
        var bl = new Vector3(center.X - width / 2, center.Y - height / 2, 0);
        var br = new Vector3(center.X + width / 2, center.Y - height / 2, 0);
        var tr = new Vector3(center.X + width / 2, center.Y + height / 2, 0);
        return GetCross(tl, bl, point) * GetCross(br, tr, point) >= 0
            && GetCross(bl, br, point) * GetCross(tr, tl, point) >= 0;
    }

    /// <summary>Degrees from straight up: left 90, below 180, right 270, above 360.</summary>
    public static float GetAngle(Transform start, Transform target) => GetAngle(start.position, target.position);

    public static float GetAngle(Vector3 start, Vector3 target)
    {
        var d = Vector3.Normalize(target - start);
        var up = Vector3.UnitY;
        var cross = Vector3.Cross(d, up);
        if (cross.Z < 0) return MathF.Acos(Math.Clamp(Vector3.Dot(d, up), -1f, 1f)) * 57.29578f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(d, -up), -1f, 1f)) * 57.29578f + 180f;
    }

    /// <summary>Same count, and every element of each list is in the other.</summary>
    public static bool EqualList<T>(List<T>? a, List<T>? b)
    {
        if (a == null || b == null) return a == b;
        if (a.Count != b.Count) return false;
        foreach (var x in a) if (!b.Contains(x)) return false;
        foreach (var x in b) if (!a.Contains(x)) return false;
        return true;
    }
}

public static partial class Tools
{
    /// <summary>The panel manager's grey material; the panel manager names it, from above.</summary>
    public static Func<Material?> GrayMaterial = static () => null;

    /// <summary>Greys (or restores) the image widgets on the object itself, not its children.</summary>
    public static void UIGray(Transform transform, bool isGray)
    {
        var material = isGray ? GrayMaterial() : null;
        foreach (var img in transform.gameObject.GetComponents<Image>()) img.material = material;
    }

    /// <summary>Loads an atlas by its name and hands the named sprite (null when the atlas lacks
    /// it) to the callback; a failed load leaves the callback uncalled.</summary>
    public static void SetSprite(GlobalEnum.SpriteAtlasType atlas, string name, Action<Sprite?> callback)
    {
        try
        {
            var handle = AssetLoader.LoadAssetAsync<SpriteAtlas>(atlas.ToString());
            handle.Completed += h =>
            {
                if (h.Status != AsyncStatus.Succeeded || h.Result is not SpriteAtlas a) return;
                Notify(callback, a.GetSprite(name));
            };
        }
        catch (Exception)
        {
            Debug(GlobalEnum.DebugColor.Red, string.Format(" the assressable load faild , name === {0}", atlas));
        }
    }

    /// <summary>Loads a single sprite by address (the battle background).</summary>
    public static void SetBgSprite(string name, Action<Sprite?> callback)
    {
        try
        {
            var handle = AssetLoader.LoadAssetAsync<Sprite>(name);
            handle.Completed += h =>
            {
                if (h.Status != AsyncStatus.Succeeded || h.Result is not Sprite s) return;
                Notify(callback, s);
            };
        }
        catch (Exception)
        {
            Debug(GlobalEnum.DebugColor.Red, string.Format(" the assressable load faild , name === {0}", name));
        }
    }
}

public static partial class Tools
{
    /// <summary>Types the content into a text widget over the duration, from the widget's current
    /// text, with the tween library's default easing; <paramref name="finish"/> is notified at the end.</summary>
    public static Engine.Tweening.TextTween TweenText(Text target, string content, float duration, Action? finish,
        bool richTextEnabled = true, Engine.Tweening.ScrambleMode scrambleMode = Engine.Tweening.ScrambleMode.None, string? scrambleChars = null)
        => Typed(target, content, duration, finish, richTextEnabled, scrambleMode, scrambleChars);

    /// <summary>The same for rich text elsewhere (world text), with linear easing.</summary>
    public static Engine.Tweening.TextTween TweenText(ITextContent target, string content, float duration, Action? finish,
        bool richTextEnabled = true, Engine.Tweening.ScrambleMode scrambleMode = Engine.Tweening.ScrambleMode.None, string? scrambleChars = null)
        => Engine.Tweening.TweenOptions.WithEase(Typed(target, content, duration, finish, richTextEnabled, scrambleMode, scrambleChars), Engine.Tweening.Ease.Linear);

    static Engine.Tweening.TextTween Typed(ITextContent target, string content, float duration, Action? finish,
        bool richTextEnabled, Engine.Tweening.ScrambleMode scrambleMode, string? scrambleChars)
    {
        var tween = Engine.Tweening.TweenShortcuts.TypeText(target, content, duration)
            .WithRichText(richTextEnabled)
            .WithScramble(scrambleMode, scrambleChars);
        Engine.Tweening.TweenOptions.WithTarget(tween, target);
        Engine.Tweening.TweenOptions.OnComplete(tween, () => Notify(finish));
        return tween;
    }
}
