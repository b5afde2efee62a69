using Moonpath.Data;
using System.Globalization;
using Moonpath.Core;
using Moonpath.Engine.Tweening;
using Moonpath.Hero;
using Moonpath.UI;

namespace Moonpath.Board;

/// <summary>
/// A tap on a square that the board refuses (not next to the hero, a monster out of the
/// weapon's reach) is not ignored in silence: the square gives a small shake and a short
/// notice says why. The board decides; this only reads what it allows (the entity's
/// <see cref="EntityBase.CanClick"/> at the press, the level's reach).
/// </summary>
public sealed class SquareTapFeedback : Behaviour
{
    public static string NotNextNotice => Strings.Get("board.not_next");
    public static string OutOfReachNotice => Strings.Get("board.out_of_reach");
    /// <summary>{0} the weapon, {1} the squares it strikes at.</summary>
    const float ShakeSeconds = 0.3f;
    const float ShakeWidth = 0.09f;
    /// <summary>The same notice again within this time would only stack up.</summary>
    const float NoticeQuiet = 1.2f;

    static string? s_LastNotice;
    static float s_LastNoticeAt;
    static int s_Generation = -1;

    int m_Index = -1;
    bool m_RefusedAtPress;
    Tween? m_Shake;
    readonly Action<PointerEventData> m_OnDown, m_OnClick;

    public SquareTapFeedback()
    {
        m_OnDown = _ => m_RefusedAtPress = Refused() != null;
        m_OnClick = _ => OnClick();
    }

    /// <summary>The board index of the square this sits on.</summary>
    public int Index
    {
        get => m_Index;
        set => m_Index = value;
    }

    public bool IsShaking => m_Shake is { IsActive: true };

    protected override void OnEnable()
    {
        UIEvent.AddListener(gameObject, EventTriggerType.PointerDown, m_OnDown);
        UIEvent.AddListener(gameObject, EventTriggerType.PointerClick, m_OnClick);
    }

    protected override void OnDisable()
    {
        UIEvent.RemoveListener(gameObject, EventTriggerType.PointerDown, m_OnDown);
        UIEvent.RemoveListener(gameObject, EventTriggerType.PointerClick, m_OnClick);
        m_Shake?.Kill();
    }

    /// <summary>The entity of a square the board refuses a tap on now, or null.</summary>
    EntityBase? Refused()
    {
        var board = MainSquareDataMgr.Instance;
        var entity = board.GetEntityByIndex(m_Index);
        if (entity == null || entity.CanClick || entity.IsSquareGone || m_Index == board.PlayerIndex) return null;
        return entity;
    }

    void OnClick()
    {
        // Judged at the press too: a tap that moved the hero leaves its square refused by the time it ends.
        bool refused = m_RefusedAtPress;
        m_RefusedAtPress = false;
        if (!refused || Refused() is not { } entity) return;
        Shake();
        Notice(Why(entity));
    }

    /// <summary>Why the board refused: a monster's reach, or a square not next to the hero.</summary>
    static string Why(EntityBase entity)
    {
        if (entity.Square is not { IsLivingMonster: true }) return NotNextNotice;
        int reach = MainSquareDataMgr.Instance.Level?.Reach ?? 1;
        if (reach <= 1) return OutOfReachNotice;
        return OutOfWeaponReach(Strings.Field(WeaponDataMgr.Instance.WeaponTab, nameof(WeaponTable.Name), WeaponDataMgr.Instance.WeaponTab?.Name ?? Strings.Get("common.weapon")), reach);
    }

    /// <summary>The notice for a monster out of a weapon's reach (in a line, next to the hero or exactly this far).</summary>
    public static string OutOfWeaponReach(string weapon, int reach)
        => Strings.Format("board.out_of_weapon_reach", weapon, reach);

    void Shake()
    {
        m_Shake?.Kill();
        var t = transform;
        var rest = t.localPosition;
        m_Shake = Tweens.To(() => 0f, f =>
            {
                // Two and a half swings that die away.
                float x = ShakeWidth * MathF.Sin(f * MathF.PI * 5f) * (1f - f);
                t.localPosition = rest + new Vector3(x, 0, 0);
            }, 1f, ShakeSeconds)
            .WithEase(Ease.Linear)
            .WithTarget(t)
            .OnKill(() =>
            {
                if (!t.IsDestroyed) t.localPosition = rest;
            });
    }

    static void Notice(string text)
    {
        float now = Time.unscaledTime;
        if (s_Generation != EngineScope.Generation)
        {
            s_Generation = EngineScope.Generation;
            s_LastNotice = null;
        }
        if (text == s_LastNotice && now - s_LastNoticeAt < NoticeQuiet) return;
        s_LastNotice = text;
        s_LastNoticeAt = now;
        UITipPanel.Notice(text);
    }
}
