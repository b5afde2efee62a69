using System.Globalization;
using Moonpath.Core;
using Moonpath.Data;
using Moonpath.Engine.Tweening;
using Moonpath.Presentation;
using Moonpath.UI;

namespace Moonpath.Board;

/// <summary>
/// Numbers that rise from a square and fade: the damage a monster takes, the life and shield
/// the hero loses, and what a pickup or a drop gives. They run on the unscaled clock, so they can
/// be read at every animation speed, and they block nothing. Numbers started on one square close
/// together are stacked, so none hides another.
/// </summary>
public sealed class FloatingNumbers : SingleDataMgr<FloatingNumbers>
{
    public const string LifeWord = "♥";
    public static string AtkWord => Strings.Get("board.float_atk");
    public static string ShieldWord => Strings.Get("board.float_shield");
    public static string GoldWord => Strings.Get("board.float_gold");

    public static readonly Color DamageColor = Color.FromBytes(255, 236, 170, 255);
    public static readonly Color HurtColor = Color.FromBytes(255, 92, 72, 255);
    public static readonly Color HealColor = Color.FromBytes(96, 240, 120, 255);
    public static readonly Color AtkColor = Color.FromBytes(255, 150, 70, 255);
    public static readonly Color ShieldColor = Color.FromBytes(140, 200, 255, 255);
    public static readonly Color GoldColor = Color.FromBytes(255, 214, 80, 255);

    public const int FontSize = 56;
    /// <summary>World units the number rises, and the seconds it takes.</summary>
    public const float Rise = 0.9f, Duration = 1f;
    const float StackGap = 0.46f, StackWindow = 0.45f;

    /// <summary>The numbers showing now (tests and the window checks read them).</summary>
    public IReadOnlyList<WorldText> Live
    {
        get
        {
            m_Live.RemoveAll(t => t.IsDestroyed);
            return m_Live;
        }
    }

    readonly List<WorldText> m_Live = new();
    readonly Dictionary<int, (float At, int Count)> m_Stacks = new();

    /// <summary>A signed amount with its word: "+3 ♥", "−2 Shield", "−5".</summary>
    public static string Amount(int value, string word = "")
    {
        string n = (value < 0 ? SquareItem.Minus : "+") + Math.Abs(value).ToString(CultureInfo.InvariantCulture);
        return word.Length == 0 ? n : n + " " + word;
    }

    /// <summary>Starts a number rising from a square of the board.</summary>
    public void Show(int square, string text, Color color)
    {
        var root = BattleManager.Scene?.EffetRoot;
        if (root == null || square < 0) return;
        m_Live.RemoveAll(t => t.IsDestroyed);
        float now = Time.unscaledTime;
        int stacked = m_Stacks.TryGetValue(square, out var stack) && now - stack.At < StackWindow ? stack.Count : 0;
        m_Stacks[square] = (now, stacked + 1);

        var go = new GameObject("FloatingNumber");
        go.transform.SetParent(root, false);
        var at = BattleManager.Scene?.GetSquareObj(square);
        if (at == null) return;
        var start = at.transform.position + new Vector3(0, 0.2f + stacked * StackGap, 0);
        go.transform.position = start;
        var t = go.AddComponent<WorldText>();
        t.font = Resources.Load<Font>(UiBuild.BoldFontPath, quiet: true) ?? Font.Default;
        t.fontSize = FontSize;
        t.alignment = TextAnchor.MiddleCenter;
        t.color = color;
        t.text = text;
        t.sortingLayerName = nameof(GlobalEnum.EntityLayer.Entity);
        // Over the board's numbers and marks.
        t.sortingOrder = SquareItem.LabelsOrder * 2;
        var outline = go.AddComponent<Outline>();
        outline.effectColor = Palette.Outline;
        outline.effectDistance = new Vector2(3, -3);
        m_Live.Add(t);

        var transform = go.transform;
        Tweens.NewSequence()
            .Append(transform.MoveTo(start + new Vector3(0, Rise, 0), Duration).WithEase(Ease.OutQuad))
            .Insert(Duration * 0.6f, Tweens.To(() => t.color.a, a => t.color = t.color.WithAlpha(a), 0f, Duration * 0.4f))
            .OnComplete(() =>
            {
                m_Live.Remove(t);
                if (!go.IsDestroyed) GameObject.Destroy(go);
            })
            .WithUnscaledTime()
            .WithTarget(transform);
    }

    /// <summary>What a pickup or a drop of a kind reads.</summary>
    public static (string Word, Color Color) Of(GlobalEnum.EntityType kind) => kind switch
    {
        GlobalEnum.EntityType.Life => (LifeWord, HealColor),
        GlobalEnum.EntityType.Atk => (AtkWord, AtkColor),
        GlobalEnum.EntityType.Shadow => (ShieldWord, ShieldColor),
        _ => (GoldWord, GoldColor),
    };

    public static (string Word, Color Color) Of(GlobalEnum.ResourcrIdType drop) => drop switch
    {
        GlobalEnum.ResourcrIdType.Life => Of(GlobalEnum.EntityType.Life),
        GlobalEnum.ResourcrIdType.Atk => Of(GlobalEnum.EntityType.Atk),
        GlobalEnum.ResourcrIdType.Shadow => Of(GlobalEnum.EntityType.Shadow),
        _ => Of(GlobalEnum.EntityType.Gold),
    };

    /// <summary>Lets go of every number (the board is emptied).</summary>
    public void Clear()
    {
        foreach (var t in m_Live)
            if (!t.IsDestroyed) GameObject.Destroy(t.gameObject);
        m_Live.Clear();
        m_Stacks.Clear();
    }
}
