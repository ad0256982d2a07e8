using Korvanta.Engine.Text;

namespace Korvanta.Engine.Tests.Text;

public class GlyphSetTests
{
    [Fact]
    public void Codepoints_are_sorted_distinct_and_cover_the_four_languages()
    {
        var codepoints = GlyphSet.Codepoints;
        Assert.True(codepoints.Zip(codepoints.Skip(1)).All(pair => pair.First < pair.Second));

        // Turkish ğ Ğ ı İ ş Ş ç ö ü, Cyrillic А я ё, Arabic alef, lam-alef, Eastern digits, « » – — … • € ✓
        int[] needed = [0x011F, 0x011E, 0x0131, 0x0130, 0x015F, 0x015E, 0x00E7, 0x00F6, 0x00FC,
            0x0410, 0x044F, 0x0451, 0x0627, 0xFEFB, 0xFEFC, 0x0660, 0x0669,
            0x00AB, 0x00BB, 0x2013, 0x2014, 0x2026, 0x2022, 0x20AC, 0x2713, ' ', '~'];
        Assert.All(needed, c => Assert.Contains(c, codepoints));
        Assert.DoesNotContain(0x1F, codepoints);
    }

    [Fact]
    public void CodepointsOf_returns_only_new_characters_once_each()
    {
        // "Ω" and "日" are new; "a", "ş" and line breaks are not; the emoji is one codepoint.
        Assert.Equal([0x03A9, 0x65E5, 0x1F697], GlyphSet.CodepointsOf("aşΩ\n日Ω 🚗"));
        Assert.Empty(GlyphSet.CodepointsOf(""));
        Assert.Empty(GlyphSet.CodepointsOf(null!));
    }
}
