using System.Numerics;
using Korvanta.Engine;
using Korvanta.Engine.Audio;
using Korvanta.Engine.Rendering;
using Korvanta.Game.Car.Models;
using Korvanta.Game.Foundation;
using Korvanta.Game.Services;

namespace Korvanta.Game.Session;

/// <summary>One of the four skies: its colours, the sun's strength and the light in the air.</summary>
public sealed record SkyLook(string Name, Color Top, Color Horizon, Color Ambient, Color Fog, float FogDensity, float SunIntensity, Color SunColor, Color ParticleLight, bool Night, bool Cloudy);

/// <summary>The weather effects of a map: rain and snow with their intensities, and the lightning and cloud switches.</summary>
public sealed class WeatherEffects
{
    public WeatherParticles? rain, snow;
    public bool lightning, clouds;
}

/// <summary>
/// Builds the chosen weather when a map opens: the sky, the sun or the moon, street lights at night, rain or snow
/// falling around the camera, lightning in rain, clouds, wet or snowy ground; keeps the weather sounds at the music
/// volume every frame. The weather is read once; a change takes effect at the next map.
/// </summary>
public sealed class WeatherManeger : Component
{
    public static WeatherManeger? instance { get; private set; }

    public float intensityRain = 0.5f;
    public float intensitySnow = 0.5f;
    /// <summary>1 by day, 0.5 by night (the light level chosen).</summary>
    public float lightIntensity = 1f;
    public int selectedWeather;
    [NotCopied] public WeatherEffects weatherConfig = new();
    [NotCopied] public CloudLayer? clouds;
    [NotCopied] public Light? sunLight;
    [NotCopied] public Light? moonLight;
    [NotCopied] public GameObject? lightStreet1, lightStreet2;
    [NotCopied] public GameObject? nightSky;
    [NotCopied] public List<AudioSource> weatherSoundArray = new();
    [NotCopied] public MapLayout? layout;
    [NotCopied] public Lightning? lightningEffect;

    public static readonly SkyLook skyBoxSunDay = new("SunDay", new Color(0.22f, 0.47f, 0.84f), new Color(0.9f, 0.82f, 0.68f), new Color(0.46f, 0.44f, 0.43f),
        new Color(0.88f, 0.82f, 0.72f), 0.0022f, 1.15f, new Color(1f, 0.93f, 0.8f), Color.White, false, false);
    public static readonly SkyLook SkyBoxCloudDay = new("CloudDay", new Color(0.42f, 0.45f, 0.5f), new Color(0.66f, 0.67f, 0.69f), new Color(0.52f, 0.53f, 0.56f),
        new Color(0.64f, 0.65f, 0.67f), 0.0055f, 0.45f, new Color(0.85f, 0.87f, 0.9f), new Color(0.82f, 0.83f, 0.86f), false, true);
    public static readonly SkyLook skyBoxNight = new("Night", new Color(0.01f, 0.02f, 0.07f), new Color(0.07f, 0.09f, 0.18f), new Color(0.12f, 0.13f, 0.2f),
        new Color(0.05f, 0.06f, 0.11f), 0.0011f, 0.22f, new Color(0.6f, 0.68f, 0.95f), new Color(0.28f, 0.3f, 0.38f), true, false);
    public static readonly SkyLook SkyBoxCloudNight = new("CloudNight", new Color(0.05f, 0.055f, 0.07f), new Color(0.13f, 0.135f, 0.15f), new Color(0.16f, 0.17f, 0.2f),
        new Color(0.08f, 0.085f, 0.1f), 0.004f, 0.1f, new Color(0.55f, 0.6f, 0.75f), new Color(0.22f, 0.23f, 0.27f), true, true);

    [NotCopied] public SkyLook sky = skyBoxSunDay;

    /// <summary>Puts the weather of a map in place: the manager, its sun and moon, clouds, sky, particles and sounds.</summary>
    public static WeatherManeger Create(GameHost host, MapLayout layout, int weather)
    {
        var go = new GameObject("WeatherManeger");
        var w = go.AddComponent<WeatherManeger>();
        w.layout = layout;
        w.selectedWeather = weather;
        var sun = new GameObject("Sun", go).AddComponent<Light>();
        sun.Type = LightType.Directional; sun.Shadows = true;
        sun.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(48, 30 + layout.Data.seed % 90, 0));
        w.sunLight = sun;
        var moon = new GameObject("Moon", go).AddComponent<Light>();
        moon.Type = LightType.Directional;
        moon.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(38, 200, 0));
        moon.Enabled = false;
        w.moonLight = moon;
        w.lightStreet1 = layout.StreetLights;
        w.lightStreet2 = layout.SiteLights;
        w.lightStreet1?.SetActive(false);
        w.clouds = new GameObject("Clouds", go).AddComponent<CloudLayer>();
        w.clouds.GameObject.SetActive(false);
        w.nightSky = NightSky.Build(go);
        w.nightSky.SetActive(false);
        var rain = new GameObject("Rain", go).AddComponent<WeatherParticles>();
        rain.Configure(WeatherParticles.Kind.Rain);
        var snow = new GameObject("Snow", go).AddComponent<WeatherParticles>();
        snow.Configure(WeatherParticles.Kind.Snow);
        w.weatherConfig.rain = rain; w.weatherConfig.snow = snow;
        w.lightningEffect = new GameObject("Lightning", go).AddComponent<Lightning>();
        w.Apply(host);
        return w;
    }

    protected override void Awake() => instance = this;
    protected override void OnDestroy() { if (instance == this) instance = null; }

    /// <summary>Builds the weather for <see cref="selectedWeather"/>, in the order each weather asks for.</summary>
    public void Apply(GameHost host)
    {
        switch (WeatherData.Normalize(selectedWeather))
        {
            case 1: NightSkyBox(); Night(); break;
            case 2: Rain(); CloudDaySky(); Sun(); break;
            case 3: CloudNightSky(); Rain(); Night(); break;
            case 4: SetSnow(intensitySnow); CloudDaySky(); Sun(); break;
            case 5: CloudNightSky(); SetSnow(intensitySnow); Night(); break;
            default: DaySkyBox(); Sun(); break;
        }
        if (layout != null) MapBuilder.TintGround(layout, wet: weatherConfig.rain?.Intensity > 0, snow: weatherConfig.snow?.Intensity > 0);
        SetupSounds();
        ApplyLook(host);
    }

    // --- pieces of the weather (also bound to scene controls) ---------------------------------------

    public void Sun()
    {
        lightIntensity = 1f;
        if (sunLight != null) sunLight.Enabled = true;
        if (moonLight != null) moonLight.Enabled = false;
        if (lightStreet1 != null) lightStreet1.SetActive(false);
        PropLibrary.LampGlass.Emission = Color.Black;
        PropLibrary.Windows.Emission = Color.Black;
    }

    public void Night()
    {
        lightIntensity = 0.5f;
        if (sunLight != null) sunLight.Enabled = false;
        if (moonLight != null) moonLight.Enabled = true;
        lightStreet1?.SetActive(true);
        lightStreet2?.SetActive(true);
        PropLibrary.LampGlass.Emission = new Color(1.4f, 1.2f, 0.8f);
        PropLibrary.Windows.Emission = new Color(0.55f, 0.42f, 0.22f);
    }

    public void Rain()
    {
        weatherConfig.lightning = true;
        weatherConfig.rain?.SetIntensity(intensityRain);
    }

    public void Snow() => SetSnow(intensitySnow);

    private void SetSnow(float intensity) => weatherConfig.snow?.SetIntensity(intensity);

    public void DaySkyBox() => SetSky(skyBoxSunDay);
    public void NightSkyBox() => SetSky(skyBoxNight);
    public void CloudDaySky() => SetSky(SkyBoxCloudDay);
    public void CloudNightSky() => SetSky(SkyBoxCloudNight);

    /// <summary>Switches the cloud layer on and has it make its clouds.</summary>
    public void Cloud()
    {
        weatherConfig.clouds = true;
        if (clouds == null) return;
        clouds.GameObject.SetActive(true);
        clouds.CreateClouds(sky.Cloudy ? 46 : 14, sky.Cloudy, sky.Night);
    }

    private void SetSky(SkyLook look)
    {
        sky = look;
        // a clear sky still has a few clouds by day; cloudy skies are full of them
        if (!look.Night || look.Cloudy) Cloud();
        else if (clouds != null) clouds.GameObject.SetActive(false);
        nightSky?.SetActive(look.Night && !look.Cloudy);
        if (GameObject.IsDestroyed) return;
        ApplyLook(Host);
    }

    private void ApplyLook(GameHost host)
    {
        var rs = RenderSettings.For(host);
        rs.SkyTopColor = sky.Top; rs.SkyHorizonColor = sky.Horizon; rs.AmbientColor = sky.Ambient;
        rs.Fog = true;
        bool snowing = weatherConfig.snow?.Intensity > 0;
        rs.FogColor = snowing && !sky.Night ? new Color(0.82f, 0.84f, 0.88f) : sky.Fog;
        rs.FogDensity = sky.FogDensity * (snowing ? 1.4f : 1f);
        rs.ParticleLight = sky.ParticleLight;
        if (sunLight != null) { sunLight.Intensity = sky.Night ? 0 : sky.SunIntensity; sunLight.Color = sky.SunColor; sunLight.Shadows = !sky.Cloudy; }
        if (moonLight != null) { moonLight.Intensity = sky.Night ? sky.SunIntensity : 0; moonLight.Color = sky.SunColor; }
        if (lightningEffect != null) lightningEffect.Armed = weatherConfig.lightning && weatherConfig.rain?.Intensity > 0;
    }

    private void SetupSounds()
    {
        foreach (var s in weatherSoundArray) if (!s.IsDestroyed) GameObject.Destroy(s.GameObject);
        weatherSoundArray.Clear();
        void Loop(AudioClip clip, float scale)
        {
            var a = new GameObject("WeatherSound " + clip.Name, GameObject).AddComponent<AudioSource>();
            a.Clip = clip; a.Loop = true; a.Volume = 0; a.PlayOnAwake = false;
            a.Play();
            a.GameObject.AddComponent<VolumeScale>().scale = scale;
            weatherSoundArray.Add(a);
        }
        if (weatherConfig.rain?.Intensity > 0) Loop(Synth.Rain(), 0.7f);
        if (weatherConfig.snow?.Intensity > 0) Loop(Synth.Wind(), 0.5f);
        if (lightningEffect != null)
        {
            var thunder = new GameObject("WeatherSound thunder", GameObject).AddComponent<AudioSource>();
            thunder.Clip = Synth.Thunder(); thunder.Volume = 0;
            thunder.GameObject.AddComponent<VolumeScale>().scale = 1f;
            lightningEffect.thunder = thunder;
            weatherSoundArray.Add(thunder);
        }
    }

    /// <summary>Every weather sound plays at the music volume, so weather follows the music slider.</summary>
    protected override void Update()
    {
        float music = SoundController.MusicVolume;
        for (int i = 0; i < weatherSoundArray.Count; i++)
        {
            var s = weatherSoundArray[i];
            if (!s.IsDestroyed) s.Volume = music * (s.GetComponent<VolumeScale>()?.scale ?? 1f);
        }
    }
}

/// <summary>A sound's own share of the volume it is given (rain a little under the music, thunder at full).</summary>
public sealed class VolumeScale : Component { public float scale = 1f; }

/// <summary>
/// Sets a light's strength for the weather when its scene starts: half by night, full by day, times the light's own
/// strength as placed on the map. An unknown weather counts as the clear day, as everywhere else.
/// </summary>
public sealed class LightIntensityModifier : Component
{
    public float reflectionIntensityValue = 0.7f;
    /// <summary>The light's strength in full daylight, as placed (taken from the light when first started).</summary>
    public float baseIntensity = -1;

    protected override void Start() => Apply(WeatherData.instance?.SelectedWeather ?? 0);

    public void Apply(int weather)
    {
        if (GetComponent<Light>() is not { } l) return;
        if (baseIntensity < 0) baseIntensity = l.Intensity;
        l.Intensity = baseIntensity * IntensityFor(weather);
    }

    /// <summary>0.5 for the three night weathers, 1 otherwise (also for a number outside 0 to 5).</summary>
    public static float IntensityFor(int weather) => WeatherData.Normalize(weather) is 1 or 3 or 5 ? 0.5f : 1f;
}

/// <summary>
/// Rain or snow falling in a box around the camera: a fixed number of drops moved every frame and wrapped round the
/// camera, so the weather is everywhere the player looks at the cost of the few drops near them. Rain is drawn as thin
/// streaks along its fall, snow as soft flakes, in the particles pass, lit like the scene's air.
/// </summary>
public sealed class WeatherParticles : RenderPassDrawer
{
    public enum Kind { Rain, Snow }
    public Kind kind;
    public int maxParticles = 2400;
    public float boxSize = 44, boxHeight = 26;
    public Vector3 fall = new(0.8f, -16f, 0.4f);
    public float size = 0.04f;
    /// <summary>Length of a rain streak in seconds of its fall.</summary>
    public float streak = 0.05f;
    public Color color = new(0.82f, 0.86f, 0.94f, 0.7f);
    /// <summary>0 none; 0.5 the usual shower; 1 the heaviest.</summary>
    public float Intensity { get; private set; }
    [NotCopied] private Vector3[] _pos = Array.Empty<Vector3>();
    [NotCopied] private float[] _phase = Array.Empty<float>();
    [NotCopied] private Vector3 _centre;
    [NotCopied] private Color _lit;
    /// <summary>Where the drops gather (the camera each frame; tests set it).</summary>
    [NotCopied] public Vector3? Around;

    public override RenderPass Pass => RenderPass.Particles;

    public int ActiveCount => (int)(maxParticles * Math.Clamp(Intensity * 2, 0, 1));

    public void Configure(Kind k)
    {
        kind = k;
        if (k == Kind.Snow) { maxParticles = 1500; fall = new Vector3(0.5f, -1.3f, 0.2f); size = 0.11f; color = new Color(0.97f, 0.97f, 1f, 0.9f); boxHeight = 18; }
    }

    public void SetIntensity(float v)
    {
        Intensity = float.IsFinite(v) ? Math.Clamp(v, 0, 1) : 0;
        GameObject.SetActive(Intensity > 0);
    }

    protected override void Awake() => GameObject.SetActive(false);

    private void EnsureBuffers()
    {
        int n = Math.Max(0, maxParticles);
        if (_pos.Length == n) return;
        _pos = new Vector3[n]; _phase = new float[n];
        var rnd = new Random(kind == Kind.Rain ? 11 : 13);
        for (int i = 0; i < n; i++)
        {
            _pos[i] = _centre + new Vector3(((float)rnd.NextDouble() - 0.5f) * boxSize, ((float)rnd.NextDouble() - 0.5f) * boxHeight, ((float)rnd.NextDouble() - 0.5f) * boxSize);
            _phase[i] = (float)rnd.NextDouble() * MathF.Tau;
        }
    }

    protected override void LateUpdate() => Step(Host.Time.DeltaTime);

    /// <summary>Moves the drops by <paramref name="dt"/> seconds, keeping them in the box round the camera.</summary>
    public void Step(float dt)
    {
        if (!(dt >= 0) || !float.IsFinite(dt)) return;
        _centre = Around ?? WorldCamera.Position(Host) ?? _centre;
        EnsureBuffers();
        int n = ActiveCount;
        float hx = boxSize / 2, hy = boxHeight / 2;
        float t = (float)Host.Time.Time;
        var light = RenderSettings.For(Host).ParticleLight;
        _lit = new Color(color.R * light.R, color.G * light.G, color.B * light.B, color.A);
        for (int i = 0; i < n; i++)
        {
            ref var p = ref _pos[i];
            var v = fall;
            if (kind == Kind.Snow) v += new Vector3(MathF.Sin(t * 1.3f + _phase[i]) * 0.6f, 0, MathF.Cos(t * 1.1f + _phase[i]) * 0.6f);
            p += v * dt;
            // wrap what leaves the box round the camera to its other side
            var rel = p - _centre;
            if (rel.Y < -hy) p.Y += boxHeight; else if (rel.Y > hy) p.Y -= boxHeight;
            if (rel.X < -hx) p.X += boxSize; else if (rel.X > hx) p.X -= boxSize;
            if (rel.Z < -hx) p.Z += boxSize; else if (rel.Z > hx) p.Z -= boxSize;
        }
    }

    /// <summary>A drop's place (tests).</summary>
    public Vector3 DropAt(int i) => _pos[i];

    public override void Draw(in RenderView view, PassDrawList list)
    {
        int n = Math.Min(ActiveCount, _pos.Length);
        var tail = fall * streak;
        for (int i = 0; i < n; i++)
        {
            var p = _pos[i];
            if (Vector3.Dot(p - view.Position, view.Forward) < 0.3f) continue; // behind the camera
            if (kind == Kind.Rain) list.AddStreak(p, p - tail, size, _lit);
            else list.AddBillboard(p, size, _lit);
        }
    }
}

/// <summary>Flashes of lightning in rain: the sky and ground light up for a moment, a bolt in the distance, thunder after.</summary>
public sealed class Lightning : Component
{
    public bool Armed;
    public float minGap = 5f, maxGap = 12f;
    [NotCopied] public AudioSource? thunder;
    [NotCopied] private float _next = 4f, _flash = -1, _thunderAt = -1;
    [NotCopied] private Random _rnd = new(21);
    [NotCopied] private GameObject? _bolt;
    [NotCopied] private (Color top, Color hor, Color amb)? _saved;
    public int Flashes { get; private set; }

    private static readonly Material BoltMat = new() { Name = "lightning", Color = new Color(0.9f, 0.92f, 1f), Unlit = true, Emission = new Color(1.5f, 1.5f, 1.8f) };

    protected override void Update()
    {
        float dt = Host.Time.DeltaTime;
        if (_thunderAt >= 0 && (_thunderAt -= dt) < 0) thunder?.Play();
        if (_flash >= 0)
        {
            _flash -= dt;
            if (_flash < 0) EndFlash();
            return;
        }
        if (!Armed) return;
        _next -= dt;
        if (_next > 0) return;
        _next = minGap + (float)_rnd.NextDouble() * (maxGap - minGap);
        Flash();
    }

    private void Flash()
    {
        Flashes++;
        var rs = RenderSettings.For(Host);
        _saved = (rs.SkyTopColor, rs.SkyHorizonColor, rs.AmbientColor);
        rs.SkyTopColor = new Color(0.75f, 0.78f, 0.9f); rs.SkyHorizonColor = new Color(0.85f, 0.87f, 0.95f);
        rs.AmbientColor = new Color(rs.AmbientColor.R + 0.5f, rs.AmbientColor.G + 0.5f, rs.AmbientColor.B + 0.6f);
        _flash = 0.14f;
        var cam = WorldCamera.Position(Host) ?? Vector3.Zero;
        float ang = (float)_rnd.NextDouble() * MathF.Tau, dist = 160 + (float)_rnd.NextDouble() * 120;
        _bolt ??= MakeBolt();
        _bolt.Transform.Position = cam + new Vector3(MathF.Cos(ang) * dist, 0, MathF.Sin(ang) * dist);
        _bolt.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(-MathF.Cos(ang), 0, -MathF.Sin(ang))), Vector3.UnitY);
        _bolt.SetActive(true);
        _thunderAt = dist / 340f;
    }

    private void EndFlash()
    {
        if (_saved is var (t, h, a))
        {
            var rs = RenderSettings.For(Host);
            rs.SkyTopColor = t; rs.SkyHorizonColor = h; rs.AmbientColor = a;
        }
        _saved = null;
        _bolt?.SetActive(false);
    }

    private GameObject MakeBolt()
    {
        var mb = new MeshBuilder();
        var rnd = new Random(4);
        var p = new Vector3(0, 150, 0);
        while (p.Y > 0)
        {
            var q = p + new Vector3(((float)rnd.NextDouble() - 0.5f) * 14, -12 - (float)rnd.NextDouble() * 8, 0);
            mb.Quad(p + new Vector3(-0.8f, 0, 0), p + new Vector3(0.8f, 0, 0), q + new Vector3(0.8f, 0, 0), q + new Vector3(-0.8f, 0, 0));
            p = q;
        }
        var go = new GameObject("Bolt", GameObject);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mb.Build("lightning bolt"); r.Material = BoltMat; r.CastShadows = false;
        BoltMat.DoubleSided = true;
        go.SetActive(false);
        return go;
    }
}

/// <summary>A layer of clouds high over the map, drifting with the wind and wrapping round the player.</summary>
public sealed class CloudLayer : Component
{
    private static Mesh[]? _meshes;
    private static readonly Material White = new() { Name = "cloud white", Color = new Color(0.97f, 0.97f, 0.98f), Smoothness = 0, Emission = new Color(0.25f, 0.25f, 0.27f) };
    private static readonly Material Grey = new() { Name = "cloud grey", Color = new Color(0.55f, 0.57f, 0.6f), Smoothness = 0, Emission = new Color(0.08f, 0.08f, 0.09f) };
    private static readonly Material Dark = new() { Name = "cloud night", Color = new Color(0.12f, 0.13f, 0.16f), Smoothness = 0, Emission = new Color(0.02f, 0.02f, 0.03f) };
    public Vector3 wind = new(3f, 0, 1.2f);
    public float span = 900;
    [NotCopied] private readonly List<GameObject> _clouds = new();

    public int Count => _clouds.Count;

    public void CreateClouds(int count, bool cloudy, bool night)
    {
        foreach (var c in _clouds) GameObject.Destroy(c);
        _clouds.Clear();
        _meshes ??= Enumerable.Range(0, 3).Select(MakeMesh).ToArray();
        var mat = night ? Dark : cloudy ? Grey : White;
        var rnd = new Random(count * 7 + (cloudy ? 1 : 0));
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject("Cloud", GameObject);
            go.Transform.Position = new Vector3(((float)rnd.NextDouble() - 0.5f) * span, 130 + (float)rnd.NextDouble() * 50, ((float)rnd.NextDouble() - 0.5f) * span);
            go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)rnd.NextDouble() * MathF.Tau);
            float s = 0.8f + (float)rnd.NextDouble() * 0.9f;
            go.Transform.LocalScale = new Vector3(s, s * (cloudy ? 0.8f : 0.6f), s);
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = _meshes[i % _meshes.Length]; r.Material = mat; r.CastShadows = false;
            _clouds.Add(go);
        }
    }

    private static Mesh MakeMesh(int seed)
    {
        var mb = new MeshBuilder();
        var rnd = new Random(seed + 40);
        for (int k = 0; k < 6; k++)
        {
            var c = new Vector3(((float)rnd.NextDouble() - 0.5f) * 60, (float)rnd.NextDouble() * 6, ((float)rnd.NextDouble() - 0.5f) * 30);
            float r = 14 + (float)rnd.NextDouble() * 12;
            mb.Ball(c, new Vector3(r, r * 0.45f, r * 0.8f), 8, 5);
        }
        return mb.Build("cloud " + seed);
    }

    protected override void Update()
    {
        float dt = Host.Time.DeltaTime;
        var cam = WorldCamera.Position(Host) ?? Vector3.Zero;
        float half = span / 2;
        foreach (var c in _clouds)
        {
            var p = c.Transform.Position + wind * dt;
            if (p.X - cam.X > half) p.X -= span; else if (p.X - cam.X < -half) p.X += span;
            if (p.Z - cam.Z > half) p.Z -= span; else if (p.Z - cam.Z < -half) p.Z += span;
            c.Transform.Position = p;
        }
    }
}

/// <summary>The clear night's sky: stars on a dome and the moon, kept round the camera so they stay at the horizon's distance.</summary>
public static class NightSky
{
    private static Mesh? _stars, _moon;
    private static readonly Material StarMat = new() { Name = "stars", Color = new Color(0.9f, 0.92f, 1f), Unlit = true, Emission = new Color(0.6f, 0.6f, 0.7f), DoubleSided = true };
    private static readonly Material MoonMat = new() { Name = "moon", Color = new Color(0.95f, 0.94f, 0.86f), Unlit = true, Emission = new Color(0.5f, 0.5f, 0.45f) };

    public static GameObject Build(GameObject parent)
    {
        var go = new GameObject("NightSky", parent);
        go.AddComponent<FollowCamera>();
        _stars ??= MakeStars();
        _moon ??= MakeMoon();
        var s = new GameObject("Stars", go).AddComponent<MeshRenderer>();
        s.Mesh = _stars; s.Material = StarMat; s.CastShadows = false;
        var m = new GameObject("MoonDisc", go).AddComponent<MeshRenderer>();
        m.Mesh = _moon; m.Material = MoonMat; m.CastShadows = false;
        // where the moon light comes from
        var dir = Vector3.Transform(Vector3.UnitZ, MathUtil.FromEulerDegrees(new Vector3(38, 200, 0)));
        m.Transform.LocalPosition = -dir * 380;
        return go;
    }

    private static Mesh MakeStars()
    {
        var mb = new MeshBuilder();
        var rnd = new Random(77);
        for (int i = 0; i < 900; i++)
        {
            float y = 0.08f + (float)rnd.NextDouble() * 0.92f;
            float a = (float)rnd.NextDouble() * MathF.Tau;
            float rr = MathF.Sqrt(1 - y * y);
            var dir = new Vector3(rr * MathF.Cos(a), y, rr * MathF.Sin(a));
            var p = dir * 400;
            float s = 0.5f + (float)rnd.NextDouble() * (rnd.Next(12) == 0 ? 1.4f : 0.6f);
            var side = Vector3.Normalize(Vector3.Cross(dir, Vector3.UnitY + new Vector3(0.001f, 0, 0)));
            var up = Vector3.Cross(side, dir);
            mb.Quad(p - side * s - up * s, p + side * s - up * s, p + side * s + up * s, p - side * s + up * s);
        }
        return mb.Build("stars");
    }

    private static Mesh MakeMoon()
    {
        var mb = new MeshBuilder();
        mb.Ball(Vector3.Zero, new Vector3(12), 16, 10);
        return mb.Build("moon");
    }
}

/// <summary>
/// The drawing camera, found once and kept while it stays active (looking it up walks the whole scene, too dear for
/// every frame of every cloud, drop and star).
/// </summary>
public static class WorldCamera
{
    private sealed class Cache { public Camera? Camera; public long Frame = -1; }

    public static Camera? Of(GameHost host)
    {
        var c = host.GetService<Cache>();
        if (c == null) { c = new Cache(); host.SetService(c); }
        if (c.Camera is { IsActiveAndEnabled: true } cam && cam.GameObject.ActiveInHierarchy) return cam;
        if (c.Frame == host.Time.FrameCount) return null; // looked this frame already
        c.Frame = host.Time.FrameCount;
        return c.Camera = Camera.Main;
    }

    public static Vector3? Position(GameHost host) => Of(host)?.Transform.Position;
}

/// <summary>Keeps its object on the camera's position (not its turn), for things seen at the horizon.</summary>
public sealed class FollowCamera : Component
{
    protected override void LateUpdate()
    {
        if (WorldCamera.Position(Host) is { } p) Transform.Position = p;
    }
}
