/*
 * Checks the game's maps, the sessions that run on them and the moving figures in them, at three
 * depths. The first class parses map files and builds layouts directly through MapData and
 * MapBuilder, without stepping a frame. The session class boots the game in a GameFixture, clicks
 * through to the home scene and loads a map, then reads the static instances that the running
 * scenes set up. The last class puts single components on bare objects and steps a GameHost
 * itself. In the tests that step frames, a changed setting or newly added component is checked
 * only after the frames it needs to take effect.
 */
using System.Numerics;
using Korvanta.Engine;
using Korvanta.Engine.Audio;
using Korvanta.Engine.Physics;
using Korvanta.Engine.Rendering;
using Korvanta.Game.Foundation;
using Korvanta.Game.Services;
using Korvanta.Game.Session;

namespace Korvanta.Game.Tests.World;

/// <summary>The seven maps as built from their files: distinct places, closed, with start points and traffic lanes.</summary>
public class MapFileTests
{
    /// <summary>
    /// One row per entry in LevelData.Maps, so a map added there gets the whole build check below
    /// without a new test case.
    /// </summary>
    public static IEnumerable<object[]> Scenes => LevelData.Maps.Select(m => new object[] { m.scene });

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_map_file_builds_a_closed_drivable_place(string scene)
    {
        Log.EchoToConsole = false;
        var data = MapData.Load(scene);
        Assert.NotNull(data);
        using var host = new GameHost();
        var layout = MapBuilder.Build(data!);
        // Surfaces is one flat array laid out row by row, so cell (cx, cz) is at cz * Resolution +
        // cx. The 1e-4 in the slope check only absorbs float rounding at the limit.
        var g = layout.Ground;

        // sand inside the edges is never steeper than a car can climb
        for (int cz = 0; cz < g.Resolution; cz++)
            for (int cx = 0; cx < g.Resolution; cx++)
                if (g.Surfaces[cz * g.Resolution + cx] == SurfaceType.Sand)
                    Assert.True(g.CellSlope(cx, cz) <= data!.maxSandSlope + 1e-4f, $"{scene}: sand cell {cx},{cz} too steep");

        Assert.True(layout.Spawns.Count >= 3, $"{scene} has {layout.Spawns.Count} start points");
        foreach (var s in layout.Spawns)
        {
            // Start heights are judged against the terrain under them, not against zero: 0.3 to
            // 1.5 above it keeps a car from starting sunk in the ground or dropping from far up.
            float ground = layout.Terrain.SampleHeight(s.Position.X, s.Position.Z);
            Assert.InRange(s.Position.Y - ground, 0.3f, 1.5f);
            Assert.True(g.EdgeDistance(s.Position.X, s.Position.Z) > data!.edges.width * 0.5f, $"{scene}: a start point lies in the edge");
        }
        // Exactly four blocks, one for each side of the square; with fewer, a car could leave the
        // map.
        Assert.Equal(4, layout.Root.FindDescendant("Edges")!.Children.Count(c => c.Name == "EdgeBlock"));
        Assert.True(layout.PropCount > 40, $"{scene} has only {layout.PropCount} props");
        // Has to be checked apart, because the distance loop below passes without testing anything
        // when the list is empty.
        Assert.NotEmpty(layout.TrafficPoints);
        // no traffic point on top of a start point
        foreach (var p in layout.TrafficPoints) Assert.All(layout.Spawns, s => Assert.True(Vector3.Distance(s.Position, p.Position) >= 30));
    }

    [Fact]
    public void The_seven_maps_are_seven_kinds_of_place()
    {
        var kinds = LevelData.Maps.Select(m => MapData.Load(m.scene)!.kind).ToList();
        // The number is fixed, so a new map of a new kind means changing it here.
        Assert.Equal(7, kinds.Distinct().Count());
    }

    [Fact]
    public void Repeated_props_share_one_mesh_and_one_material_per_piece()
    {
        using var host = new GameHost();
        var layout = MapBuilder.Build(MapData.Load(GameConstants.E_AlQassim_NAME)!);
        var palms = layout.Root.FindDescendant("Props")!.Children.Where(c => c.Name == "palm").ToList();
        Assert.True(palms.Count > 50);
        // Distinct compares mesh and material as a pair. If each palm made its own trunk and
        // crown, more than 50 palms would give over 100 pairs instead of two.
        var meshes = palms.SelectMany(p => p.GetComponentsInChildren<MeshRenderer>()).Select(r => (r.Mesh, r.Material)).Distinct().ToList();
        Assert.Equal(2, meshes.Count); // trunk and crown, whatever the number of palms
    }

    /// <summary>
    /// Two sizes outside the accepted range, text that is no JSON, and a number where a list
    /// belongs. A bad size refuses the whole file, while a bad resolution in the next test is only
    /// clamped.
    /// </summary>
    [Theory]
    [InlineData("{\"size\": 1e30}")]
    [InlineData("{\"size\": 10}")]
    [InlineData("not json")]
    [InlineData("{\"heights\": 5}")]
    public void A_broken_map_file_is_refused_with_a_reason(string json)
    {
        Assert.Null(MapData.Parse(json, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void Bad_values_in_a_map_file_are_held_to_sane_ranges()
    {
        // Mixes values that can be clamped with entries that can't be used. The file as a whole
        // must still load, so each bad part is handled on its own.
        var d = MapData.Parse("""
            { "size": 400, "resolution": 100000, "ground": "Lava",
              "roads": [ { "points": [[0, 0]] }, { "points": [[0, -100], [0, "NaN"], [0, 100]], "width": 500 } ],
              "spawns": [ { "road": 7, "at": 0.5 } ], "maxSandSlope": 9,
              "heights": [ { "type": "hill", "height": 1e20 }, { "type": "noise", "amplitude": 3 } ],
              "props": [ { "kind": "rock", "count": 5, "minScale": -4 } ] }
            """, out var err);
        Assert.Null(err);
        // Clamping at work: resolution 100000 comes down to MaxResolution, maxSandSlope 9 to 0.6,
        // and the unknown ground "Lava" falls back to "Sand".
        Assert.Equal((MapData.MaxResolution, "Sand", 0.6f), (d!.resolution, d.ground, d.maxSandSlope));
        // The road with a single point is dropped. The other keeps its place although one of its
        // three points has no usable number, and its width of 500 is cut to 30.
        Assert.Single(d.roads);
        Assert.Equal(30, d.roads[0].width);
        // Road 7 doesn't exist, so the reference is cleared, but the start point itself stays in
        // the list.
        Assert.Null(d.spawns[0].road);
        Assert.Single(d.heights); // the absurd hill is dropped, the rest of the recipe kept
        // A negative minScale costs the whole prop entry; it isn't raised to a valid scale.
        Assert.Empty(d.props);
    }
}

/// <summary>Weather, music and sound in a booted game on a map.</summary>
public class MapSessionWorldTests
{
    /// <summary>
    /// Returns a booted game resting on the home scene; the caller owns it and must dispose it.
    /// Home is reached only after a language is clicked, and choosing English here is why the music
    /// tests expect the English track list.
    /// </summary>
    private static GameFixture Home()
    {
        var g = new GameFixture();
        g.RunUntilScene(GameConstants.SELECTLANGUAGE_SCENE_NAME);
        g.Click("EnglishBtn");
        g.RunUntilScene(GameConstants.HOME_SCENE_NAME);
        return g;
    }

    /// <summary>
    /// Skips the menus. The weather must be set before the scene loads, because the map builds its
    /// sky from the selection; the three frames let the load and the first updates happen. It can
    /// be called again in the same game to start a new drive.
    /// </summary>
    private static void Drive(GameFixture g, string scene, int weather)
    {
        WeatherData.instance!.SelectedWeather = weather;
        g.Host.Scenes.LoadScene(scene);
        g.Frames(3);
    }

    [Theory]
    [InlineData(WeatherData.SunSnow, false, true, false)]
    [InlineData(WeatherData.NightSnow, false, true, true)]
    [InlineData(WeatherData.SunRain, true, false, false)]
    [InlineData(WeatherData.NightRain, true, false, true)]
    [InlineData(WeatherData.Sun, false, false, false)]
    [InlineData(99, false, false, false)]
    public void Each_weather_builds_its_sky_and_snow_never_has_lightning(int weather, bool rainWithLightning, bool snow, bool night)
    {
        using var g = Home();
        Drive(g, GameConstants.E_Rumah_SCENE_NAME, weather);
        var w = WeatherManeger.instance!;
        Assert.Equal(rainWithLightning, w.weatherConfig.lightning);
        Assert.Equal(rainWithLightning, w.lightningEffect!.Armed);
        // One expected flag covers the configured lightning, the armed effect and the rain itself,
        // so the three can't drift apart unnoticed.
        Assert.Equal(rainWithLightning, w.weatherConfig.rain!.Intensity > 0);
        Assert.Equal(snow, w.weatherConfig.snow!.Intensity > 0);
        Assert.Equal(night, !w.sunLight!.Enabled);
        Assert.Equal(night ? 0.5f : 1f, w.lightIntensity);
        if (weather == 99) Assert.Same(WeatherManeger.skyBoxSunDay, w.sky); // an unknown number is the clear day
        // falling weather is made round the camera
        if (snow) { g.Frames(2); Assert.True(w.weatherConfig.snow.ActiveCount > 500); }
    }

    /// <summary>
    /// IntensityFor is called with no game running, so it must work from the number alone. Both -3
    /// and 17 check that values off either end give full strength.
    /// </summary>
    [Theory]
    [InlineData(1, 0.5f)]
    [InlineData(3, 0.5f)]
    [InlineData(0, 1f)]
    [InlineData(4, 1f)]
    [InlineData(-3, 1f)]
    [InlineData(17, 1f)]
    public void Lights_take_half_strength_at_night_and_an_unknown_weather_is_day(int weather, float factor) =>
        Assert.Equal(factor, LightIntensityModifier.IntensityFor(weather));

    [Fact]
    public void After_a_night_drive_the_home_screen_has_its_own_light()
    {
        using var g = Home();
        var rs = RenderSettings.For(g.Host);
        // The look is recorded before the drive because rs is read again after every scene change
        // and by then holds the new scene's values.
        var homeLook = (rs.AmbientColor, rs.SkyTopColor, rs.SkyHorizonColor, rs.ParticleLight);
        Drive(g, GameConstants.E_Bahrah_SCENE_NAME, WeatherData.Night);
        // Proves the night drive did change the light; without this, the final comparison would
        // also pass if nothing had ever been altered.
        Assert.NotEqual(homeLook.AmbientColor, rs.AmbientColor);
        g.Host.Scenes.LoadScene(GameConstants.HOME_SCENE_NAME);
        g.Frames(2);
        Assert.Equal(homeLook, (rs.AmbientColor, rs.SkyTopColor, rs.SkyHorizonColor, rs.ParticleLight));
    }

    [Fact]
    public void Dust_at_night_is_lit_like_the_night()
    {
        using var g = Home();
        Drive(g, GameConstants.E_AlMindassah_SCENE_NAME, WeatherData.Night);
        var dust = new GameObject("Dust").AddComponent<ParticleEmitter>();
        // Red starts at 0.9 and must end below 0.5, so the night has to cut it to less than about
        // 0.56 of its start.
        dust.StartColor = new Color(0.9f, 0.8f, 0.6f, 0.6f);
        dust.Emit(5);
        dust.Simulate(0.05f);
        Assert.All(dust.Particles, p => Assert.True(p.Color.R < 0.5f, $"dust at night glows ({p.Color.R})"));
    }

    [Fact]
    public void Music_volume_zero_silences_weather_and_interface_sounds_within_a_frame()
    {
        using var g = Home();
        Drive(g, GameConstants.E_AlQassim_NAME, WeatherData.NightRain);
        var sfx = SoundEffectManeger.Create(new GameObject("Ui"));
        g.Frames(2);
        var w = WeatherManeger.instance!;
        // Something must be audible first, or the zero volumes checked after muting would prove
        // nothing.
        Assert.Contains(w.weatherSoundArray, s => s.Volume > 0);
        GameSettingsData.instance!.setMusicVolume(0);
        g.Frames(1);
        Assert.All(w.weatherSoundArray, s => Assert.Equal(0, s.Volume));
        Assert.All(sfx.Sources, s => Assert.Equal(0, s.Volume));
        Assert.Equal(0, MusicShelytManger.instance!.audioSource!.Volume);
    }

    [Fact]
    public void Muting_music_silences_the_home_screen_interface_sounds()
    {
        using var g = Home();
        var fx = SoundEffectManeger.instance!;
        // The instance is static, so this makes sure it belongs to the game booted here and not to
        // one from an earlier test.
        Assert.Same(g.Host, fx.GameObject.Host);
        g.Frames(1);
        // Interface sounds take the music volume unscaled, hence the exact comparison.
        Assert.All(fx.Sources, s => Assert.Equal(GameSettingsData.instance!.getMusicVolume(), s.Volume));
        GameSettingsData.instance!.setMusicVolume(0);
        g.Frames(1);
        Assert.All(fx.Sources, s => Assert.Equal(0, s.Volume));
    }

    [Fact]
    public void The_map_choice_stores_the_weather_and_the_traffic_switch_before_the_drive()
    {
        using var g = Home();
        Assert.True(g.Click("PlayBtn"));
        g.Click("SinglePlayerBtn");
        g.Frames(2);
        Assert.True(g.Click("GameSpawnToggle"));
        Assert.False(LevelData.instance!.UseSpawnCars);
        Assert.True(g.Click("Map_" + GameConstants.E_Rumah_SCENE_NAME));
        Assert.True(g.Click("SelectSunSnow"));
        // The choice is already saved at the click, before the map scene has been reached.
        Assert.Equal(WeatherData.SunSnow, PreferencesUtility.getSavedWeather());
        g.RunUntilScene(GameConstants.E_Rumah_SCENE_NAME, 20);
        // The traffic test further down finds cars after the same 30 frames, so an empty list here
        // means the switch worked and not that it was read too early.
        g.Frames(30);
        Assert.Equal(WeatherData.SunSnow, WeatherManeger.instance!.selectedWeather);
        Assert.Empty(SimpleCarForwardControl.Live);
        Assert.False(LevelData.instance.UseSpawnCars); // kept for the next drives until changed
    }

    [Fact]
    public void The_engine_sound_follows_the_car_volume_and_not_the_music()
    {
        using var g = Home();
        Drive(g, GameConstants.E_Rumah_SCENE_NAME, WeatherData.Sun);
        g.Frames(40);
        var engine = Korvanta.Game.Car.CarData.instance!.currentCar!.GetComponent<CarEngineSound>()!;
        Assert.True(engine.source!.IsPlaying);
        // The two volumes are zeroed one after the other, so the engine staying audible after the
        // first and going silent after the second shows which one it obeys.
        GameSettingsData.instance!.setMusicVolume(0);
        g.Frames(1);
        Assert.True(engine.source.Volume > 0);
        GameSettingsData.instance.setCarVolume(0);
        g.Frames(1);
        Assert.Equal(0, engine.source.Volume);
    }

    [Fact]
    public void Next_track_wraps_from_the_last_to_the_first_and_a_choice_resumes_the_drive()
    {
        using var g = Home();
        Drive(g, GameConstants.E_AdDilam_SCENE_NAME, WeatherData.Sun);
        var m = MusicShelytManger.instance!;
        Assert.Equal(5, m.lengthAary);
        // Index 4 is the last of the five tracks, so the next step must give 0 and not 5.
        m.SelectShely(4);
        m.NextPlayShely();
        Assert.Equal(0, m.CurrentTrack);
        Assert.Same(ShelatData.instance!.musicEnglishAudioClipList[0].Value, m.audioSource!.Clip);

        // Opening the list stops time and sets the pause flag; picking a track has to undo both.
        // The number in the button name is the track index.
        Assert.True(g.Click("MusicListBtn"));
        Assert.Equal(0, g.Host.Time.TimeScale);
        Assert.True(PauseState.isPausedNow);
        Assert.True(g.Click("ShelyBtn3"));
        Assert.Equal(1, g.Host.Time.TimeScale);
        Assert.False(PauseState.isPausedNow);
        Assert.Equal(3, m.CurrentTrack);
    }

    [Fact]
    public void Switching_the_language_while_driving_restarts_the_music_from_that_language_list()
    {
        using var g = Home();
        Drive(g, GameConstants.E_AdDilam_SCENE_NAME, WeatherData.Sun);
        Assert.Same(ShelatData.instance!.musicEnglishAudioClipList, MusicShelytManger.instance!.shely);
        // SetLanguage is given the label in its shaped form, not the raw text. The scene isn't
        // reloaded, so the running music manager must change lists by itself within the three
        // frames.
        LocalizationManager.instance!.SetLanguage(Korvanta.Engine.Text.ArabicShaper.Shape("عربي"));
        g.Frames(3);
        var m = MusicShelytManger.instance!;
        Assert.Same(ShelatData.instance!.shelatAudioClipList, m.shely);
        // Any valid index is accepted, since the restart isn't bound to a certain track; the title
        // is then checked against whichever one was chosen.
        Assert.InRange(m.CurrentTrack, 0, Synth.Chants.Length - 1);
        Assert.Equal(0.5f, m.volumeScale);
        Assert.True(m.audioSource!.IsPlaying);
        Assert.Equal(LocalizationManager.Text(Synth.Chants[m.CurrentTrack].key, "?"), m.CurrentTitle);
    }

    [Fact]
    public void An_empty_track_list_plays_nothing_and_next_does_not_fail()
    {
        using var g = Home();
        Drive(g, GameConstants.E_AdDilam_SCENE_NAME, WeatherData.Sun);
        var data = ShelatData.instance!;
        // Clips and names are cleared together to keep the two lists the same length. The manager
        // has already started, so InitMusicValues must run again to take in the empty list.
        data.musicEnglishAudioClipList.Clear(); data.NameMusicEnglish.Clear();
        var m = MusicShelytManger.instance!;
        m.InitMusicValues();
        m.NextPlayShely();
        m.SelectShely(0);
        // Leaves time for any automatic move to a next track, which must not fail or start
        // playback either.
        g.Frames(60);
        Assert.Equal((0, -1), (m.lengthAary, m.CurrentTrack));
        Assert.False(m.audioSource!.IsPlaying);
    }

    [Fact]
    public void Traffic_drives_on_a_single_drive_and_is_removed_online_and_when_switched_off()
    {
        using var g = Home();
        Drive(g, GameConstants.E_AdDilam_SCENE_NAME, WeatherData.Sun);
        g.Frames(30);
        // Assert.All passes on an empty list, so the tag check needs this first.
        Assert.NotEmpty(SimpleCarForwardControl.Live);
        Assert.All(SimpleCarForwardControl.Live, c => Assert.Equal("Car", c.GameObject.Tag));

        LevelData.instance!.UseSpawnCars = false;
        Drive(g, GameConstants.E_AdDilam_SCENE_NAME, WeatherData.Sun);
        g.Frames(30);
        Assert.Empty(SimpleCarForwardControl.Live);
        // The pool from the first drive must not survive the reload through its static reference.
        Assert.Null(ObjectPool.current);
    }
}

/// <summary>People and animals moving between their points.</summary>
public sealed class MapLifeTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test gets its own host,
    /// disposed afterwards. Objects are created without naming it, yet its frames move them.
    /// </summary>
    private readonly GameHost _host = new();
    public void Dispose() => _host.Dispose();

    private static Transform Point(float x, float z) { var go = new GameObject("Target") { Tag = "Target" }; go.Transform.Position = new Vector3(x, 0, z); return go.Transform; }

    [Fact]
    public void An_animal_with_one_point_keeps_it_and_with_none_stands_still()
    {
        var a = new GameObject("Goat").AddComponent<AnimalMove>();
        // Points are assigned after the component is added but before the first frame, which is
        // when the animal picks its first index.
        a.point = new List<Transform> { Point(5, 0) };
        _host.RunFrames(1);
        Assert.Equal(0, a.index);
        a.ChooseNext(); // returns at once: there is no other point to draw
        Assert.Equal(0, a.index);
        var b = new GameObject("Camel").AddComponent<AnimalMove>();
        _host.RunFrames(5);
        // -1 means no point was chosen, so there is nothing to walk towards.
        Assert.Equal(-1, b.index);
        Assert.Equal(Vector3.Zero, b.Transform.Position);
    }

    [Fact]
    public void An_animal_with_two_points_alternates_between_them()
    {
        var a = new GameObject("Camel").AddComponent<AnimalMove>();
        // At speed 20 a leg of 10 units takes about half a second. 400 frames of 1/60 s last 6.7
        // seconds, room for some 13 legs, so five recorded indices leave a wide margin.
        a.point = new List<Transform> { Point(0, 0), Point(0, 10) };
        a.speed = 20;
        _host.RunFrames(1);
        var seen = new List<int> { a.index };
        for (int i = 0; i < 400; i++) { _host.Frame(1 / 60f); if (seen[^1] != a.index) seen.Add(a.index); }
        Assert.True(seen.Count >= 5);
        for (int i = 1; i < seen.Count; i++) Assert.NotEqual(seen[i - 1], seen[i]);
    }

    [Fact]
    public void A_walker_shuttles_between_its_two_points()
    {
        var w = new GameObject("Walker").AddComponent<WalkCharacter>();
        // The targets are 6 units apart, about a second's walk at speed 6, so 300 frames allow
        // several crossings. The limit of 2.5 leaves half a unit for turning before the exact
        // point.
        w.target = Point(0, 3); w.target2 = Point(0, -3); w.speed = 6;
        _host.RunFrames(1);
        float minZ = 0, maxZ = 0;
        for (int i = 0; i < 300; i++) { _host.Frame(1 / 60f); minZ = MathF.Min(minZ, w.Transform.Position.Z); maxZ = MathF.Max(maxZ, w.Transform.Position.Z); }
        Assert.True(maxZ > 2.5f && minZ < -2.5f);
    }

    [Fact]
    public void A_follower_with_every_axis_fixed_never_moves()
    {
        var f = new GameObject("Follower").AddComponent<Follower>();
        f.Transform.Position = new Vector3(3, 4, 5);
        f.XIsFixed = f.YIsFixed = f.ZIsFixed = true;
        var car = new GameObject("Car");
        _host.RunFrames(1);
        f.target = car.Transform;
        // The car ends 50, 10 and 20 units away along the three axes, so following on any single
        // axis would show.
        for (int i = 0; i < 10; i++) { car.Transform.Position += new Vector3(5, 1, 2); _host.RunFrames(1); }
        Assert.Equal(new Vector3(3, 4, 5), f.Transform.Position);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    public void Material_variety_picks_among_the_first_three_it_has(int count)
    {
        var mats = Enumerable.Range(0, count).Select(i => new Material { Name = "m" + i }).ToList();
        var go = new GameObject("Prop");
        var r = go.AddComponent<MeshRenderer>();
        var original = new Material { Name = "original" };
        r.Material = original;
        var v = go.AddComponent<RandomGenerarteUVMap>();
        v.materials = mats;
        // The pick is random, so it is repeated: with five materials, an even draw over all of
        // them would stay within the first three 20 times only about once in 27,000 runs.
        for (int k = 0; k < 20; k++)
        {
            v.Pick();
            if (count == 0) Assert.Same(original, r.Material);
            else Assert.Contains(r.Material, mats.Take(3));
        }
    }

    [Fact]
    public void A_driver_rig_without_a_car_body_above_it_is_left_alone()
    {
        // The rig has a parent, but nothing above it carries a body; the search must end with null
        // instead of failing when it reaches the top.
        var rig = new GameObject("Rig", new GameObject("Seat")).AddComponent<IKDrivaerSetRigigBody>();
        _host.RunFrames(2);
        Assert.Null(rig.connectedBody);
    }
}
