using System.Text;

/// <summary>
/// Right-to-left text for display on labels that draw glyphs left to right: Arabic letters take their
/// contextual presentation forms (isolated, final, initial, medial) from the Unicode joining rules,
/// lam-alef pairs become their ligatures, and the line is put in visual order (right-to-left runs
/// reversed, left-to-right runs such as digits and Latin words kept as written).
/// </summary>
public static class ArabicShaper
{
    private enum Joining : byte { None, Right, Dual, Causing, Transparent }

    // Presentation forms of U+0621..U+064A: isolated, final, initial, medial (0 where the form does not exist).
    private static readonly ushort[,] Forms =
    {
        { 0xFE80, 0, 0, 0 },                  // 0621 hamza
        { 0xFE81, 0xFE82, 0, 0 },             // 0622 alef with madda
        { 0xFE83, 0xFE84, 0, 0 },             // 0623 alef with hamza above
        { 0xFE85, 0xFE86, 0, 0 },             // 0624 waw with hamza
        { 0xFE87, 0xFE88, 0, 0 },             // 0625 alef with hamza below
        { 0xFE89, 0xFE8A, 0xFE8B, 0xFE8C },   // 0626 yeh with hamza
        { 0xFE8D, 0xFE8E, 0, 0 },             // 0627 alef
        { 0xFE8F, 0xFE90, 0xFE91, 0xFE92 },   // 0628 beh
        { 0xFE93, 0xFE94, 0, 0 },             // 0629 teh marbuta
        { 0xFE95, 0xFE96, 0xFE97, 0xFE98 },   // 062A teh
        { 0xFE99, 0xFE9A, 0xFE9B, 0xFE9C },   // 062B theh
        { 0xFE9D, 0xFE9E, 0xFE9F, 0xFEA0 },   // 062C jeem
        { 0xFEA1, 0xFEA2, 0xFEA3, 0xFEA4 },   // 062D hah
        { 0xFEA5, 0xFEA6, 0xFEA7, 0xFEA8 },   // 062E khah
        { 0xFEA9, 0xFEAA, 0, 0 },             // 062F dal
        { 0xFEAB, 0xFEAC, 0, 0 },             // 0630 thal
        { 0xFEAD, 0xFEAE, 0, 0 },             // 0631 reh
        { 0xFEAF, 0xFEB0, 0, 0 },             // 0632 zain
        { 0xFEB1, 0xFEB2, 0xFEB3, 0xFEB4 },   // 0633 seen
        { 0xFEB5, 0xFEB6, 0xFEB7, 0xFEB8 },   // 0634 sheen
        { 0xFEB9, 0xFEBA, 0xFEBB, 0xFEBC },   // 0635 sad
        { 0xFEBD, 0xFEBE, 0xFEBF, 0xFEC0 },   // 0636 dad
        { 0xFEC1, 0xFEC2, 0xFEC3, 0xFEC4 },   // 0637 tah
        { 0xFEC5, 0xFEC6, 0xFEC7, 0xFEC8 },   // 0638 zah
        { 0xFEC9, 0xFECA, 0xFECB, 0xFECC },   // 0639 ain
        { 0xFECD, 0xFECE, 0xFECF, 0xFED0 },   // 063A ghain
        { 0, 0, 0, 0 }, { 0, 0, 0, 0 }, { 0, 0, 0, 0 }, { 0, 0, 0, 0 }, { 0, 0, 0, 0 }, // 063B..063F
        { 0, 0, 0, 0 },                       // 0640 tatweel (joins both ways, has no forms)
        { 0xFED1, 0xFED2, 0xFED3, 0xFED4 },   // 0641 feh
        { 0xFED5, 0xFED6, 0xFED7, 0xFED8 },   // 0642 qaf
        { 0xFED9, 0xFEDA, 0xFEDB, 0xFEDC },   // 0643 kaf
        { 0xFEDD, 0xFEDE, 0xFEDF, 0xFEE0 },   // 0644 lam
        { 0xFEE1, 0xFEE2, 0xFEE3, 0xFEE4 },   // 0645 meem
        { 0xFEE5, 0xFEE6, 0xFEE7, 0xFEE8 },   // 0646 noon
        { 0xFEE9, 0xFEEA, 0xFEEB, 0xFEEC },   // 0647 heh
        { 0xFEED, 0xFEEE, 0, 0 },             // 0648 waw
        { 0xFEEF, 0xFEF0, 0, 0 },             // 0649 alef maksura
        { 0xFEF1, 0xFEF2, 0xFEF3, 0xFEF4 },   // 064A yeh
    };

    private const char Lam = '\u0644';

    /// <summary>True when the text holds Hebrew or Arabic characters (plain or presentation forms).</summary>
    public static bool ContainsRightToLeft(string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        foreach (char c in text)
        {
            if (IsRightToLeft(c)) return true;
        }
        return false;
    }

    /// <summary>Shaped and in visual order, ready for a left-to-right glyph renderer.</summary>
    public static string ShapeForDisplay(string? text) => text == null ? "" : ToVisualOrder(Shape(text));

    /// <summary>Contextual forms and lam-alef ligatures, still in logical order.</summary>
    public static string Shape(string text)
    {
        var sb = new StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            Joining type = TypeOf(c);
            if (type is Joining.None or Joining.Transparent || !HasForms(c))
            {
                sb.Append(c);
                continue;
            }
            int prev = PreviousJoiner(text, i);
            int next = NextJoiner(text, i);
            bool joinsPrevious = prev >= 0 && TypeOf(text[prev]) is Joining.Dual or Joining.Causing;

            if (c == Lam && next >= 0 && LamAlef(text[next], joinsPrevious) is char ligature)
            {
                sb.Append(ligature);
                // Marks between the lam and the alef stay with the ligature; the alef itself is consumed.
                for (int k = i + 1; k < next; k++) sb.Append(text[k]);
                i = next;
                continue;
            }

            bool joinsNext = type == Joining.Dual && next >= 0 &&
                             TypeOf(text[next]) is Joining.Dual or Joining.Right or Joining.Causing;
            int form = (joinsPrevious, joinsNext) switch
            {
                (true, true) => 3,
                (false, true) => 2,
                (true, false) => 1,
                _ => 0,
            };
            ushort glyph = Forms[c - 0x0621, form];
            if (glyph == 0) glyph = Forms[c - 0x0621, joinsPrevious ? 1 : 0];
            if (glyph == 0) glyph = Forms[c - 0x0621, 0];
            sb.Append((char)glyph);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Reverses the line for display: runs of left-to-right characters (Latin letters, digits) keep their
    /// order, combining marks stay after their base, paired brackets are mirrored.
    /// </summary>
    public static string ToVisualOrder(string text)
    {
        // Cut into clusters (a base and the marks after it), then into runs.
        var runs = new List<(bool ltr, List<string> clusters)>();
        int i = 0;
        while (i < text.Length)
        {
            int start = i++;
            while (i < text.Length && IsMark(text[i])) i++;
            string cluster = text.Substring(start, i - start);
            bool ltr = IsLeftToRightStrong(cluster[0]);
            if (runs.Count == 0 || runs[^1].ltr != ltr) runs.Add((ltr, new List<string>()));
            runs[^1].clusters.Add(cluster);
        }
        // Blanks between two left-to-right runs (e.g. "OK 2") belong to them.
        for (int r = runs.Count - 2; r >= 1; r--)
        {
            if (!runs[r].ltr && runs[r - 1].ltr && runs[r + 1].ltr && runs[r].clusters.All(s => s == " "))
            {
                runs[r - 1].clusters.AddRange(runs[r].clusters);
                runs[r - 1].clusters.AddRange(runs[r + 1].clusters);
                runs.RemoveRange(r, 2);
            }
        }
        var sb = new StringBuilder(text.Length);
        for (int r = runs.Count - 1; r >= 0; r--)
        {
            var (ltr, clusters) = runs[r];
            if (ltr)
            {
                foreach (var cl in clusters) sb.Append(cl);
                continue;
            }
            for (int k = clusters.Count - 1; k >= 0; k--)
            {
                string cl = clusters[k];
                sb.Append(Mirror(cl[0]));
                sb.Append(cl, 1, cl.Length - 1);
            }
        }
        return sb.ToString();
    }

    private static char? LamAlef(char alef, bool lamJoinsPrevious) => alef switch
    {
        '\u0622' => lamJoinsPrevious ? '\uFEF6' : '\uFEF5',
        '\u0623' => lamJoinsPrevious ? '\uFEF8' : '\uFEF7',
        '\u0625' => lamJoinsPrevious ? '\uFEFA' : '\uFEF9',
        '\u0627' => lamJoinsPrevious ? '\uFEFC' : '\uFEFB',
        _ => null,
    };

    private static int PreviousJoiner(string text, int i)
    {
        for (int k = i - 1; k >= 0; k--)
        {
            if (TypeOf(text[k]) != Joining.Transparent) return k;
        }
        return -1;
    }

    private static int NextJoiner(string text, int i)
    {
        for (int k = i + 1; k < text.Length; k++)
        {
            if (TypeOf(text[k]) != Joining.Transparent) return k;
        }
        return -1;
    }

    private static bool HasForms(char c) => c >= '\u0621' && c <= '\u064A' && Forms[c - 0x0621, 0] != 0;

    private static Joining TypeOf(char c)
    {
        if (IsMark(c)) return Joining.Transparent;
        if (c == '\u0640') return Joining.Causing;
        if (c < '\u0621' || c > '\u064A') return Joining.None;
        int row = c - 0x0621;
        if (Forms[row, 0] == 0) return Joining.None;
        if (Forms[row, 2] != 0) return Joining.Dual;
        return Forms[row, 1] != 0 ? Joining.Right : Joining.None;
    }

    // Arabic harakat and the superscript alef: drawn over or under the letter, invisible to joining.
    private static bool IsMark(char c) => (c >= '\u064B' && c <= '\u065F') || c == '\u0670' ||
                                          (c >= '\u0610' && c <= '\u061A') || (c >= '\u06D6' && c <= '\u06ED');

    private static bool IsRightToLeft(char c) =>
        (c >= '\u0590' && c <= '\u08FF') || (c >= '\uFB1D' && c <= '\uFDFF') || (c >= '\uFE70' && c <= '\uFEFF');

    private static bool IsLeftToRightStrong(char c) => char.IsAsciiLetterOrDigit(c) ||
        (char.IsLetterOrDigit(c) && !IsRightToLeft(c));

    private static char Mirror(char c) => c switch
    {
        '(' => ')',
        ')' => '(',
        '[' => ']',
        ']' => '[',
        '{' => '}',
        '}' => '{',
        '<' => '>',
        '>' => '<',
        _ => c,
    };
}
