/*
 * Builds and runs the overlays that interrupt a drive: pause, the offer to continue after a crash,
 * and the results. Each Build gets a hidden overlay from SessionUI.Overlay and puts its component
 * on that same object, so switching the object on or off is what opens or closes a panel, and
 * OnEnable and OnDisable carry the side effects on time, sound and texts. After a crash,
 * SaveMePanel leads either back into the drive through the session's CompletePlayAfterDamage or,
 * when declined, to GameOverPanel. Restarting and leaving go through SessionController.
 */
using System.Numerics;
using Korvanta.Engine;
using Korvanta.Engine.Audio;
using Korvanta.Engine.UI;
using Korvanta.Engine.Vehicles;
using Korvanta.Game.Car;
using Korvanta.Game.Foundation;
using Korvanta.Game.Garage;
using Korvanta.Game.Services;

namespace Korvanta.Game.Session;

/// <summary>Small helpers the session's pages share: translated texts and the card every panel sits on.</summary>
internal static class SessionUI
{
    /// <summary>A translated, shaped text.</summary>
    public static string T(string key, string fallback) => LocalizationManager.Text(key, fallback);

    /// <summary>
    /// T returns text that is already shaped, and PreShaped tells the label so; a text assigned to
    /// it later has to come shaped as well.
    /// </summary>
    public static UILabel Label(Component parent, string name, string key, string fallback, Vector2 size, float? font = null)
    {
        var l = UIFactory.Label(parent, name, T(key, fallback), size, font);
        l.PreShaped = true;
        return l;
    }

    public static UIButton Button(Component parent, string name, string key, string fallback, Vector2 size, Action onClick, Color? colour = null)
    {
        var b = UIFactory.Button(parent, name, T(key, fallback), size, onClick);
        b.CaptionPreShaped = true;
        // One colour is enough: the hover and pressed shades are derived from it. Without a colour
        // the factory's own shades stay.
        if (colour is { } c) { b.NormalColor = c; b.HoverColor = Lighter(c); b.PressedColor = Darker(c); }
        return b;
    }

    /// <summary>
    /// The added 0.05 lets even black brighten, and the cap holds channels at 1: 0.5 becomes 0.625,
    /// 0.9 becomes 1. Alpha is kept.
    /// </summary>
    public static Color Lighter(Color c) => new(MathF.Min(1, c.R * 1.15f + 0.05f), MathF.Min(1, c.G * 1.15f + 0.05f), MathF.Min(1, c.B * 1.15f + 0.05f), c.A);
    public static Color Darker(Color c) => new(c.R * 0.8f, c.G * 0.8f, c.B * 0.8f, c.A);

    /// <summary>A full-screen dimmed overlay with a centred card; returns the card's column.</summary>
    public static (UIImage overlay, UIStack column) Overlay(UICanvas canvas, string name, Vector2 cardSize, Color? dim = null)
    {
        var overlay = UIFactory.Panel(canvas, name, dim ?? new Color(0.01f, 0.02f, 0.04f, 0.72f), 0);
        var card = UIFactory.Image(overlay, name + "Card", UIFactory.Center, Vector2.Zero, cardSize, UIStyle.Card, 0.08f);
        card.BlocksInput = true;
        card.OutlineColor = UIStyle.Accent.WithAlpha(0.7f); card.OutlineWidth = 2;
        var column = UIFactory.Column(card, name + "Column", UIStyle.Spacing, UIStyle.Padding, CrossAlign.Center);
        // Hidden before the caller adds its panel component: the panels freeze or mute in
        // OnEnable, so an overlay built visible would do that while the HUD is still being put
        // together.
        overlay.GameObject.SetActive(false);
        return (overlay, column);
    }

    /// <summary>
    /// The panels pass 0 on opening and 1 on closing; the level from before is not remembered, so a
    /// master volume other than 1 does not survive a panel.
    /// </summary>
    public static void MasterVolume(GameHost host, float v) => AudioSettings.For(host).MasterVolume = v;
}

/// <summary>
/// The pause panel: resume, restart, home and the gearbox choice. While it is open the drive is frozen and silent.
/// Esc opens it during a drive and closes it again.
/// </summary>
public sealed class PausePanel : Component
{
    /// <summary>True while any overlay freezes the drive (this panel, the save-me panel, the music panel): one flag with the music panel's.</summary>
    public static bool isPausedNow { get => PauseState.isPausedNow; set => PauseState.isPausedNow = value; }

    [NotCopied] public UIToggle? autoGearToggle, manualGearToggle;
    /// <summary>
    /// Shown or hidden along with the gearbox choice. Build leaves it unset; while it is null, only
    /// the setting changes.
    /// </summary>
    [NotCopied] public GameObject? manualGearUI;
    /// <summary>
    /// Copy of the AutomaticGear setting, written when the panel is built and when a choice is
    /// applied. The panel itself decides from the setting and the toggles, not from this field.
    /// </summary>
    public bool isAutoGear = true;
    public bool isFirstOpenPanel = true;

    public static PausePanel Build(UICanvas canvas)
    {
        var (overlay, col) = SessionUI.Overlay(canvas, "PausePanel", new Vector2(520, 480));
        var p = overlay.GameObject.AddComponent<PausePanel>();
        var title = SessionUI.Label(col, "PauseTitle", "PauseTitle", "Paused", new Vector2(440, 64), UIStyle.TitleSize);
        title.Bold = true; title.Color = UIStyle.Accent;
        // Resume only hides the overlay; OnDisable then restores time and sound, so closing the
        // panel from elsewhere has the same effect.
        SessionUI.Button(col, "ResumeBtn", "ResumeButton", "Resume", new Vector2(400, UIStyle.ButtonHeight), () => overlay.GameObject.SetActive(false), UIStyle.Positive);
        // The session is looked up at the click, not captured here, so the button follows the
        // current one and does nothing when there is none.
        SessionUI.Button(col, "RestartBtn", "RestartButton", "Restart", new Vector2(400, UIStyle.ButtonHeight), () => SessionController.instance?.restartSession());
        SessionUI.Button(col, "PauseHomeBtn", "HomeButton", "Home", new Vector2(400, UIStyle.ButtonHeight), () => SessionController.instance?.endSession(), UIStyle.Secondary);
        SessionUI.Label(col, "GearsLabel", "SessionGearsLabel", "Gearbox", new Vector2(440, 36), UIStyle.SmallSize).Color = UIStyle.TextMuted;
        var row = UIFactory.Row(col, "GearRow", 56, 24, CrossAlign.Center);
        row.Size = new Vector2(420, 56); row.Justify = 0.5f;
        var group = row.GameObject.AddComponent<UIToggleGroup>();
        bool auto = VehicleGlobalSettings.Instance.AutomaticGear;
        p.autoGearToggle = Toggle(row, "AutoGearToggle", "SessionGearAuto", "Automatic", auto, group);
        p.manualGearToggle = Toggle(row, "ManualGearToggle", "SessionGearManual", "Manual", !auto, group);
        p.isAutoGear = auto;
        // Attached after the toggles have their first state. Both react only to being switched on,
        // so a change from automatic to manual runs the manual handler alone, not one for each
        // toggle.
        p.autoGearToggle.ValueChanged += on => { if (on) p.OnToggleAutoGearChanged(); };
        p.manualGearToggle.ValueChanged += on => { if (on) p.OnToggleManualGearChanged(); };
        return p;
    }

    private static UIToggle Toggle(UIStack row, string name, string key, string fallback, bool on, UIToggleGroup group)
    {
        var t = UIFactory.Add<UIToggle>(row, name, Vector2.Zero, Vector2.Zero, new Vector2(190, 48));
        // The starting state is written without notification: it mirrors the current setting and
        // is not a choice by the player.
        t.Caption = SessionUI.T(key, fallback); t.Group = group; t.SetIsOn(on, notify: false);
        return t;
    }

    /// <summary>
    /// The object's own active flag is the whole open state, so there is no second field to keep in
    /// step.
    /// </summary>
    public bool IsOpen => GameObject.ActiveSelf;

    /// <summary>Shown: the drive freezes and goes quiet.</summary>
    protected override void OnEnable()
    {
        SessionTime.Freeze(Host);
        SessionUI.MasterVolume(Host, 0);
        AdsManager.instance?.HideBanner();
        // the toggles show the gearbox as it is; opening the panel changes nothing
        bool auto = VehicleGlobalSettings.Instance.AutomaticGear;
        // With notification, these calls could run the toggle handlers, which write the setting
        // and send an analytics event for a choice nobody made.
        autoGearToggle?.SetIsOn(auto, notify: false);
        manualGearToggle?.SetIsOn(!auto, notify: false);
    }

    /// <summary>Hidden (resume): full speed and sound again.</summary>
    protected override void OnDisable()
    {
        // the map closing (a way out was taken) is not a resume
        if (SessionController.instance is { ExitTaken: not SessionController.Exit.None } || GameObject.IsDestroyed) { PausePanel.isPausedNow = false; return; }
        // Reached only on a true resume. On the early return above, this panel clears the shared
        // pause flag but leaves time and sound as they are.
        AdsManager.RequestInterstitialIfAny();
        SessionTime.Resume(Host);
        SessionUI.MasterVolume(Host, 1);
        // The manual handler does not run when manual was already chosen at opening, because
        // OnEnable sets the toggles silently. Applying the choice here makes the shift buttons
        // visible in that case too, without a second analytics event.
        if (manualGearToggle is { IsOn: true })
        {
            isFirstOpenPanel = false;
            isAutoGear = false;
            VehicleGlobalSettings.Instance.AutomaticGear = false;
            manualGearUI?.SetActive(true);
        }
    }

    public void RestartGame() => SessionController.instance?.restartSession();
    public void OpenMainMenueScene() => SessionController.instance?.endSession();

    /// <summary>
    /// Takes effect at once, while the drive is still frozen; resuming is not needed to confirm it.
    /// </summary>
    public void OnToggleAutoGearChanged()
    {
        isAutoGear = true;
        VehicleGlobalSettings.Instance.AutomaticGear = true;
        manualGearUI?.SetActive(false);
        AnalyticsManager.Send(GameConstants.EVENT__Select_AutoGear);
    }

    /// <summary>
    /// OnDisable repeats these writes when the panel closes with manual selected, but not the
    /// event, so a choice is reported once.
    /// </summary>
    public void OnToggleManualGearChanged()
    {
        isAutoGear = false;
        VehicleGlobalSettings.Instance.AutomaticGear = false;
        manualGearUI?.SetActive(true);
        AnalyticsManager.Send(GameConstants.EVENT__Select_ManualGear);
    }
}

/// <summary>
/// Offered at game over: continue the drive for 500 coins or for watching a video; "no thanks" shows the results.
/// Without the coins the player may go to the coins shop (the drive's coins are credited on the way).
/// </summary>
public sealed class SaveMePanel : Component
{
    /// <summary>
    /// Filled in by OnEnable, so it is null until the offer is first shown; hiding the panel does
    /// not clear it.
    /// </summary>
    public static SaveMePanel? instance;
    /// <summary>The price of a continue, held scrambled.</summary>
    [NotCopied] private int _coinSpendValue = Cryptor.encrypt(GameConstants.COINS_SPEND_SAVEME_PANEL);
    [NotCopied] public UILabel? coinSpendText, message;
    /// <summary>
    /// Asks whether to buy coins. When it is null, a player short of coins gets only the message on
    /// this panel.
    /// </summary>
    [NotCopied] public ConfirmationPanel? confirmationPanel;
    [NotCopied] public GameObject? gameOverPanel;
    /// <summary>
    /// True from the request for a video until it is completed, skipped or refused, or the panel is
    /// hidden. It tells this panel's own video apart from others that raise the same skip event.
    /// </summary>
    [NotCopied] private bool _waitingForVideo;

    /// <summary>
    /// Unscrambled on each read. The label and PayCoin both take the price from here, so what is
    /// shown is what is charged.
    /// </summary>
    public int CoinSpendValue => Cryptor.decrypt(_coinSpendValue);

    public static SaveMePanel Build(UICanvas canvas)
    {
        var (overlay, col) = SessionUI.Overlay(canvas, "SaveMePanel", new Vector2(560, 470), new Color(0.25f, 0.02f, 0.02f, 0.45f));
        // The component has to exist before the buttons, since their clicks are bound to its
        // methods.
        var p = overlay.GameObject.AddComponent<SaveMePanel>();
        var title = SessionUI.Label(col, "SaveMeTitle", "SessionSaveMeTitle", "Crashed!", new Vector2(480, 64), UIStyle.TitleSize);
        title.Bold = true; title.Color = UIStyle.Accent;
        SessionUI.Label(col, "SaveMeHint", "SessionSaveMeHint", "Keep your drive going?", new Vector2(480, 40), UIStyle.BodySize).Color = UIStyle.TextMuted;
        // what Continue costs is written on the button itself, under its word
        var pay = SessionUI.Button(col, "PayCoinBtn", "SessionContinueButton", "Continue", new Vector2(420, 84), p.PayCoin, UIStyle.Positive);
        var word = UIFactory.Label(pay, "PayCoinCaption", pay.Caption, UIFactory.Top, new Vector2(0, 6), new Vector2(400, 44), 30);
        // With the pivot on its upper edge the word covers 6 to 50 of the button's 84 units; the
        // price, with its pivot on the lower edge, covers 48 to 78.
        word.Bold = true; word.PreShaped = true; word.Pivot = new Vector2(0.5f, 0);
        // Cleared only after the label above has copied it. Left in place, the word would be drawn
        // twice; cleared earlier, the copy would be empty.
        pay.Caption = "";
        p.coinSpendText = UIFactory.Label(pay, "CoinSpendText", "", UIFactory.Bottom, new Vector2(0, -6), new Vector2(400, 30), UIStyle.SmallSize);
        p.coinSpendText.Pivot = new Vector2(0.5f, 1);
        p.coinSpendText.PreShaped = true; p.coinSpendText.Bold = true;
        SessionUI.Button(col, "SaveMeVideoBtn", "WatchVideoButton", "Watch a video", new Vector2(420, UIStyle.ButtonHeight), p.ShowVedio);
        SessionUI.Button(col, "SaveMeNoThanksBtn", "SessionNoThanks", "No thanks", new Vector2(420, UIStyle.ButtonHeight), p.NoThanks, UIStyle.Secondary);
        p.message = UIFactory.Label(col, "SaveMeMessage", "", new Vector2(480, 34), UIStyle.SmallSize);
        p.message.PreShaped = true; p.message.Color = new Color(1f, 0.55f, 0.45f, 1);
        return p;
    }

    protected override void OnEnable()
    {
        instance = this;
        if (coinSpendText != null)
        {
            // Composed at each opening; Build leaves this label empty.
            coinSpendText.Text = LocalizationManager.Compose("CoinsPriceLabel", "{0} coins", CoinSpendValue);
        }
        // Removes what an earlier crash left behind, such as the notice about missing coins.
        if (message != null) message.Text = "";
        SessionTime.Freeze(Host);
        SessionUI.MasterVolume(Host, 0);
        // Paired with the removal in OnDisable. The panel can open several times in a drive, and
        // without that removal one skipped video would call the handler once for each opening.
        if (AdsManager.instance is { } ads) ads.RewardedSkipped += OnVideoSkipped;
    }

    /// <summary>
    /// Unlike the pause panel, this one does not resume time when it closes. It clears the flag and
    /// restores the sound; what happens to the clock is up to the way the panel was left.
    /// </summary>
    protected override void OnDisable()
    {
        PausePanel.isPausedNow = false;
        SessionUI.MasterVolume(Host, 1);
        if (AdsManager.instance is { } ads) ads.RewardedSkipped -= OnVideoSkipped;
        _waitingForVideo = false;
    }

    /// <summary>Pay 500 coins and drive on; without them, the offer to buy coins.</summary>
    public void PayCoin()
    {
        var session = SessionController.instance;
        var player = PlayerData.instance;
        // Nothing is charged unless the game has ended, so a press that arrives during a running
        // drive, or without a session or player data, costs nothing.
        if (session == null || player == null || !session.gameHasEnded) return;
        // Read once, so that the check, the deduction and the amount stay the same number.
        int price = CoinSpendValue;
        if (player.hasEnoughCoins(price))
        {
            // Paid before the drive goes on: at a price of 500, a balance of 800 becomes 300.
            player.CoinsAvailable = player.CoinsAvailable - price;
            session.CompletePlayAfterDamage();
            return;
        }
        // The notice is written even when the dialog opens, so it is still there if the player
        // answers no.
        MessageNotHaveEnoughMony();
        var dialog = new BuyCoinsDialog();
        if (confirmationPanel != null) confirmationPanel.Show(dialog);
    }

    /// <summary>A rewarded video: watched to the end, the drive goes on as after paying.</summary>
    public void ShowVedio()
    {
        var ads = AdsManager.instance;
        if (ads == null || !ads.RewardedLoaded) { ShowNoVideoMessage(); return; }
        // Raised before the call, because a skip reported from inside it would otherwise be
        // ignored. A refusal to start takes it back and shows the same notice as when no video is
        // loaded.
        _waitingForVideo = true;
        if (!ads.ShowRewardBasedVideo(OnVideoCompleted)) { _waitingForVideo = false; ShowNoVideoMessage(); }
    }

    private void OnVideoCompleted()
    {
        _waitingForVideo = false;
        // Checked again because time has passed since the click: the session may be gone or no
        // longer at game over, and then the finished video changes nothing.
        if (SessionController.instance is { gameHasEnded: true } s) s.CompletePlayAfterDamage();
    }

    private void OnVideoSkipped()
    {
        // The skip event belongs to the ads manager, not to this panel, so a skip that does not
        // answer this panel's request is ignored.
        if (!_waitingForVideo) return;
        _waitingForVideo = false;
        ShowSkippedMessage();
    }

    /// <summary>Declines the offer: the results.</summary>
    public void NoThanks()
    {
        // The pattern also fails for a missing session, so the results cannot be opened from here
        // in a drive that is still running.
        if (SessionController.instance is not { gameHasEnded: true }) return;
        // Hiding comes first because OnDisable sets the volume to 1 and clears the pause flag. The
        // results panel mutes again when it opens; shown earlier, it would have its silence
        // undone.
        GameObject.SetActive(false);
        // the results are shown over the frozen drive
        SessionTime.Freeze(Host);
        gameOverPanel?.SetActive(true);
    }

    public void MessageNotHaveEnoughMony() => Show(LocalizationManager.Text("SessionNotEnoughCoins", "Not enough coins"));
    public void ShowNoVideoMessage() => Show(LocalizationManager.Text("Message_NoAdds", "There are no videos available right now"));
    public void ShowSkippedMessage() => Show(LocalizationManager.Text("Message_DailyRewardPanel_NonComplete", "You haven't watched the video!"));
    /// <summary>
    /// Replaces the previous message. There is no timer: a text stays until the next one or the
    /// next opening.
    /// </summary>
    private void Show(string text) { if (message != null) message.Text = text; }

    private sealed class BuyCoinsDialog : ConfirmationDialogInterface
    {
        public void onYesClicked()
        {
            AdsManager.RequestInterstitialIfAny();
            // Raised before the session ends, so that it is already in place when the home screen
            // comes up.
            HomeScreenPanel.ShouldOpenCoinsPanel = true;
            SessionController.instance?.endSession();
        }
        /// <summary>
        /// Declining changes nothing: the offer underneath stays open, with the video and "no
        /// thanks" still to choose from.
        /// </summary>
        public void onNoClicked() { }
        public void setTexts(UILabel m, UILabel y, UILabel n) =>
            ConfirmationPanel.SetKeyedTexts(m, y, n, "Confirmation_ShouldBuyCoins", "You don't have enough coins. Do you want to buy some?");
    }
}

/// <summary>The results of a drive that ended in a crash: distance, near misses, drift, coins and experience.</summary>
public sealed class GameOverPanel : Component
{
    /// <summary>
    /// Value labels only, written by Fill, which skips those that are null.
    /// </summary>
    [NotCopied] public UILabel? distance, nearMess, coins, drift, score;

    public static GameOverPanel Build(UICanvas canvas)
    {
        var (overlay, col) = SessionUI.Overlay(canvas, "GameOverPanel", new Vector2(600, 448));
        var p = overlay.GameObject.AddComponent<GameOverPanel>();
        var title = SessionUI.Label(col, "GameOverTitle", "GameOverTitle", "Game over", new Vector2(520, 64), UIStyle.TitleSize);
        title.Bold = true; title.Color = UIStyle.Accent;
        var grid = UIFactory.Grid(col, "GameOverResults", new Vector2(250, 70), 2, 10);
        // The height starts at 0 because FitContent lets the grid take it from its cells.
        grid.FitContent = true; grid.Size = new Vector2(520, 0);
        p.drift = Result(grid, "ResultDrift", "DriftLabel", "Drift");
        p.nearMess = Result(grid, "ResultNearMiss", "NearMissLabel", "Near miss");
        p.distance = Result(grid, "ResultDistance", "DistanceLabel", "Distance");
        p.score = Result(grid, "ResultXp", "SessionXpLabel", "Experience");
        var coinsRow = UIFactory.Image(col, "ResultCoinsCard", new Vector2(520, 78), new Color(0.75f, 0.58f, 0.12f, 0.95f), 0.3f);
        var coinsCol = UIFactory.Row(coinsRow, "ResultCoinsRow", 0, 16, CrossAlign.Center);
        coinsCol.Justify = 0.5f;
        var cl = SessionUI.Label(coinsCol, "ResultCoinsLabel", "CoinsEarnedLabel", "Coins earned", new Vector2(260, 60), UIStyle.HeadingSize);
        cl.Color = UIStyle.TextOnAccent; cl.Bold = true;
        p.coins = UIFactory.Label(coinsCol, "ResultCoins", "0", new Vector2(180, 60), 44);
        p.coins.Bold = true; p.coins.Color = UIStyle.TextOnAccent;
        var buttons = UIFactory.Row(col, "GameOverButtons", UIStyle.ButtonHeight, 20, CrossAlign.Center);
        // Two buttons of 200 and the gaps of 20 take 440 of the 520 units, which leaves 80 for the
        // share button.
        buttons.Size = new Vector2(520, UIStyle.ButtonHeight); buttons.Justify = 0.5f;
        SessionUI.Button(buttons, "GameOverRestartBtn", "RestartButton", "Restart", new Vector2(200, UIStyle.ButtonHeight), () => SessionController.instance?.restartSession(), UIStyle.Secondary);
        SessionUI.Button(buttons, "GameOverHomeBtn", "HomeButton", "Home", new Vector2(200, UIStyle.ButtonHeight), () => SessionController.instance?.endSession(), UIStyle.Positive);
        Services.ShareImageCanvas.AddButton(buttons, UIStyle.ButtonHeight);
        return p;
    }

    /// <summary>
    /// Returns only the value label, since the caption stays as built. The value starts at "0" and
    /// keeps that until Fill finds a session.
    /// </summary>
    private static UILabel Result(UIGrid grid, string name, string key, string fallback)
    {
        var cell = UIFactory.Image(grid, name + "Cell", new Vector2(250, 70), new Color(0.07f, 0.08f, 0.11f, 0.9f), 0.25f);
        var caption = UIFactory.Label(cell, name + "Caption", SessionUI.T(key, fallback), UIFactory.Top, new Vector2(0, 4), new Vector2(240, 26), UIStyle.SmallSize);
        caption.PreShaped = true; caption.Color = UIStyle.TextMuted;
        var value = UIFactory.Label(cell, name, "0", UIFactory.Bottom, new Vector2(0, -4), new Vector2(240, 40), 32);
        value.Bold = true;
        return value;
    }

    protected override void OnEnable()
    {
        // Only the sound is handled here. The panel does not freeze time itself; NoThanks does so
        // before showing it, and another way of opening it would have to do the same.
        SessionUI.MasterVolume(Host, 0);
        AdsManager.RequestInterstitialIfAny();
        Fill();
    }

    /// <summary>
    /// Fills a second time after OnEnable. Fill only copies numbers from the session into labels,
    /// so repeating it has no other effect.
    /// </summary>
    protected override void Start() => Fill();
    protected override void OnDisable() => SessionUI.MasterVolume(Host, 1);

    /// <summary>The values of the session's last calculation (the one made at game over).</summary>
    public void Fill()
    {
        // Without a session the labels keep what they last showed.
        if (SessionController.instance is not { } s) return;
        if (distance != null) distance.Text = s.Distance.ToString();
        if (nearMess != null) nearMess.Text = s.NearMiss.ToString();
        if (coins != null) coins.Text = s.CoinsRewarded.ToString();
        if (drift != null) drift.Text = s.DriftPoint.ToString();
        if (score != null) score.Text = s.ScoreRewarded.ToString();
    }
}
