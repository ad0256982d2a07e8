using System.Numerics;
using Korvanta.Engine;
using Korvanta.Engine.Rendering;
using Korvanta.Engine.UI;
using Korvanta.Game.Foundation;
using Korvanta.Game.Services;

namespace Korvanta.Game.Garage;

/// <summary>
/// The home screen: the current car on its turntable in a lit showroom, the top bar with fuel, coins and level,
/// and the way to a drive (map and weather), the fuel shop and the quit question.
/// </summary>
public static class HomeScene
{
    public static void Build()
    {
        var host = GameHost.Current!;
        // the showroom: the current car on its turntable, lit and framed
        Car.CarShowcase.BuildDisplay(host);
        var canvas = UIFactory.Canvas("HomeCanvas");
        var home = canvas.GameObject.AddComponent<HomeScreen>();
        home.Build(canvas);
        AdsManager.instance?.HideBanner();
    }
}

/// <summary>The home screen's controller: top bar, play flow, fuel shop, quit question on the back key.</summary>
public sealed class HomeScreen : Component
{
    [NotCopied] private UILabel? _fuel, _coins, _level;
    [NotCopied] private UIImage? _xpFill;
    [NotCopied] private GameObject? _levelPanel, _fuelPanel;
    [NotCopied] private ConfirmationPanel? _confirm;
    [NotCopied] private FuelPanel? _fuelShop;
    [NotCopied] private LevelSelectPanel? _levels;
    [NotCopied] private readonly List<UIButton> _fuelPacks = new();

    public void Build(UICanvas canvas)
    {
        // top bar
        var bar = UIFactory.Image(canvas, "NavigationPanel", UIFactory.Top, Vector2.Zero, new Vector2(1280, 72), new Color(0.05f, 0.06f, 0.09f, 0.78f));
        bar.AnchorMin = new Vector2(0, 0); bar.AnchorMax = new Vector2(1, 0); bar.Size = new Vector2(0, 72); bar.Pivot = new Vector2(0.5f, 0);
        bar.BlocksInput = true;
        var title = UIFactory.Label(bar, "HomeTitle", GameConstants.GameName, UIFactory.Left, new Vector2(24, 0), new Vector2(260, 60), 38, TextAlign.Left);
        title.Bold = true; title.Color = UIStyle.Accent; title.Pivot = new Vector2(0, 0.5f);

        var fuelBtn = UIFactory.Button(bar, "FuelButton", "", UIFactory.Right, new Vector2(-560, 0), new Vector2(190, 52), OpenFuelPanel);
        fuelBtn.Pivot = new Vector2(1, 0.5f);
        _fuel = UIFactory.Label(fuelBtn, "FuelText", "", UIFactory.Center, Vector2.Zero, new Vector2(180, 50), 24);
        var coinsBtn = UIFactory.Button(bar, "CoinsButton", "", UIFactory.Right, new Vector2(-350, 0), new Vector2(190, 52));
        coinsBtn.Pivot = new Vector2(1, 0.5f);
        coinsBtn.NormalColor = new Color(0.75f, 0.58f, 0.12f, 1);
        _coins = UIFactory.Label(coinsBtn, "CoinsText", "", UIFactory.Center, Vector2.Zero, new Vector2(180, 50), 24);
        _level = UIFactory.Label(bar, "LevelText", "", UIFactory.Right, new Vector2(-24, -10), new Vector2(300, 32), 22, TextAlign.Right);
        _level.Pivot = new Vector2(1, 0.5f);
        var xp = UIFactory.Image(bar, "XpBar", UIFactory.Right, new Vector2(-24, 18), new Vector2(300, 10), UIStyle.Track, 1);
        xp.Pivot = new Vector2(1, 0.5f);
        _xpFill = UIFactory.Image(xp, "XpFill", UIFactory.Left, Vector2.Zero, new Vector2(0, 10), UIStyle.Accent, 1);
        _xpFill.Pivot = new Vector2(0, 0.5f);

        // play
        var play = UIFactory.Button(canvas, "PlayBtn", "", UIFactory.BottomRight, new Vector2(-40, -40), new Vector2(300, 100), OnPlay, 40);
        play.Pivot = new Vector2(1, 1);
        play.Roundness = 0.4f;
        var playLabel = UIFactory.Label(play, "PlayButton", "Play", UIFactory.Center, Vector2.Zero, new Vector2(280, 90), 44);
        playLabel.Bold = true;
        playLabel.AddComponent<TextTranslator>();

        _levels = LevelSelectPanel.Build(canvas);
        _levelPanel = _levels.GameObject;
        BuildFuelPanel(canvas);
        _confirm = ConfirmationPanel.Build(canvas);
        _fuelShop!.confirmationPanel = _confirm;

        // the garage's pages, shown one at a time over the showroom
        canvas.GameObject.AddComponent<GaragePanels>().Build(canvas);

        PlayerData.ProfileChanged += Refresh;
        Refresh();
        // a drive that ran out of fuel sends the player straight to the fuel shop
        if (HomeScreenPanel.ShouldOpenFulePanel) { HomeScreenPanel.ShouldOpenFulePanel = false; OpenFuelPanel(); }
    }

    protected override void OnDestroy() => PlayerData.ProfileChanged -= Refresh;

    private void Refresh()
    {
        var p = PlayerData.instance;
        if (p == null || _fuel == null) return;
        _fuel.Text = LocalizationManager.ComposeText("{0}  {1}/{2}", LocalizationManager.TextWithoutRtl("FuelTitle", "Fuel"), p.FuelAvailable, GameConstants.MAX_FUEL);
        _fuel.PreShaped = true;
        _coins!.Text = $"{p.CoinsAvailable:N0}";
        // a tank holding more than 7 units takes no pack: the buttons show it
        foreach (var pack in _fuelPacks) pack.Interactable = p.FuelAvailable <= 7;
        _level!.Text = LocalizationManager.ComposeText("{0} {1}", LocalizationManager.TextWithoutRtl("LevelTitle", "Level"), p.PlayerLevel);
        _level.PreShaped = true;
        float span = MathF.Max(1, p.XpNeededForNextLevel - p.XpNeededForCurrentLevel);
        _xpFill!.Size = new Vector2(300 * Math.Clamp((p.PlayerXp - p.XpNeededForCurrentLevel) / span, 0, 1), 10);
    }

    protected override void Update()
    {
        if (Host.Input.BackKeyDown)
        {
            if (_levelPanel is { ActiveSelf: true }) { _levelPanel.SetActive(false); return; }
            if (_fuelPanel is { ActiveSelf: true }) { _fuelPanel.SetActive(false); return; }
            if (_confirm is { GameObject.ActiveSelf: true }) { _confirm.OnNoClicked(); return; }
            AdsManager.instance?.ShowInterstitial();
            _confirm?.Show(new QuitDialog(Host));
        }
        if (Host.Time.FrameCount % 30 == 0) Refresh();
    }

    private void OnPlay()
    {
        AdsManager.instance?.ShowInterstitial();
        if (PlayerData.instance is { FuelAvailable: <= 0 })
        {
            _confirm?.Show(new NoFuelDialog(this));
            return;
        }
        _levelPanel?.SetActive(true);
    }

    private void OpenFuelPanel() => _fuelPanel?.SetActive(true);

    private void BuildFuelPanel(UICanvas canvas)
    {
        var panel = UIFactory.Panel(canvas, "FuelPanel", new Color(0.03f, 0.04f, 0.07f, 0.88f), 0);
        _fuelPanel = panel.GameObject;
        _fuelShop = _fuelPanel.AddComponent<FuelPanel>();
        _fuelShop.pressBackButton = () => _fuelPanel.SetActive(false);
        var t = UIFactory.Label(panel, "FuelPanelTitle", "Buy fuel", UIFactory.Top, new Vector2(0, 60), new Vector2(800, 60), 44);
        t.Bold = true; t.AddComponent<TextTranslator>();
        int[] packs = { 1, 4, 8 };
        for (int i = 0; i < packs.Length; i++)
        {
            int amount = packs[i];
            var b = UIFactory.Button(panel, $"FuelPack{amount}", "", UIFactory.Center, new Vector2((i - 1) * 280, -20), new Vector2(250, 170), () => _fuelShop.buyFuelPack(amount));
            _fuelPacks.Add(b);
            UIFactory.Label(b, "Units", $"+{amount}", UIFactory.Center, new Vector2(0, -30), new Vector2(240, 60), 52).Bold = true;
            var price = UIFactory.Label(b, "Price", LocalizationManager.Compose("CoinsPriceLabel", "{0} coins", amount * GameConstants.FUEL_UNIT_PRICE), UIFactory.Center, new Vector2(0, 40), new Vector2(240, 40), 24);
            price.PreShaped = true;
        }
        var video = UIFactory.Button(panel, "WatchVideoFuelBtn", "", UIFactory.Center, new Vector2(0, 150), new Vector2(360, 70), () => _fuelShop.WatchVideoForFuel());
        video.NormalColor = new Color(0.2f, 0.6f, 0.3f, 1);
        UIFactory.Label(video, "WatchVideoButton", "Watch a video", UIFactory.Center, Vector2.Zero, new Vector2(340, 60), 28).AddComponent<TextTranslator>();
        var msg = UIFactory.Label(panel, "FuelMessage", "", UIFactory.Bottom, new Vector2(0, -100), new Vector2(900, 50), 26);
        msg.GameObject.SetActive(false);
        _fuelShop.messageBox = msg;
        UIFactory.Button(panel, "FuelBackBtn", "×", UIFactory.TopRight, new Vector2(-24, 24), new Vector2(64, 64), () => _fuelPanel.SetActive(false), 34).Pivot = new Vector2(1, 0);
        _fuelPanel.SetActive(false);
    }

    private sealed class QuitDialog : ConfirmationDialogInterface
    {
        private readonly GameHost _host;
        public QuitDialog(GameHost host) { _host = host; }
        public void onYesClicked() => _host.App.Quit();
        public void onNoClicked() => AdsManager.instance?.ShowInterstitial();
        public void setTexts(UILabel m, UILabel y, UILabel n) =>
            ConfirmationPanel.SetKeyedTexts(m, y, n, "Confirmation_AreYouSureWantQuiteGame", "Are you sure you want to quit the game?");
    }

    private sealed class NoFuelDialog : ConfirmationDialogInterface
    {
        private readonly HomeScreen _home;
        public NoFuelDialog(HomeScreen home) { _home = home; }
        public void onYesClicked() { AdsManager.instance?.ShowInterstitial(); _home.OpenFuelPanel(); }
        public void onNoClicked() { }
        public void setTexts(UILabel m, UILabel y, UILabel n) =>
            ConfirmationPanel.SetKeyedTexts(m, y, n, "Confirmation_NoEnoughFuelDialog", "You've run out of fuel, would you like to buy some?");
    }
}
