using Korvanta.Engine;
using Korvanta.Game.Foundation;
using Korvanta.Game.Garage;
using Korvanta.Game.Services;

namespace Korvanta.Game.Tests.Services;

/// <summary>
/// The game played headless along its main paths — first launch, the home screen's shops and buttons, a video, a drive with
/// pause and gears, home again, the settings' language, quitting — and every event it sends checked against the one list.
/// </summary>
public class AnalyticsPathsTests : IDisposable
{
    private readonly GameFixture _g = new();
    public void Dispose() => _g.Dispose();

    private void Press(string name) { Assert.True(_g.Click(name), name); _g.Frames(2); }

    [Fact]
    public void Every_event_the_main_paths_reach_is_sent_with_its_listed_name()
    {
        _g.Host.App.UrlOpener = _ => true;
        _g.RunUntilScene(GameConstants.SELECTLANGUAGE_SCENE_NAME);
        Press("EnglishBtn");
        _g.RunUntilScene(GameConstants.HOME_SCENE_NAME);
        _g.Frames(90);
        TutorialsManeger.instance?.HideTutorial();
        foreach (var p in GameObject.FindObjectsOfType<InstagramPopup>()) p.Hide();
        _g.Frames(2);

        Press("FuelButton");
        GaragePanels.instance?.Close();
        foreach (var panel in new[] { "FuelPanel" }) _g.Host.Scenes.Find(panel, includeInactive: true)?.SetActive(false);
        Press("CoinsButton");
        _g.Host.Scenes.Find("CoinsPanel", includeInactive: true)?.SetActive(false);
        Press("DailyRewardBtn");
        Press("MoreGamesBtn");
        Assert.Equal(RewardedResult.Started, RewardedAds.ShowRewarded(RewardedType.Coins));
        _g.Seconds(AdsManager.instance!.RewardedVideoSeconds + 0.5f);
        new GameObject("FollowProbe").AddComponent<FollowUsButton>().Follow();

        Press("PlayBtn");
        Press("SinglePlayerBtn");
        Press("Map_SC_Bahrah");
        Press("SelectSun");
        _g.RunUntilScene("SC_Bahrah", 30);
        _g.Seconds(2);
        Press("SlowMotionBtn");
        _g.Seconds(1);
        Press("PauseBtn");
        Press("ManualGearToggle");
        Press("AutoGearToggle");
        Press("PauseHomeBtn");
        _g.RunUntilScene(GameConstants.HOME_SCENE_NAME, 30);
        _g.Frames(30);

        Assert.True(GaragePanels.instance!.Open("SettingsPanel"));
        _g.Frames(2);
        var language = Korvanta.Engine.UI.UISystem.For(_g.Host).Find<Korvanta.Engine.UI.UIDropdown>("LanguageDropDown")!;
        language.Value = 3;   // Turkish
        _g.Frames(5);
        _g.Host.NotifyQuitting();

        var sent = AnalyticsManager.instance!.SentEvents;
        // nothing outside the list
        Assert.Empty(sent.Where(e => AnalyticsEvents.Find(e) == null).Distinct());
        // and everything these paths reach, by its exact name
        string[] reached =
        [
            "FirstSelectLanguage English", "openHomeScene", "BtnBuyFuel", "BtnBuyCoin", "BtnDaialyRewarded", "BtnOurApps",
            "WatchVedioCoinsBtn", "OnComRewardADs", "InstagramPopupBtn", "BtnPlay", "StartSesstion",
            "LevelSC_Bahrah", "WeatherSun", "QualitySesstion1", "playTypeSingle",
            "Hate: 0", "Clothes: 0", "glass: 0", "defaultLanguageEnglish", "BtnSlowTime", "SelManualGear", "SelAutoGear",
            "BackHomeScene", "TimePlay: SC_Bahrah: 0-5", "SelectLanguageTürk", "OnApplicationQuit",
        ];
        Assert.True(!reached.Any(e => !sent.Contains(e)), string.Join(" | ", sent));
        Assert.Contains(sent, e => e.StartsWith(GameConstants.FIRST_NAME_PLAYER_TAG, StringComparison.Ordinal));   // the car's tag, alone
        Assert.Contains(sent, e => System.Text.RegularExpressions.Regex.IsMatch(e, @"^DriftMode\d$"));
        Assert.Contains(sent, e => System.Text.RegularExpressions.Regex.IsMatch(e, @"^interial: \d+$"));
        // the shops report only when the player opens them, not while the home screen is built
        Assert.Equal(1, sent.Count(e => e == "BtnBuyCoin"));
        Assert.Equal(1, sent.Count(e => e == "BtnBuyFuel"));
        // the session profile comes in its order, right after the start
        int start = sent.IndexOf("StartSesstion");
        Assert.Equal(new[] { "LevelSC_Bahrah" }, sent.Skip(start + 1).Take(1));
        Assert.Equal("defaultLanguageEnglish", sent[start + 11]);
    }
}
