using System.Text.Json;
using System.Text.Json.Serialization;
using Korvanta.Engine;
using Korvanta.Game.Foundation;

namespace Korvanta.Game.Session;

/// <summary>
/// One map as delivered in <c>content/maps/&lt;scene&gt;.json</c>: the recipe of its ground (heights and surfaces), its
/// roads as curves, props, start points, street lights, people's and animals' paths, and how its edges close.
/// Positions are metres on the ground plane, (x, z) with the map's centre at the origin; headings are degrees from +Z.
/// </summary>
public sealed class MapData
{
    public string scene { get; set; } = "";
    /// <summary>A short word for the kind of place (pass, dunes, town, oasis, highway, plain, valley).</summary>
    public string kind { get; set; } = "";
    /// <summary>Side of the square map in metres.</summary>
    public float size { get; set; } = 600;
    /// <summary>Ground cells per side.</summary>
    public int resolution { get; set; } = 150;
    public string ground { get; set; } = "Sand";
    public int seed { get; set; } = 1;
    public Palette palette { get; set; } = new();
    public List<HeightOp> heights { get; set; } = new();
    public List<SurfacePatch> surfaces { get; set; } = new();
    public List<RoadData> roads { get; set; } = new();
    public List<PropGroup> props { get; set; } = new();
    public List<SpawnData> spawns { get; set; } = new();
    public EdgeData edges { get; set; } = new();
    /// <summary>Still water (lakes, sea): its height; absent when the map has none.</summary>
    public float? waterLevel { get; set; }
    public List<PathData> people { get; set; } = new();
    public List<PathData> animals { get; set; } = new();
    /// <summary>Steepest slope (rise over run) allowed on sand inside the edges: a car at full throttle climbs it.</summary>
    public float maxSandSlope { get; set; } = 0.25f;

    public const int MaxResolution = 256, MaxRoads = 24, MaxRoadPoints = 200, MaxProps = 4000, MaxOps = 200;

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
    };

    /// <summary>Reads a map file; null (with the reason) when it is not a usable map.</summary>
    public static MapData? Parse(string json, out string? error)
    {
        error = null;
        try
        {
            var d = JsonSerializer.Deserialize<MapData>(json, Options);
            if (d == null) { error = "empty file"; return null; }
            error = d.Validate();
            return error == null ? d : null;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException) { error = e.Message; return null; }
    }

    /// <summary>The map of a scene from the content folder, or null (logged) when it is missing or broken.</summary>
    public static MapData? Load(string sceneName)
    {
        var text = GameResources.LoadText("maps/" + sceneName);
        if (text == null) { Log.Error($"map {sceneName}: no map file"); return null; }
        var d = Parse(text, out var err);
        if (d == null) Log.Error($"map {sceneName}: {err}");
        return d;
    }

    /// <summary>Holds every number to a sane range; returns the reason when the map cannot be used at all.</summary>
    public string? Validate()
    {
        if (!float.IsFinite(size) || size < 100 || size > 4000) return $"size {size} is outside 100..4000";
        resolution = Math.Clamp(resolution, 16, MaxResolution);
        if (!Enum.TryParse<Engine.Physics.SurfaceType>(ground, true, out _)) ground = "Sand";
        heights ??= new(); surfaces ??= new(); roads ??= new(); props ??= new(); spawns ??= new();
        people ??= new(); animals ??= new(); edges ??= new(); palette ??= new();
        if (heights.Count > MaxOps) heights.RemoveRange(MaxOps, heights.Count - MaxOps);
        if (surfaces.Count > MaxOps) surfaces.RemoveRange(MaxOps, surfaces.Count - MaxOps);
        if (roads.Count > MaxRoads) roads.RemoveRange(MaxRoads, roads.Count - MaxRoads);
        if (props.Count > MaxOps) props.RemoveRange(MaxOps, props.Count - MaxOps);
        heights.RemoveAll(h => h == null || !h.Finite());
        surfaces.RemoveAll(s => s == null || !s.Finite());
        props.RemoveAll(p => p == null || !p.Finite());
        people.RemoveAll(p => p?.points == null || p.points.Count == 0 || p.points.Any(q => q == null || q.Length < 2 || !float.IsFinite(q[0]) || !float.IsFinite(q[1])));
        animals.RemoveAll(p => p?.points == null || p.points.Count == 0 || p.points.Any(q => q == null || q.Length < 2 || !float.IsFinite(q[0]) || !float.IsFinite(q[1])));
        foreach (var r in roads)
        {
            if (r?.points == null) continue;
            r.points.RemoveAll(p => p == null || p.Length < 2 || !float.IsFinite(p[0]) || !float.IsFinite(p[1]));
            if (r.points.Count > MaxRoadPoints) r.points.RemoveRange(MaxRoadPoints, r.points.Count - MaxRoadPoints);
            r.width = float.IsFinite(r.width) ? Math.Clamp(r.width, 3, 30) : 10;
        }
        roads.RemoveAll(r => r?.points == null || r.points.Count < 2);
        spawns.RemoveAll(s => s == null || !float.IsFinite(s.at) || !float.IsFinite(s.x) || !float.IsFinite(s.z) || !float.IsFinite(s.heading));
        foreach (var s in spawns) if (s.road is int ri && (ri < 0 || ri >= roads.Count)) s.road = null;
        if (waterLevel is float w && !float.IsFinite(w)) waterLevel = null;
        maxSandSlope = float.IsFinite(maxSandSlope) ? Math.Clamp(maxSandSlope, 0.05f, 0.6f) : 0.25f;
        edges.width = float.IsFinite(edges.width) ? Math.Clamp(edges.width, 10, size / 4) : 60;
        edges.height = float.IsFinite(edges.height) ? Math.Clamp(edges.height, 0, 200) : 50;
        return null;
    }
}

/// <summary>Ground colours of one map, as colour texts (RRGGBB): each surface, and the rock of steep slopes.</summary>
public sealed class Palette
{
    public string sand { get; set; } = "D9BC85";
    public string grass { get; set; } = "5C8A40";
    public string dirt { get; set; } = "8C6B4A";
    public string asphalt { get; set; } = "47474C";
    public string rock { get; set; } = "8A7460";
    /// <summary>Slope (rise over run) from which the ground shows rock.</summary>
    public float rockSlope { get; set; } = 0.55f;
}

/// <summary>
/// One step of the height recipe, added to the ground in order. Types: "base" (height), "dunes" (amplitude, wavelength,
/// angle: long ridges of sand), "noise" (amplitude, wavelength: rolling ground), "hill" (x, z, radius, height; negative
/// for a hollow), "bowl" (x, z, radius, depth, floor: a drift bowl with a flat floor), "ridge" (points, width, height:
/// a range of rock), "channel" (points, width, depth: a riverbed), "flatten" (x, z, radius, height: a level place).
/// </summary>
public sealed class HeightOp
{
    public string type { get; set; } = "";
    public float x { get; set; }
    public float z { get; set; }
    public float radius { get; set; } = 50;
    public float height { get; set; }
    public float depth { get; set; }
    public float floor { get; set; }
    public float amplitude { get; set; }
    public float wavelength { get; set; } = 80;
    public float angle { get; set; }
    public float width { get; set; } = 30;
    public List<float[]> points { get; set; } = new();

    public bool Finite() =>
        float.IsFinite(x + z + radius + height + depth + floor + amplitude + wavelength + angle + width)
        && wavelength > 1 && radius > 0 && width > 0
        && MathF.Abs(height) <= 500 && MathF.Abs(depth) <= 200 && MathF.Abs(amplitude) <= 200 && radius <= 5000 && width <= 5000 && wavelength <= 5000
        && (points ?? new()).All(p => p != null && p.Length >= 2 && float.IsFinite(p[0]) && float.IsFinite(p[1]));
}

/// <summary>A patch of one surface: a circle (x, z, radius) or a band along points (width).</summary>
public sealed class SurfacePatch
{
    public string surface { get; set; } = "Sand";
    public float x { get; set; }
    public float z { get; set; }
    public float radius { get; set; }
    public float width { get; set; } = 10;
    public List<float[]> points { get; set; } = new();

    public bool Finite() => float.IsFinite(x + z + radius + width) && (points ?? new()).All(p => p != null && p.Length >= 2 && float.IsFinite(p[0]) && float.IsFinite(p[1]));
}

/// <summary>A road: a smooth curve through its points, with its width, surface, markings, traffic and lamps.</summary>
public sealed class RoadData
{
    public List<float[]> points { get; set; } = new();
    public float width { get; set; } = 10;
    public string surface { get; set; } = "Asphalt";
    public bool closed { get; set; }
    public bool markings { get; set; } = true;
    public bool traffic { get; set; } = true;
    /// <summary>Metres between street lights along the road (0: none).</summary>
    public float lamps { get; set; }
    /// <summary>Greatest rise over run of the road (mountain roads climb in steps the smoothing keeps).</summary>
    public float maxGrade { get; set; } = 0.12f;
}

/// <summary>
/// Props of one kind: listed one by one ("at": x, z, heading, scale), scattered ("count" in a circle x, z, radius or
/// over the whole map, kept "clear" metres from roads) or lined along a road ("road", "spacing", "offset" from the
/// centre, "sides" 1 or 2).
/// </summary>
public sealed class PropGroup
{
    public string kind { get; set; } = "";
    public List<float[]> at { get; set; } = new();
    public int count { get; set; }
    public float x { get; set; }
    public float z { get; set; }
    public float radius { get; set; }
    public float clear { get; set; } = 8;
    public int? road { get; set; }
    public float spacing { get; set; } = 20;
    public float offset { get; set; } = 10;
    public int sides { get; set; } = 2;
    public float minScale { get; set; } = 1;
    public float maxScale { get; set; } = 1;
    public int seed { get; set; }

    public bool Finite() => float.IsFinite(x + z + radius + clear + spacing + offset + minScale + maxScale)
        && minScale is >= 0.2f and <= 5f && maxScale is >= 0.2f and <= 5f
        && (at ?? new()).All(p => p != null && p.Length >= 2 && p.All(float.IsFinite)) && count is >= 0 and <= MapData.MaxProps && spacing > 1;
}

/// <summary>A start point: on a road ("road", "at" 0..1 along it) or at x, z with a heading.</summary>
public sealed class SpawnData
{
    public int? road { get; set; }
    public float at { get; set; }
    public float x { get; set; }
    public float z { get; set; }
    public float heading { get; set; }
}

/// <summary>How the map ends on each side: "mountains", "walls" or "sea"; the rim's width and height.</summary>
public sealed class EdgeData
{
    public string north { get; set; } = "mountains";
    public string south { get; set; } = "mountains";
    public string east { get; set; } = "mountains";
    public string west { get; set; } = "mountains";
    public float width { get; set; } = 60;
    public float height { get; set; } = 50;
}

/// <summary>A walker's or animal's points (x, z); the kind names the figure (person, cyclist, camel, goat, bird).</summary>
public sealed class PathData
{
    public string kind { get; set; } = "person";
    public List<float[]> points { get; set; } = new();
    public int count { get; set; } = 1;
}
