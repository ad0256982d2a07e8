using Korvanta.Engine;
using Korvanta.Engine.UI;
using Korvanta.Game.Foundation;

namespace Korvanta.Game.Services;

public enum RewardedType { fuel = 0, Coins = 1 }

/// <summary>What pressing a rewarded button led to, so the page can tell the player.</summary>
public enum RewardedResult { Started, NoVideo, TankFull, Unavailable }

/// <summary>What a completed rewarded video gives: one fuel unit (only while the tank holds at most 7) or 300 coins.</summary>
public static class RewardedAds
{
    public static RewardedResult ShowRewarded(RewardedType type)
    {
        var ads = AdsManager.instance;
        var player = PlayerData.instance;
        if (ads == null || player == null) return RewardedResult.Unavailable;
        switch (type)
        {
            case RewardedType.fuel:
                if (player.FuelAvailable > 7) return RewardedResult.TankFull;
                AnalyticsManager.Send(GameConstants.EVENT_WatchVedioFuelBtn);
                return ads.ShowRewardBasedVideo(() =>
                {
                    PlayerData.instance!.FuelAvailable = PlayerData.instance.FuelAvailable + 1;
                    Log.Info("Rewarded: Add Fuel");
                }) ? RewardedResult.Started : RewardedResult.NoVideo;
            case RewardedType.Coins:
                AnalyticsManager.Send(GameConstants.EVENT_WatchVedioCoinsBtn);
                return ads.ShowRewardBasedVideo(() =>
                {
                    PlayerData.instance!.CoinsAvailable = PlayerData.instance.CoinsAvailable + 300;
                    Log.Info("Rewarded: Add 300 coins");
                }) ? RewardedResult.Started : RewardedResult.NoVideo;
            default:
                return RewardedResult.Unavailable;
        }
    }
}

/// <summary>A button that offers a rewarded video of one kind; when no video can be shown its <see cref="RewardedMessage"/> says so.</summary>
public sealed class RewardedAdButton : Component
{
    public RewardedType RewardedType;
    public RewardedMessage? message;

    protected override void Start()
    {
        if (GetComponent<UIButton>() is { } b) b.Clicked += Press;
    }

    public void Press()
    {
        var result = RewardedAds.ShowRewarded(RewardedType);
        if (result is RewardedResult.NoVideo or RewardedResult.Unavailable) (message ?? GetComponent<RewardedMessage>())?.RewardedButton();
        else if (result == RewardedResult.TankFull) (message ?? GetComponent<RewardedMessage>())?.Show(LocalizationManager.Text("Message_TankFullNoVideo", "Your tank is full: come back when it has room"));
    }
}

/// <summary>The messages of a rewarded button when no video is there: "no videos right now", then "check back later".</summary>
public sealed class RewardedMessage : Component
{
    public UILabel? messageBox, secondMessageBox;
    public float Seconds = 3f;

    public void RewardedButton()
    {
        Show(LocalizationManager.Text("Message_NoAdds", "There are no videos available right now"),
             LocalizationManager.Text("Message_MessageShouldWait", "Check back later"));
    }

    public void Show(string text, string? second = null)
    {
        Put(messageBox, text);
        Put(secondMessageBox, second);
    }

    private void Put(UILabel? box, string? text)
    {
        if (box == null || string.IsNullOrEmpty(text)) return;
        box.Text = text; box.PreShaped = true;
        box.GameObject.SetActive(true);
        Host.Timers.Schedule("rewarded-message-" + box.GameObject.GetHashCode(), Seconds, () => { if (!box.IsDestroyed) box.GameObject.SetActive(false); }, realTime: true);
    }
}

/// <summary>A button that makes one interstitial request per press, then rests for 0.4 s.</summary>
public sealed class InterstitialAdButton : Component
{
    public const float RearmSeconds = 0.4f;
    [NotCopied] private bool _resting;

    protected override void Start()
    {
        if (GetComponent<UIButton>() is { } b) b.Clicked += Press;
    }

    public void Press()
    {
        if (_resting) return;
        _resting = true;
        AdsManager.instance?.ShowInterstitial();
        Host.Timers.After(RearmSeconds, () => _resting = false, realTime: true, owner: this);
    }
}

/// <summary>Shows the banner when its screen starts.</summary>
public sealed class BannerAd : Component
{
    protected override void Start() => AdsManager.instance?.ShowBanner();
}
