using Korvanta.Game.Foundation;

namespace Korvanta.Game.Tests.Foundation;

/// <summary>The first-launch language question is asked until the player has answered it.</summary>
public class LanguageQuestionTests
{
    /// <summary>The process ends without warning: the store keeps what its last frame committed.</summary>
    private static void Kill(GameFixture g)
    {
        g.Frames(1);
        g.Store.Dispose();
        g.Host.Dispose();
        g.Start();
    }

    [Theory]
    [InlineData("English", false)]
    [InlineData("French", false)] // no table: English is stored before the question, which is still owed
    [InlineData("Arabic", true)]  // ended by quitting rather than a kill
    public void A_first_launch_ended_before_a_choice_asks_again_until_one_is_made(string device, bool quit)
    {
        using var g = new GameFixture(device);
        g.RunUntilScene(GameConstants.SELECTLANGUAGE_SCENE_NAME);
        if (quit) g.Relaunch(); else Kill(g);
        g.RunUntilScene(GameConstants.SELECTLANGUAGE_SCENE_NAME);
        Kill(g);
        g.RunUntilScene(GameConstants.SELECTLANGUAGE_SCENE_NAME);
        Assert.True(g.Click("TurkishBtn"));
        g.RunUntilScene(GameConstants.HOME_SCENE_NAME);
        Kill(g);
        g.RunUntilScene(GameConstants.HOME_SCENE_NAME);
        Assert.Equal("Turkish", PreferencesUtility.getPreferredLanguage());
    }

    [Fact]
    public void A_player_from_before_the_question_was_marked_goes_straight_home()
    {
        using var g = new GameFixture();
        g.RunUntilScene(GameConstants.SELECTLANGUAGE_SCENE_NAME);
        g.Click("RussianBtn");
        g.RunUntilScene(GameConstants.HOME_SCENE_NAME);
        // what an earlier version stored: the launch counter and the language, no mark of the question
        g.Store.DeleteKey(PreferencesUtility.LANGUAGE_CHOSEN);
        Kill(g);
        g.RunUntilScene(GameConstants.HOME_SCENE_NAME);
        Assert.Equal("Russian", PreferencesUtility.getPreferredLanguage());
    }
}
