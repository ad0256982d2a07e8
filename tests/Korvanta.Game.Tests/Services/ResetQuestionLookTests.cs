/*
 * Opens two kinds of question in the one shared ConfirmationPanel on the home screen and compares
 * the colour of its yes button. A plain question gives the usual colour, the reset question must
 * give UIStyle.Danger, and a second plain question must give the usual colour again. That last
 * step matters because the same button serves them in turn, so a red left behind would carry over.
 */
using Korvanta.Engine.UI;
using Korvanta.Game.Foundation;
using Korvanta.Game.Garage;

namespace Korvanta.Game.Tests.Services;

/// <summary>The question that erases all progress shows its yes in the warning red; every other question keeps the usual yes.</summary>
public class ResetQuestionLookTests : IDisposable
{
    private readonly GameFixture _g = new();
    public void Dispose() => _g.Dispose();

    private sealed class PlainQuestion : ConfirmationDialogInterface
    {
        public void onYesClicked() { }
        public void onNoClicked() { }
        public void setTexts(UILabel m, UILabel y, UILabel n) => ConfirmationPanel.SetKeyedTexts(m, y, n, "Confirmation_SaveUpdates", "Keep?");
    }

    [Fact]
    public void Only_the_reset_question_has_a_red_yes()
    {
        _g.RunUntilScene(GameConstants.SELECTLANGUAGE_SCENE_NAME);
        _g.Click("EnglishBtn");
        _g.RunUntilScene(GameConstants.HOME_SCENE_NAME, 30);
        _g.Frames(2);
        // Other prompts of the first visit are switched off so that the clicks below reach the
        // question.
        foreach (var name in new[] { "TutorialPanel", "RateUsPopup", "InstagramPopup" })
            _g.Host.Scenes.Find(name, includeInactive: true)?.SetActive(false);
        var ui = UISystem.For(_g.Host);
        var panel = ConfirmationPanel.instance!;

        panel.Show(new PlainQuestion());
        _g.Frames(1);
        var usual = ui.Find<UIButton>("YesBtn")!.NormalColor;
        // Without this check a usual colour equal to Danger would let the test pass.
        Assert.NotEqual(UIStyle.Danger, usual);
        Assert.True(_g.Click("NoBtn"));

        Assert.True(GaragePanels.instance!.Open("SettingsPanel"));
        _g.Frames(2);
        Assert.True(_g.Click("ResetSaveGameBtn"));
        _g.Frames(1);
        Assert.Equal(UIStyle.Danger, ui.Find<UIButton>("YesBtn")!.NormalColor);
        Assert.True(_g.Click("NoBtn"));

        // the next question looks as usual again
        panel.Show(new PlainQuestion());
        _g.Frames(1);
        Assert.Equal(usual, ui.Find<UIButton>("YesBtn")!.NormalColor);
    }
}
