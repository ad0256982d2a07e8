/*
 * Runs small scripts against a booted game and checks that a step that fails or cannot be
 * understood quits with exit code 1, and a completed script with 0.
 */
using Korvanta.Game.Foundation;

namespace Korvanta.Game.Tests.Foundation;

public class ScriptRunnerTests
{
    [Theory]
    [InlineData("click NoSuchButton", true)]
    [InlineData("expect-scene HomeSceneNEW", true)]  // still in the boot scene
    [InlineData("wait soon", true)]
    [InlineData("key NotAKey", true)]
    [InlineData("fly away", true)]
    [InlineData("wait-scene NeverOpens 0.5", true)]
    [InlineData("# a comment\n\nwait-scene SelectLanguageScene 20\nclick EnglishBtn\nwait-scene HomeSceneNEW 20\nexpect-scene HomeSceneNEW\nquit", false)]
    public void A_failed_step_ends_the_game_with_exit_code_1(string script, bool fails)
    {
        using var g = new GameFixture();
        var runner = new ScriptRunner(g.Host, script);
        // The runner advances with the host's frames. The limit of 1800 frames, 30 seconds of game
        // time, stops a script that never quits from hanging the test.
        for (int i = 0; i < 60 * 30 && !g.Host.App.QuitRequested; i++) g.Frames(1);
        Assert.True(g.Host.App.QuitRequested);
        Assert.Equal(fails, runner.Failed);
        Assert.Equal(fails ? 1 : 0, g.Host.App.ExitCode);
    }
}
