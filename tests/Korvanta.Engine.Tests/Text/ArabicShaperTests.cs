using Korvanta.Engine.Text;

namespace Korvanta.Engine.Tests.Text;

public class ArabicShaperTests
{
    // Expected values are in visual order (left to right as drawn), written as presentation forms.
    public static TheoryData<string, string> Words => new()
    {
        // سلام: seen initial, lam-alef final (the lam joins to the seen), meem isolated (nothing
        // joins to the right of an alef).
        { "سلام", "\uFEE1\uFEFC\uFEB3" },
        // لا: the lam-alef ligature on its own.
        { "لا", "\uFEFB" },
        // الله: alef isolated, lam initial, lam medial, heh final; no ligature (no alef after the lams).
        { "الله", "\uFEEA\uFEE0\uFEDF\uFE8D" },
        // السلام: alef isolated, lam initial, seen medial, lam-alef final, meem isolated.
        { "السلام", "\uFEE1\uFEFC\uFEB4\uFEDF\uFE8D" },
        // دار: dal, alef and reh join to nothing on their left, so all three stand isolated.
        { "دار", "\uFEAD\uFE8D\uFEA9" },
        // ورد: waw, reh, dal isolated.
        { "ورد", "\uFEA9\uFEAD\uFEED" },
        // مدرسة: meem initial, dal final, reh isolated, seen initial, teh marbuta final.
        { "مدرسة", "\uFE94\uFEB3\uFEAD\uFEAA\uFEE3" },
        // ماء: meem initial, alef final, hamza isolated (the hamza never joins).
        { "ماء", "\uFE80\uFE8E\uFEE3" },
        // على: ain initial, lam medial, alef maksura final.
        { "على", "\uFEF0\uFEE0\uFECB" },
        // لأن: lam with hamza-above alef isolated, noon isolated.
        { "لأن", "\uFEE5\uFEF7" },
        // إسلام: alef with hamza below isolated, seen initial, lam-alef final, meem isolated.
        { "إسلام", "\uFEE1\uFEFC\uFEB3\uFE87" },
        // الآن: alef isolated, lam with madda alef isolated (an alef precedes it), noon isolated.
        { "الآن", "\uFEE5\uFEF5\uFE8D" },
        // بـب: tatweel joins on both sides: beh initial, tatweel, beh final.
        { "بـب", "\uFE90\u0640\uFE91" },
        // پیک (Persian letters): peh initial, farsi yeh medial, keheh final.
        { "پیک", "\uFB8F\uFBFF\uFB58" },
        // Two words: each word shaped on its own, word order reversed.
        { "سلام عليكم", "\uFEE2\uFEDC\uFEF4\uFEE0\uFECB \uFEE1\uFEFC\uFEB3" },
    };

    [Theory]
    [MemberData(nameof(Words))]
    public void Shapes_words_into_presentation_forms_in_visual_order(string logical, string visual)
    {
        Assert.Equal(Codepoints(visual), Codepoints(ArabicShaper.Shape(logical)));
    }

    public static TheoryData<string, string> MixedLines => new()
    {
        // Latin name and year stay readable; the Arabic word (reh, alef, lam initial, yeh final) is reversed.
        { "Korvanta رالي 2024", "2024 \uFEF2\uFEDF\uFE8D\uFEAD Korvanta" },
        // Decimal number after Arabic: seen initial, reh final, ain initial, teh marbuta final.
        { "سرعة 12.5", "12.5 \uFE94\uFECB\uFEAE\uFEB3" },
        // Time of day: alef, lam initial, waw final, qaf initial, teh final.
        { "الوقت 3:45", "3:45 \uFE96\uFED7\uFEEE\uFEDF\uFE8D" },
        // Version label: alef-hamza-below, sad initial, dal final, alef, reh.
        { "إصدار V:1.1", "V:1.1 \uFEAD\uFE8D\uFEAA\uFEBB\uFE87" },
        // Car tag: seen initial, yeh medial, alef final, reh, teh marbuta.
        { "سيارة CAR_1", "CAR_1 \uFE93\uFEAD\uFE8E\uFEF4\uFEB3" },
        // Address: reh, alef, seen initial, lam medial, noon medial, alef final.
        { "راسلنا info@korvanta.com", "info@korvanta.com \uFE8E\uFEE8\uFEE0\uFEB3\uFE8D\uFEAD" },
        // Two Latin words keep their order and the space between them.
        { "مرحبا Drift King", "Drift King \uFE8E\uFE92\uFEA3\uFEAE\uFEE3" },
        // Number between two words: reh isolated, beh initial, hah medial, teh final; ain initial,
        // meem medial, lam medial, teh marbuta final.
        { "ربحت 500 عملة", "\uFE94\uFEE0\uFEE4\uFECB 500 \uFE96\uFEA4\uFE91\uFEAD" },
        // Brackets inside right-to-left text are mirrored so that they still enclose the word.
        { "(مرحبا)", "(\uFE8E\uFE92\uFEA3\uFEAE\uFEE3)" },
        { "مرحبا (Korvanta)", "(Korvanta) \uFE8E\uFE92\uFEA3\uFEAE\uFEE3" },
        { "«كورفانتا»", "«\uFE8E\uFE98\uFEE7\uFE8E\uFED3\uFEAD\uFEEE\uFEDB»" },
        { "[سلام]", "[\uFEE1\uFEFC\uFEB3]" },
        // Punctuation at the end of an Arabic sentence ends up on the left.
        { "سلام!", "!\uFEE1\uFEFC\uFEB3" },
        // Directional marks and joiners are consumed, not drawn: ZWNJ breaks the join of the
        // two behs, a left-to-right mark makes the "!" belong to the Latin word.
        { "ب\u200Cب", "\uFE8F\uFE8F" },
        { "سلام Hi!\u200E", "Hi! \uFEE1\uFEFC\uFEB3" },
    };

    [Theory]
    [MemberData(nameof(MixedLines))]
    public void Lays_out_mixed_lines_right_to_left_with_readable_latin_and_numbers(string logical, string visual)
    {
        Assert.Equal(Codepoints(visual), Codepoints(ArabicShaper.Shape(logical)));
    }

    [Fact]
    public void Drops_diacritics_by_default_and_keeps_them_after_their_letter_on_request()
    {
        const string marhaban = "مَرحَبا"; // meem + fatha, reh, hah + fatha, beh, alef

        // meem initial, reh final, hah initial, beh medial, alef final
        Assert.Equal(Codepoints("\uFE8E\uFE92\uFEA3\uFEAE\uFEE3"), Codepoints(ArabicShaper.Shape(marhaban)));

        // The fathas are transparent: the joins stay the same, and each mark follows its letter
        // in drawing order so that the renderer places it on that letter.
        Assert.Equal(
            Codepoints("\uFE8E\uFE92\uFEA3\u064E\uFEAE\uFEE3\u064E"),
            Codepoints(ArabicShaper.Shape(marhaban, keepDiacritics: true)));

        // A fatha between lam and alef does not prevent the ligature.
        Assert.Equal(Codepoints("\uFEFB"), Codepoints(ArabicShaper.Shape("لَا")));
        Assert.Equal(Codepoints("\uFEFB\u064E"), Codepoints(ArabicShaper.Shape("لَا", keepDiacritics: true)));
    }

    [Theory]
    // reh, alef, lam initial, yeh final, then "2024" as ٢٠٢٤, still read left to right.
    [InlineData("رالي 2024", true, "\u0662\u0660\u0662\u0664 \uFEF2\uFEDF\uFE8D\uFEAD")]
    [InlineData("رالي 2024", false, "2024 \uFEF2\uFEDF\uFE8D\uFEAD")]
    // Asked for explicitly, the digits of a line without Arabic letters are converted too.
    [InlineData("Level 12", true, "Level \u0661\u0662")]
    public void Converts_digits_to_eastern_arabic_on_request(string logical, bool eastern, string visual)
    {
        Assert.Equal(Codepoints(visual), Codepoints(ArabicShaper.Shape(logical, easternDigits: eastern)));
    }

    [Theory]
    [InlineData("Drift with me in Korvanta! V:1.1 (12.5)")]
    [InlineData("Привет, водитель! Уровень 12")]
    [InlineData("Türkçe: ğüşıöç İĞŞÇÖÜ")]
    [InlineData("100% [ok] <x> {y}")]
    [InlineData("line one\nline two\r\n")]
    public void Leaves_text_without_arabic_untouched(string text)
    {
        Assert.Same(text, ArabicShaper.Shape(text));
        Assert.Same(text, ArabicShaper.Shape(text, keepDiacritics: true));
    }

    [Fact]
    public void Handles_empty_and_null_text()
    {
        Assert.Equal("", ArabicShaper.Shape(""));
        Assert.Equal("", ArabicShaper.Shape(null!));
        Assert.False(ArabicShaper.ContainsArabic(null!));
    }

    [Fact]
    public void Shapes_each_line_on_its_own_and_keeps_line_order_and_breaks()
    {
        string shaped = ArabicShaper.Shape("سلام\r\nHello (1)\nدار\n");
        Assert.Equal(Codepoints("\uFEE1\uFEFC\uFEB3\r\nHello (1)\n\uFEAD\uFE8D\uFEA9\n"), Codepoints(shaped));
    }

    [Fact]
    public void Does_not_join_letters_across_a_line_break()
    {
        // beh at the end of one line and at the start of the next: both isolated.
        Assert.Equal(Codepoints("\uFE8F\n\uFE8F"), Codepoints(ArabicShaper.Shape("ب\nب")));
    }

    [Fact]
    public void Shapes_long_lines_beyond_the_stack_buffer()
    {
        string line = string.Concat(Enumerable.Repeat("سلام ", 100)).TrimEnd(); // 499 characters
        string expected = string.Join(" ", Enumerable.Repeat("\uFEE1\uFEFC\uFEB3", 100));
        Assert.Equal(expected, ArabicShaper.Shape(line));
    }

    [Theory]
    [InlineData("سلام", true)]
    [InlineData("Korvanta رالي", true)]
    [InlineData("\uFEFB", true)]          // an already shaped ligature is still Arabic
    [InlineData("Korvanta 2024", false)]
    [InlineData("Привет", false)]
    [InlineData("\u0661\u0662\u0663", false)] // Eastern digits alone are no letters
    [InlineData("", false)]
    public void Detects_arabic_letters(string text, bool expected)
    {
        Assert.Equal(expected, ArabicShaper.ContainsArabic(text));
    }

    /// <summary>Codepoints as hexadecimal, so that a failure shows which form differs.</summary>
    private static string Codepoints(string s) => string.Join(" ", s.Select(c => ((int)c).ToString("X4")));
}
