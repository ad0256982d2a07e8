using System.Numerics;
using Korvanta.Engine;
using Korvanta.Engine.UI;
using Korvanta.Game.Car;
using Korvanta.Game.Foundation;
using Korvanta.Game.Services;
using static Korvanta.Game.Garage.GarageUI;

namespace Korvanta.Game.Garage;

/// <summary>
/// The home scene is the garage: the current car on its turntable in a lit showroom, the top bar with fuel, coins,
/// level and the daily reward, the car browser with its specs, and the way to a drive, to the garage pages and to the shops.
/// </summary>
public static class HomeScene
{
    public static void Build()
    {
        var host = GameHost.Current!;
        BackButtonScript.HookSceneChanges(host);
        GarageScriptCommands.Register();
        CarShowcase.BuildDisplay(host);
        var canvas = UIFactory.Canvas("HomeCanvas");
        // shops, messages and the yes/no dialog lie above every page
        var overlay = UIFactory.Canvas("HomeOverlayCanvas", sortOrder: 10);
        var home = canvas.GameObject.AddComponent<HomeScreenPanel>();
        home.Build(canvas, overlay);
        GarageCameraRig.Build(host, home.garage!);
        AdsManager.instance?.HideBanner();
    }
}

/// <summary>
/// The home screen's controller: play (with the single or online choice), the garage button, the sale of the current car,
/// the shops that other scenes ask for on their way back (<see cref="ShouldOpenCoinsPanel"/>, <see cref="ShouldOpenFulePanel"/>),
/// and the quit question on the back key when nothing else takes it.
/// </summary>
public sealed partial class HomeScreenPanel : Component
{
    public static HomeScreenPanel? instance;
    /// <summary>The garage page the online button opens once the lobby registers it.</summary>
    public const string LOBBY_PAGE = "LobbyPanel";
    public const string SETTINGS_PAGE = "SettingsPanel";

    public ConfirmationPanel? confirmationPanel;
    public GameObject? homeScreen, SelectPlayType, settingPanel, coinsPanel, fulePanel, buttonsPanel, lockPanel, homeButton, levelPanel, homeTitle;
    public UIButton? sellButton;
    public GaragePanels? garage;
    public NavigationPanel? navigation;
    public MessagePanel? message;
    public CarSwitcherPanel? browser;
    [NotCopied] private FuelPanel? _fuelShop;

    public void Build(UICanvas canvas, UICanvas overlay)
    {
        instance = this;
        var screen = UIFactory.Add<UIElement>(canvas, "HomeScreen", UIFactory.Center, Vector2.Zero, Vector2.Zero);
        screen.Stretch();
        homeScreen = screen.GameObject;
        browser = CarSwitcherPanel.Build(screen, this);

        message = MessagePanel.Build(overlay);
        // the top bar (with its settings button) before the pages and home-screen widgets that look for it
        navigation = NavigationPanel.Build(canvas, this);

        // the garage's pages, shown one at a time over the showroom
        garage = canvas.GameObject.AddComponent<GaragePanels>();
        garage.Build(canvas);
        garage.PageChanged += page => { if (page == null) ShowHomeUnlessBusy(); else HideHome(); };

        // after Play: alone or online, then the map and weather (over the top bar, whose place their titles take)
        BuildPlayTypeChooser(canvas);
        var levels = LevelSelectPanel.Build(canvas);
        levelPanel = levels.GameObject;
        // the map choice closes with its × or the back key, and the home screen comes back
        levelPanel.GetComponentsInChildren<UIButton>(true).FirstOrDefault(b => b.Name == "LevelBackBtn")?.AddComponent<BackButtonScript>();
        levels.GetComponent<UIImage>()!.Hidden += ShowHomeUnlessBusy;
        if (homeButton?.GetComponent<HomeButton>() is { } hb) { hb.allPanels.Add(SelectPlayType!); hb.allPanels.Add(levelPanel); }

        BuildFuelPanel(overlay);
        coinsPanel = CoinsPanel.Build(overlay, this).GameObject;
        DailyRewardPanel.Build(overlay);
        confirmationPanel = ConfirmationPanel.Build(overlay);
        _fuelShop!.confirmationPanel = confirmationPanel;
        browser.Refresh();
        ShowHome();
    }

    protected override void Start()
    {
        instance = this;
        Host.Time.TimeScale = 1;
        if (ShouldOpenCoinsPanel) { ShouldOpenCoinsPanel = false; OpenCoinsPanel(); }
        if (ShouldOpenFulePanel) { ShouldOpenFulePanel = false; OpenFuelPanel(); }
        AnalyticsManager.Send(GameConstants.EVENT_OpenHomeScene);
    }

    protected override void OnDestroy() { if (instance == this) instance = null; }

    // --- showing the home screen ---------------------------------------------------------------

    public bool IsHomeShown => homeScreen is { ActiveSelf: true };

    public void ShowHome()
    {
        SelectPlayType?.SetActive(false);
        homeScreen?.SetActive(true);
        homeButton?.SetActive(false);
        homeTitle?.SetActive(true);
        AdsManager.instance?.HideBanner();
        browser?.Refresh();
    }

    private void ShowHomeUnlessBusy()
    {
        if (garage?.Current != null || SelectPlayType is { ActiveSelf: true } || levelPanel is { ActiveSelf: true }) return;
        ShowHome();
    }

    private void HideHome()
    {
        homeScreen?.SetActive(false);
        homeButton?.SetActive(true);
        homeTitle?.SetActive(false);
    }

    // --- play ----------------------------------------------------------------------------------------

    public void PlayButtonPressed()
    {
        AnalyticsManager.Send(GameConstants.EVENT_BUTTON_Play);
        if (PlayerData.instance is not { } p || p.FuelAvailable <= 0)
            confirmationPanel?.Show(new NoEnoughFuelDialog(this));
        else if (CarData.instance is { CarIsLocked: true })
            message?.Show(T("Garage_BuyCarFirstToDrive", "Buy this car first to drive it."));
        else
        {
            Host.Time.TimeScale = 1;
            CarData.instance?.saveCurrentCarIndex();
            SelectPlayType?.SetActive(true);
            HideHome();
        }
        AdsManager.instance?.ShowInterstitial();
    }

    public void SinglePlayerPlay()
    {
        if (PlayerData.instance != null) PlayerData.instance.IsSinglePlayer = true;
        AnalyticsManager.Send(GameConstants.EVENT_BUTTON_SinglePlay);
        SelectPlayType?.SetActive(false);
        levelPanel?.SetActive(true);
    }

    public void MultiPlayerPlay()
    {
        if (PlayerData.instance != null) PlayerData.instance.IsSinglePlayer = false;
        AnalyticsManager.Send(GameConstants.EVENT_BUTTON_MultiPlay);
        if (garage?.Find(LOBBY_PAGE) != null)
        {
            SelectPlayType?.SetActive(false);
            garage.Open(LOBBY_PAGE);
        }
        else
        {
            if (PlayerData.instance != null) PlayerData.instance.IsSinglePlayer = true;
            message?.Show(T("Garage_OnlineComingSoon", "Online play is coming soon. Drive alone in the meantime!"));
        }
    }

    private void BuildPlayTypeChooser(UICanvas canvas)
    {
        var panel = UIFactory.Panel(canvas, "SelectPlayType", new Color(0.02f, 0.03f, 0.05f, 0.72f), 0);
        panel.AddComponent<BackGroundEffect>();
        SelectPlayType = panel.GameObject;
        var col = UIFactory.Column(panel, "PlayTypeColumn", 28, 0, CrossAlign.Center);
        col.Justify = 0.5f;
        Heading(col, "PlayTypeTitle", "Garage_ChoosePlayType", "How do you want to drive?", 60).Size = new Vector2(900, 60);
        var row = UIFactory.Row(col, "PlayTypeRow", 200, 40, CrossAlign.Stretch);
        row.Size = new Vector2(760, 200);
        var single = Button(row, "SinglePlayerBtn", "SinglePlayerButton", "Single player", new Vector2(360, 200), SinglePlayerPlay, Look.Main, 36);
        single.Roundness = 0.2f;
        var multi = Button(row, "MultiPlayerBtn", "MultiPlayerButton", "Online", new Vector2(360, 200), MultiPlayerPlay, Look.Secondary, 36);
        multi.Roundness = 0.2f;
        Text(col, "PlayTypeHint", "Garage_PlayTypeHint", "Alone on the dunes, or in a room with other drivers.", new Vector2(900, 40), UIStyle.BodySize).Color = UIStyle.TextMuted;
        BackButton(panel, "PlayTypeBackBtn", ShowHome);
        SelectPlayType.SetActive(false);
    }

    // --- garage and sale -----------------------------------------------------------------------------

    public void GarageButtonPressed()
    {
        AnalyticsManager.Send(GameConstants.EVENT_BUTTON_OpenGarage);
        if (CarData.instance is { CarIsLocked: true })
        {
            message?.Show(T("Message_BuyCarFirst", "Buy this car first to upgrade it."));
            return;
        }
        garage?.Open(MainGaragePanel.NAME);
    }

    public void SellCarButton()
    {
        AnalyticsManager.Send(GameConstants.EVENT_BUTTON_SellCar);
        confirmationPanel?.Show(new AreYouSureWantSellCar(this));
    }

    public void SetTextSellButton(int price)
    {
        if (sellButton != null) SetCaption(sellButton, $"{L("SellButton", "Sell")}  {LocalNumbers.Format(price)}");
    }

    // --- shops ----------------------------------------------------------------------------------------

    public void OpenSettings()
    {
        AnalyticsManager.Send(GameConstants.EVENT_BUTTON_SETTING);
        if (garage?.Find(SETTINGS_PAGE) != null) garage.Open(SETTINGS_PAGE);
        else message?.Show(T("Garage_NoSettings", "The settings are not available."));
    }

    public void OpenCoinsPanel() { if (coinsPanel != null) { coinsPanel.SetActive(false); coinsPanel.SetActive(true); } }
    public void OpenFuelPanel() => fulePanel?.SetActive(true);
    public bool ShopOrDialogShown =>
        coinsPanel is { ActiveSelf: true } || fulePanel is { ActiveSelf: true } || confirmationPanel is { GameObject.ActiveSelf: true }
        || settingPanel is { ActiveSelf: true } || garage?.Current?.Name == SETTINGS_PAGE || message is { GameObject.ActiveSelf: true }
        || DailyRewardPanel.instance is { GameObject.ActiveSelf: true };

    private void BuildFuelPanel(UICanvas overlay) => _fuelShop = FuelShop.Build(overlay, this, out fulePanel);

    protected override void Update()
    {
        // the quit question, only for a back press that no back button took and with no shop or dialog up
        if (!Host.Input.BackKeyDown || BackButtonScript.isBlockBack || BackButtonScript.BackHandledThisFrame(Host)) return;
        if (BackButtonScript.FrontOf(Host) != null || ShopOrDialogShown || !IsHomeShown) return;
        BackButtonScript.HandledFrame = Host.Time.FrameCount;
        AdsManager.instance?.ShowInterstitial();
        confirmationPanel?.Show(new AreYouSureWantQuiteGame(Host));
    }

    // --- dialogs --------------------------------------------------------------------------------------

    public sealed class AreYouSureWantQuiteGame(GameHost host) : ConfirmationDialogInterface
    {
        public void onYesClicked() => host.App.Quit();
        public void onNoClicked() => AdsManager.instance?.ShowInterstitial();
        public void setTexts(UILabel m, UILabel y, UILabel n) =>
            ConfirmationPanel.SetKeyedTexts(m, y, n, "Confirmation_AreYouSureWantQuiteGame", "Are you sure you want to quit the game?");
    }

    public sealed class NoEnoughFuelDialog(HomeScreenPanel home) : ConfirmationDialogInterface
    {
        public void onYesClicked()
        {
            AdsManager.instance?.ShowInterstitial();
            // as if the player pressed the top bar's fuel button
            if (home.navigation?.fuelButton is { } b) b.Press(); else home.OpenFuelPanel();
        }
        public void onNoClicked() { }
        public void setTexts(UILabel m, UILabel y, UILabel n) =>
            ConfirmationPanel.SetKeyedTexts(m, y, n, "Confirmation_NoEnoughFuelDialog", "You've run out of fuel, would you like to buy some?");
    }

    /// <summary>The sale of the current car: coins and ownership change together, checked again on yes.</summary>
    public sealed class AreYouSureWantSellCar(HomeScreenPanel HomeSceneInstance) : ConfirmationDialogInterface
    {
        public void onYesClicked()
        {
            AdsManager.instance?.ShowInterstitial();
            var tag = CarData.instance?.CurrentCarTag ?? "";
            var r = CarTrade.SellCurrentCar();
            if (r != TradeResult.Done) { HomeSceneInstance.message?.Show(CarTrade.Message(r)); HomeSceneInstance.browser?.Refresh(); return; }
            AnalyticsManager.Send(GameConstants.EVENT_SellCar + tag);
            HomeSceneInstance.browser?.AfterTrade();
        }
        public void onNoClicked() => AdsManager.instance?.ShowInterstitial();
        public void setTexts(UILabel m, UILabel y, UILabel n)
        {
            ConfirmationPanel.SetKeyedTexts(m, y, n, "Confirmation_AreYouSureWantSellCar", "Are you sure you want to sell this car?");
            if (CarData.instance is { } d) m.Text += "\n" + LocalizationManager.ComposeText(L("CoinsPriceLabel", "{0} coins"), "+" + LocalNumbers.Format(d.CarSellPrice));
        }
    }
}

/// <summary>The not-enough-coins question of every shop: yes opens the coins shop through the top bar's coins button.</summary>
public sealed class ShouldBuyCoinsCallBack : ConfirmationDialogInterface
{
    public void onYesClicked()
    {
        if (NavigationPanel.instance?.coinsButton is { } b && b.Press()) return;
        HomeScreenPanel.instance?.OpenCoinsPanel();
    }
    public void onNoClicked() { }
    public void setTexts(UILabel m, UILabel y, UILabel n) =>
        ConfirmationPanel.SetKeyedTexts(m, y, n, "Confirmation_ShouldBuyCoins", "You Don't Have enough Money Do you Want Buy?");
}
