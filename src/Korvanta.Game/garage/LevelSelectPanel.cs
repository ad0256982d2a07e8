using System.Numerics;
using Korvanta.Engine;
using Korvanta.Engine.UI;
using Korvanta.Game.Foundation;
using Korvanta.Game.Services;
using Korvanta.Game.Session;

namespace Korvanta.Game.Garage;

/// <summary>
/// The map and weather choice that opens from Play: a card per map (its picture, title and kind of place), the traffic
/// switch, then a weather starts the drive.
/// </summary>
public sealed class LevelSelectPanel : Component
{
    [NotCopied] private int _map = 2;
    [NotCopied] private readonly List<UIButton> _cards = new();

    /// <summary>The kind of place of each map, in menu order (the texts under the titles).</summary>
    private static readonly (string key, string text)[] Kinds =
    {
        ("MapKindPass", "Mountain pass"), ("MapKindDunes", "High dunes"), ("MapKindTown", "Small town"), ("MapKindOasis", "Oasis"),
        ("MapKindHighway", "Desert highway"), ("MapKindPlain", "Salt plain"), ("MapKindValley", "Valley"),
    };

    private static readonly (string name, string key, string text, int weather)[] Weathers =
    {
        ("SelectSun", "WeatherSun", "Sun", WeatherData.Sun), ("SelectNight", "WeatherNight", "Night", WeatherData.Night),
        ("SelectSunRain", "WeatherRain", "Rain", WeatherData.SunRain), ("SelectNightRain", "WeatherNightRain", "Night rain", WeatherData.NightRain),
        ("SelectSunSnow", "WeatherSnow", "Snow", WeatherData.SunSnow), ("NightSnow", "WeatherNightSnow", "Night snow", WeatherData.NightSnow),
    };

    public static LevelSelectPanel Build(UICanvas canvas)
    {
        var panel = UIFactory.Panel(canvas, "SelectLevelPanel", new Color(0.03f, 0.04f, 0.07f, 0.9f), 0);
        var self = panel.GameObject.AddComponent<LevelSelectPanel>();
        // the home screen's interface sounds (they follow the music volume)
        if (SoundEffectManeger.instance is not { IsDestroyed: false } fx || fx.GameObject.Host != canvas.Host) SoundEffectManeger.Create(canvas.GameObject);
        self.Fill(panel);
        panel.GameObject.SetActive(false);
        return self;
    }

    private void Fill(UIImage panel)
    {
        var page = UIFactory.Column(panel, "LevelPage", padding: UIStyle.Padding, align: CrossAlign.Center);
        page.Padding = new UIPadding(UIStyle.Padding, 84, UIStyle.Padding, UIStyle.Padding); // under the home screen's top bar
        var heading = UIFactory.Label(page, "LevelPanelTitle", LocalizationManager.Text("SelectMapTitle", "Choose a map and the weather"), new Vector2(1000, 56), UIStyle.TitleSize);
        heading.Bold = true; heading.PreShaped = true;

        page.Justify = 0.2f;
        var grid = UIFactory.Grid(page, "MapGrid", new Vector2(280, 168), columns: 4);
        grid.FitContent = true;
        grid.Size = new Vector2(1160, 0);
        var maps = LevelData.Maps;
        for (int i = 0; i < maps.Length; i++) _cards.Add(MapCard(grid, i));
        Highlight();
        if (LevelData.instance != null) LevelData.instance.CurrentLevelPlay = maps[_map].scene;

        var options = UIFactory.Row(page, "LevelOptions", 48);
        options.Size = new Vector2(1160, 48);
        var traffic = UIFactory.Toggle(options, "GameSpawnToggle", LocalizationManager.Text("TrafficToggle", "Traffic"), UIFactory.Left, Vector2.Zero, new Vector2(260, 44), LevelData.instance?.UseSpawnCars ?? true);
        traffic.ValueChanged += on => GameSpawn(on ? 1 : 0);

        var weathers = UIFactory.Row(page, "WeatherRow", 80);
        weathers.Size = new Vector2(1160, 80);
        foreach (var (name, key, text, weather) in Weathers)
        {
            var b = UIFactory.Button(weathers, name, LocalizationManager.Text(key, text), new Vector2(180, 76), () => StartDrive(weather), UIStyle.BodySize);
            b.CaptionPreShaped = true; b.Flex = 1;
            b.NormalColor = new Color(0.12f, 0.45f, 0.75f, 1); b.HoverColor = new Color(0.2f, 0.55f, 0.85f, 1);
        }
        // on the title's line, under the top bar, so it covers neither the level nor the coins
        UIFactory.Button(panel, "LevelBackBtn", "×", UIFactory.TopRight, new Vector2(-24, 84), new Vector2(56, 56), () => panel.GameObject.SetActive(false), 34).Pivot = new Vector2(1, 0);
    }

    /// <summary>A map's card: its picture above its title and the kind of place.</summary>
    private UIButton MapCard(UIGrid grid, int index)
    {
        var (scene, key, fallback) = LevelData.Maps[index];
        var card = UIFactory.Button(grid, "Map_" + scene, "", new Vector2(280, 168), () => SelectLevel(index));
        card.Roundness = 0.12f;
        var picture = UIFactory.Add<UIImage>(card, "MapPicture", UIFactory.Center, Vector2.Zero, Vector2.Zero);
        picture.Stretch(8, 8, 8, 56);
        picture.Color = Color.White;
        picture.Texture = MapPicture.For(scene);
        var title = UIFactory.Add<UILabel>(card, "MapTitle", UIFactory.Center, Vector2.Zero, Vector2.Zero);
        title.Stretch(6, 112, 6, 24);
        title.Text = LocalizationManager.Text(key, fallback); title.PreShaped = true; title.Bold = true; title.FontSize = UIStyle.BodySize;
        var kind = UIFactory.Add<UILabel>(card, "MapKind", UIFactory.Center, Vector2.Zero, Vector2.Zero);
        kind.Stretch(6, 142, 6, 2);
        var (kk, kt) = Kinds[Math.Min(index, Kinds.Length - 1)];
        kind.Text = LocalizationManager.Text(kk, kt); kind.PreShaped = true; kind.FontSize = UIStyle.SmallSize; kind.Color = UIStyle.TextMuted;
        return card;
    }

    protected override void OnEnable() => SoundEffectManeger.instance?.timeAndWeatherPanelSound?.Play();

    /// <summary>The map of the next drive.</summary>
    public void SelectLevel(int index)
    {
        if (index < 0 || index >= LevelData.Maps.Length) return;
        SoundEffectManeger.instance?.subButtons?.Play();
        _map = index;
        if (LevelData.instance != null) LevelData.instance.CurrentLevelPlay = LevelData.Maps[index].scene;
        Highlight();
    }

    /// <summary>Traffic on the next drives: 0 off, anything else on (kept until changed).</summary>
    public static void GameSpawn(int value)
    {
        if (LevelData.instance != null) LevelData.instance.UseSpawnCars = value != 0;
    }

    private void Highlight()
    {
        for (int k = 0; k < _cards.Count; k++)
        {
            _cards[k].NormalColor = k == _map ? UIStyle.Accent : UIStyle.Secondary;
            _cards[k].HoverColor = k == _map ? UIStyle.Accent : UIStyle.SecondaryHover;
        }
    }

    public void SelectSun() => StartDrive(WeatherData.Sun);
    public void SelectNight() => StartDrive(WeatherData.Night);
    public void SelectSunRain() => StartDrive(WeatherData.SunRain);
    public void SelectNightRain() => StartDrive(WeatherData.NightRain);
    public void SelectSunSnow() => StartDrive(WeatherData.SunSnow);
    public void NightSnow() => StartDrive(WeatherData.NightSnow);

    /// <summary>A weather is chosen: it is stored (so the map opens with it and it is chosen again next time), then the drive starts.</summary>
    private void StartDrive(int weather)
    {
        SoundEffectManeger.instance?.yes?.Play();
        if (WeatherData.instance != null) WeatherData.instance.SelectedWeather = weather;
        OpenLoadingMidScene();
    }

    /// <summary>Releases the other car templates and opens the loading scene, which opens the chosen map.</summary>
    public void OpenLoadingMidScene()
    {
        Car.CarData.instance?.emptyPlayerCarsPrefab();
        Car.CarData.instance?.saveCurrentCarIndex();
        Host.Scenes.LoadScene(GameConstants.LOADING_MID_SCENE_NAME);
    }
}
