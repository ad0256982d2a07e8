using System.Numerics;
using Korvanta.Engine;
using Korvanta.Engine.UI;
using Korvanta.Game.Foundation;

namespace Korvanta.Game.Services;

/// <summary>
/// Where ads come from. The desktop build has no ad network: <see cref="HouseAdSource"/> serves the game's own
/// "house ads". A network plugs in here; loads may fail and are retried.
/// </summary>
public interface IAdSource
{
    /// <summary>Loads an interstitial; false (with a reason) when none could be loaded.</summary>
    bool LoadInterstitial(out string error);
    /// <summary>Loads a rewarded video; false (with a reason) when none could be loaded.</summary>
    bool LoadRewarded(out string error);
}

/// <summary>House ads are always at hand.</summary>
public sealed class HouseAdSource : IAdSource
{
    public bool LoadInterstitial(out string error) { error = ""; return true; }
    public bool LoadRewarded(out string error) { error = ""; return true; }
}

/// <summary>
/// Banner, interstitial and rewarded advertising through the same life cycle an ad network drives — load, show, close,
/// reward — so the every-third rule, the rewarded flow and the banner places all work for real. On the desktop the ads are
/// the game's own, promoting what it has (the garage, the maps, the driving modes). A house ad never covers a dialog the
/// player must answer (it waits until the dialog is gone), closes with one click anywhere or any key, and shows at most once
/// every <see cref="MinSecondsBetweenInterstitials"/> seconds.
/// </summary>
public sealed class AdsManager : Component
{
    public static AdsManager? instance;
    /// <summary>Where ads are loaded from (house ads on the desktop).</summary>
    public IAdSource Source = new HouseAdSource();

    /// <summary>Requests since the last interstitial shown, 0..2.</summary>
    public int InterstitialAdCounter;
    /// <summary>What the video being watched gives when it completes; cleared once it has run (or the video was skipped).</summary>
    public Action? OnRewardCompleted;
    /// <summary>Set when a reward was earned and its callback still has to run on the main thread.</summary>
    public volatile bool invoke;

    public bool InterstitialLoaded { get; private set; }
    public bool RewardedLoaded { get; private set; }
    public bool BannerVisible { get; private set; }
    /// <summary>Interstitials the every-third rule let through (each is on screen as soon as no dialog is up).</summary>
    public int InterstitialsShown { get; private set; }
    public bool InterstitialOnScreen => _interstitialRoot is { GameObject.ActiveSelf: true };
    public bool RewardedPlaying => _rewardedPlaying;
    /// <summary>Seconds a house interstitial stays up unless the player closes it first.</summary>
    public float InterstitialSeconds = 3f;
    /// <summary>Seconds a rewarded house video plays before it earns its reward.</summary>
    public float RewardedVideoSeconds = 5f;
    /// <summary>Seconds before a failed load is tried again.</summary>
    public float ReloadSeconds = 2f;
    /// <summary>An interstitial is shown at most this often (real seconds), so a drive and its return home carry no ad each time.</summary>
    public float MinSecondsBetweenInterstitials = 90f;

    [NotCopied] private UICanvas? _canvas;
    [NotCopied] private UIImage? _banner, _rewarded;
    [NotCopied] private UILabel? _rewardedCountdown, _interstitialLine, _bannerLine;
    [NotCopied] private float _rewardedLeft;
    [NotCopied] private bool _rewardedPlaying, _interstitialDue;
    [NotCopied] private double _lastInterstitialAt = double.NegativeInfinity;

    private static readonly (string key, string fallback)[] HouseLines =
    {
        ("HouseAdLine", "Drift the dunes. Paint it your way."),
        ("HouseAdGarage", "Paint it, sticker it, make it yours: the garage is open."),
        ("HouseAdMaps", "Seven maps, six skies: find your next drift."),
        ("HouseAdModes", "Endless drift or racing grip: pick your driving mode."),
    };

    protected override void Awake()
    {
        instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
    }

    protected override void Start()
    {
        BuildOverlay();
        Host.BeforeUpdate += CloseOnInput;
        LoadRewarded();
        RequestInterstitial();
        Log.Info("banner requested");
    }

    protected override void OnDestroy()
    {
        Host.BeforeUpdate -= CloseOnInput;
        if (instance == this) instance = null;
    }

    // --- interstitial --------------------------------------------------------------------------

    private void RequestInterstitial()
    {
        Log.Info("CreateAdRequest");
        if (Source.LoadInterstitial(out var error))
        {
            InterstitialLoaded = true;
            Log.Info("HandleInterstitialLoaded event received");
            return;
        }
        InterstitialLoaded = false;
        Log.Info("HandleInterstitialFailedToLoad event received with message: " + error);
        // a failed load is tried again, so one failure does not end interstitials for the rest of the run
        Host.Timers.Schedule("interstitial-reload", ReloadSeconds, RequestInterstitial, realTime: true);
    }

    /// <summary>An interstitial request: only every third request shows one.</summary>
    public void ShowInterstitial()
    {
        if (!InterstitialLoaded) { Log.Info("Interstitial is not ready yet"); return; }
        int n = InterstitialAdCounter + 1;
        if (n % 3 == 0 && Host.Time.RealtimeSinceStartup - _lastInterstitialAt < MinSecondsBetweenInterstitials)
        {
            // the third request came too soon after the last ad: the next request after the pause shows it
            InterstitialAdCounter = 2;
            Log.Info("Interstitial is not ready yet");
            return;
        }
        if (n % 3 == 0)
        {
            InterstitialAdCounter = 0;
            InterstitialLoaded = false;
            InterstitialsShown++;
            _lastInterstitialAt = Host.Time.RealtimeSinceStartup;
            _interstitialDue = true;     // on screen at the end of this frame, or once the dialog being answered is gone
            Log.Info("interstitial shown");
            Host.Timers.After(1f, RequestInterstitial, realTime: true, owner: this);
        }
        else
        {
            InterstitialAdCounter = n;
            Log.Info("Interstitial is not ready yet");
        }
    }

    private void PresentInterstitial()
    {
        _interstitialDue = false;
        var (key, fallback) = HouseLines[InterstitialsShown % HouseLines.Length];
        if (_interstitialLine != null) _interstitialLine.Text = LocalizationManager.Text(key, fallback);
        _interstitialRoot?.GameObject.SetActive(true);
        Host.Timers.Schedule("house-interstitial-close", InterstitialSeconds, CloseInterstitial, realTime: true);
    }

    public void CloseInterstitial()
    {
        Host.Timers.Cancel("house-interstitial-close");
        _interstitialRoot?.GameObject.SetActive(false);
    }

    // an ad on screen closes with any key; the key goes no further (the back key must not also leave the page beneath)
    private void CloseOnInput()
    {
        var input = Host.Input;
        if (InterstitialOnScreen && input.KeysDown.Count > 0)
        {
            foreach (var k in input.KeysDown.ToArray()) input.ConsumeKeyDown(k);
            CloseInterstitial();
        }
        else if (_rewardedPlaying && input.BackKeyDown)
        {
            input.ConsumeKeyDown(Key.Escape);
            SkipRewarded();
        }
    }

    // --- rewarded --------------------------------------------------------------------------------

    private void LoadRewarded()
    {
        if (Source.LoadRewarded(out var error))
        {
            RewardedLoaded = true;
            Log.Info("HandleRewardBasedVideoLoaded event received");
            return;
        }
        RewardedLoaded = false;
        Log.Info("HandleRewardFailedToLoad:: " + error);
        Host.Timers.Schedule("rewarded-reload", ReloadSeconds, LoadRewarded, realTime: true);
    }

    /// <summary>Shows a rewarded video when one is loaded; false (nothing happens) when none is.</summary>
    public bool ShowRewardBasedVideo(Action? onRewardCompleted)
    {
        if (!RewardedLoaded || _rewardedPlaying)
        {
            Log.Info("Reward based video ad is not ready yet");
            return false;
        }
        OnRewardCompleted = onRewardCompleted;
        RewardedLoaded = false;
        _rewardedPlaying = true;
        _rewardedLeft = RewardedVideoSeconds;
        CloseInterstitial();
        _rewarded?.GameObject.SetActive(true);
        Log.Info("HandleRewardBasedVideoOpened event received");
        return true;
    }

    /// <summary>Raised when the player closes a video before its end (no reward).</summary>
    public event Action? RewardedSkipped;

    /// <summary>The player closes the video before the end: no reward, and a new video loads.</summary>
    public void SkipRewarded()
    {
        if (!_rewardedPlaying) return;
        _rewardedPlaying = false;
        OnRewardCompleted = null;
        _rewarded?.GameObject.SetActive(false);
        Log.Info("HandleRewardBasedVideoClosed event received");
        AnalyticsManager.Send(GameConstants.EVENT_OnSkipRewarededADs);
        LoadRewarded();
        RewardedSkipped?.Invoke();
    }

    private void EarnReward()
    {
        _rewardedPlaying = false;
        _rewarded?.GameObject.SetActive(false);
        Log.Info("HandleRewardBasedVideoRewarded event received");
        // an ad network may report this on its own thread: the reward is handed to the main thread through the flag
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
            // each completed video pays once: the callback is let go before it runs
            var reward = OnRewardCompleted;
            OnRewardCompleted = null;
            AnalyticsManager.Send(GameConstants.EVENT_OnCompleteRewarededADs);
            try { reward?.Invoke(); }
            catch (Exception e) { Log.Error($"reward callback failed: {e}"); }
        }
    }

    protected override void LateUpdate()
    {
        // after every page has had its frame: a question opened this frame is already counted
        if (_interstitialDue && !_rewardedPlaying && !UISystem.For(Host).ModalShown) PresentInterstitial();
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

        // the whole interstitial is one button: a click anywhere closes it
        var ad = UIFactory.Button(_canvas, "InterstitialAd", "", UIFactory.Center, Vector2.Zero, Vector2.Zero, CloseInterstitial);
        ad.Stretch();
        ad.Roundness = 0;
        ad.NormalColor = ad.HoverColor = ad.PressedColor = new Color(0.04f, 0.05f, 0.08f, 0.96f);
        var column = UIFactory.Column(ad, "InterstitialContent", spacing: 16, align: CrossAlign.Center);
        column.Justify = 0.5f;
        var title = UIFactory.Label(column, "InterstitialTitle", GameConstants.GameName.ToUpperInvariant(), new Vector2(800, 90), 72);
        title.Bold = true; title.Color = UIStyle.Accent;
        _interstitialLine = UIFactory.Label(column, "InterstitialText", "", new Vector2(1000, 50), 30);
        _interstitialLine.PreShaped = true;
        var hint = UIFactory.Label(column, "InterstitialHint", "×", new Vector2(200, 40), UIStyle.SmallSize);
        hint.Color = UIStyle.TextMuted;
        UIFactory.Button(ad, "CloseAdBtn", "×", UIFactory.TopRight, new Vector2(-20, 20), new Vector2(60, 60), CloseInterstitial, 30).Pivot = new Vector2(1, 0);
        ad.GameObject.SetActive(false);
        _interstitialRoot = ad;

        _rewarded = UIFactory.Panel(_canvas, "RewardedAd", new Color(0.04f, 0.05f, 0.08f, 0.96f), 0);
        var rc = UIFactory.Column(_rewarded, "RewardedContent", spacing: 16, align: CrossAlign.Center);
        rc.Justify = 0.5f;
        var rt = UIFactory.Label(rc, "RewardedTitle", GameConstants.GameName.ToUpperInvariant(), new Vector2(800, 90), 72);
        rt.Bold = true; rt.Color = UIStyle.Accent;
        _rewardedCountdown = UIFactory.Label(rc, "RewardedCountdown", "", new Vector2(200, 80), 56);
        UIFactory.Button(_rewarded, "SkipAdBtn", "×", UIFactory.TopRight, new Vector2(-20, 20), new Vector2(60, 60), SkipRewarded, 30).Pivot = new Vector2(1, 0);
        _rewarded.GameObject.SetActive(false);
    }

    [NotCopied] private UIButton? _interstitialRoot;

    /// <summary>Requests an interstitial if the ads service exists.</summary>
    public static void RequestInterstitialIfAny() => instance?.ShowInterstitial();
}
