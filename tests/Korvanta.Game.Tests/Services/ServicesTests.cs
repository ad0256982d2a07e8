/*
 * Drives the headless home screen through its prompts, hints, screenshot button and settings page,
 * and checks what the player sees, what is saved and which events are sent. The constructor runs
 * before each test and plays a first launch up to the home screen, so each test starts with one
 * visit already counted. Tests then revisit the home screen, relaunch the game or build small
 * object trees by hand, and let frames pass before they look, since prompts and panels react in
 * later frames. Pages the game would open are caught in a list by a replaced UrlOpener.
 */
using Korvanta.Engine;
using Korvanta.Engine.Rendering;
using Korvanta.Engine.UI;
using Korvanta.Engine.Vehicles;
using Korvanta.Game.Foundation;
using Korvanta.Game.Garage;
using Korvanta.Game.Services;
using Korvanta.Game.Session;

namespace Korvanta.Game.Tests.Services;

/// <summary>The rating and social prompts, the hints, the screenshot button and the settings page, on the headless game.</summary>
public class ServicesTests : IDisposable
{
    private readonly GameFixture _g = new();
    private readonly List<string> _opened = new();

    public ServicesTests()
    {
        // Replaced before the first frame, so an opened page ends up in _opened and the opener
        // reports success without starting a browser.
        _g.Host.App.UrlOpener = url => { _opened.Add(url); return true; };
        ShareImageCanvas.HandToDesktop = false;
        _g.RunUntilScene(GameConstants.SELECTLANGUAGE_SCENE_NAME);
        _g.Click("EnglishBtn");
        _g.RunUntilScene(GameConstants.HOME_SCENE_NAME);
        _g.Frames(60);
    }

    public void Dispose() => _g.Dispose();

    /// <summary>
    /// One more visit as the prompts count it: the scene is loaded afresh, 40 frames let them
    /// decide, and an open tutorial is put away so it does not stand in front of the next check.
    /// </summary>
    private void VisitHome()
    {
        _g.Host.Scenes.LoadScene(GameConstants.HOME_SCENE_NAME);
        _g.Frames(40);
        TutorialsManeger.instance?.HideTutorial();
        _g.Frames(2);
    }

    private static bool RateShown => RateUsPopup.Instance!.IsShown;

    /// <summary>
    /// Visits are counted from zero after a low rating: three pass quietly and the fourth asks.
    /// SelectStars takes an index from zero, so 1 is two stars and 3 is four. Only the high rating
    /// opens a page, and it also ends the asking, which five more visits confirm.
    /// </summary>
    [Fact]
    public void The_rating_prompt_comes_on_the_fourth_visit_and_low_stars_bring_it_back()
    {
        // the first visit (above) counted; two more show nothing
        VisitHome(); Assert.False(RateShown);
        VisitHome(); Assert.False(RateShown);
        VisitHome(); Assert.True(RateShown);            // sessions 3 ≥ 3
        RateUsPopup.Instance!.Cancel();
        VisitHome(); Assert.True(RateShown);            // cancelling changes nothing: asked again next visit

        RateUsPopup.Instance!.SelectStars(1);           // two stars
        RateUsPopup.Instance.Submit();
        Assert.Empty(_opened);
        VisitHome(); VisitHome(); VisitHome(); Assert.False(RateShown);
        VisitHome(); Assert.True(RateShown);            // three visits later

        RateUsPopup.Instance!.SelectStars(3);           // four stars: the store page, then never again
        RateUsPopup.Instance.Submit();
        Assert.Single(_opened, u => u.Contains("id=") && u.StartsWith("https://"));
        for (int i = 0; i < 5; i++) { VisitHome(); Assert.False(RateShown); }
    }

    [Fact]
    public void The_social_prompt_shows_once_per_installation()
    {
        var first = GameObject.FindObjectsOfType<InstagramPopup>().Single();
        // On the first visit the prompt may still be waiting behind the tutorial, so either one on
        // screen is accepted.
        Assert.True(first.IsShown || UISystem.For(_g.Host).ModalShown);
        first.Hide();
        VisitHome();
        Assert.False(GameObject.FindObjectsOfType<InstagramPopup>().Single().IsShown);
        // The relaunch keeps the saved data, so the game goes to the home screen without the
        // language question, and the prompt must know from that data that it has had its turn.
        _g.Relaunch();
        _g.RunUntilScene(GameConstants.HOME_SCENE_NAME);
        _g.Frames(40);
        Assert.False(GameObject.FindObjectsOfType<InstagramPopup>().Single().IsShown);
        Assert.True(_g.Click("InstagramBtn") == false);
    }

    /// <summary>
    /// Two showings are allowed in total, and they are counted when the hint becomes active, not
    /// when it is created. ShowOnce reads the hint straight after the panel is switched on, with no
    /// frame between, so the hint must hide itself during activation.
    /// </summary>
    [Fact]
    public void The_recording_hint_shows_twice_then_never()
    {
        // a game-over panel is built hidden with the drive and shown when the drive ends
        bool ShowOnce()
        {
            var panel = new GameObject("GameOverPanel");
            var hint = new GameObject("RecordHint", panel);
            hint.AddComponent<TutorialRecoredPanel>();
            panel.SetActive(false);
            _g.Frames(1);
            panel.SetActive(true);
            return hint.ActiveInHierarchy;
        }
        var built = new GameObject("NeverShown");
        new GameObject("Hint", built).AddComponent<TutorialRecoredPanel>();
        // Switched off before a frame has run. If creation alone counted, the first four results
        // would be true, false, false, false.
        built.SetActive(false);                                  // a drive that never reached game over counts nothing
        Assert.Equal(new[] { true, true, false, false }, new[] { ShowOnce(), ShowOnce(), ShowOnce(), ShowOnce() });
    }

    private sealed class CountingRenderer : IRenderer
    {
        public int Shots;
        public int Width => 1280;
        public int Height => 720;
        /// <summary>
        /// Writes a two-byte file so that a file exists at the path, as after a real screenshot,
        /// and counts the calls.
        /// </summary>
        public bool Screenshot(string path) { Shots++; File.WriteAllBytes(path, new byte[] { 0x89, 0x50 }); return true; }
    }

    [Fact]
    public void Two_presses_in_one_frame_take_one_screenshot_and_the_button_comes_back()
    {
        var renderer = new CountingRenderer();
        _g.Host.SetService<IRenderer>(renderer);
        var canvas = UIFactory.Canvas("GameOverCanvas");
        var button = UIFactory.Button(canvas, "ShareBtn", "", UIFactory.Center, default, new System.Numerics.Vector2(100, 50));
        var share = button.GameObject.AddComponent<ShareImageCanvas>();
        // Both presses come before a frame runs. The first must disable the button at once and the
        // second must be ignored, which leaves one shot when the frames pass.
        share.ButtonShare();
        share.ButtonShare();
        Assert.False(button.Interactable);
        _g.Frames(3);
        Assert.Equal(1, renderer.Shots);
        Assert.True(button.Interactable);
        Assert.Matches(@"\d{4}-\d{2}-\d{2}-\d{6}\.png$", share.LastPath);

        _g.Host.SetService<IRenderer>(new FailingRenderer());
        share.ButtonShare();
        _g.Frames(3);
        Assert.True(button.Interactable);                // a failed write does not disable the button for good
    }

    private sealed class FailingRenderer : IRenderer
    {
        public int Width => 1280;
        public int Height => 720;
        public bool Screenshot(string path) => throw new IOException("disk full");
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void The_tilt_hint_shows_only_with_tilt_steering(int control, bool shown)
    {
        // Set before the HUD is built, so the hint finds the steering type already chosen when it
        // decides.
        GameSettingsData.instance!.SetControlType(control);
        var canvas = UIFactory.Canvas("HudCanvas");
        var hud = canvas.GameObject.AddComponent<HudSlots>();
        hud.Build(canvas);
        _g.Frames(2);
        Assert.Equal(shown, GameObject.FindObjectsOfType<TutorialPanel>().Single().TiltHintShown);
    }

    /// <summary>
    /// Quality 1 and control type 2 are stored first, and the page must show them as toggleM and
    /// toggleAccelerteControl. Filling the dropdown also sets its value, so the test counts the
    /// events beforehand and looks only at later ones: a language event or a scene change would
    /// mean the page took its own filling for a choice.
    /// </summary>
    [Fact]
    public void Settings_show_the_current_values_and_filling_the_language_list_is_not_a_choice()
    {
        var s = GameSettingsData.instance!;
        s.setQualityLevel(1);
        s.SetControlType(2);
        int events = AnalyticsManager.instance!.SentEvents.Count;
        Assert.True(GaragePanels.instance!.Open("SettingsPanel"));
        _g.Frames(2);
        Assert.True(UISystem.For(_g.Host).Find<UIToggle>("toggleM")!.IsOn);
        Assert.True(UISystem.For(_g.Host).Find<UIToggle>("toggleAccelerteControl")!.IsOn);
        Assert.False(UISystem.For(_g.Host).Find<UIToggle>("toggleL")!.IsOn);
        Assert.Equal(GameConstants.HOME_SCENE_NAME, _g.Host.Scenes.ActiveSceneName);
        Assert.DoesNotContain(AnalyticsManager.instance.SentEvents.Skip(events), e => e.StartsWith("SelectLanguage"));

        Assert.True(_g.Click("toggleH"));
        Assert.Equal(2, s.getQualityLevel());
    }

    /// <summary>
    /// Goes through the question twice, first declined and then accepted. After yes the game is
    /// back at the language choice with 5000 coins and no language stored. The relaunch then reads
    /// the saved data again, which would bring 123456 back if a late save had written the old
    /// player over the erased one.
    /// </summary>
    [Fact]
    public void Reset_behind_its_question_erases_everything_and_starts_as_a_first_launch()
    {
        PlayerData.instance!.CoinsAvailable = 123456;
        Assert.True(GaragePanels.instance!.Open("SettingsPanel"));
        _g.Frames(2);
        Assert.True(_g.Click("ResetSaveGameBtn"));
        Assert.True(_g.Click("NoBtn"));
        Assert.Equal(123456, PlayerData.instance.CoinsAvailable);     // declined: nothing happens

        Assert.True(_g.Click("ResetSaveGameBtn"));
        Assert.True(_g.Click("YesBtn"));
        _g.RunUntilScene(GameConstants.SELECTLANGUAGE_SCENE_NAME);
        Assert.Equal(5000, PlayerData.instance!.CoinsAvailable);
        Assert.False(PreferencesUtility.isPreferredLanguageSelected());
        _g.Relaunch();                                                 // nothing old was written back in between
        _g.Seconds(3);
        Assert.Equal(5000, PlayerData.instance!.CoinsAvailable);
    }

    /// <summary>
    /// Marks a car as another player's, which is what the place must look at before it opens.
    /// </summary>
    private sealed class RemoteCopy : Component, INetworkOwned { public bool IsMine => false; }

    [Fact]
    public void A_place_opens_its_panel_for_the_local_player_only()
    {
        var panel = new GameObject("GasStationPanel"); panel.SetActive(false);
        var marker = new GameObject("Marker");
        var zone = new GameObject("Zone").AddComponent<OpenPanel>();
        zone.panelObj = panel; zone.particleSystemObj = marker;
        var events = AnalyticsManager.instance!.SentEvents;

        // Has the same tag as the local car below, so the tag cannot be the reason it is turned
        // away.
        var remote = new GameObject("RemoteCar") { Tag = "CAR_Sedan" };
        remote.AddComponent<RemoteCopy>();
        zone.Entered(remote.AddComponent<Korvanta.Engine.Physics.BoxCollider>());
        Assert.False(panel.ActiveSelf);
        Assert.DoesNotContain("EnterPointGasStationPanel", events);

        var mine = new GameObject("PlayerCar") { Tag = "CAR_Sedan" };
        // The collider sits on an untagged child, so the place has to find the car's tag further
        // up the hierarchy. Entering shows the panel, hides the marker and sends "EnterPoint" plus
        // the panel's name; leaving brings the marker back.
        var body = new GameObject("Body", mine);
        var collider = body.AddComponent<Korvanta.Engine.Physics.BoxCollider>();
        zone.Entered(collider);
        Assert.True(panel.ActiveSelf);
        Assert.False(marker.ActiveSelf);
        Assert.Contains("EnterPointGasStationPanel", events);
        zone.Left(collider);
        Assert.True(marker.ActiveSelf);
    }

    [Fact]
    public void The_first_visit_tutorial_waits_for_a_quiet_home_screen_and_the_social_prompt_for_it()
    {
        // the fixture's first visit: nothing touched, so the tutorial opened and the social prompt waited for it
        Assert.True(TutorialsManeger.instance!.Decided);

        using var busy = new GameFixture();
        busy.RunUntilScene(GameConstants.SELECTLANGUAGE_SCENE_NAME);
        busy.Click("EnglishBtn");
        busy.RunUntilScene(GameConstants.HOME_SCENE_NAME);
        // Only two frames, so the click on the fuel button comes before the tutorial has decided.
        // With 3 seconds to wait after that, neither prompt may open over the shop.
        busy.Frames(2);
        Assert.True(busy.Click("FuelButton"));                 // the player goes straight to the fuel shop
        busy.Seconds(3);
        Assert.False(TutorialsManeger.instance!.IsShown);
        Assert.False(GameObject.FindObjectsOfType<InstagramPopup>().Single().IsShown);   // not over the shop either
    }
}
