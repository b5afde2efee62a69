using Moonpath.Core;
using Moonpath.Net;
using Moonpath.UI;

namespace Moonpath.UI.Panels;

/// <summary>
/// Builds the login scene's widgets under its canvas (1080 × 1920 reference, y up from the
/// centre): the background with the emblem, the title, the login buttons with the agreement
/// check box, the loading bar, the update offer, the two agreement texts and the notice line.
/// The bridge to the host (with the build's key string) is made first, as the panel reads the
/// endpoint configuration with it as soon as it exists.
/// </summary>
public static class LoginScreen
{
    public static string WeChatLabel => Strings.Get("login.wechat");
    public static string GuestLabel => Strings.Get("login.guest");
    public static string UpdateLabel => Strings.Get("login.update");
    public static string UpdateText => Strings.Get("login.update_text");
    public static string AgreeText => Strings.Get("login.agree");
    public static string TermsLink => Strings.Get("login.terms_link");
    public static string PrivacyLink => Strings.Get("login.privacy_link");
    public static string CloseLabel => Strings.Get("common.got_it");

    static string TermsTitle => Strings.Get("login.terms_title");
    static string TermsBody => Strings.Get("login.terms_body");

    static string PrivacyTitle => Strings.Get("login.privacy_title");
    static string PrivacyBody => Strings.Get("login.privacy_body");

    /// <summary>Builds the screen and returns its panel (active, so it has started its version check).</summary>
    public static LoginPanel Build(Transform root, bool local = false)
    {
        EnsureBridge();

        var bg = UiBuild.Node(root, "Background");
        UiBuild.Fill(bg);
        var bgImage = bg.AddComponent<Image>();
        bgImage.sprite = UiBuild.Skin("bg_login");
        if (bgImage.sprite == null) bgImage.color = Palette.Dusk;
        bgImage.raycastTarget = false;

        var panelGo = UiBuild.Node(root, "LoginPanel");
        UiBuild.Fill(panelGo);
        panelGo.SetActive(false);
        var p = panelGo.transform;

        // Under the emblem of the background picture.
        UiBuild.Text(p, "Title", GlobalGameData.GameName, 150, new Vector2(0, 80), new Vector2(1000, 200), Palette.Cream, outline: true);
        UiBuild.Text(p, "Subtitle", Strings.Get("login.subtitle"), 56, new Vector2(0, -60), new Vector2(900, 90), Palette.Cream, outline: true);
        var status = UiBuild.Text(p, "Status", LoginPanel.StatusConnecting, 44, new Vector2(0, -560), new Vector2(960, 80), Palette.Cream, outline: true);

        // The login group: the two buttons and the agreement line.
        var login = UiBuild.Node(p, "Login");
        UiBuild.Fill(login);
        var weChat = UiBuild.Button(login.transform, "WeChatLogin", WeChatLabel, new Vector2(0, -470), new Vector2(640, 150), "btn_primary", 60);
        var guest = UiBuild.Button(login.transform, "GuestLogin", GuestLabel, new Vector2(0, -650), new Vector2(640, 150), "btn_secondary", 60);

        var agree = UiBuild.Node(login.transform, "Agreement");
        UiBuild.Place(agree, new Vector2(0, -800), new Vector2(840, 80));
        // One line, left to right: the box, the text, the two links (the font's glyphs are about 0.7 of its size).
        var commit = UiBuild.Button(agree.transform, "CommitBox", "", new Vector2(-296, 0), new Vector2(64, 64), "checkbox_off");
        // The check mark is the box's first child.
        var mark = UiBuild.Image(commit.transform, "Check", UiBuild.Skin("checkbox_on"), Vector2.Zero, new Vector2(64, 64));
        // A larger invisible area makes the small box easy to hit.
        var hit = UiBuild.Node(commit.transform, "HitArea");
        UiBuild.Place(hit, new Vector2(0, 0), new Vector2(100, 100));
        hit.AddComponent<EmptyImage>();
        UiBuild.Text(agree.transform, "AgreeText", AgreeText, 40, new Vector2(-152, 0), new Vector2(200, 70), Palette.Cream, outline: true);
        var terms = LinkButton(agree.transform, "TermsLink", TermsLink, new Vector2(36, 0));
        UiBuild.Text(agree.transform, "And", Strings.Get("login.and"), 40, new Vector2(141, 0), new Vector2(36, 70), Palette.Cream, outline: true);
        var privacy = LinkButton(agree.transform, "PrivacyLink", PrivacyLink, new Vector2(238, 0));

        // The loading group: the bar is the fill's parent group, as the panel expects.
        var loading = UiBuild.Node(p, "Loading");
        UiBuild.Fill(loading);
        var barBack = UiBuild.Image(loading.transform, "ProgressBack", UiBuild.Skin("progress_back"), new Vector2(0, -640), new Vector2(800, 56), Palette.Outline);
        var fill = UiBuild.Image(loading.transform, "ProgressFill", UiBuild.Skin("progress_fill"), new Vector2(0, -640), new Vector2(780, 40), Palette.Honey);
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0f;
        var cursor = UiBuild.Image(loading.transform, "BarCursor", UiBuild.Skin("toggle_knob"), new Vector2(-400, -640), new Vector2(64, 64));
        var progressText = UiBuild.Text(loading.transform, "ProgressText", LoginPanel.LoadingText + "0%", 44, new Vector2(0, -720), new Vector2(800, 70), Palette.Cream, outline: true);
        _ = barBack;

        // The update group.
        var update = UiBuild.Node(p, "Update");
        UiBuild.Fill(update);
        UiBuild.Text(update.transform, "UpdateText", UpdateText, 48, new Vector2(0, -470), new Vector2(1000, 80), Palette.Cream, outline: true);
        var updateBtn = UiBuild.Button(update.transform, "UpdateButton", UpdateLabel, new Vector2(0, -640), new Vector2(640, 150), "btn_primary", 60);

        var version = UiBuild.Text(p, "Version", Strings.Format("common.version", GameVersion.Text), 32, Vector2.Zero, new Vector2(400, 50), Palette.Cream, TextAnchor.LowerRight, outline: true);
        UiBuild.Place(version.gameObject, new Vector2(-30, 24), new Vector2(400, 50), anchor: new Vector2(1, 0), pivot: new Vector2(1, 0));

        var (termsPanel, termsClose) = AgreementPanel(p, "TermsOfService", TermsTitle, TermsBody);
        var (privacyPanel, privacyClose) = AgreementPanel(p, "PrivacyPolicy", PrivacyTitle, PrivacyBody);

        // Drawn over everything; the panel grows it to 0.6 of this size.
        var tips = UiBuild.Text(p, "Tips", "", 80, new Vector2(0, -300), new Vector2(1600, 130), Palette.Cream, outline: true);

        var panel = panelGo.AddComponent<LoginPanel>();
        panel.m_TermsOfServicePanel = termsPanel;
        panel.m_PrivacyPolicyPanel = privacyPanel;
        panel.m_TermsOfServiceBtn = terms;
        panel.m_PrivacyPolicyBtn = privacy;
        panel.m_LoginBtn = weChat;
        panel.m_CommitBtn = commit;
        panel.m_LoginGuestBtn = guest;
        panel.m_CommitImage = mark.transform;
        panel.m_ProgressBar = fill;
        panel.m_Tips = tips;
        panel.m_Login = login.transform;
        panel.m_UpdateBtn = updateBtn;
        panel.m_BarCursor = cursor.rectTransform;
        panel.m_Status = status;
        panel.m_ProgressText = progressText;
        panel.m_TermsCloseBtn = termsClose;
        panel.m_PrivacyCloseBtn = privacyClose;
        panel.VersionContent = GameVersion.Text;
        panel.m_Local = local;
        panelGo.SetActive(true);
        return panel;
    }

    /// <summary>The bridge's scene object with the build's key string, unless one survives from before.</summary>
    static void EnsureBridge()
    {
        if (WeChatBridge.HasInstance) return;
        var go = new GameObject(nameof(WeChatBridge));
        go.SetActive(false);
        var bridge = go.AddComponent<WeChatBridge>();
        bridge.Secret = WeChatBridge.BuildSecret;
        go.SetActive(true);
    }

    /// <summary>Underlined-looking text that opens an agreement: an invisible hit area with a label.</summary>
    static UIButton LinkButton(Transform parent, string name, string label, Vector2 position)
    {
        var go = UiBuild.Node(parent, name);
        UiBuild.Place(go, position, new Vector2(180, 70));
        var area = go.AddComponent<EmptyImage>();
        var button = go.AddComponent<UIButton>();
        button.targetGraphic = area;
        UiBuild.Text(go.transform, "Label", label, 40, Vector2.Zero, new Vector2(190, 70), Palette.Honey, outline: true);
        return button;
    }

    /// <summary>A text panel over a dimmed screen, with a button that closes it.</summary>
    static (Transform Panel, UIButton Close) AgreementPanel(Transform parent, string name, string title, string body)
    {
        var root = UiBuild.Node(parent, name);
        UiBuild.Fill(root);
        var dim = root.AddComponent<Image>();
        dim.sprite = UiBuild.Skin("mask");
        dim.color = new Color(0, 0, 0, 0.65f);
        // Catches taps so nothing behind the text reacts.
        dim.raycastTarget = true;

        var frame = UiBuild.Image(root.transform, "Frame", UiBuild.Skin("panel_frame"), new Vector2(0, 20), new Vector2(920, 1340));
        if (frame.sprite == null) frame.color = Palette.Cream;
        var inner = UiBuild.Image(frame.transform, "Inner", UiBuild.Skin("panel_inner"), new Vector2(0, 10), new Vector2(800, 1000));
        if (inner.sprite == null) inner.color = Palette.Cream;
        var ribbon = UiBuild.Image(frame.transform, "Ribbon", UiBuild.Skin("title_ribbon"), new Vector2(0, 640), new Vector2(620, 160));
        UiBuild.Text(ribbon.transform, "Title", title, 60, new Vector2(0, 10), new Vector2(500, 100), Palette.Cream, outline: true);
        var text = UiBuild.Text(inner.transform, "Body", body, 44, Vector2.Zero, new Vector2(730, 940), Palette.Ink, TextAnchor.UpperLeft);
        text.lineSpacing = 1.1f;
        // The English runs longer than the page: it is set smaller rather than cut.
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = 30;
        text.resizeTextMaxSize = 44;
        var close = UiBuild.Button(frame.transform, "Close", CloseLabel, new Vector2(0, -575), new Vector2(440, 130), "btn_primary", 52);
        KeyButton.Mark(close, KeyRole.Back);
        KeyButton.Mark(close, KeyRole.Default);
        return (root.transform, close);
    }
}
