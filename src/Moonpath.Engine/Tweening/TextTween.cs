using System.Text;

namespace Moonpath.Engine.Tweening;

/// <summary>What the not-yet-typed places of a typed text show.</summary>
public enum ScrambleMode
{
    /// <summary>Nothing is scrambled: the old text shows until it is typed over.</summary>
    None,
    Uppercase,
    Lowercase,
    Numerals,
    /// <summary>Upper and lower case letters and digits.</summary>
    All,
    /// <summary>The characters given to <see cref="TextTween.WithScramble"/>.</summary>
    Custom,
}

/// <summary>
/// Types a text in over the duration: the typed part grows from the start (by characters,
/// with the tween's easing), and the rest shows either what the text held when the tween
/// started or, with a scramble mode, random characters from <see cref="EngineRandom"/>.
/// With rich text on, tags are not counted as characters and every step is well formed:
/// open tags are closed right after the typed part, so half a tag never shows.
/// The end text is set exactly on completion.
/// </summary>
public sealed class TextTween : ValueTween
{
    const string Upper = "ABCDEFGHIJKLMNOPQRSTUVWXYZ";
    const string Lower = "abcdefghijklmnopqrstuvwxyz";
    const string Digits = "0123456789";

    readonly Func<string> m_Get;
    readonly Action<string> m_Set;
    readonly string m_End;
    string m_Start = "";
    bool m_RichText;
    ScrambleMode m_Scramble;
    string? m_CustomChars;
    Rune[] m_Pool = [];

    readonly List<TextUnit> m_StartUnits = new();
    readonly List<TextUnit> m_EndUnits = new();
    readonly List<int> m_Open = new();
    readonly StringBuilder m_Builder = new();
    int m_EndVisible;
    bool m_Parsed;
    int m_LastTyped = -1;

    internal TextTween(Func<string> getter, Action<string> setter, string end, float duration) : base(duration)
    {
        m_Get = getter;
        m_Set = setter;
        m_End = end;
    }

    /// <summary>The text shown on completion.</summary>
    public string EndText => m_End;

    public bool RichText => m_RichText;

    public ScrambleMode Scramble => m_Scramble;

    /// <summary>The characters given for <see cref="ScrambleMode.Custom"/>.</summary>
    public string? ScrambleCharacters => m_CustomChars;

    /// <summary>Treats <c>&lt;tag&gt;</c>, <c>&lt;tag=value&gt;</c> and <c>&lt;/tag&gt;</c> as markup
    /// (not typed, kept well formed).</summary>
    public TextTween WithRichText(bool on = true)
    {
        m_RichText = on;
        m_Parsed = false;
        return this;
    }

    /// <summary>Fills the places not typed yet with random characters (white space stays as it
    /// is, so lines do not reflow). <paramref name="characters"/> is used with
    /// <see cref="ScrambleMode.Custom"/>; when it is empty, letters and digits are used.</summary>
    public TextTween WithScramble(ScrambleMode mode, string? characters = null)
    {
        if (!Enum.IsDefined(mode)) throw new ArgumentOutOfRangeException(nameof(mode), mode, "unknown scramble mode");
        m_Scramble = mode;
        m_CustomChars = characters;
        string pool = mode switch
        {
            ScrambleMode.Uppercase => Upper,
            ScrambleMode.Lowercase => Lower,
            ScrambleMode.Numerals => Digits,
            ScrambleMode.Custom when !string.IsNullOrEmpty(characters) => characters,
            ScrambleMode.None => "",
            _ => Upper + Lower + Digits,
        };
        var runes = new List<Rune>();
        foreach (var r in pool.EnumerateRunes()) runes.Add(r);
        m_Pool = runes.ToArray();
        m_LastTyped = -1;
        return this;
    }

    private protected override void Begin()
    {
        m_Start = m_Get() ?? "";
        m_Parsed = false;
    }

    private protected override void Apply(float linear, float eased)
    {
        if (linear >= 1f)
        {
            m_Set(m_End);
            return;
        }
        if (!m_Parsed) Parse();
        bool scramble = m_Scramble != ScrambleMode.None && m_Pool.Length > 0;
        int typed = linear <= 0f ? 0 : (int)Math.Clamp(MathF.Floor(eased * m_EndVisible), 0, m_EndVisible);
        if (!scramble && typed == m_LastTyped) return;
        m_LastTyped = typed;
        if (!scramble && typed == 0)
        {
            m_Set(m_Start);
            return;
        }
        var sb = m_Builder;
        sb.Clear();
        AppendSlice(sb, m_End, m_EndUnits, 0, typed);
        if (scramble) AppendScramble(sb, typed);
        else AppendSlice(sb, m_Start, m_StartUnits, typed, int.MaxValue);
        m_Set(sb.ToString());
    }

    void Parse()
    {
        Split(m_Start, m_RichText, m_StartUnits);
        Split(m_End, m_RichText, m_EndUnits);
        m_EndVisible = 0;
        foreach (var u in m_EndUnits) if (u.Kind == UnitKind.Visible) m_EndVisible++;
        m_Parsed = true;
        m_LastTyped = -1;
    }

    void AppendScramble(StringBuilder sb, int typed)
    {
        Span<char> buffer = stackalloc char[2];
        int visible = 0;
        foreach (var u in m_EndUnits)
        {
            if (u.Kind != UnitKind.Visible) continue;
            if (visible++ < typed) continue;
            if (char.IsWhiteSpace(m_End[u.Start])) sb.Append(m_End, u.Start, u.Length);
            else
            {
                var rune = m_Pool[EngineRandom.Range(0, m_Pool.Length)];
                int n = rune.EncodeToUtf16(buffer);
                sb.Append(buffer[..n]);
            }
        }
    }

    /// <summary>Appends visible characters <paramref name="from"/> to <paramref name="to"/> with
    /// the tags around them: those open at the first one are reopened, those still open after
    /// the last one are closed; stray closing tags are left out.</summary>
    void AppendSlice(StringBuilder sb, string s, List<TextUnit> units, int from, int to)
    {
        var open = m_Open;
        open.Clear();
        int visible = 0;
        bool emitting = false;
        for (int i = 0; i < units.Count; i++)
        {
            var u = units[i];
            if (u.Kind == UnitKind.Visible)
            {
                if (visible >= to) break;
                if (visible >= from && !emitting)
                {
                    emitting = true;
                    foreach (int o in open) sb.Append(s, units[o].Start, units[o].Length);
                }
                if (emitting) sb.Append(s, u.Start, u.Length);
                visible++;
            }
            else if (u.Kind == UnitKind.Open)
            {
                if (visible >= to) break;
                open.Add(i);
                if (emitting) sb.Append(s, u.Start, u.Length);
            }
            else
            {
                int match = open.Count - 1;
                while (match >= 0 && !SameName(s, units[open[match]], u)) match--;
                if (match < 0) continue;
                if (emitting)
                {
                    for (int k = open.Count - 1; k > match; k--) AppendClose(sb, s, units[open[k]]);
                    sb.Append(s, u.Start, u.Length);
                }
                open.RemoveRange(match, open.Count - match);
            }
        }
        if (emitting)
            for (int k = open.Count - 1; k >= 0; k--) AppendClose(sb, s, units[open[k]]);
    }

    static void AppendClose(StringBuilder sb, string s, TextUnit open)
        => sb.Append("</").Append(s, open.NameStart, open.NameLength).Append('>');

    static bool SameName(string s, TextUnit a, TextUnit b)
        => a.NameLength == b.NameLength
           && string.Compare(s, a.NameStart, s, b.NameStart, a.NameLength, StringComparison.OrdinalIgnoreCase) == 0;

    enum UnitKind : byte { Visible, Open, Close }

    readonly record struct TextUnit(int Start, int Length, UnitKind Kind, int NameStart = 0, int NameLength = 0);

    /// <summary>Cuts a text into characters (a surrogate pair is one) and, with rich text, tags.</summary>
    static void Split(string s, bool rich, List<TextUnit> into)
    {
        into.Clear();
        int i = 0;
        while (i < s.Length)
        {
            if (rich && s[i] == '<' && TryTag(s, i, out var tag))
            {
                into.Add(tag);
                i += tag.Length;
                continue;
            }
            int len = char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]) ? 2 : 1;
            into.Add(new TextUnit(i, len, UnitKind.Visible));
            i += len;
        }
    }

    static bool TryTag(string s, int at, out TextUnit tag)
    {
        tag = default;
        int j = at + 1;
        bool closing = j < s.Length && s[j] == '/';
        if (closing) j++;
        int nameStart = j;
        while (j < s.Length && char.IsAsciiLetter(s[j])) j++;
        int nameLength = j - nameStart;
        if (nameLength == 0 || j >= s.Length) return false;
        if (!closing && s[j] == '=')
        {
            j++;
            while (j < s.Length && s[j] != '>' && s[j] != '<') j++;
            if (j >= s.Length || s[j] != '>') return false;
        }
        else if (s[j] != '>') return false;
        tag = new TextUnit(at, j + 1 - at, closing ? UnitKind.Close : UnitKind.Open, nameStart, nameLength);
        return true;
    }
}
