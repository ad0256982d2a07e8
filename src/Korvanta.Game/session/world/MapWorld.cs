using System.Numerics;
using Korvanta.Engine;
using Korvanta.Engine.Physics;
using Korvanta.Engine.Rendering;
using Korvanta.Game.Foundation;
using Korvanta.Game.Services;

namespace Korvanta.Game.Session;

/// <summary>What a built map hands to the session: where the player's car starts, and the ground.</summary>
public sealed class MapWorldInfo
{
    /// <summary>The main start point (on the road, facing along it).</summary>
    public required Transform Spawn { get; init; }
    /// <summary>Every start point of the map, the main one first (resets and respawns choose among them).</summary>
    public required IReadOnlyList<Transform> SpawnPoints { get; init; }
    public required Terrain Terrain { get; init; }
}

/// <summary>
/// Builds a map's world: the weather's sky, light and fog, the ground with its surfaces, the road and its markings,
/// and the start points. The session (car, HUD, scoring) is put on top by <see cref="MapScene"/>.
/// </summary>
public static class MapWorld
{
    public static MapWorldInfo Build(GameHost host, string sceneName)
    {
        int seed = Math.Abs(sceneName.GetHashCode(StringComparison.Ordinal)) % 1000;
        int weather = WeatherData.instance?.SelectedWeather ?? 0;
        bool night = weather is 1 or 3 or 5;
        ApplyWeatherLook(host, weather);

        var terrain = BuildTerrain(seed);
        BuildRoadMarkings(terrain);
        var sun = new GameObject("Sun");
        var l = sun.AddComponent<Light>();
        l.Type = LightType.Directional; l.Shadows = true;
        l.Intensity = night ? 0.25f : 1.15f;
        l.Color = night ? new Color(0.55f, 0.62f, 0.9f, 1) : new Color(1f, 0.92f, 0.8f, 1);
        sun.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(night ? 35 : 48, 30 + seed % 90, 0));

        // the start point stands on the road, facing along it
        var spawn = new GameObject("SpawnPoint");
        const float startZ = -60f;
        float x = RoadCentre(startZ), y = terrain.SampleHeight(x, startZ) + 0.8f;
        spawn.Transform.Position = new Vector3(x, y, startZ);
        var ahead = new Vector3(RoadCentre(startZ + 5), 0, startZ + 5) - new Vector3(x, 0, startZ);
        spawn.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(ahead), Vector3.UnitY);
        return new MapWorldInfo { Spawn = spawn.Transform, SpawnPoints = new[] { spawn.Transform }, Terrain = terrain };
    }

    private static void ApplyWeatherLook(GameHost host, int weather)
    {
        var rs = RenderSettings.For(host);
        bool night = weather is 1 or 3 or 5, rain = weather is 2 or 3, snow = weather is 4 or 5;
        rs.SkyTopColor = night ? new Color(0.02f, 0.03f, 0.08f, 1) : rain ? new Color(0.35f, 0.38f, 0.42f, 1) : new Color(0.25f, 0.50f, 0.85f, 1);
        rs.SkyHorizonColor = night ? new Color(0.10f, 0.10f, 0.18f, 1) : rain ? new Color(0.60f, 0.62f, 0.64f, 1) : new Color(0.92f, 0.82f, 0.66f, 1);
        rs.AmbientColor = night ? new Color(0.12f, 0.13f, 0.2f, 1) : new Color(0.45f, 0.43f, 0.42f, 1);
        rs.Fog = true;
        rs.FogColor = snow ? new Color(0.85f, 0.87f, 0.9f, 1) : rs.SkyHorizonColor;
        rs.FogDensity = rain || snow ? 0.008f : 0.003f;
    }

    /// <summary>Dashed centre line and solid edge lines laid on the road, following the ground.</summary>
    private static void BuildRoadMarkings(Terrain terrain)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var idx = new List<int>();
        void Strip(float offset, float width, float from, float to)
        {
            const float step = 1.5f;
            int start = v.Count, rows = 0;
            for (float z = from; z <= to + 1e-3f; z += step, rows++)
            {
                float cx = RoadCentre(z);
                var dir = Vector3.Normalize(new Vector3(RoadCentre(z + 0.5f) - RoadCentre(z - 0.5f), 0, 1f));
                var side = new Vector3(dir.Z, 0, -dir.X);
                foreach (var w in new[] { -width / 2, width / 2 })
                {
                    var p = new Vector3(cx, 0, z) + side * (offset + w);
                    p.Y = terrain.SampleHeight(p.X, p.Z) + 0.04f;
                    v.Add(p); n.Add(Vector3.UnitY); uv.Add(new Vector2(w > 0 ? 1 : 0, rows));
                }
            }
            for (int r = 0; r + 1 < rows; r++)
            {
                int a = start + r * 2;
                idx.AddRange(new[] { a, a + 2, a + 3, a, a + 3, a + 1 });
            }
        }
        for (float z = -290; z < 290; z += 9f) Strip(0, 0.22f, z, z + 4.5f);
        Strip(-6.3f, 0.18f, -290, 290);
        Strip(6.3f, 0.18f, -290, 290);
        var mesh = new Mesh { Name = "road markings", Vertices = v.ToArray(), Normals = n.ToArray(), UVs = uv.ToArray(), Indices = idx.ToArray() };
        Primitives.FixWinding(mesh);
        var go = new GameObject("RoadMarkings");
        var r2 = go.AddComponent<MeshRenderer>();
        r2.Mesh = mesh;
        r2.CastShadows = false;
        r2.Material = new Material { Name = "road paint", Color = new Color(0.92f, 0.90f, 0.82f, 1), Smoothness = 0.2f, DoubleSided = true };
    }

    private static Texture2D? _grain;

    /// <summary>A light, tiling grain (sand ripples, asphalt speckle) multiplied with the ground's surface colours.</summary>
    private static Texture2D GroundGrain()
    {
        if (_grain != null) return _grain;
        const int n = 128;
        var t = new Texture2D(n, n, "ground grain");
        var rnd = new Random(7);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float ripple = 0.5f + 0.5f * MathF.Sin((x + 6f * MathF.Sin(y * MathF.Tau / n * 2)) * MathF.Tau / n * 6);
                float speck = (float)rnd.NextDouble();
                float v = 0.86f + 0.08f * ripple + 0.06f * speck;
                t.SetPixel(x, y, new Color(v, v, v, 1));
            }
        t.MarkChanged();
        return _grain = t;
    }

    /// <summary>The asphalt road winds through the dunes along Z.</summary>
    private static float RoadCentre(float z) => 25f * MathF.Sin(z * 0.01f);

    private static Terrain BuildTerrain(int seed)
    {
        const float size = 600;
        var t = Terrain.CreateFlat("Ground", new Vector3(-size / 2, 0, -size / 2), size, size, 192, SurfaceType.Sand);
        var rnd = new Random(seed);
        float p1 = (float)rnd.NextDouble() * 10, p2 = (float)rnd.NextDouble() * 10;
        for (int iz = 0; iz <= t.Resolution; iz++)
            for (int ix = 0; ix <= t.Resolution; ix++)
            {
                float x = ix / (float)t.Resolution * size - size / 2, z = iz / (float)t.Resolution * size - size / 2;
                float dunes = 6f * MathF.Sin(x * 0.021f + p1) * MathF.Cos(z * 0.017f + p2) + 2.5f * MathF.Sin(x * 0.05f + z * 0.03f + p2);
                float road = MathF.Abs(x - RoadCentre(z));
                float flatten = MathUtil.Clamp01((road - 8f) / 40f);
                float sx = x - RoadCentre(-60f);
                float centre = MathUtil.Clamp01((MathF.Sqrt(sx * sx + (z + 60) * (z + 60)) - 15f) / 40f);
                t.SetHeight(ix, iz, MathF.Max(0, dunes + 3f) * flatten * centre);
            }
        for (int cz = 0; cz < t.Resolution; cz++)
            for (int cx = 0; cx < t.Resolution; cx++)
            {
                float x = (cx + 0.5f) / t.Resolution * size - size / 2, z = (cz + 0.5f) / t.Resolution * size - size / 2;
                if (MathF.Abs(x - RoadCentre(z)) < 7f) t.SetSurface(cx, cz, SurfaceType.Asphalt);
            }
        t.SmoothShading = true;
        if (t.GetComponent<MeshRenderer>() is { Material: { } ground })
        {
            ground.Texture = GroundGrain();
            ground.Smoothness = 0.08f;
        }
        t.Apply();
        return t;
    }
}
