using System.Buffers;
using System.Globalization;
using System.Text;

namespace Korvanta.Engine.Text;

/// <summary>
/// Prepares Arabic text for the game's glyph renderer, which draws characters one after
/// another from left to right and knows nothing about joining or direction.
/// </summary>
/// <remarks>
/// <para>Two passes run over every line that contains Arabic letters.</para>
/// <para><b>Joining.</b> In logical order, each Arabic letter is replaced by its contextual
/// presentation form (isolated, final, initial or medial) from the Arabic Presentation Forms-B
/// block (and Forms-A for the Persian letters پ چ ژ ک گ ی). Dual-joining letters join on both
/// sides; right-joining letters (ا آ أ إ د ذ ر ز و ة ى ؤ and ژ) only to the letter before them,
/// so the letter after them starts a new shape; the hamza ء joins to nothing. Tatweel and ZWJ
/// cause joining, ZWNJ breaks it. Lam followed by an alef becomes one of the lam-alef
/// ligatures (ﻻ ﻷ ﻹ ﻵ, final form when the lam joins to the letter before). Harakat
/// (U+064B–U+0652) and the superscript alef (U+0670) are dropped unless kept; kept marks are
/// transparent, so they never break the join of the letters around them.</para>
/// <para><b>Reordering.</b> The line is then laid out as one right-to-left paragraph with a
/// subset of the Unicode Bidirectional Algorithm: no explicit embeddings or isolates.
/// Characters are classed as strong left (L), strong right (R/AL),
/// European and Arabic numbers (EN/AN), number separators and terminators (ES/CS/ET),
/// non-spacing marks and neutrals; the weak rules W1–W7 and neutral rules N1–N2 resolve
/// them, with paired brackets (N0) resolved before the neutrals, so "Korvanta (V8)" inside an
/// Arabic line keeps its brackets with the Latin text; left-to-right text and numbers get level 2, the rest level 1. Level-2 runs are
/// reversed, then the whole line, so Latin words, numbers like "12.5", "3:45", "V:1.1" and
/// tokens like "CAR_1" read left to right inside the right-to-left line. Kept marks are put
/// back after their letter, and ( ) [ ] { } &lt; &gt; « » ‹ › at right-to-left level are
/// mirrored. Directional marks, joiners and embedding controls are consumed and not
/// emitted, since the renderer has no glyph for them.</para>
/// <para>Each line of a multi-line text is its own paragraph; lines keep their order and
/// their line breaks. Lines without Arabic letters are left as they are, so English, Russian
/// or Turkish text passes through untouched. Shape logical text once: shaping an already
/// shaped text would reverse it again.</para>
/// </remarks>
public static class ArabicShaper
{
    // Joining types of the letters we shape.
    private const byte JoinNone = 0;        // U: joins to nothing (space, Latin, digits, hamza)
    private const byte JoinRight = 1;       // R: joins to the letter before only
    private const byte JoinDual = 2;        // D: joins on both sides
    private const byte JoinCausing = 3;     // C: tatweel, ZWJ
    private const byte JoinTransparent = 4; // T: marks; skipped when looking for neighbours

    private const char Lam = '\u0644';
    private const char Tatweel = '\u0640';
    private const char ZeroWidthNonJoiner = '\u200C';
    private const char ZeroWidthJoiner = '\u200D';

    /// <summary>Lines up to this length are shaped in stack buffers.</summary>
    private const int StackLimit = 256;

    // Isolated form of each letter U+0621..U+064A; final, initial and medial forms follow it
    // in the Forms-B block (right-joining letters have only isolated and final). 0 = no forms.
    private static readonly char[] BaseForms =
    [
        '\uFE80', // 0621 hamza (non-joining)
        '\uFE81', // 0622 alef with madda above
        '\uFE83', // 0623 alef with hamza above
        '\uFE85', // 0624 waw with hamza above
        '\uFE87', // 0625 alef with hamza below
        '\uFE89', // 0626 yeh with hamza above
        '\uFE8D', // 0627 alef
        '\uFE8F', // 0628 beh
        '\uFE93', // 0629 teh marbuta
        '\uFE95', // 062A teh
        '\uFE99', // 062B theh
        '\uFE9D', // 062C jeem
        '\uFEA1', // 062D hah
        '\uFEA5', // 062E khah
        '\uFEA9', // 062F dal
        '\uFEAB', // 0630 thal
        '\uFEAD', // 0631 reh
        '\uFEAF', // 0632 zain
        '\uFEB1', // 0633 seen
        '\uFEB5', // 0634 sheen
        '\uFEB9', // 0635 sad
        '\uFEBD', // 0636 dad
        '\uFEC1', // 0637 tah
        '\uFEC5', // 0638 zah
        '\uFEC9', // 0639 ain
        '\uFECD', // 063A ghain
        '\0', '\0', '\0', '\0', '\0', // 063B..063F: rare letters without presentation forms
        '\0',     // 0640 tatweel (join-causing, drawn as itself)
        '\uFED1', // 0641 feh
        '\uFED5', // 0642 qaf
        '\uFED9', // 0643 kaf
        '\uFEDD', // 0644 lam
        '\uFEE1', // 0645 meem
        '\uFEE5', // 0646 noon
        '\uFEE9', // 0647 heh
        '\uFEED', // 0648 waw
        '\uFEEF', // 0649 alef maksura
        '\uFEF1', // 064A yeh
    ];

    private static readonly byte[] BaseJoining =
    [
        JoinNone,  JoinRight, JoinRight, JoinRight, JoinRight, JoinDual,  JoinRight, JoinDual,  // 0621..0628
        JoinRight, JoinDual,  JoinDual,  JoinDual,  JoinDual,  JoinDual,  JoinRight, JoinRight, // 0629..0630
        JoinRight, JoinRight, JoinDual,  JoinDual,  JoinDual,  JoinDual,  JoinDual,  JoinDual,  // 0631..0638
        JoinDual,  JoinDual,  JoinNone,  JoinNone,  JoinNone,  JoinNone,  JoinNone,  JoinCausing, // 0639..0640
        JoinDual,  JoinDual,  JoinDual,  JoinDual,  JoinDual,  JoinDual,  JoinDual,  JoinRight, // 0641..0648
        JoinRight, JoinDual,                                                                  // 0649..064A
    ];

    // Bidirectional classes used by the reordering pass.
    private const byte L = 0, R = 1, AL = 2, EN = 3, AN = 4, ES = 5, ET = 6, CS = 7,
        NSM = 8, WS = 9, ON = 10, BN = 11;

    /// <summary>
    /// Shapes and reorders <paramref name="text"/> for a left-to-right glyph renderer.
    /// Returns the text itself when it has no Arabic letters (and no digits to convert).
    /// </summary>
    /// <param name="text">Text in logical (typing) order; null gives an empty string.</param>
    /// <param name="keepDiacritics">Keep harakat and the superscript alef instead of dropping them.</param>
    /// <param name="easternDigits">Write the digits 0-9 as Eastern Arabic digits ٠-٩. The player
    /// asks for this explicitly, so it applies to every line, with or without Arabic letters.</param>
    public static string Shape(string text, bool keepDiacritics = false, bool easternDigits = false)
    {
        if (string.IsNullOrEmpty(text))
            return text ?? string.Empty;
        bool arabic = ContainsArabic(text);
        if (!arabic && !(easternDigits && text.AsSpan().IndexOfAnyInRange('0', '9') >= 0))
            return text;

        int longest = LongestLine(text);
        char[]? rentedChars = null;
        byte[]? rentedBytes = null;
        Span<char> chars = longest <= StackLimit
            ? stackalloc char[StackLimit]
            : (rentedChars = ArrayPool<char>.Shared.Rent(longest));
        Span<byte> bytes = longest <= StackLimit
            ? stackalloc byte[StackLimit * 2]
            : (rentedBytes = ArrayPool<byte>.Shared.Rent(longest * 2));

        var sb = AcquireBuilder(text.Length);
        try
        {
            int start = 0;
            while (start <= text.Length)
            {
                int end = text.IndexOfAny(LineBreaks, start);
                if (end < 0) end = text.Length;
                ReadOnlySpan<char> line = text.AsSpan(start, end - start);

                if (ContainsArabic(line))
                {
                    ShapeLine(line, keepDiacritics, easternDigits, chars, bytes, sb);
                }
                else if (easternDigits)
                {
                    foreach (char c in line)
                        sb.Append(c is >= '0' and <= '9' ? (char)('\u0660' + (c - '0')) : c);
                }
                else
                {
                    sb.Append(line);
                }

                if (end >= text.Length) break;
                // Keep the line break exactly as written ("\n" or "\r\n" or "\r").
                int breakLength = text[end] == '\r' && end + 1 < text.Length && text[end + 1] == '\n' ? 2 : 1;
                sb.Append(text, end, breakLength);
                start = end + breakLength;
            }
            return sb.ToString();
        }
        finally
        {
            ReleaseBuilder(sb);
            if (rentedChars != null) ArrayPool<char>.Shared.Return(rentedChars);
            if (rentedBytes != null) ArrayPool<byte>.Shared.Return(rentedBytes);
        }
    }

    /// <summary>Whether the text contains at least one Arabic letter (including presentation forms).</summary>
    public static bool ContainsArabic(string text) => text != null && ContainsArabic(text.AsSpan());

    /// <summary>Whether the span contains at least one Arabic letter (including presentation forms).</summary>
    public static bool ContainsArabic(ReadOnlySpan<char> text)
    {
        foreach (char c in text)
        {
            if (IsArabicLetter(c))
                return true;
        }
        return false;
    }

    private static readonly char[] LineBreaks = ['\n', '\r'];

    private static bool IsArabicLetter(char c)
    {
        if (c < '\u0620')
            return false;
        if (c <= '\u064A')
            return true; // the common letters and tatweel
        bool inArabicBlocks = c <= '\u06FF'
            || (c >= '\u0750' && c <= '\u077F')
            || (c >= '\u08A0' && c <= '\u08FF')
            || (c >= '\uFB50' && c <= '\uFDFF')
            || (c >= '\uFE70' && c <= '\uFEFC');
        if (!inArabicBlocks)
            return false;
        var category = CharUnicodeInfo.GetUnicodeCategory(c);
        return category is UnicodeCategory.OtherLetter or UnicodeCategory.ModifierLetter;
    }

    private static int LongestLine(string text)
    {
        int longest = 0, current = 0;
        foreach (char c in text)
        {
            if (c is '\n' or '\r')
            {
                current = 0;
                continue;
            }
            if (++current > longest) longest = current;
        }
        return longest;
    }

    // ---------------------------------------------------------------- joining

    private static byte JoiningOf(char c)
    {
        if (c >= '\u0621' && c <= '\u064A')
            return BaseJoining[c - '\u0621'];
        if (c < '\u0300')
            return JoinNone; // Latin, digits, spaces and punctuation
        switch (c)
        {
            case '\u067E': case '\u0686': case '\u06A9': case '\u06AF': case '\u06CC':
                return JoinDual;
            case '\u0698':
                return JoinRight;
            case ZeroWidthJoiner:
                return JoinCausing;
            case ZeroWidthNonJoiner:
                return JoinNone;
        }
        var category = CharUnicodeInfo.GetUnicodeCategory(c);
        return category is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark or UnicodeCategory.Format
            ? JoinTransparent
            : JoinNone;
    }

    /// <summary>Isolated presentation form of a letter; the other forms follow it.</summary>
    private static char IsolatedFormOf(char c)
    {
        if (c >= '\u0621' && c <= '\u064A')
            return BaseForms[c - '\u0621'];
        return c switch
        {
            '\u067E' => '\uFB56', // peh
            '\u0686' => '\uFB7A', // tcheh
            '\u0698' => '\uFB8A', // jeh
            '\u06A9' => '\uFB8E', // keheh
            '\u06AF' => '\uFB92', // gaf
            '\u06CC' => '\uFBFC', // farsi yeh
            _ => '\0',
        };
    }

    /// <summary>Isolated lam-alef ligature for the alef after a lam, or 0 when it is no alef.</summary>
    private static char LamAlefOf(char alef) => alef switch
    {
        '\u0622' => '\uFEF5', // lam + alef with madda above
        '\u0623' => '\uFEF7', // lam + alef with hamza above
        '\u0625' => '\uFEF9', // lam + alef with hamza below
        '\u0627' => '\uFEFB', // lam + alef
        _ => '\0',
    };

    private static bool IsDroppedDiacritic(char c) => (c >= '\u064B' && c <= '\u0652') || c == '\u0670';

    /// <summary>
    /// Writes the shaped line (logical order) into <paramref name="buffer"/> and returns its length.
    /// The output is never longer than the input.
    /// </summary>
    private static int JoinLetters(ReadOnlySpan<char> line, bool keepDiacritics, bool easternDigits, Span<char> buffer)
    {
        // Filter first: drop diacritics, convert digits.
        int n = 0;
        foreach (char c in line)
        {
            if (!keepDiacritics && IsDroppedDiacritic(c))
                continue;
            buffer[n++] = easternDigits && c is >= '0' and <= '9' ? (char)('\u0660' + (c - '0')) : c;
        }

        // Then shape in place: the write position never passes the read position, and look-ahead
        // only reads positions that have not been written yet.
        int o = 0;
        bool previousJoinsForward = false;
        for (int i = 0; i < n; i++)
        {
            char c = buffer[i];
            byte joining = JoiningOf(c);

            if (joining == JoinTransparent)
            {
                buffer[o++] = c;
                continue;
            }

            if (c == Lam)
            {
                int j = NextNonTransparent(buffer, i + 1, n);
                char ligature = j < n ? LamAlefOf(buffer[j]) : '\0';
                if (ligature != '\0')
                {
                    buffer[o++] = (char)(ligature + (previousJoinsForward ? 1 : 0));
                    for (int k = i + 1; k < j; k++)
                        buffer[o++] = buffer[k]; // marks between lam and alef follow the ligature
                    i = j;
                    previousJoinsForward = false; // the ligature ends with an alef
                    continue;
                }
            }

            if (joining == JoinNone)
            {
                char form = IsolatedFormOf(c); // the hamza has an isolated form; other letters stay as they are
                buffer[o++] = form != '\0' ? form : c;
                previousJoinsForward = false;
                continue;
            }

            if (joining == JoinCausing)
            {
                buffer[o++] = c;
                previousJoinsForward = true;
                continue;
            }

            bool joinsBack = previousJoinsForward;
            bool joinsForward = false;
            if (joining == JoinDual)
            {
                int j = NextNonTransparent(buffer, i + 1, n);
                if (j < n)
                {
                    byte next = JoiningOf(buffer[j]);
                    joinsForward = next is JoinDual or JoinRight or JoinCausing;
                }
            }

            char isolated = IsolatedFormOf(c);
            buffer[o++] = (joinsBack, joinsForward) switch
            {
                (false, false) => isolated,
                (true, false) => (char)(isolated + 1),  // final
                (false, true) => (char)(isolated + 2),  // initial
                (true, true) => (char)(isolated + 3),   // medial
            };
            previousJoinsForward = joining == JoinDual;
        }
        return o;
    }

    private static int NextNonTransparent(ReadOnlySpan<char> buffer, int from, int n)
    {
        int j = from;
        while (j < n && JoiningOf(buffer[j]) == JoinTransparent)
            j++;
        return j;
    }

    // ---------------------------------------------------------------- reordering

    private static byte BidiClassOf(char c)
    {
        if (c < 0x80)
        {
            if (c >= '0' && c <= '9') return EN;
            if ((c | 0x20) >= 'a' && (c | 0x20) <= 'z') return L;
            return c switch
            {
                '+' or '-' => ES,
                '#' or '$' or '%' => ET,
                ',' or '.' or '/' or ':' => CS,
                ' ' or '\t' or '\f' or '\v' => WS,
                < ' ' or '\u007F' => BN,
                _ => ON,
            };
        }

        switch (c)
        {
            case '\u00A0': case '\u060C': return CS;
            case '\u00B0': case '\u00B1': case '\u066A': case '\u0609': case '\u060A': case '\u2030': return ET;
            case '\u00B2': case '\u00B3': case '\u00B9': case '\u06F0': case '\u06F1': case '\u06F2':
            case '\u06F3': case '\u06F4': case '\u06F5': case '\u06F6': case '\u06F7': case '\u06F8':
            case '\u06F9': return EN;
            case '\u066B': case '\u066C': case '\u06DD': return AN;
            case '\u200E': return L;  // left-to-right mark
            case '\u200F': return R;  // right-to-left mark
            case '\u061C': return AL; // Arabic letter mark
        }
        if ((c >= '\u0620' && c <= '\u064A') || (c >= '\uFE70' && c <= '\uFEFC')) return AL; // letters and their forms
        if (c >= '\u0660' && c <= '\u0669') return AN;
        if (c >= '\u0600' && c <= '\u0605') return AN;

        var category = CharUnicodeInfo.GetUnicodeCategory(c);
        if (category is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark) return NSM;
        if (category == UnicodeCategory.Format) return BN;

        if ((c >= '\u0590' && c <= '\u05FF') || (c >= '\u07C0' && c <= '\u085F') || (c >= '\uFB1D' && c <= '\uFB4F'))
            return R;
        if ((c >= '\u0600' && c <= '\u07BF') || (c >= '\u0860' && c <= '\u08FF')
            || (c >= '\uFB50' && c <= '\uFDFF') || (c >= '\uFE70' && c <= '\uFEFE'))
            return AL;

        return category switch
        {
            UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
                or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter or UnicodeCategory.SpacingCombiningMark
                or UnicodeCategory.LetterNumber or UnicodeCategory.DecimalDigitNumber => L,
            UnicodeCategory.SpaceSeparator or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator => WS,
            UnicodeCategory.CurrencySymbol => ET,
            // Characters outside the basic plane (emoji and the like) stay left-to-right so that
            // their surrogate pairs are never split by the reversal.
            UnicodeCategory.Surrogate => L,
            _ => ON,
        };
    }

    private static bool IsNeutral(byte type) => type is WS or ON or BN;

    /// <summary>Direction a neighbour imposes on neutrals: numbers count as right-to-left.</summary>
    private static byte StrongFor(byte type) => type == L ? L : R;

    /// <summary>Characters consumed by shaping and reordering and never drawn.</summary>
    private static bool IsInvisibleControl(char c) =>
        c is '\u200B' or ZeroWidthNonJoiner or ZeroWidthJoiner or '\u200E' or '\u200F' or '\u061C'
            or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069');

    private static char MirrorOf(char c) => c switch
    {
        '(' => ')', ')' => '(',
        '[' => ']', ']' => '[',
        '{' => '}', '}' => '{',
        '<' => '>', '>' => '<',
        '«' => '»', '»' => '«',
        '‹' => '›', '›' => '‹',
        _ => c,
    };

    /// <summary>The closing bracket of an opening one (the paired brackets of the bidirectional algorithm), or 0.</summary>
    private static char ClosingBracketOf(char c) => c switch
    {
        '(' => ')', '[' => ']', '{' => '}',
        '\u2045' => '\u2046', '\u207D' => '\u207E', '\u208D' => '\u208E',
        '\u2329' or '\u3008' => '\u3009', '\u27E8' => '\u27E9', '\u300A' => '\u300B', '\u300C' => '\u300D',
        '\u300E' => '\u300F', '\u3010' => '\u3011', '\u3014' => '\u3015', '\uFF08' => '\uFF09', '\uFF3B' => '\uFF3D',
        _ => '\0',
    };

    private static bool IsClosingBracket(char c) => c is ')' or ']' or '}' or '\u2046' or '\u207E' or '\u208E' or '\u232A'
        or '\u3009' or '\u27E9' or '\u300B' or '\u300D' or '\u300F' or '\u3011' or '\u3015' or '\uFF09' or '\uFF3D';

    /// <summary>U+232A is the same character as U+3009 for pairing.</summary>
    private static char CanonicalBracket(char c) => c == '\u232A' ? '\u3009' : c;

    /// <summary>Deepest bracket nesting the pairing follows; deeper text is left to the neutral rules (BD16).</summary>
    private const int BracketStackDepth = 63;

    /// <summary>
    /// Rule N0 of the bidirectional algorithm for a right-to-left paragraph without embeddings: finds the bracket
    /// pairs (BD16: a closing bracket matches the nearest open one of its kind; unmatched brackets are left alone),
    /// then, in the order of their opening brackets, gives each pair the paragraph's direction if anything inside is
    /// right-to-left (numbers count as right-to-left); else, if something inside is left-to-right, the direction of
    /// the text before the pair; a pair with nothing strong inside is left to N1/N2. Marks after a bracket follow it.
    /// </summary>
    private static void ResolveBracketPairs(ReadOnlySpan<char> text, Span<byte> types)
    {
        int n = text.Length;
        if (text.IndexOfAny("([{\u2045\u207D\u208D\u2329\u3008\u27E8\u300A\u300C\u300E\u3010\u3014\uFF08\uFF3B") < 0) return;

        Span<int> openAt = stackalloc int[BracketStackDepth];
        Span<char> closer = stackalloc char[BracketStackDepth];
        int depth = 0;
        // pairs as (opening, closing) positions; a line has at most n / 2
        int[]? rented = null;
        Span<int> pairs = n <= StackLimit ? stackalloc int[StackLimit] : (rented = ArrayPool<int>.Shared.Rent(n));
        int pairCount = 0;
        try
        {
            for (int i = 0; i < n; i++)
            {
                if (types[i] != ON) continue;
                char c = text[i];
                char close = ClosingBracketOf(c);
                if (close != '\0')
                {
                    if (depth == BracketStackDepth) break; // too deep: no more pairs on this line
                    openAt[depth] = i;
                    closer[depth] = close;
                    depth++;
                }
                else if (IsClosingBracket(c))
                {
                    char cc = CanonicalBracket(c);
                    for (int k = depth - 1; k >= 0; k--)
                    {
                        if (closer[k] != cc) continue;
                        pairs[pairCount++] = openAt[k];
                        pairs[pairCount++] = i;
                        depth = k;
                        break;
                    }
                }
            }
            if (pairCount == 0) return;

            // in the order of the opening brackets
            var order = new (int open, int close)[pairCount / 2];
            for (int p = 0; p < order.Length; p++) order[p] = (pairs[2 * p], pairs[2 * p + 1]);
            Array.Sort(order, (a, b) => a.open.CompareTo(b.open));

            foreach (var (open, close) in order)
            {
                bool insideR = false, insideL = false;
                for (int i = open + 1; i < close; i++)
                {
                    byte t = types[i];
                    if (t == L) insideL = true;
                    else if (t is R or EN or AN) { insideR = true; break; }
                }
                byte direction;
                if (insideR) direction = R;
                else if (insideL)
                {
                    byte before = R; // start of the line
                    for (int i = open - 1; i >= 0; i--)
                    {
                        byte t = types[i];
                        if (t == L) { before = L; break; }
                        if (t is R or EN or AN) { before = R; break; }
                    }
                    direction = before == L ? L : R;
                }
                else continue;

                foreach (int at in new[] { open, close })
                {
                    types[at] = direction;
                    for (int i = at + 1; i < n && IsMark(text[i]); i++) types[i] = direction;
                }
            }
        }
        finally
        {
            if (rented != null) ArrayPool<int>.Shared.Return(rented);
        }
    }

    private static bool IsMark(char c)
    {
        if (c < '\u0300' || (c >= '\uFE70' && c <= '\uFEFC'))
            return false;
        var category = CharUnicodeInfo.GetUnicodeCategory(c);
        return category is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark;
    }

    private static void ShapeLine(ReadOnlySpan<char> line, bool keepDiacritics, bool easternDigits,
        Span<char> chars, Span<byte> bytes, StringBuilder sb)
    {
        int n = JoinLetters(line, keepDiacritics, easternDigits, chars);
        Span<char> text = chars[..n];
        Span<byte> types = bytes[..n];
        Span<byte> levels = bytes.Slice(n, n);

        for (int i = 0; i < n; i++)
            types[i] = BidiClassOf(text[i]);

        // The paragraph is right-to-left: start and end of the line act as R.
        // W1: a mark takes the class of the character before it.
        for (int i = 0; i < n; i++)
            if (types[i] == NSM) types[i] = i == 0 ? R : types[i - 1];

        // W2: European digits after Arabic letters are Arabic numbers. W3: AL becomes R.
        byte lastStrong = R;
        for (int i = 0; i < n; i++)
        {
            byte t = types[i];
            if (t is L or R or AL) lastStrong = t;
            else if (t == EN && lastStrong == AL) types[i] = AN;
            if (t == AL) types[i] = R;
        }

        // W4: one separator between two numbers of the same kind joins them ("12.5", "3:45").
        for (int i = 1; i < n - 1; i++)
        {
            byte before = types[i - 1], after = types[i + 1];
            if (types[i] == ES && before == EN && after == EN) types[i] = EN;
            else if (types[i] == CS && before == EN && after == EN) types[i] = EN;
            else if (types[i] == CS && before == AN && after == AN) types[i] = AN;
        }

        // W5: terminators ("%", "$", "°") next to European numbers belong to the number.
        for (int i = 0; i < n;)
        {
            if (types[i] != ET) { i++; continue; }
            int end = i;
            while (end < n && types[end] == ET) end++;
            bool touchesNumber = (i > 0 && types[i - 1] == EN) || (end < n && types[end] == EN);
            if (touchesNumber)
                types[i..end].Fill(EN);
            i = end;
        }

        // W6: remaining separators and terminators are neutral.
        // W7: European numbers inside left-to-right text are left-to-right ("CAR_1", "V:1.1").
        lastStrong = R;
        for (int i = 0; i < n; i++)
        {
            byte t = types[i];
            if (t is ES or ET or CS) types[i] = ON;
            else if (t is L or R) lastStrong = t;
            else if (t == EN && lastStrong == L) types[i] = L;
        }

        // N0: paired brackets take the direction of what they enclose, so "(V8)" after a Latin word stays with it.
        ResolveBracketPairs(text, types);

        // N1/N2: neutrals between two runs of the same direction take it; otherwise right-to-left.
        for (int i = 0; i < n;)
        {
            if (!IsNeutral(types[i])) { i++; continue; }
            int end = i;
            while (end < n && IsNeutral(types[end])) end++;
            byte before = i > 0 ? StrongFor(types[i - 1]) : R;
            byte after = end < n ? StrongFor(types[end]) : R;
            types[i..end].Fill(before == after ? before : R);
            i = end;
        }

        // I2: in a right-to-left paragraph, left-to-right text and numbers go one level up.
        for (int i = 0; i < n; i++)
            levels[i] = types[i] == R ? (byte)1 : (byte)2;

        // L2: reverse every level-2 run, then the whole line.
        for (int i = 0; i < n;)
        {
            if (levels[i] != 2) { i++; continue; }
            int end = i;
            while (end < n && levels[end] == 2) end++;
            text[i..end].Reverse();
            i = end;
        }
        text.Reverse();
        levels.Reverse();

        // L3: kept marks of right-to-left letters now stand before their letter; put them after it.
        for (int i = 0; i < n;)
        {
            if (levels[i] != 1 || !IsMark(text[i])) { i++; continue; }
            int end = i;
            while (end < n && levels[end] == 1 && IsMark(text[end])) end++;
            if (end < n && levels[end] == 1)
            {
                text[i..(end + 1)].Reverse();
                end++;
            }
            i = end;
        }

        // L4: mirror brackets at right-to-left level, and drop the invisible controls.
        for (int i = 0; i < n; i++)
        {
            char c = text[i];
            if (IsInvisibleControl(c)) continue;
            sb.Append(levels[i] == 1 ? MirrorOf(c) : c);
        }
    }

    // ---------------------------------------------------------------- builder cache

    [ThreadStatic] private static StringBuilder? cachedBuilder;

    private static StringBuilder AcquireBuilder(int capacity)
    {
        var sb = cachedBuilder;
        if (sb == null)
            return new StringBuilder(Math.Max(capacity, 64));
        cachedBuilder = null;
        sb.Clear();
        return sb;
    }

    private static void ReleaseBuilder(StringBuilder sb)
    {
        if (sb.Capacity <= 4096)
            cachedBuilder = sb;
    }
}
