/*
 * Draws the home screen's top bar and the overlays it leads to: a message box, the fuel shop, the
 * coins shop and the daily reward panel. HomeScreenPanel.Build calls the static Build methods,
 * with the message box first because the bar and the coins shop keep a reference to it. The
 * overlays are built switched off, and opening or closing one means switching its object on or
 * off. Amounts are not pushed to these types: they read PlayerData.instance themselves, in Update
 * or as a panel opens, so a purchase or reward made elsewhere shows up without a call. While open,
 * both shops listen to AdsManager for a skipped video.
 */
using System.Numerics;
using Korvanta.Engine;
using Korvanta.Engine.Physics;
using Korvanta.Engine.UI;
using Korvanta.Game.Car;
using Korvanta.Game.Foundation;
using Korvanta.Game.Services;
using static Korvanta.Game.Garage.GarageUI;

namespace Korvanta.Game.Garage;

/// <summary>
/// The top bar: the way home, the game's name, the daily reward (shown only while one is due), more games, fuel,
/// coins and the level with its experience bar. The numbers are redrawn only when they change.
/// </summary>
public sealed class NavigationPanel : Component
{
    public static NavigationPanel? instance;
    /// <summary>
    /// Dialogs open the shops through the first two: NoEnoughFuelDialog presses fuelButton and
    /// ShouldBuyCoinsCallBack presses coinsButton, and both open the shop directly when the button
    /// is missing.
    /// </summary>
    public UIButton? coinsButton, fuelButton, rewardButton;
    public GameObject? dailyRewardPanel, rewaredButtonObj;
    public UILabel? levelText, fuleText, maxFuleText, coinsText;
    public UIImage? levelFill;
    /// <summary>
    /// Experience within the current level, not the total: the maximum is the distance between two
    /// level thresholds and the value is how far the player is past the lower one.
    /// </summary>
    public float levelSliderMin, levelSliderMax = 1, levelSliderValue;
    /// <summary>
    /// The amounts last drawn. They start at -9999, not 0, so that the first Update with a
    /// PlayerData also writes the texts of a player who has 0 coins or fuel.
    /// </summary>
    public int currentFuel = -9999, currentCoins = -9999, currentPlayerXp = -9999, currentPlayerLevel = -9999;
    public MessagePanel? MessageShouldBuyCar;
    [NotCopied] private HomeScreenPanel? _home;

    /// <summary>
    /// Reads home.message and home.homeScreen, so both must be set before the call. In return it
    /// fills home.homeButton and home.homeTitle, which HomeScreenPanel switches when the home
    /// screen shows or hides and which its Build uses right after this to register the panels the
    /// home button closes.
    /// </summary>
    public static NavigationPanel Build(UICanvas canvas, HomeScreenPanel home)
    {
        var bar = UIFactory.Image(canvas, "NavigationPanel", UIFactory.Top, Vector2.Zero, new Vector2(0, 76), new Color(0.04f, 0.05f, 0.07f, 0.86f));
        // The anchors run from the left edge to the right, so the width of 0 adds nothing and 76
        // is the height. LevelSelectPanel starts its page and its back button at 84, which leaves
        // 8 units below this bar; a taller bar needs those numbers changed too.
        bar.AnchorMin = new Vector2(0, 0); bar.AnchorMax = new Vector2(1, 0); bar.Pivot = new Vector2(0.5f, 0);
        bar.BlocksInput = true;
        var nav = bar.AddComponent<NavigationPanel>();
        nav._home = home;
        nav.MessageShouldBuyCar = home.message;
        var row = UIFactory.Row(bar, "NavigationRow", 0, 10, CrossAlign.Center);
        row.Padding = new UIPadding(16, 8, 16, 8);

        var homeBtn = Button(row, "HomeBtn", "HomeButton", "Home", new Vector2(120, 56), null, Look.Secondary, 22);
        var hb = homeBtn.AddComponent<HomeButton>();
        homeBtn.Clicked += hb.HomeButtonPressed;
        home.homeButton = homeBtn.GameObject;
        hb.HomeScenePanel = home.homeScreen;
        // Needed besides HomeButtonPressed, which closes the panels and switches the home screen
        // on: ShowHome also hides this button, brings the title back and refreshes the car
        // browser.
        homeBtn.Clicked += home.ShowHome;

        var title = Plain(row, "HomeTitle", GameConstants.GameName, new Vector2(180, 56), 34, TextAlign.Left);
        title.Bold = true; title.Color = UIStyle.Accent;
        home.homeTitle = title.GameObject;
        UIFactory.Spacer(row);

        nav.rewardButton = Button(row, "DailyRewardBtn", "DailyRewardButton", "Daily reward", new Vector2(170, 56), nav.dailyRewardButtonPressed, Look.Positive, 22);
        nav.rewaredButtonObj = nav.rewardButton.GameObject;
        Button(row, "MoreGamesBtn", "Garage_MoreGames", "More games", new Vector2(124, 56), nav.moreGameButtonPressed, Look.Secondary, 20);
        Button(row, "SettingsBtn", "SettingsButton", "Settings", new Vector2(124, 56), home.OpenSettings, Look.Secondary, 20);

        nav.fuelButton = UIFactory.Button(row, "FuelButton", "", new Vector2(170, 56), home.OpenFuelPanel);
        Styled(nav.fuelButton, Look.Secondary);
        nav.fuleText = UIFactory.Label(nav.fuelButton, "FuelText", "", UIFactory.Center, Vector2.Zero, Vector2.Zero, 24);
        nav.fuleText.Stretch(); nav.fuleText.PreShaped = true; nav.fuleText.ShrinkToFit = true; nav.fuleText.Bold = true;

        nav.coinsButton = UIFactory.Button(row, "CoinsButton", "", new Vector2(180, 56), home.OpenCoinsPanel);
        Styled(nav.coinsButton, Look.Secondary);
        var coinRow = UIFactory.Row(nav.coinsButton, "CoinsRow", 0, 8, CrossAlign.Center);
        coinRow.Padding = UIPadding.Symmetric(12, 0);
        coinRow.Justify = 0.5f;
        CoinIcon(coinRow, 26);
        nav.coinsText = Plain(coinRow, "CoinsText", "", new Vector2(120, 40), 26);
        nav.coinsText.Bold = true;
        nav.coinsText.Color = UIStyle.Accent;

        var level = UIFactory.Column(row, "LevelColumn", 4, 0, CrossAlign.Stretch);
        level.Size = new Vector2(170, 56);
        level.Justify = 0.5f;
        nav.levelText = Plain(level, "LevelText", "", new Vector2(170, 30), 22);
        var track = UIFactory.Image(level, "XpBar", new Vector2(170, 10), UIStyle.Track, 1);
        nav.levelFill = UIFactory.Image(track, "XpFill", Vector2.Zero, UIStyle.Accent, 1);
        // The fill has no size of its own. Its right anchor is the filled share of the track, 0
        // here, and Update moves it as the experience changes.
        nav.levelFill.AnchorMin = Vector2.Zero; nav.levelFill.AnchorMax = new Vector2(0, 1); nav.levelFill.Size = Vector2.Zero;
        instance = nav;
        return nav;
    }

    /// <summary>A round gold coin mark for rows of amounts.</summary>
    public static UIImage CoinIcon(Component parent, float size)
    {
        var coin = UIFactory.Image(parent, "CoinIcon", new Vector2(size, size), UIStyle.Accent);
        coin.Circle = true;
        return coin;
    }

    protected override void Awake()
    {
        instance = this;
        // Math.Clamp in Update throws when its lower bound is above its upper one; 0 stays below
        // levelSliderMax, which Update keeps at 1 or more.
        levelSliderMin = 0;
    }

    /// <summary>
    /// Clears the reference only if it still points here, so an old bar destroyed late does not
    /// wipe out the one that replaced it.
    /// </summary>
    protected override void OnDestroy() { if (instance == this) instance = null; }

    /// <summary>True when the last reward was taken at least six hours ago.</summary>
    public static bool canBeRewarded => PlayerData.instance is { } p && CanBeRewardedAt(p.LastRewardDateTime, Clock.Now());

    /// <summary>
    /// The bound is inclusive: a reward is due at exactly DAILY_REWARD_EVERY_MINUTES. A last time
    /// that lies after now gives a negative span and counts as not due. Both times are parameters,
    /// so the rule can be evaluated without the clock.
    /// </summary>
    public static bool CanBeRewardedAt(DateTime last, DateTime now) => (now - last).TotalMinutes >= GameConstants.DAILY_REWARD_EVERY_MINUTES;

    /// <summary>
    /// Compares the player's amounts with those last drawn and rebuilds a text only on a
    /// difference. Without a PlayerData the bar stays as it is, and the next frame tries again.
    /// </summary>
    protected override void Update()
    {
        var p = PlayerData.instance;
        if (p == null) return;
        if (p.FuelAvailable != currentFuel)
        {
            currentFuel = p.FuelAvailable;
            if (fuleText != null) fuleText.Text = LocalizationManager.ComposeText("{0}  {1}/{2}", L("FuelTitle", "Fuel"), currentFuel, GameConstants.MAX_FUEL);
        }
        if (p.CoinsAvailable != currentCoins) { currentCoins = p.CoinsAvailable; if (coinsText != null) coinsText.Text = LocalNumbers.Format(currentCoins); }
        if (p.PlayerLevel != currentPlayerLevel)
        {
            currentPlayerLevel = p.PlayerLevel;
            if (levelText != null) SetText(levelText, $"{L("LevelTitle", "Level")} {LocalNumbers.Format(currentPlayerLevel)}");
        }
        if (p.PlayerXp != currentPlayerXp)
        {
            currentPlayerXp = p.PlayerXp;
            // With thresholds of 100 and 250 and 130 experience, the maximum is 150, the value 30
            // and the bar 0.2 full. The floor of 1 prevents a division by zero when both
            // thresholds are equal.
            levelSliderMax = MathF.Max(1, p.XpNeededForNextLevel - p.XpNeededForCurrentLevel);
            levelSliderValue = Math.Clamp(p.PlayerXp - p.XpNeededForCurrentLevel, levelSliderMin, levelSliderMax);
            if (levelFill != null) levelFill.AnchorMax = new Vector2(levelSliderValue / levelSliderMax, 1);
        }
        // A reward becomes due through time passing, not through a changed amount, so this is
        // checked each frame; SetActive is called only when the answer flips.
        bool due = canBeRewarded;
        if (rewaredButtonObj != null && rewaredButtonObj.ActiveSelf != due) rewaredButtonObj.SetActive(due);
    }

    /// <summary>
    /// Checks again that the reward is due, because the button's visibility dates from the last
    /// Update. The grant comes before Show, since the panel reads CoinReward as it opens; without a
    /// panel the reward is still granted.
    /// </summary>
    public void dailyRewardButtonPressed()
    {
        AnalyticsManager.Send(GameConstants.EVENT_BUTTON_DAILYREWARDED);
        if (canBeRewarded && PlayerData.instance is { } p)
        {
            p.rewardUser();
            DailyRewardPanel.instance?.Show();
        }
        else MessageShouldBuyCar?.Show(T("Message_MessageShouldWait", "Check back later"));
    }

    public void moreGameButtonPressed()
    {
        AnalyticsManager.Send(GameConstants.EVENT_BUTTON_OURAPPS);
        // OpenUrl reports whether the page opened, and a refusal is told to the player instead of
        // leaving the press without an answer.
        if (!Host.App.OpenUrl(GameConstants.Tovrel_GOOLEPLAY_WEB))
            MessageShouldBuyCar?.Show(T("Garage_LinkFailed", "The page could not be opened."));
    }

    public void CarageButtonPressed() => _home?.GarageButtonPressed();
}

/// <summary>A one-button message box (the shop messages, "check back later", refusals).</summary>
public sealed class MessagePanel : Component
{
    public UILabel? messageText;

    public static MessagePanel Build(UICanvas overlay)
    {
        var (o, card, col) = Overlay(overlay, "MessagePanel", new Vector2(640, 280));
        var m = o.AddComponent<MessagePanel>();
        m.messageText = Plain(col, "MessageText", "", new Vector2(0, 150), UIStyle.BodySize + 2);
        m.messageText.Wrap = true;
        col.Justify = 0.5f;
        col.Align = CrossAlign.Center;
        var ok = Button(col, "MessageOkBtn", "OkButton", "OK", new Vector2(220, 64), m.Hide);
        // Lets the back key press OK. The script is in the list of back buttons only while the box
        // is shown, and as the one shown last it goes before the buttons of a page beneath.
        ok.AddComponent<BackButtonScript>();
        o.GameObject.SetActive(false);
        return m;
    }

    /// <summary>
    /// Expects a text that is already translated. There is no queue: a second message replaces the
    /// one on screen.
    /// </summary>
    public void Show(string text)
    {
        if (messageText != null) SetText(messageText, text);
        GameObject.SetActive(true);
        Log.Info($"message shown: {text}");
    }

    public void Hide() => GameObject.SetActive(false);
}

/// <summary>
/// The fuel shop around <see cref="FuelPanel"/>: the tank, when the next free unit comes back, three packs for coins
/// and a unit for a video, and a line that says why something did not happen (tank full, no video, video skipped).
/// </summary>
public sealed class FuelShop : Component
{
    public FuelPanel? shop;
    public UILabel? tankText, countdownText;
    public readonly List<UIButton> packs = new();

    /// <summary>
    /// Returns the FuelPanel, not the FuelShop, because HomeScreenPanel still has to give it the
    /// confirmation dialog, which is built later. The root is the object that HomeScreenPanel
    /// switches on to open the shop.
    /// </summary>
    public static FuelPanel Build(UICanvas overlay, HomeScreenPanel home, out GameObject? root)
    {
        var (o, card, col) = Overlay(overlay, "FuelPanel", new Vector2(960, 560));
        root = o.GameObject;
        var fs = o.AddComponent<FuelShop>();
        var shop = fs.shop = o.AddComponent<FuelPanel>();
        shop.pressBackButton = () => o.GameObject.SetActive(false);
        shop.openCoinsPanel = home.OpenCoinsPanel;
        col.Align = CrossAlign.Center;
        Heading(col, "FuelPanelTitle", "FuelPanelTitle", "Buy fuel", 56).Size = new Vector2(700, 56);
        fs.tankText = Plain(col, "FuelTankText", "", new Vector2(700, 36), UIStyle.BodySize);
        fs.countdownText = Plain(col, "FuelCountdownText", "", new Vector2(820, 32), UIStyle.SmallSize);
        fs.countdownText.Color = UIStyle.TextMuted;
        var row = UIFactory.Row(col, "FuelPacks", 170, 24, CrossAlign.Stretch);
        // Three packs of 250 and two gaps of 24 make 798, so a change to the pack list, the button
        // width or the gap must be repeated here.
        row.Size = new Vector2(3 * 250 + 2 * 24, 170);
        // The loop variable is new on each pass, so each button's handler keeps its own amount:
        // the second one calls buyFuelPack(4).
        foreach (int amount in new[] { 1, 4, 8 })
        {
            var b = UIFactory.Button(row, $"FuelPack{amount}", "", new Vector2(250, 170), () => shop.buyFuelPack(amount));
            b.Roundness = 0.2f;
            var pc = UIFactory.Column(b, "PackColumn", 4, 12, CrossAlign.Stretch);
            pc.Justify = 0.5f;
            Plain(pc, "Units", "+" + amount, new Vector2(0, 64), 52).Bold = true;
            // The price shown is plain units times FUEL_UNIT_PRICE, with no discount for larger
            // packs. It is only a label: the button passes the amount, not the price, to
            // buyFuelPack.
            Plain(pc, "Price", LocalNumbers.Amount("CoinsPriceLabel", "{0} coins", amount * GameConstants.FUEL_UNIT_PRICE), new Vector2(0, 34), 24).Color = UIStyle.TextOnAccent;
            fs.packs.Add(b);
        }
        var video = Button(col, "WatchVideoFuelBtn", "Garage_WatchVideoFuel", "Watch a video: +1 fuel", new Vector2(420, 64), shop.WatchVideoForFuel, Look.Positive);
        video.Roundness = 0.4f;
        var msg = Plain(col, "FuelMessage", "", new Vector2(860, 44), UIStyle.BodySize);
        msg.Color = UIStyle.Accent;
        msg.GameObject.SetActive(false);
        shop.messageBox = msg;
        CloseButton(card, "FuelBackBtn", () => o.GameObject.SetActive(false));
        o.GameObject.SetActive(false);
        return shop;
    }

    protected override void OnEnable()
    {
        // Removing the handler before adding it keeps it registered once, even if this runs twice
        // without OnDisable in between; otherwise one skipped video would be reported twice.
        if (AdsManager.instance is { } ads) { ads.RewardedSkipped -= Skipped; ads.RewardedSkipped += Skipped; }
        Refresh();
    }

    protected override void OnDisable() { if (AdsManager.instance is { } ads) ads.RewardedSkipped -= Skipped; }

    /// <summary>
    /// The coins shop listens to the same event, so the answer is given only while this shop is on
    /// screen.
    /// </summary>
    private void Skipped() { if (GameObject.ActiveInHierarchy) shop?.ShowSkippedMessage(); }

    /// <summary>
    /// At 60 frames a second this is four times a second, enough for a countdown in seconds without
    /// composing the texts each frame. OnEnable refreshes too, so an opened shop does not wait for
    /// the next turn.
    /// </summary>
    protected override void Update() { if (Host.Time.FrameCount % 15 == 0) Refresh(); }

    public void Refresh()
    {
        var p = PlayerData.instance;
        if (p == null) return;
        // One limit covers all packs, so even the single unit is closed above it, while the video
        // button stays as it is. The texts in CountdownLine spell the limit out as 7 and must
        // change together with MAX_FUEL_FOR_PACKS.
        bool packsSold = p.FuelAvailable <= FuelPanel.MAX_FUEL_FOR_PACKS;
        foreach (var b in packs) b.Interactable = packsSold;
        if (tankText != null) SetText(tankText, $"{L("Garage_FuelTank", "In the tank:")} {p.FuelAvailable}/{GameConstants.MAX_FUEL}");
        if (countdownText != null) SetText(countdownText, CountdownLine(p, Clock.Now()));
    }

    /// <summary>When the next used unit comes back, or why the packs are closed.</summary>
    public static string CountdownLine(PlayerData p, DateTime now)
    {
        // A full tank ends here, so refills that may still be pending are not mentioned.
        if (p.FuelAvailable >= GameConstants.MAX_FUEL) return L("Garage_TankFull", "Your tank is full. Packs are sold when it holds 7 units or fewer.");
        var next = NextRefill(p, now);
        // TotalMinutes keeps waits of an hour or more right: 75 minutes reads 75:00, where Minutes
        // would give 15:00. Fractions are cut, so 12 minutes and 34.9 seconds reads 12:34.
        string line = next is { } left
            ? $"{L("Garage_NextFuelIn", "Next free unit in")} {(int)left.TotalMinutes:00}:{left.Seconds:00}"
            : L("Garage_FuelComing", "Used units come back 30 minutes after each drive.");
        // Reached between the pack limit and a full tank, where the player sees both the countdown
        // and the reason the packs are closed.
        if (p.FuelAvailable > FuelPanel.MAX_FUEL_FOR_PACKS) line += "  •  " + L("Garage_PacksClosed", "Packs are sold when the tank holds 7 units or fewer.");
        return line;
    }

    /// <summary>Time left until the oldest pending unit comes back, or null when none is pending.</summary>
    public static TimeSpan? NextRefill(PlayerData p, DateTime now)
    {
        DateTime? oldest = null;
        // Searches for the earliest time, so the list need not be sorted. The loop runs over a
        // copy, so a change to the list meanwhile does not break the enumeration.
        foreach (var t in p.fuelConsumptionDateTimeList.ToArray()) if (oldest == null || t < oldest) oldest = t;
        if (oldest == null) return null;
        // With the 30 minutes named in the shop's text, units used at 10:05 and 10:00 and a clock
        // at 10:12:30 give 17 minutes 30 seconds, counted from 10:00.
        var left = oldest.Value.AddMinutes(GameConstants.FUEL_REFILL_EVERY_MINUTES) - now;
        // An overdue unit that is still in the list gives zero, not a negative time, so the
        // countdown rests at 00:00. Null is kept for an empty list, which gets a different text.
        return left < TimeSpan.Zero ? TimeSpan.Zero : left;
    }
}

/// <summary>
/// The coins shop: the balance and a video worth 300 coins. The car is held still while the shop covers it; the body
/// held is the one of the car shown when the shop opened (a car the browser has replaced since is never touched).
/// </summary>
public sealed class CoinsPanel : Component
{
    public static CoinsPanel? instance;
    /// <summary>
    /// Fills the caption of the video button. WatchVideo passes only the reward type on, not this
    /// number, so changing it here alone changes the promise and not the payment.
    /// </summary>
    public const int COINS_PER_VIDEO = 300;
    /// <summary>
    /// The body of the car that was current when the shop opened, or null if there was none.
    /// BackGmePlayButton uses it and then forgets it.
    /// </summary>
    [NotCopied] private Rigidbody? _carBody;
    public MessagePanel? messageSkippedVideo;
    public UILabel? balanceText, messageText;

    public static CoinsPanel Build(UICanvas overlay, HomeScreenPanel home)
    {
        var (o, card, col) = Overlay(overlay, "CoinsPanel", new Vector2(760, 460));
        var cp = o.AddComponent<CoinsPanel>();
        cp.messageSkippedVideo = home.message;
        col.Align = CrossAlign.Center;
        Heading(col, "CoinsPanelTitle", "CoinsTitle", "Coins", 56).Size = new Vector2(600, 56);
        var row = UIFactory.Row(col, "CoinsBalanceRow", 60, 12, CrossAlign.Center);
        row.Size = new Vector2(420, 60);
        row.Justify = 0.5f;
        NavigationPanel.CoinIcon(row, 40);
        cp.balanceText = Plain(row, "CoinsBalance", "", new Vector2(260, 60), 44);
        cp.balanceText.Bold = true; cp.balanceText.Color = UIStyle.Accent;
        // The label takes the width of its digits, so the coin mark and the number stay together
        // in the middle of the row; this size replaces the 260 given at creation.
        cp.balanceText.FitToText = true; cp.balanceText.Size = new Vector2(60, 60);
        Text(col, "CoinsHint", "Garage_CoinsHint", "Coins come from drifting, near misses and the daily reward — or from a short video.", new Vector2(680, 60), UIStyle.SmallSize).Wrap = true;
        var video = UIFactory.Button(col, "WatchVideoCoinsBtn", LocalNumbers.Amount("Garage_WatchVideoCoins", "Watch a video: +{0} coins", COINS_PER_VIDEO), new Vector2(460, 70), cp.WatchVideo);
        Styled(video, Look.Positive).Roundness = 0.4f;
        cp.messageText = Plain(col, "CoinsMessage", "", new Vector2(680, 40), UIStyle.BodySize);
        cp.messageText.Color = UIStyle.Accent;
        // Closes through BackGmePlayButton rather than by switching the object off, because that
        // method also releases the car's body.
        CloseButton(card, "CoinsBackBtn", cp.BackGmePlayButton);
        o.GameObject.SetActive(false);
        return cp;
    }

    [NotCopied] private long _builtOnFrame = -1;

    /// <summary>
    /// The frame must be noted before the first OnEnable; with -1 still in place, the switching on
    /// during the build would be sent as an opening.
    /// </summary>
    protected override void Awake() { instance = this; _builtOnFrame = Host.Time.FrameCount; }
    protected override void OnDestroy() { if (instance == this) instance = null; }

    /// <summary>
    /// HomeScreenPanel.OpenCoinsPanel switches the shop off and on again, so this also runs when
    /// the shop was already open and picks up the current car and an empty message line.
    /// </summary>
    protected override void OnEnable()
    {
        // switched on and off once while the home screen is built: only an opening by the player counts
        if (Host.Time.FrameCount != _builtOnFrame) AnalyticsManager.Send(GameConstants.EVENT_BUTTON_BuyCoin);
        _carBody = CarData.instance?.currentCar is { IsDestroyed: false } car ? car.GetComponent<Rigidbody>() : null;
        if (messageText != null) messageText.Text = "";
        if (AdsManager.instance is { } ads) { ads.RewardedSkipped -= ShowSkippedMessage; ads.RewardedSkipped += ShowSkippedMessage; }
    }

    protected override void OnDisable() { if (AdsManager.instance is { } ads) ads.RewardedSkipped -= ShowSkippedMessage; }

    protected override void Update()
    {
        if (balanceText != null && PlayerData.instance is { } p) balanceText.Text = LocalNumbers.Format(p.CoinsAvailable);
    }

    public void WatchVideo()
    {
        // The pattern also matches a missing AdsManager, so no manager and no loaded video get the
        // same answer.
        if (AdsManager.instance is not { RewardedLoaded: true }) { ShowNoVideoMessage(); return; }
        if (messageText != null) messageText.Text = "";
        RewardedAds.ShowRewarded(RewardedType.Coins);
    }

    public void ShowNoVideoMessage() => Say(T("Message_NoAdds", "There are no videos available right now"));
    public void ShowSkippedMessage() => Say(T("Message_DailyRewardPanel_NonComplete", "You haven't watched the video!"));

    private void Say(string text) { if (messageText != null) SetText(messageText, text); }

    /// <summary>Closes the shop and lets the car it held move again (if that car is still there).</summary>
    public void BackGmePlayButton()
    {
        if (_carBody is { IsDestroyed: false } body) body.IsKinematic = false;
        // Forgotten after release, so a further call without a new opening touches no car.
        _carBody = null;
        GameObject.SetActive(false);
    }
}

/// <summary>The daily reward's panel: the amount just granted, and OK.</summary>
public sealed class DailyRewardPanel : Component
{
    public static DailyRewardPanel? instance;
    public UILabel? coinText;

    public static DailyRewardPanel Build(UICanvas overlay)
    {
        var (o, card, col) = Overlay(overlay, "DailyRewardPanel", new Vector2(620, 380));
        var d = o.AddComponent<DailyRewardPanel>();
        col.Align = CrossAlign.Center;
        col.Justify = 0.5f;
        Heading(col, "DailyRewardTitle", "Notification_Daily_Reward_Message", "Daily Reward", 56).Size = new Vector2(520, 56);
        var row = UIFactory.Row(col, "RewardRow", 80, 14, CrossAlign.Center);
        row.Size = new Vector2(420, 80);
        row.Justify = 0.5f;
        NavigationPanel.CoinIcon(row, 50);
        d.coinText = Plain(row, "RewardAmount", "", new Vector2(300, 80), 60);
        d.coinText.Bold = true; d.coinText.Color = UIStyle.Accent;
        d.coinText.FitToText = true; d.coinText.Size = new Vector2(60, 80);
        // The six hours are written into the text, so it must be kept in step with
        // DAILY_REWARD_EVERY_MINUTES.
        Text(col, "RewardHint", "Garage_RewardHint", "Come back in six hours for the next one.", new Vector2(520, 36), UIStyle.SmallSize).Color = UIStyle.TextMuted;
        var ok = Button(col, "RewardOkBtn", "OkButton", "OK", new Vector2(240, 66), d.OkButton, Look.Positive);
        // The back key presses OK, so it takes the same path as a click, with the interstitial
        // request before the panel closes.
        ok.AddComponent<BackButtonScript>();
        o.GameObject.SetActive(false);
        instance = d;
        return d;
    }

    protected override void Awake() => instance = this;
    protected override void OnDestroy() { if (instance == this) instance = null; }

    /// <summary>
    /// The explicit Refresh covers a panel that is already open, where switching it on again would
    /// not run OnEnable.
    /// </summary>
    public void Show() { GameObject.SetActive(true); Refresh(); }

    // the amount is read each time the panel shows, never kept from an earlier reward
    protected override void OnEnable() => Refresh();

    private void Refresh() { if (coinText != null && PlayerData.instance is { } p) coinText.Text = "+" + LocalNumbers.Format(p.CoinReward); }

    public void OkButton()
    {
        AdsManager.instance?.ShowInterstitial();
        GameObject.SetActive(false);
    }
}
