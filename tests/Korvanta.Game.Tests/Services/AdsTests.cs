using Korvanta.Engine;
using Korvanta.Engine.UI;
using Korvanta.Game.Foundation;
using Korvanta.Game.Services;
using Korvanta.Game.Tests.Foundation;

namespace Korvanta.Game.Tests.Services;

/// <summary>House ads: never over a question the player must answer, gone with one click or key, loads retried, rewards paid once.</summary>
public class AdsTests : IDisposable
{
    private readonly GameFixture _g = new();
    private AdsManager Ads => AdsManager.instance!;

    public AdsTests()
    {
        _g.RunUntilScene(GameConstants.SELECTLANGUAGE_SCENE_NAME);
        _g.Click("EnglishBtn");
        _g.RunUntilScene(GameConstants.HOME_SCENE_NAME);
        _g.Frames(40);
        // the first visit's prompts (tutorial, social page) are questions too: out of the way
        TutorialsManeger.instance?.HideTutorial();
        foreach (var p in GameObject.FindObjectsOfType<InstagramPopup>()) p.Hide();
        _g.Frames(2);
        Ads.CloseInterstitial();
        Ads.InterstitialAdCounter = 2;   // the next request is the one that shows
        Ads.MinSecondsBetweenInterstitials = 0;
    }

    public void Dispose() => _g.Dispose();

    private sealed class FailingSource(int failures) : IAdSource
    {
        public int Interstitials, Rewardeds;
        public bool LoadInterstitial(out string error) { error = "no fill"; return ++Interstitials > failures; }
        public bool LoadRewarded(out string error) { error = "no fill"; return ++Rewardeds > failures; }
    }

    [Fact]
    public void The_quit_question_comes_first_and_the_ad_waits_until_it_is_answered()
    {
        var keys = new KeyFeed(_g.Host);
        keys.Press(Key.Escape);               // the back key on the home screen: an interstitial request, then the quit question
        _g.Frames(2);
        Assert.True(UISystem.For(_g.Host).ModalShown);
        Assert.False(Ads.InterstitialOnScreen);
        Assert.True(_g.Click("NoBtn"));
        _g.Frames(2);
        Assert.True(Ads.InterstitialOnScreen);
    }

    [Fact]
    public void One_click_anywhere_or_any_key_closes_the_ad_and_the_key_goes_no_further()
    {
        Ads.ShowInterstitial();
        _g.Frames(1);
        Assert.True(Ads.InterstitialOnScreen);
        Assert.True(_g.Click("InterstitialAd"));
        Assert.False(Ads.InterstitialOnScreen);

        Ads.InterstitialAdCounter = 2;
        _g.Seconds(1.5f);                       // the next one has loaded
        Ads.ShowInterstitial();
        _g.Frames(1);
        Assert.True(Ads.InterstitialOnScreen);
        var keys = new KeyFeed(_g.Host);
        keys.Press(Key.Escape);
        _g.Frames(2);
        Assert.False(Ads.InterstitialOnScreen);
        Assert.False(UISystem.For(_g.Host).ModalShown);   // the back key closed the ad, not opened the quit question
    }

    [Fact]
    public void Failed_loads_are_tried_again_after_two_seconds()
    {
        var source = new FailingSource(failures: 2);
        Ads.Source = source;
        Ads.InterstitialAdCounter = 2;
        Ads.ShowInterstitial();                 // shows the loaded one; the next load fails twice
        _g.Seconds(1.2f);
        Assert.False(Ads.InterstitialLoaded);
        _g.Seconds(4.2f);
        Assert.True(Ads.InterstitialLoaded);
        Assert.Equal(3, source.Interstitials);
    }

    [Fact]
    public void A_completed_video_pays_once_and_a_skipped_one_not_at_all()
    {
        var p = PlayerData.instance!;
        int coins = p.CoinsAvailable;
        Assert.Equal(RewardedResult.Started, RewardedAds.ShowRewarded(RewardedType.Coins));
        _g.Seconds(Ads.RewardedVideoSeconds + 0.5f);
        Assert.Equal(coins + 300, p.CoinsAvailable);
        Assert.Null(Ads.OnRewardCompleted);
        Ads.invoke = true;                      // a second report of the same reward
        _g.Frames(2);
        Assert.Equal(coins + 300, p.CoinsAvailable);

        Assert.Equal(RewardedResult.Started, RewardedAds.ShowRewarded(RewardedType.Coins));
        _g.Seconds(1);
        Ads.SkipRewarded();
        _g.Seconds(Ads.RewardedVideoSeconds);
        Assert.Equal(coins + 300, p.CoinsAvailable);
        Assert.True(Ads.RewardedLoaded);        // a new video is ready

        Assert.Equal(RewardedResult.TankFull, RewardedAds.ShowRewarded(RewardedType.fuel));   // 8 units: nothing to give
    }

    [Fact]
    public void Ads_keep_a_pause_between_them()
    {
        Ads.MinSecondsBetweenInterstitials = 90;
        Ads.ShowInterstitial();
        int shown = Ads.InterstitialsShown;
        _g.Seconds(1.5f);
        Ads.ShowInterstitial(); Ads.ShowInterstitial(); Ads.ShowInterstitial();
        Assert.Equal(shown, Ads.InterstitialsShown);
        Assert.Equal(2, Ads.InterstitialAdCounter);   // due at the first request after the pause
    }
}
