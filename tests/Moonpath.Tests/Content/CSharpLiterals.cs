/*
 * Scans C# source once from left to right and collects the text of its literals into one
 * StringBuilder, with no full parser behind it. Extract looks at the character under the index,
 * skips comments through SkipTo, and hands each literal to ReadQuoted, ReadVerbatim or ReadRaw. A
 * reader appends what it finds and returns the index from which the scan goes on, so comment marks
 * inside a string are never taken for comments.
 */
using System.Globalization;
using System.Text;

namespace Moonpath.Tests.Content;

/// <summary>
/// The text inside the string and character literals of C# source (regular, verbatim,
/// interpolated and raw), with \u and \U escapes decoded. Comments are skipped. Interpolation
/// holes are kept as text: they are code, which is ASCII and always in the font.
/// </summary>
public static class CSharpLiterals
{
    public static string Extract(string source)
    {
        var text = new StringBuilder();
        int i = 0;
        while (i < source.Length)
        {
            char c = source[i];
            if (c == '/' && At(source, i + 1) == '/')
                i = SkipTo(source, i, "\n");
            else if (c == '/' && At(source, i + 1) == '*')
                i = SkipTo(source, i + 2, "*/");
            else if (c == '\'')
                i = ReadQuoted(source, i + 1, '\'', escapes: true, text);
            else if (c == '"' || ((c == '$' || c == '@') && IsStringStart(source, i)))
            {
                // IsStringStart has already seen a quote after the prefix, so the loop below stops
                // before the end of the source.
                int start = i;
                bool verbatim = false;
                while (source[i] == '$' || source[i] == '@')
                {
                    verbatim |= source[i] == '@';
                    i++;
                }
                // Two quotes are an empty literal, which the ordinary readers end at once; three
                // or more open a raw string.
                int quotes = 0;
                while (At(source, i + quotes) == '"')
                    quotes++;
                if (quotes >= 3)
                    i = ReadRaw(source, i, quotes, text);
                else if (verbatim)
                    i = ReadVerbatim(source, i + 1, text);
                else
                    i = ReadQuoted(source, i + 1, '"', escapes: true, text);
                // Guarantees progress whatever index a reader returned, so the outer loop ends.
                if (i <= start)
                    i = start + 1;
            }
            else
                i++;
        }
        return text.ToString();
    }

    static bool IsStringStart(string s, int i)
    {
        while (i < s.Length && (s[i] == '$' || s[i] == '@'))
            i++;
        return At(s, i) == '"';
    }

    static char At(string s, int i) => i < s.Length ? s[i] : '\0';

    static int SkipTo(string s, int from, string end)
    {
        // An unclosed comment runs to the end of the source.
        int at = s.IndexOf(end, from, StringComparison.Ordinal);
        return at < 0 ? s.Length : at + end.Length;
    }

    static int ReadQuoted(string s, int i, char quote, bool escapes, StringBuilder into)
    {
        // A newline also ends the literal, so an unclosed quote spoils one line at most.
        while (i < s.Length && s[i] != quote && s[i] != '\n')
        {
            if (escapes && s[i] == '\\' && i + 1 < s.Length)
            {
                char kind = s[i + 1];
                int digits = kind == 'u' ? 4 : kind == 'U' ? 8 : 0;
                if (digits > 0 && i + 2 + digits <= s.Length
                    && int.TryParse(s.AsSpan(i + 2, digits), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int code))
                {
                    into.Append(char.ConvertFromUtf32(code));
                    i += 2 + digits;
                }
                else
                    i += 2;
                continue;
            }
            into.Append(s[i]);
            i++;
        }
        return i + 1;
    }

    static int ReadVerbatim(string s, int i, StringBuilder into)
    {
        while (i < s.Length)
        {
            if (s[i] == '"')
            {
                // A quote followed by another is one quote of text: the first is stepped over and
                // the second appended.
                if (At(s, i + 1) != '"')
                    return i + 1;
                i++;
            }
            into.Append(s[i]);
            i++;
        }
        return i;
    }

    static int ReadRaw(string s, int i, int quotes, StringBuilder into)
    {
        string fence = new('"', quotes);
        int end = s.IndexOf(fence, i + quotes, StringComparison.Ordinal);
        if (end < 0)
            end = s.Length;
        // Line breaks and indentation stay as written.
        into.Append(s, i + quotes, end - i - quotes);
        return Math.Min(s.Length, end + quotes);
    }
}
