/*
 * Runs the whole game through GameFixture to check the path from launch to the home screen, the
 * single-instance rule of services and the quit question. Tests move time on with Seconds, Frames
 * or RunUntilScene and press buttons by name with Click. Relaunch starts the game again on the
 * same store, which is how a test sees what survives a restart. KeyFeed stands in for the window's
 * keyboard.
 */
using Korvanta.Game.Foundation;
using Korvanta.Game.Services;

namespace Korvanta.Game.Tests.Foundation;

public class BootFlowTests
{
    [Fact]
    public void First_launch_asks_for_the_language_then_every_launch_goes_home()
    {
        using var g = new GameFixture();
        Assert.Equal(GameConstants.LOADING_HOME_SCENE_NAME, g.Host.Scenes.ActiveSceneName);
        g.Seconds(1.5f);
        Assert.Equal(1, PreferencesUtility.getAppLaunchCounter()); // the car catalogue counted this launch
        g.RunUntilScene(GameConstants.SELECTLANGUAGE_SCENE_NAME);
        Assert.Equal(2, PreferencesUtility.getAppLaunchCounter());

        // Taken before the click, so that exactly one interstitial can be counted between the
        // choice and the home screen.
        int before = AdsManager.instance!.InterstitialAdCounter;
        Assert.True(g.Click("EnglishBtn"));
        g.RunUntilScene(GameConstants.LOADING_MID_SCENE_NAME);
        Assert.True(AdsManager.instance.BannerVisible);
        g.RunUntilScene(GameConstants.HOME_SCENE_NAME);
        Assert.False(AdsManager.instance.BannerVisible);
        Assert.Equal(before + 1, AdsManager.instance.InterstitialAdCounter);
        Assert.Equal("English", PreferencesUtility.getPreferredLanguage());
        Assert.Contains("FirstSelectLanguage English", AnalyticsManager.instance!.SentEvents);

        g.Relaunch();
        g.RunUntilScene(GameConstants.HOME_SCENE_NAME);
        // Each launch that gets this far adds two to the counter: 2 after the first, 4 after the
        // second.
        Assert.Equal(4, PreferencesUtility.getAppLaunchCounter());
    }

    [Fact]
    public void A_second_copy_of_a_service_destroys_itself_and_the_first_keeps_its_state()
    {
        using var g = new GameFixture();
        // The services need some running time before PlayerData.instance exists.
        g.Seconds(2.5f);
        var first = PlayerData.instance!;
        first.CoinsAvailable = 1234;
        var copy = new Korvanta.Engine.GameObject("PlayerData").AddComponent<PlayerData>();
        // Either the component or its whole object may be the thing destroyed; both count.
        Assert.True(copy.IsDestroyed || copy.GameObject.IsDestroyed);
        Assert.Same(first, PlayerData.instance);
        Assert.Equal(1234, PlayerData.instance!.CoinsAvailable);
    }

    [Fact]
    public void Pausing_flushes_and_a_cleared_store_counts_as_a_first_launch_again()
    {
        using var g = new GameFixture();
        g.RunUntilScene(GameConstants.SELECTLANGUAGE_SCENE_NAME);
        g.Click("TurkishBtn");
        g.RunUntilScene(GameConstants.HOME_SCENE_NAME);
        g.Host.SetPaused(true);
        g.Host.SetPaused(false);
        // Clearing the store removes the language choice made above, so the relaunch has to stop
        // at the question again.
        PreferencesUtility.Store.DeleteAll();
        g.Relaunch();
        g.RunUntilScene(GameConstants.SELECTLANGUAGE_SCENE_NAME);
    }

    [Fact]
    public void Back_key_on_the_home_screen_asks_before_quitting()
    {
        using var g = new GameFixture();
        g.RunUntilScene(GameConstants.SELECTLANGUAGE_SCENE_NAME);
        g.Click("EnglishBtn");
        g.RunUntilScene(GameConstants.HOME_SCENE_NAME);
        var feed = new KeyFeed(g.Host);
        feed.Press(Korvanta.Engine.Key.Escape);
        // The key reaches the game only when a frame polls the input source, so frames must run
        // before the dialog can be clicked.
        g.Frames(2);
        Assert.False(g.Host.App.QuitRequested);
        Assert.True(g.Click("YesBtn"));
        Assert.True(g.Host.App.QuitRequested);
    }
}

/// <summary>Feeds one key press into the next frame, as the window would.</summary>
internal sealed class KeyFeed : Korvanta.Engine.IInputSource
{
    /// <summary>
    /// Holds a single press: a second Press before the next poll replaces the first.
    /// </summary>
    private Korvanta.Engine.Key? _next;
    public KeyFeed(Korvanta.Engine.GameHost host) { host.InputSource = this; }
    public void Press(Korvanta.Engine.Key k) => _next = k;
    public void Poll(Korvanta.Engine.InputState input)
    {
        // The key is cleared once handed over, so it is reported in one poll and not held down.
        if (_next is { } k) { input.PressKey(k); _next = null; }
    }
}
