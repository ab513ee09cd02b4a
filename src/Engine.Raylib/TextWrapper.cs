namespace Engine.Raylib;

/// <summary>
/// Breaks a text into the lines drawn in a rectangle: at line feeds always and, when a width is given, wherever the
/// next word would cross it. Words break at spaces (the space that ends a line is dropped), after hyphens, and
/// between any two Japanese or Chinese characters, which are written without spaces; closing punctuation and small
/// kana never start a line. A word wider than the line on its own is broken between characters. Pairs of UTF-16
/// surrogates stay together.
/// </summary>
/// <remarks>Allocates the lines it returns; callers keep them until the text, width or size changes.</remarks>
internal static class TextWrapper
{
    /// <summary>
    /// The lines of <paramref name="text"/>; with <paramref name="maxWidth"/> of 0 or less (or infinite) only line
    /// feeds break. <paramref name="measure"/> gives the drawn width of a piece of text.
    /// </summary>
    public static List<string> Wrap(string text, float maxWidth, Func<string, float> measure)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            string p = paragraph.TrimEnd('\r');
            if (!(maxWidth > 0f) || float.IsPositiveInfinity(maxWidth) || p.Length == 0 || measure(p) <= maxWidth)
            {
                lines.Add(p);
                continue;
            }
            WrapParagraph(p, maxWidth, measure, lines);
        }
        return lines;
    }

    private static void WrapParagraph(string p, float maxWidth, Func<string, float> measure, List<string> lines)
    {
        int start = 0;
        while (start < p.Length)
        {
            // Longest run from start that fits, ending at a break opportunity.
            int bestEnd = -1;
            int i = start;
            while (i < p.Length)
            {
                int next = NextBreak(p, i);
                string candidate = p[start..next].TrimEnd(' ');
                if (candidate.Length > 0 && measure(candidate) > maxWidth) break;
                bestEnd = next;
                i = next;
            }
            if (bestEnd < 0)
            {
                // Not even one word fits: as many characters as fit, at least one.
                int end = start + CharLength(p, start);
                while (end < p.Length)
                {
                    int more = end + CharLength(p, end);
                    if (measure(p[start..more]) > maxWidth) break;
                    end = more;
                }
                bestEnd = end;
            }
            lines.Add(p[start..bestEnd].TrimEnd(' '));
            start = bestEnd;
            while (start < p.Length && p[start] == ' ') start++;
        }
    }

    /// <summary>Index just after the next place a line may end at or after <paramref name="from"/> (always past it).</summary>
    private static int NextBreak(string s, int from)
    {
        int i = from;
        // Leading spaces belong to the gap before the word.
        while (i < s.Length && s[i] == ' ') i++;
        while (i < s.Length)
        {
            int len = CharLength(s, i);
            int c = CodepointAt(s, i, len);
            i += len;
            if (i >= s.Length) return i;
            if (s[i] == ' ') return i;
            if (c == '-' && i - len > from) return i;
            int d = CodepointAt(s, i, CharLength(s, i));
            if ((IsCjk(c) || IsCjk(d)) && !NoLineStart(d)) return i;
        }
        return i;
    }

    private static int CodepointAt(string s, int i, int length) => length == 2 ? char.ConvertToUtf32(s[i], s[i + 1]) : s[i];

    private static int CharLength(string s, int i) => char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]) ? 2 : 1;

    /// <summary>Ideographs, kana and full-width forms: a line may break before or after any of them.</summary>
    private static bool IsCjk(int c) =>
        c is >= 0x2E80 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x3FFFF;

    private static bool NoLineStart(int c) =>
        c is '、' or '。' or '，' or '．' or '！' or '？' or '」' or '』' or '）' or '】' or '〕' or '〉' or '》' or 'ー' or '・' or '：' or '；'
            or 'ぁ' or 'ぃ' or 'ぅ' or 'ぇ' or 'ぉ' or 'っ' or 'ゃ' or 'ゅ' or 'ょ' or 'ァ' or 'ィ' or 'ゥ' or 'ェ' or 'ォ' or 'ッ' or 'ャ' or 'ュ' or 'ョ'
            or '!' or '?' or ',' or '.' or ')' or ':' or ';';
}
