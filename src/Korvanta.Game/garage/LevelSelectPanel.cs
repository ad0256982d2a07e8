using System.Numerics;
using Korvanta.Engine;
using Korvanta.Engine.UI;
using Korvanta.Game.Foundation;
using Korvanta.Game.Services;

namespace Korvanta.Game.Garage;

/// <summary>The map and weather choice that opens from Play: a button per map, then a weather starts the drive.</summary>
public sealed class LevelSelectPanel : Component
{
    [NotCopied] private int _map = 2;

    public static LevelSelectPanel Build(UICanvas canvas)
    {
        var panel = UIFactory.Panel(canvas, "SelectLevelPanel", new Color(0.03f, 0.04f, 0.07f, 0.88f), 0);
        var self = panel.GameObject.AddComponent<LevelSelectPanel>();
        self.Fill(panel);
        panel.GameObject.SetActive(false);
        return self;
    }

    private void Fill(UIImage panel)
    {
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
    }

    private void StartDrive(int weather)
    {
        if (WeatherData.instance != null) WeatherData.instance.SelectedWeather = weather;
        Car.CarData.instance?.emptyPlayerCarsPrefab();
        Car.CarData.instance?.saveCurrentCarIndex();
        Host.Scenes.LoadScene(GameConstants.LOADING_MID_SCENE_NAME);
    }
}
