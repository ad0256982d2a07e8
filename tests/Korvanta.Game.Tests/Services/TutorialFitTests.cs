/*
 * Shows the tutorial card in four languages and compares the measured width of each single-line
 * text with its box. The boxes come from the layout and the texts from the draw list, so the check
 * uses the font size really drawn, including any shrinking.
 */
using System.Numerics;
using Korvanta.Engine;
using Korvanta.Engine.UI;
using Korvanta.Game.Foundation;

namespace Korvanta.Game.Tests.Services;

/// <summary>The first visit's "How to drift" card keeps every line inside the card in every language.</summary>
public class TutorialFitTests : IDisposable
{
    private readonly GameFixture _g = new();
    public void Dispose() => _g.Dispose();

    [Theory]
    [InlineData("ArabicBtn")]
    [InlineData("EnglishBtn")]
    [InlineData("RussianBtn")]
    [InlineData("TurkishBtn")]
    public void Every_tutorial_line_is_drawn_within_the_card(string languageButton)
    {
        _g.RunUntilScene(GameConstants.SELECTLANGUAGE_SCENE_NAME);
        Assert.True(_g.Click(languageButton));
        _g.RunUntilScene(GameConstants.HOME_SCENE_NAME, 30);
        _g.Frames(2);
        Korvanta.Game.Services.TutorialsManeger.instance!.ShowTutorial();
        _g.Frames(1);
        var ui = UISystem.For(_g.Host);
        var card = ui.Find<UIImage>("TutorialPanelCard");
        Assert.NotNull(card);
        // Boxes must be laid out before ScreenRect is read.
        ui.Layout();
        var lines = GameObject.FindObjectsOfType<UILabel>()
            .Where(l => l.IsActiveAndEnabled && l.Name.StartsWith("Tutorial") && !l.Name.EndsWith("Keys") && !l.Wrap && l.Text != "")
            .ToList();
        // Guards against an empty filter, which would leave the loop with nothing to check.
        Assert.True(lines.Count >= 8);
        var commands = ui.BuildDrawList().Commands;
        foreach (var label in lines)
        {
            var drawn = commands.Single(c => c.Kind == UIDrawKind.Text && c.Text == label.DisplayedText);
            float width = ui.TextMeasurer.Measure(drawn.Text!, drawn.FontSize, drawn.Bold).X;
            Assert.True(width <= label.ScreenRect.Width + 0.5f, $"{label.Name}: {width} wide in a box of {label.ScreenRect.Width}");
            // A text can fit its own box while the box runs over the card's padding, so the right
            // edge is checked too, with half a unit for rounding.
            Assert.True(label.ScreenRect.Right <= card!.ScreenRect.Right - UIStyle.Padding + 0.5f);
        }
    }
}
