using System.Numerics;
using Korvanta.Engine;
using Korvanta.Engine.UI;
using Korvanta.Game.Foundation;

namespace Korvanta.Game.Services;

/// <summary>
/// Banner, interstitial and rewarded advertising. On the desktop there is no ad network: the game runs its own
/// "house ads" (the game promoting its garage and maps) through the same life cycle an ad network would drive —
/// load, show, close, reward — so the every-third rule, the rewarded flow and the banner places all work for real.
/// </summary>
public sealed class AdsManager : Component
{
    public static AdsManager? instance;

    /// <summary>Requests since the last interstitial shown, 0..2.</summary>
    public int InterstitialAdCounter;
    public Action? OnRewardCompleted;
    /// <summary>Set when a reward was earned and its callback still has to run on the main thread.</summary>
    public volatile bool invoke;

    public bool InterstitialLoaded { get; private set; }
    public bool RewardedLoaded { get; private set; }
    public bool BannerVisible { get; private set; }
    public int InterstitialsShown { get; private set; }
    /// <summary>Seconds a house interstitial stays up unless the player closes it first.</summary>
    public float InterstitialSeconds = 3f;
    /// <summary>Seconds a rewarded house video plays before it earns its reward.</summary>
    public float RewardedVideoSeconds = 5f;

    [NotCopied] private UICanvas? _canvas;
    [NotCopied] private UIImage? _banner, _interstitial, _rewarded;
    [NotCopied] private UILabel? _rewardedCountdown, _interstitialLine, _bannerLine;
    [NotCopied] private float _rewardedLeft;
    [NotCopied] private bool _rewardedPlaying;

    protected override void Awake()
    {
        instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
    }

    protected override void Start()
    {
        BuildOverlay();
        LoadRewarded();
        RequestInterstitial();
        Log.Info("banner requested");
    }

    protected override void OnDestroy() { if (instance == this) instance = null; }

    // --- interstitial --------------------------------------------------------------------------

    private void RequestInterstitial()
    {
        Log.Info("CreateAdRequest");
        InterstitialLoaded = true;
        Log.Info("HandleInterstitialLoaded event received");
    }

    /// <summary>An interstitial request: only every third request shows one.</summary>
    public void ShowInterstitial()
    {
        if (!InterstitialLoaded) { Log.Info("Interstitial is not ready yet"); return; }
        int n = InterstitialAdCounter + 1;
        if (n % 3 == 0)
        {
            InterstitialAdCounter = 0;
            InterstitialLoaded = false;
            InterstitialsShown++;
            Log.Info("interstitial shown");
            if (_interstitialLine != null) _interstitialLine.Text = LocalizationManager.Text("HouseAdLine", "Drift the dunes. Paint it your way.");
            _interstitial?.GameObject.SetActive(true);
            Host.Timers.Schedule("house-interstitial-close", InterstitialSeconds, CloseInterstitial, realTime: true);
            Host.Timers.After(1f, RequestInterstitial, realTime: true, owner: this);
        }
        else
        {
            InterstitialAdCounter = n;
            Log.Info("Interstitial is not ready yet");
        }
    }

    public void CloseInterstitial() => _interstitial?.GameObject.SetActive(false);

    // --- rewarded --------------------------------------------------------------------------------

    private void LoadRewarded()
    {
        RewardedLoaded = true;
        Log.Info("HandleRewardBasedVideoLoaded event received");
    }

    public void ShowRewardBasedVideo(Action? onRewardCompleted)
    {
        OnRewardCompleted = onRewardCompleted;
        if (!RewardedLoaded) { Log.Info("Reward based video ad is not ready yet"); return; }
        RewardedLoaded = false;
        _rewardedPlaying = true;
        _rewardedLeft = RewardedVideoSeconds;
        _rewarded?.GameObject.SetActive(true);
        Log.Info("HandleRewardBasedVideoOpened event received");
    }

    /// <summary>The player closes the video before the end: no reward, and a new video loads.</summary>
    public void SkipRewarded()
    {
        if (!_rewardedPlaying) return;
        _rewardedPlaying = false;
        _rewarded?.GameObject.SetActive(false);
        Log.Info("HandleRewardBasedVideoClosed event received");
        LoadRewarded();
    }

    private void EarnReward()
    {
        _rewardedPlaying = false;
        _rewarded?.GameObject.SetActive(false);
        Log.Info("HandleRewardBasedVideoRewarded event received");
        // an ad network may report this on its own thread: hand it to the main thread through the flag
        StartCoroutine(SetInvokeAfterTwoFrameEnds());
        Log.Info("HandleRewardBasedVideoClosed event received");
        LoadRewarded();
    }

    private System.Collections.IEnumerator SetInvokeAfterTwoFrameEnds()
    {
        yield return WaitForEndOfFrame.Instance;
        yield return null;
        yield return WaitForEndOfFrame.Instance;
        invoke = true;
    }

    protected override void Update()
    {
        if (_rewardedPlaying)
        {
            _rewardedLeft -= Host.Time.UnscaledDeltaTime;
            if (_rewardedCountdown != null) _rewardedCountdown.Text = $"{MathF.Max(0, MathF.Ceiling(_rewardedLeft)):0}";
            if (_rewardedLeft <= 0) EarnReward();
        }
        if (invoke)
        {
            invoke = false;
            try { OnRewardCompleted?.Invoke(); }
            catch (Exception e) { Log.Error($"reward callback failed: {e}"); }
        }
    }

    // --- banner ------------------------------------------------------------------------------------

    public void ShowBanner()
    {
        BannerVisible = true;
        if (_bannerLine != null) _bannerLine.Text = LocalizationManager.Text("HouseBannerLine", "New paint in the garage");
        _banner?.GameObject.SetActive(true);
    }
    public void HideBanner() { BannerVisible = false; _banner?.GameObject.SetActive(false); }

    private void BuildOverlay()
    {
        _canvas = UIFactory.Canvas("AdsCanvas", sortOrder: 100);
        _canvas.GameObject.SetParent(GameObject);
        _banner = UIFactory.Image(_canvas, "BannerAd", UIFactory.Bottom, new Vector2(0, -4), new Vector2(250, 50), new Color(0.08f, 0.09f, 0.12f, 0.92f), 0.2f);
        _bannerLine = UIFactory.Label(_banner, "BannerText", "", UIFactory.Center, Vector2.Zero, new Vector2(240, 40), 15);
        _bannerLine.Color = UIStyle.Accent; _bannerLine.PreShaped = true;
        _banner.GameObject.SetActive(BannerVisible);

        _interstitial = UIFactory.Panel(_canvas, "InterstitialAd", new Color(0.04f, 0.05f, 0.08f, 0.96f), 0);
        UIFactory.Label(_interstitial, "InterstitialTitle", "KORVANTA", UIFactory.Center, new Vector2(0, -80), new Vector2(800, 90), 72).Bold = true;
        _interstitialLine = UIFactory.Label(_interstitial, "InterstitialText", "", UIFactory.Center, new Vector2(0, 10), new Vector2(900, 50), 30);
        _interstitialLine.PreShaped = true;
        UIFactory.Button(_interstitial, "CloseAdBtn", "×", UIFactory.TopRight, new Vector2(-20, 20), new Vector2(60, 60), CloseInterstitial, 30);
        _interstitial.GameObject.SetActive(false);

        _rewarded = UIFactory.Panel(_canvas, "RewardedAd", new Color(0.04f, 0.05f, 0.08f, 0.96f), 0);
        UIFactory.Label(_rewarded, "RewardedTitle", "KORVANTA", UIFactory.Center, new Vector2(0, -80), new Vector2(800, 90), 72).Bold = true;
        _rewardedCountdown = UIFactory.Label(_rewarded, "RewardedCountdown", "", UIFactory.Center, new Vector2(0, 30), new Vector2(200, 80), 56);
        UIFactory.Button(_rewarded, "SkipAdBtn", "×", UIFactory.TopRight, new Vector2(-20, 20), new Vector2(60, 60), SkipRewarded, 30);
        _rewarded.GameObject.SetActive(false);
    }

    /// <summary>Requests an interstitial if the ads service exists.</summary>
    public static void RequestInterstitialIfAny() => instance?.ShowInterstitial();
}
