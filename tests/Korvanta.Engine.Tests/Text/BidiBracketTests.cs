using Korvanta.Engine.Text;

namespace Korvanta.Engine.Tests.Text;

/// <summary>Paired brackets in mixed-direction lines: they go with the text they enclose, as the bidirectional algorithm pairs them.</summary>
public class BidiBracketTests
{
    // An Arabic word on its own, shaped: the lines below are built from such words in visual order.
    private static string W(string word) => ArabicShaper.Shape(word);

    public static TheoryData<string, string> Lines => new()
    {
        // Latin text with a bracketed part inside an Arabic line keeps its brackets in place and unmirrored.
        { "أحب Korvanta (V8) كثيرا", $"{W("كثيرا")} Korvanta (V8) {W("أحب")}" },
        { "أحب Korvanta (V8 [x]) كثيرا", $"{W("كثيرا")} Korvanta (V8 [x]) {W("أحب")}" },
        { "أحب Korvanta {V8} كثيرا", $"{W("كثيرا")} Korvanta {{V8}} {W("أحب")}" },
        // Latin only inside, Arabic before: the pair is right-to-left and mirrored, still enclosing the word.
        { "أحب (V8) كثيرا", $"{W("كثيرا")} (V8) {W("أحب")}" },
        { "(a) سلام", $"{W("سلام")} (a)" },
        // Arabic inside a pair that follows Latin text: the pair is right-to-left.
        { "مرحبا Drift (سلام) King", $"King ({W("سلام")}) Drift {W("مرحبا")}" },
        // A number inside counts as right-to-left.
        { "سيارة (12) جديدة", $"{W("جديدة")} (12) {W("سيارة")}" },
        // A closing bracket without its opening one is an ordinary neutral.
        { "سلام a)", $"({"a"} {W("سلام")}" },
        { "سلام (a", $"a) {W("سلام")}" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Brackets_pair_and_follow_what_they_enclose(string logical, string visual)
    {
        Assert.Equal(visual, ArabicShaper.Shape(logical));
    }

    [Theory]
    [InlineData(40)]
    [InlineData(70)]
    [InlineData(400)]
    public void Deep_or_long_bracket_runs_shape_without_failing(int depth)
    {
        string line = "مرحبا " + new string('(', depth) + "Korvanta" + new string(')', depth) + " مرحبا";
        string shaped = ArabicShaper.Shape(line);
        Assert.Equal(line.Length, shaped.Length);
        Assert.Contains("Korvanta", shaped);
        if (depth <= 63) Assert.Contains(new string('(', depth) + "Korvanta" + new string(')', depth), shaped);
    }
}
