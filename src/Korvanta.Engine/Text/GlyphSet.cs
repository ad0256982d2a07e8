using System.Text;

namespace Korvanta.Engine.Text;

/// <summary>
/// The characters the renderer loads from the game font: everything the four languages
/// (Arabic, English, Russian, Turkish) need, including the Arabic presentation forms the
/// <see cref="ArabicShaper"/> produces.
/// </summary>
public static class GlyphSet
{
    private static readonly int[] codepoints = Build();
    private static readonly HashSet<int> known = [.. codepoints];

    /// <summary>
    /// Codepoints to load, ascending and without duplicates: printable ASCII, Latin-1
    /// supplement (with « »), Latin Extended-A (Turkish ğ Ğ ı İ ş Ş), Cyrillic U+0400–U+045F,
    /// the Arabic block U+0600–U+06FF (with the Eastern digits ٠–٩ and ۰–۹), the Persian letter
    /// forms of Presentation Forms-A that the shaper writes, Presentation Forms-B
    /// U+FE70–U+FEFF, and the punctuation – — ‘ ’ “ ” „ … • ‹ › € ✓.
    /// </summary>
    public static IReadOnlyList<int> Codepoints => codepoints;

    /// <summary>
    /// Codepoints of <paramref name="text"/> that are not in <see cref="Codepoints"/>, each once,
    /// in order of first appearance; control characters and line breaks are skipped. Use it to
    /// load extra glyphs for texts typed by the player or received from other players.
    /// </summary>
    public static IEnumerable<int> CodepointsOf(string text)
    {
        if (string.IsNullOrEmpty(text))
            yield break;
        HashSet<int>? seen = null;
        foreach (Rune rune in text.EnumerateRunes())
        {
            int value = rune.Value;
            if (Rune.IsControl(rune) || known.Contains(value))
                continue;
            seen ??= [];
            if (seen.Add(value))
                yield return value;
        }
    }

    private static int[] Build()
    {
        var list = new List<int>(900);
        AddRange(list, 0x0020, 0x007E); // printable ASCII
        AddRange(list, 0x00A0, 0x00FF); // Latin-1 supplement: « » é ö ü ç ...
        AddRange(list, 0x0100, 0x017F); // Latin Extended-A: ğ Ğ ı İ ş Ş
        AddRange(list, 0x0400, 0x045F); // Cyrillic
        AddRange(list, 0x0600, 0x06FF); // Arabic, with Eastern digits U+0660-U+0669 and U+06F0-U+06F9
        AddRange(list, 0xFB56, 0xFB59); // peh forms
        AddRange(list, 0xFB7A, 0xFB7D); // tcheh forms
        AddRange(list, 0xFB8A, 0xFB8B); // jeh forms
        AddRange(list, 0xFB8E, 0xFB95); // keheh and gaf forms
        AddRange(list, 0xFBFC, 0xFBFF); // farsi yeh forms
        AddRange(list, 0xFE70, 0xFEFF); // Arabic Presentation Forms-B, lam-alef ligatures
        list.AddRange([
            0x2013, 0x2014,                 // – —
            0x2018, 0x2019, 0x201C, 0x201D, 0x201E, // ‘ ’ “ ” „
            0x2022, 0x2026,                 // • …
            0x2039, 0x203A,                 // ‹ ›
            0x20AC,                         // €
            0x2713,                         // ✓
            // symbols on buttons and in the HUD
            0x2190, 0x2191, 0x2192, 0x2193, // ← ↑ → ↓
            0x21BB,                         // ↻ (reset, retry)
            0x25A0, 0x25A3, 0x25B6, 0x25C0, 0x25CF, // ■ ▣ ▶ ◀ ●
            0x2605, 0x2606,                 // ★ ☆
            0x2691, 0x2699, 0x26A0,         // ⚑ ⚙ ⚠
            0x266A, 0x266B,                 // ♪ ♫
            0x2715, 0x2716, 0x2764,         // ✕ ✖ ❤
        ]);
        list.Sort();
        return [.. list.Distinct()];
    }

    private static void AddRange(List<int> list, int first, int last)
    {
        for (int c = first; c <= last; c++)
            list.Add(c);
    }
}
