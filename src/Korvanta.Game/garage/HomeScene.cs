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
    [NotCopied] private int _map = 2;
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

        BuildLevelPanel(canvas);
        BuildFuelPanel(canvas);
        _confirm = ConfirmationPanel.Build(canvas);
        _fuelShop!.confirmationPanel = _confirm;

        PlayerData.ProfileChanged += Refresh;
        Refresh();
    }

    protected override void OnDestroy() => PlayerData.ProfileChanged -= Refresh;

    private void Refresh()
    {
        var p = PlayerData.instance;
        if (p == null || _fuel == null) return;
        _fuel.Text = $"{LocalizationManager.Text("FuelTitle", "Fuel")}  {p.FuelAvailable}/{GameConstants.MAX_FUEL}";
        _fuel.PreShaped = true;
        _coins!.Text = $"{p.CoinsAvailable:N0}";
        // a tank holding more than 7 units takes no pack: the buttons show it
        foreach (var pack in _fuelPacks) pack.Interactable = p.FuelAvailable <= 7;
        _level!.Text = $"{LocalizationManager.Text("LevelTitle", "Level")} {p.PlayerLevel}";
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

    private void BuildLevelPanel(UICanvas canvas)
    {
        var panel = UIFactory.Panel(canvas, "SelectLevelPanel", new Color(0.03f, 0.04f, 0.07f, 0.88f), 0);
        _levelPanel = panel.GameObject;
        var heading = UIFactory.Label(panel, "LevelPanelTitle", LocalizationManager.Text("SelectMapTitle", "Choose a map and the weather"), UIFactory.Top, new Vector2(0, 40), new Vector2(1000, 60), 40);
        heading.Bold = true; heading.PreShaped = true;
        var maps = LevelData.Maps;
        var mapButtons = new List<UIButton>();
        for (int i = 0; i < maps.Length; i++)
        {
            int index = i;
            var (scene, key, fallback) = maps[i];
            int row = i / 4, col = i % 4;
            float x = (col - (i >= 4 ? 1f : 1.5f)) * 270;
            var b = UIFactory.Button(panel, "Map_" + scene, LocalizationManager.Text(key, fallback), UIFactory.Center, new Vector2(x, -150 + row * 110), new Vector2(250, 90), null, 26);
            b.CaptionPreShaped = true;
            mapButtons.Add(b);
            b.Clicked += () =>
            {
                _map = index;
                if (LevelData.instance != null) LevelData.instance.CurrentLevelPlay = scene;
                for (int k = 0; k < mapButtons.Count; k++) mapButtons[k].NormalColor = k == index ? UIStyle.Accent : new Color(0.25f, 0.27f, 0.33f, 1);
            };
            b.NormalColor = i == _map ? UIStyle.Accent : new Color(0.25f, 0.27f, 0.33f, 1);
        }
        if (LevelData.instance != null) LevelData.instance.CurrentLevelPlay = maps[_map].scene;
        var weathers = new[]
        {
            ("SelectSun", "WeatherSun", "Sun", 0), ("SelectNight", "WeatherNight", "Night", 1), ("SelectSunRain", "WeatherRain", "Rain", 2),
            ("SelectNightRain", "WeatherNightRain", "Night rain", 3), ("SelectSunSnow", "WeatherSnow", "Snow", 4), ("NightSnow", "WeatherNightSnow", "Night snow", 5),
        };
        for (int i = 0; i < weathers.Length; i++)
        {
            var (name, key, fallback, weather) = weathers[i];
            var b = UIFactory.Button(panel, name, LocalizationManager.Text(key, fallback), UIFactory.Center, new Vector2((i - 2.5f) * 190, 130), new Vector2(175, 80), () => StartDrive(weather), 24);
            b.CaptionPreShaped = true;
            b.NormalColor = new Color(0.12f, 0.45f, 0.75f, 1); b.HoverColor = new Color(0.2f, 0.55f, 0.85f, 1);
        }
        UIFactory.Button(panel, "LevelBackBtn", "×", UIFactory.TopRight, new Vector2(-24, 24), new Vector2(64, 64), () => panel.GameObject.SetActive(false), 34).Pivot = new Vector2(1, 0);
        _levelPanel.SetActive(false);
    }

    private void StartDrive(int weather)
    {
        if (WeatherData.instance != null) WeatherData.instance.SelectedWeather = weather;
        Car.CarData.instance?.emptyPlayerCarsPrefab();
        Car.CarData.instance?.saveCurrentCarIndex();
        Host.Scenes.LoadScene(GameConstants.LOADING_MID_SCENE_NAME);
    }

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
            var price = UIFactory.Label(b, "Price", string.Format(LocalizationManager.Text("CoinsPriceLabel", "{0} coins"), amount * GameConstants.FUEL_UNIT_PRICE), UIFactory.Center, new Vector2(0, 40), new Vector2(240, 40), 24);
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
