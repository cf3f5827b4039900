using System.Text;

namespace Engine.UI;

/// <summary>
/// Turns a text in logical order into the order and forms it is drawn in: Arabic letters take their
/// joined forms (isolated, final, initial, medial, from the presentation forms block), and runs of
/// right-to-left script (Hebrew, Arabic) are reversed, so a name typed in them reads as it should.
/// </summary>
public static class TextShaping
{
    private const int FIRST = 0x0621, LAST = 0x064A;
    private const int TATWEEL = 0x0640;
    // Forms of each letter from U+0621: 0 none, 1 isolated only, 2 isolated and final (joins only the
    // letter before it), 4 all four. Their presentation forms follow one another from U+FE80.
    private static readonly byte[] FORMS =
    {
        1, 2, 2, 2, 2, 4, 2, 4, 2, 4, 4, 4, 4, 4, 2, 2, 2, 2, 4, 4, 4, 4, 4, 4, 4, 4, // 0621-063A
        0, 0, 0, 0, 0, 0,                                                             // 063B-0640
        4, 4, 4, 4, 4, 4, 4, 2, 2, 4,                                                 // 0641-064A
    };
    private static readonly int[] FIRST_FORM = BuildFirstForms();

    private static int[] BuildFirstForms()
    {
        var first = new int[FORMS.Length];
        int at = 0xFE80;
        for (int i = 0; i < FORMS.Length; i++)
        {
            first[i] = FORMS[i] == 0 ? 0 : at;
            at += FORMS[i];
        }
        return first;
    }

    /// <summary>True for a character of a right-to-left script.</summary>
    public static bool IsRightToLeft(char c) =>
        c is >= '\u0590' and <= '\u08FF' or >= '\uFB1D' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFF';

    /// <summary>Whether a text needs any reshaping or reordering at all.</summary>
    public static bool NeedsShaping(string s)
    {
        foreach (char c in s) if (IsRightToLeft(c)) return true;
        return false;
    }

    /// <summary>The text as drawn: joined Arabic forms, right-to-left runs reversed (line by line); the text itself when it has neither.</summary>
    public static string ToVisual(string s)
    {
        if (!NeedsShaping(s)) return s;
        var chars = s.ToCharArray();
        for (int i = 0; i < chars.Length; i++) chars[i] = Join(s, i);
        var sb = new StringBuilder(chars.Length);
        int line = 0;
        for (int i = 0; i <= chars.Length; i++)
        {
            if (i < chars.Length && chars[i] != '\n') continue;
            ReverseRuns(chars, line, i);
            sb.Append(chars, line, i - line);
            if (i < chars.Length) sb.Append('\n');
            line = i + 1;
        }
        return sb.ToString();
    }

    private static int Forms(char c) => c is >= (char)FIRST and <= (char)LAST ? FORMS[c - FIRST] : 0;

    // Marks above and below letters do not break a join.
    private static bool IsMark(char c) => c is >= '\u064B' and <= '\u065F' or '\u0670';

    private static bool JoinsForward(char c) => Forms(c) == 4 || c == TATWEEL;
    private static bool JoinsBackward(char c) => Forms(c) >= 2 || c == TATWEEL;

    private static char Join(string s, int i)
    {
        char c = s[i];
        int forms = Forms(c);
        if (forms == 0) return c;
        int p = i - 1;
        while (p >= 0 && IsMark(s[p])) p--;
        int n = i + 1;
        while (n < s.Length && IsMark(s[n])) n++;
        bool before = forms >= 2 && p >= 0 && JoinsForward(s[p]);
        bool after = forms == 4 && n < s.Length && JoinsBackward(s[n]);
        int form = forms == 4 ? (before ? (after ? 3 : 1) : (after ? 2 : 0)) : (before ? 1 : 0);
        return (char)(FIRST_FORM[c - FIRST] + form);
    }

    /// <summary>Reverses each run of right-to-left characters (with the spaces between them) in [start, end).</summary>
    private static void ReverseRuns(char[] chars, int start, int end)
    {
        int i = start;
        while (i < end)
        {
            if (!IsRightToLeft(chars[i])) { i++; continue; }
            int j = i, last = i;
            while (j < end && (IsRightToLeft(chars[j]) || IsMark(chars[j]) || chars[j] == ' '))
            {
                if (IsRightToLeft(chars[j])) last = j;
                j++;
            }
            Array.Reverse(chars, i, last - i + 1);
            i = last + 1;
        }
    }
}
