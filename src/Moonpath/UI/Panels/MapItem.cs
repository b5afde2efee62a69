using Moonpath.Core;
using Moonpath.Data;
using Moonpath.Profile;

namespace Moonpath.UI.Panels;

/// <summary>
/// One maze card of the main menu's map: the maze's picture, name and difficulty when it is
/// open (a touch chooses it), greyed under a lock when it is not (a touch says which maze
/// opens it). The chosen card is drawn larger.
/// </summary>
public sealed class MapItem : Behaviour
{
    public static string LockedNotice(string opener) => Strings.Format("main.locked_notice", opener);
    /// <summary>What a locked card's plate says.</summary>
    public static string LockedHint => Strings.Get("main.locked_hint");

    public Image? m_MapIcon;
    public Text? m_MapNameText;
    public Text? m_DifficultyText;
    public Button? m_SelectedBtn;
    public Material? m_LockMaterial;
    public float m_AnimTime = 0.25f;
    public GameMazeTable? m_Table;
    public Vector2 m_OriginalSize;
    public float m_Scale = 1.15f;
    public LayoutElement? m_LayoutElement;
    // Look only: what the card is drawn with, scaled as one when the card grows.
    public Transform? m_Body;
    public Image? m_Frame;
    public Sprite? m_FrameSprite;
    public Sprite? m_FrameSelectedSprite;
    public GameObject? m_LockNode;
    public Text? m_LockHintText;

    bool m_Unlocked;
    float m_Factor = 1f;

    public int MapItemId => m_Table?.Id ?? 0;
    public bool IsUnlocked => m_Unlocked;
    public bool IsSelected => m_Factor > 1f;

    protected override void Awake()
    {
        m_LayoutElement ??= GetComponent<LayoutElement>();
        var rt = gameObject.rectTransform;
        var size = rt != null ? rt.sizeDelta : Vector2.Zero;
        if (m_LayoutElement != null && m_LayoutElement.preferredWidth > 0 && m_LayoutElement.preferredHeight > 0)
            size = new Vector2(m_LayoutElement.preferredWidth, m_LayoutElement.preferredHeight);
        m_OriginalSize = size;
    }

    /// <summary>Shows a maze on the card.</summary>
    public void InitItem(GameMazeTable row)
    {
        m_Table = row;
        gameObject.SetActive(true);
        transform.localScale = Vector3.One;
        var icon = m_MapIcon;
        if (icon != null) icon.sprite = null;
        var map = TableManager.Instance?.FindTableById<MapTable>(row.MapPath);
        if (map == null) Tools.LogError("MapTable 没有 " + row.MapPath + "（迷宫 " + row.Id + "）");
        else
        {
            Tools.SetSprite(GlobalEnum.SpriteAtlasType.MainPanel, Tools.FormatPath(map.MapPath), sprite =>
            {
                // A card shown again for another maze before its picture came keeps the newer one.
                if (icon != null && !icon.IsDestroyed && m_Table == row) icon.sprite = sprite;
            });
        }
        UnlockItem();
    }

    /// <summary>Open or locked, by the profile's opened mazes.</summary>
    public void UnlockItem()
    {
        var row = m_Table;
        if (row == null) return;
        m_SelectedBtn?.onClick.RemoveAllListeners();
        var opened = PlayerInfoDataMgr.Instance.CurPlayerInfo?.UnlockMazeIds;
        m_Unlocked = opened != null && opened.Contains(row.Id);
        if (m_LockNode != null) m_LockNode.SetActive(!m_Unlocked);
        if (m_Unlocked)
        {
            SetText(m_MapNameText, Strings.Field(row, nameof(GameMazeTable.Name), row.Name));
            SetText(m_DifficultyText, Strings.Field(row, nameof(GameMazeTable.Describe), row.Describe));
            SetText(m_LockHintText, "");
            if (m_MapIcon != null) m_MapIcon.material = null;
            int id = row.Id;
            m_SelectedBtn?.onClick.AddListener(() => EventManager.OnChangeGameLevel.BroadCastEvent(id, -1));
        }
        else
        {
            SetText(m_MapNameText, "");
            SetText(m_DifficultyText, "");
            SetText(m_LockHintText, string.Format(LockedHint, OpenerName(row)));
            if (m_MapIcon != null) m_MapIcon.material = m_LockMaterial;
            m_SelectedBtn?.onClick.AddListener(ShowLockedNotice);
        }
    }

    /// <summary>The notice of a touch on a locked card.</summary>
    public void ShowLockedNotice()
    {
        if (m_Table == null) return;
        if (UIManager.HasInstance) UIManager.Instance?.OpenPanel<UITipPanel>(new UITipPanelParam(LockedNotice(OpenerName(m_Table))));
    }

    /// <summary>The maze whose completion opens this one; for a maze that names none, the most
    /// recently opened maze.</summary>
    public static string OpenerName(GameMazeTable row)
    {
        var tables = TableManager.Instance;
        var opener = row.UnlockId != 0 ? tables?.FindTableById<GameMazeTable>(row.UnlockId) : null;
        if (opener != null) return Strings.Field(opener, nameof(GameMazeTable.Name), opener.Name);
        var opened = PlayerInfoDataMgr.Instance.CurPlayerInfo?.UnlockMazeIds;
        if (opened == null || opened.Count == 0) return "";
        var last = tables?.FindTableById<GameMazeTable>(opened[^1]);
        return Strings.Field(last, nameof(GameMazeTable.Name), last?.Name);
    }

    /// <summary>The card at its size times <paramref name="factor"/>, drawn as chosen when larger.</summary>
    public void Resize(float factor)
    {
        m_Factor = factor;
        if (m_LayoutElement != null)
        {
            m_LayoutElement.preferredWidth = m_OriginalSize.X * factor;
            m_LayoutElement.preferredHeight = m_OriginalSize.Y * factor;
        }
        if (m_Body != null) m_Body.localScale = new Vector3(factor, factor, 1f);
        if (m_Frame != null)
        {
            var sprite = factor > 1f ? m_FrameSelectedSprite : m_FrameSprite;
            if (sprite != null) m_Frame.sprite = sprite;
        }
    }

    static void SetText(Text? text, string value)
    {
        if (text != null) text.text = value ?? "";
    }
}
