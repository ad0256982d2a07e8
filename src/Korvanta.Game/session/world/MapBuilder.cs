/*
 * Turns a map's data into a tree of scene objects and into the routes that traffic follows.
 * MapBuilder.Build computes the ground, lays the terrain from it, and then hands one MapLayout to
 * the steps for edges, props, start points and lanes, which fill it in. The order matters: heights
 * are sampled from the finished terrain, and the lanes leave out traffic points close to a start
 * point. TrafficLane keeps a route as points with running distances, and Connect links routes of
 * different roads where they cross. Materials and the grain texture are static, so TintGround
 * changes the look of roads already built.
 */
using System.Numerics;
using Korvanta.Engine;
using Korvanta.Engine.Physics;
using Korvanta.Engine.Rendering;
using Korvanta.Game.Car.Models;

namespace Korvanta.Game.Session;

/// <summary>A lane that traffic drives along: the road's points shifted to one side, in driving order.</summary>
public sealed class TrafficLane
{
    /// <summary>
    /// Runs parallel to Distance: entry i of one belongs to entry i of the other, and both need at
    /// least one entry for Length and At to work.
    /// </summary>
    public required Vector3[] Points { get; init; }
    /// <summary>
    /// Running distance from the first point, in rising order because At searches it by halving.
    /// BuildLanes measures it over the ground, leaving height out.
    /// </summary>
    public required float[] Distance { get; init; }
    /// <summary>
    /// Makes At wrap distances round instead of stopping at the ends. Wrapping goes from the last
    /// point straight to the first, so the route is only seamless where those two coincide.
    /// </summary>
    public required bool Closed { get; init; }
    public float Length => Distance[^1];
    /// <summary>Where another road's lane crosses this one: the distance here, the other lane and the distance there (by distance here).</summary>
    public List<(float at, TrafficLane to, float toAt)> Branches { get; } = new();
    /// <summary>The road the lane belongs to (lanes of one road never branch into each other).</summary>
    public int Road { get; init; }

    /// <summary>
    /// Gives the position and the level driving direction at a distance along the lane. It finds
    /// the segment that holds the distance and interpolates between its two ends, so the direction
    /// is constant within a segment and changes at the points.
    /// </summary>
    public (Vector3 point, Vector3 dir) At(float d)
    {
        float len = Length;
        // The remainder keeps the sign of d, so a negative result is lifted by one length: on a
        // closed lane of 100 m, 230 becomes 30 and -30 becomes 70. An open lane holds the car at
        // its ends instead.
        if (Closed && len > 0) { d %= len; if (d < 0) d += len; }
        else d = Math.Clamp(d, 0, len);
        int lo = 0, hi = Distance.Length - 1;
        // Halves the range until lo and hi are neighbours around d. With distances 0, 10, 25, 40
        // and d = 30, lo moves to 1 and then to 2, leaving the segment from 25 to 40. A lane of
        // one point skips the loop with lo and hi both 0.
        while (hi - lo > 1) { int mid = (lo + hi) / 2; if (Distance[mid] <= d) lo = mid; else hi = mid; }
        float seg = Distance[hi] - Distance[lo];
        // Points that lie on top of each other give a segment of no length; t stays 0 there rather
        // than dividing by zero.
        float t = seg > 1e-4f ? (d - Distance[lo]) / seg : 0;
        var dir = Points[hi] - Points[lo];
        dir.Y = 0;
        // The direction had its height removed, so it is normalised again here; a segment with no
        // ground length falls back to +Z, since normalising a zero vector gives NaN.
        return (Vector3.Lerp(Points[lo], Points[hi], t), dir.LengthSquared() > 1e-8f ? Vector3.Normalize(dir) : Vector3.UnitZ);
    }

    /// <summary>Finds where the lanes of different roads cross and records each crossing on both lanes.</summary>
    public static void Connect(List<TrafficLane> lanes)
    {
        // Segments are sorted into square cells of 20 m so that only segments sharing a cell are
        // tested against each other, not every pair on the map.
        const float cell = 20f;
        var buckets = new Dictionary<(int, int), List<(TrafficLane lane, int i)>>();
        foreach (var l in lanes)
            for (int i = 0; i + 1 < l.Points.Length; i++)
            {
                var a = l.Points[i]; var b = l.Points[i + 1];
                // A segment is filed under each cell its bounding box touches, so two segments
                // that cross are sure to share the cell of the crossing. Floor matters left of
                // zero: X from -5 to 25 gives cells -1 to 1, while a plain cast would turn -0.25
                // into 0.
                int x0 = (int)MathF.Floor(MathF.Min(a.X, b.X) / cell), x1 = (int)MathF.Floor(MathF.Max(a.X, b.X) / cell);
                int z0 = (int)MathF.Floor(MathF.Min(a.Z, b.Z) / cell), z1 = (int)MathF.Floor(MathF.Max(a.Z, b.Z) / cell);
                for (int x = x0; x <= x1; x++)
                    for (int z = z0; z <= z1; z++)
                    {
                        if (!buckets.TryGetValue((x, z), out var list)) buckets[(x, z)] = list = new();
                        list.Add((l, i));
                    }
            }
        // Two long segments can share several cells, and without this set their crossing would be
        // recorded once per cell. The cells are filled in lane order, so a pair turns up in the
        // same order each time and its key matches.
        var seen = new HashSet<(TrafficLane, int, TrafficLane, int)>();
        foreach (var list in buckets.Values)
            for (int p = 0; p < list.Count; p++)
                for (int q = p + 1; q < list.Count; q++)
                {
                    var (la, ia) = list[p]; var (lb, ib) = list[q];
                    if (la == lb || la.Road == lb.Road || !seen.Add((la, ia, lb, ib))) continue;
                    if (!Cross(la.Points[ia], la.Points[ia + 1], lb.Points[ib], lb.Points[ib + 1], out float ta, out float tb)) continue;
                    // Turns the fraction along the segment into a distance along the lane: a
                    // segment from 40 to 50 m crossed at 0.4 gives 44 m.
                    float da = la.Distance[ia] + (la.Distance[ia + 1] - la.Distance[ia]) * ta;
                    float db = lb.Distance[ib] + (lb.Distance[ib + 1] - lb.Distance[ib]) * tb;
                    la.Branches.Add((da, lb, db));
                    lb.Branches.Add((db, la, da));
                }
        // Branches are appended above without being cleared, so Connect should run once for a set
        // of lanes. Sorting comes last, when each lane has all its crossings.
        foreach (var l in lanes) l.Branches.Sort((x, y) => x.at.CompareTo(y.at));
    }

    /// <summary>
    /// Solves a + t(b - a) = c + u(d - c) on the ground plane. Height is ignored, so a road passing
    /// over another counts as crossing it. For a (0,0), b (10,0), c (4,-5), d (4,15) in X and Z,
    /// den is 200, t is 0.4 and u is 0.25.
    /// </summary>
    private static bool Cross(Vector3 a, Vector3 b, Vector3 c, Vector3 d, out float t, out float u)
    {
        float rx = b.X - a.X, rz = b.Z - a.Z, sx = d.X - c.X, sz = d.Z - c.Z;
        float den = rx * sz - rz * sx;
        t = u = 0;
        // A near-zero determinant means the segments are parallel or one has no length, so there
        // is no single crossing point; overlapping parallel segments count as not crossing.
        if (MathF.Abs(den) < 1e-6f) return false;
        float qx = c.X - a.X, qz = c.Z - a.Z;
        t = (qx * sz - qz * sx) / den;
        u = (qx * rz - qz * rx) / den;
        // The upper end is left out so that a crossing exactly on a point shared by two segments
        // is counted for the later one and not twice.
        return t is >= 0 and < 1 && u is >= 0 and < 1;
    }
}

/// <summary>A place where a traffic car may appear: a lane and the distance along it.</summary>
public readonly record struct TrafficSpawnPoint(TrafficLane Lane, float Distance)
{
    /// <summary>
    /// Worked out from the lane on each read, so keep the result in a local when it is needed
    /// repeatedly.
    /// </summary>
    public Vector3 Position => Lane.At(Distance).point;
}

/// <summary>Everything the builder made that the rest of the drive uses.</summary>
public sealed class MapLayout
{
    public required MapData Data { get; init; }
    public required MapGround Ground { get; init; }
    public required Terrain Terrain { get; init; }
    public required GameObject Root { get; init; }
    /// <summary>
    /// Holds at least one entry once BuildSpawns has run, as it adds a fallback start point to an
    /// empty list.
    /// </summary>
    public List<Transform> Spawns { get; } = new();
    public List<TrafficLane> Lanes { get; } = new();
    /// <summary>
    /// Filled by BuildLanes, then thinned near junctions once the lanes are connected.
    /// </summary>
    public List<TrafficSpawnPoint> TrafficPoints { get; } = new();
    /// <summary>Street lights along the roads (switched on at night).</summary>
    public GameObject? StreetLights { get; set; }
    /// <summary>Other lights of the map (the petrol station's canopy).</summary>
    public GameObject? SiteLights { get; set; }
    /// <summary>The ground's colours as built (the weather darkens them when wet, whitens them under snow).</summary>
    public Color[] GroundColors { get; set; } = Array.Empty<Color>();
    public int PropCount { get; set; }
}

/// <summary>
/// Builds a map's world from its data file: the ground (heights, surfaces, colours), the roads with markings, the
/// props, the closed edges, still water, street lights, the start points and the traffic lanes. Every map goes through
/// this one builder.
/// </summary>
public static class MapBuilder
{
    /// <summary>
    /// Roads of one kind share this instance, so TintGround can recolour them all by changing it.
    /// Being static, it outlives a map: a tint stays for the next map built until TintGround runs
    /// again.
    /// </summary>
    private static readonly Material AsphaltMat = new() { Name = "road asphalt", Color = new Color(0.33f, 0.33f, 0.35f), Smoothness = 0.18f };
    private static readonly Material DirtRoadMat = new() { Name = "road dirt", Color = new Color(0.62f, 0.5f, 0.37f), Smoothness = 0.05f };
    private static readonly Material PaintMat = new() { Name = "road paint", Color = new Color(0.92f, 0.90f, 0.82f), Smoothness = 0.2f, DoubleSided = true };
    private static readonly Material WaterMat = new() { Name = "water", Color = new Color(0.16f, 0.38f, 0.46f, 0.82f), Smoothness = 0.92f, Transparent = true, DoubleSided = true };

    /// <summary>
    /// Builds the whole map under one root object. Terrain comes first because walls, props and
    /// start points sample its height; start points come before lanes, which keep traffic away from
    /// them.
    /// </summary>
    public static MapLayout Build(MapData data)
    {
        var ground = MapGround.Compute(data);
        var root = new GameObject("Map_" + data.scene);
        var terrain = BuildTerrain(ground, root);
        var layout = new MapLayout { Data = data, Ground = ground, Terrain = terrain, Root = root };
        // A copy is needed because TintGround replaces the mesh's colours, and it must start from
        // the untinted ones each time.
        layout.GroundColors = (Color[])terrain.GetComponent<MeshRenderer>()!.Mesh!.Colors!.Clone();

        var roadsGo = new GameObject("Roads", root);
        for (int i = 0; i < ground.Roads.Count; i++) BuildRoad(ground.Roads[i], terrain, roadsGo, i);
        // A map without a water level gets no water object, and BuildProps then skips its
        // waterline test too.
        if (data.waterLevel is float water) BuildWater(data, water, root);
        BuildEdges(layout, root);
        BuildProps(layout, root);
        BuildSpawns(layout, root);
        BuildLanes(layout);
        return layout;
    }

    // --- ground -----------------------------------------------------------------------------------------

    private static Terrain BuildTerrain(MapGround g, GameObject root)
    {
        var d = g.Data;
        // The name is matched without regard to case, and one that does not parse gives sand. The
        // value is only the starting surface, as the computed surfaces are copied over it below.
        var baseSurface = Enum.TryParse<SurfaceType>(d.ground, true, out var s) ? s : SurfaceType.Sand;
        // The corner is placed at minus Half on both axes, which centres the map on the world
        // origin; the other steps rely on that when they compare positions with Half.
        var t = Terrain.CreateFlat("Ground", new Vector3(-g.Half, 0, -g.Half), g.Size, g.Size, g.Resolution, baseSurface, root);
        Array.Copy(g.Heights, t.Heights, t.Heights.Length);
        Array.Copy(g.Surfaces, t.Surfaces, t.Surfaces.Length);
        t.SmoothShading = true;
        t.TextureMetres = 5f;
        var mr = t.GetComponent<MeshRenderer>()!;
        mr.Material!.Texture = GroundGrain();
        mr.Material.Smoothness = 0.06f;
        t.Apply();
        // Colouring comes after Apply so that it works on the mesh built from the copied heights
        // and so that its colours are the last ones written.
        Recolour(g, mr.Mesh!);
        return t;
    }

    /// <summary>Ground colours from the map's palette: surfaces blended at their borders, rock on steep slopes, gentle variation.</summary>
    private static void Recolour(MapGround g, Mesh mesh)
    {
        var p = g.Data.palette;
        Color Of(SurfaceType s) => s switch
        {
            SurfaceType.Sand => CarModelBuilder.ParseColor(p.sand, new Color(0.85f, 0.74f, 0.52f)),
            SurfaceType.Grass => CarModelBuilder.ParseColor(p.grass, new Color(0.36f, 0.55f, 0.26f)),
            SurfaceType.Dirt => CarModelBuilder.ParseColor(p.dirt, new Color(0.55f, 0.42f, 0.3f)),
            _ => CarModelBuilder.ParseColor(p.asphalt, new Color(0.28f, 0.28f, 0.3f)),
        };
        var rock = CarModelBuilder.ParseColor(p.rock, new Color(0.54f, 0.46f, 0.38f));
        // Indexed below by the integer value of SurfaceType, so the order here has to follow the
        // enum's numbering.
        var colours = new[] { Of(SurfaceType.Asphalt), Of(SurfaceType.Sand), Of(SurfaceType.Grass), Of(SurfaceType.Dirt) };
        var noise = new ValueNoise(g.Data.seed + 17);
        // Surfaces belong to cells and colours to corners, so r cells a side need r + 1 colours a
        // side.
        int r = g.Resolution, r1 = r + 1;
        var col = new Color[r1 * r1];
        for (int z = 0; z < r1; z++)
            for (int x = 0; x < r1; x++)
            {
                float rr = 0, gg = 0, bb = 0, slope = 0; int n = 0;
                // Visits the up to four cells that meet at this corner. Averaging their colours
                // blends the borders between surfaces, while the steepest of them decides how much
                // rock shows.
                for (int dz = -1; dz <= 0; dz++)
                    for (int dx = -1; dx <= 0; dx++)
                    {
                        int cx = x + dx, cz = z + dz;
                        // Casting to uint turns -1 into a huge number, so one comparison rejects
                        // cells beyond either side of the map. Corners at the border then average
                        // two cells or one.
                        if ((uint)cx >= r || (uint)cz >= r) continue;
                        var c = colours[(int)g.Surfaces[cz * r + cx]];
                        rr += c.R; gg += c.G; bb += c.B; n++;
                        slope = MathF.Max(slope, g.CellSlope(cx, cz));
                    }
                if (n == 0) { col[z * r1 + x] = Color.White; continue; }
                var baseC = new Color(rr / n, gg / n, bb / n, 1);
                // Rock starts to show at the palette's rockSlope and covers fully 0.35 above it:
                // with rockSlope 0.6, a slope of 0.775 is half rock.
                float rk = Math.Clamp((slope - p.rockSlope) / 0.35f, 0, 1);
                baseC = Lerp(baseC, rock, rk);
                // The noise is sampled at world positions, so the patches keep their size when the
                // grid resolution changes.
                float wx = x * g.Cell - g.Half, wz = z * g.Cell - g.Half;
                float v = 0.9f + 0.2f * noise.Fbm(wx / 30f, wz / 30f, 3);
                col[z * r1 + x] = new Color(baseC.R * v, baseC.G * v, baseC.B * v, 1);
            }
        mesh.Colors = col;
        mesh.MarkChanged();
    }

    /// <summary>Wet ground darkens, snow lies white on the flatter ground (roads stay clearer).</summary>
    public static void TintGround(MapLayout layout, bool wet, bool snow)
    {
        // Colours must match the vertices one to one; if they don't, nothing is changed, the road
        // materials included.
        if (layout.Terrain.GetComponent<MeshRenderer>()?.Mesh is not { } mesh || layout.GroundColors.Length != mesh.Vertices.Length) return;
        var g = layout.Ground;
        int r1 = g.Resolution + 1;
        var col = new Color[layout.GroundColors.Length];
        var snowC = new Color(0.93f, 0.94f, 0.97f, 1);
        for (int i = 0; i < col.Length; i++)
        {
            // Starts from the stored colours and not the mesh's current ones, so repeated calls do
            // not darken or whiten the ground further. With both flags set, the wet colour is
            // worked out first and then covered with snow.
            var c = layout.GroundColors[i];
            if (wet) c = new Color(c.R * 0.72f, c.G * 0.72f, c.B * 0.74f, 1);
            if (snow)
            {
                int x = i % r1, z = i / r1;
                float ny = mesh.Normals.Length > i ? mesh.Normals[i].Y : 1;
                // The last row and column of corners have no cell of their own number, so they
                // borrow the nearest one; without this the lookup would run past the surfaces.
                int cx = Math.Min(x, g.Resolution - 1), cz = Math.Min(z, g.Resolution - 1);
                bool road = g.Surfaces[cz * g.Resolution + cx] == SurfaceType.Asphalt;
                // Snow depends on how level the ground is: none at a normal Y of 0.75 or less, the
                // full share from 0.95. At 0.85 open ground gets 0.5 × 0.85 = 0.425 and asphalt
                // 0.175.
                float cover = Math.Clamp((ny - 0.75f) / 0.2f, 0, 1) * (road ? 0.35f : 0.85f);
                c = Lerp(c, snowC, cover);
            }
            col[i] = c;
        }
        mesh.Colors = col;
        mesh.MarkChanged();
        var roadMat = AsphaltMat;
        // Wet wins over snow here. The dry values repeat those the materials are created with, so
        // change both places together.
        roadMat.Color = wet ? new Color(0.22f, 0.22f, 0.24f) : snow ? new Color(0.5f, 0.5f, 0.53f) : new Color(0.33f, 0.33f, 0.35f);
        roadMat.Smoothness = wet ? 0.75f : 0.18f;
        DirtRoadMat.Color = wet ? new Color(0.45f, 0.36f, 0.27f) : snow ? new Color(0.8f, 0.78f, 0.76f) : new Color(0.62f, 0.5f, 0.37f);
    }

    /// <summary>
    /// Sets alpha to 1 and does not limit t; callers clamp it to 0..1 first.
    /// </summary>
    private static Color Lerp(Color a, Color b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, 1);

    /// <summary>
    /// Made on first use and then shared by each terrain, since the fixed random seed would give
    /// the same picture again.
    /// </summary>
    private static Texture2D? _grain;

    /// <summary>A light, tiling grain (sand ripples, gravel speckle) multiplied with the ground's colours.</summary>
    private static Texture2D GroundGrain()
    {
        if (_grain != null) return _grain;
        const int n = 128;
        var t = new Texture2D(n, n, "ground grain");
        var rnd = new Random(7);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // The wave runs a whole number of times over the picture, 6 across and 2 down,
                // which is what lets the ripples join at the edges when it tiles.
                float ripple = 0.5f + 0.5f * MathF.Sin((x + 6f * MathF.Sin(y * MathF.Tau / n * 2)) * MathF.Tau / n * 6);
                float speck = (float)rnd.NextDouble();
                // The weights add up to 1, so the value lies between 0.86 and 1 and the grain can
                // darken the ground colour slightly but not brighten it.
                float v = 0.86f + 0.08f * ripple + 0.06f * speck;
                t.SetPixel(x, y, new Color(v, v, v, 1));
            }
        t.MarkChanged();
        return _grain = t;
    }

    // --- roads ------------------------------------------------------------------------------------------

    private static void BuildRoad(RoadPath road, Terrain terrain, GameObject parent, int index)
    {
        // Each road lies 6 mm above the one before, so surfaces that overlap at a junction do not
        // flicker. Paint sits 2 cm above its own road: road 0's paint at 0.07 clears road 3's
        // surface at 0.068.
        float lift = 0.05f + index * 0.006f;
        var ribbon = Strip(road, 0, road.Width, lift, null, terrain);
        Add(parent, "Road" + index, ribbon, road.Surface == SurfaceType.Asphalt ? AsphaltMat : DirtRoadMat, false);
        if (!road.Data.markings || road.Surface != SurfaceType.Asphalt) return;
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var idx = new List<int>();
        // Side offset of the edge lines: half a metre in from each border of the road.
        float edge = road.Width / 2 - 0.5f;
        StripInto(road, -edge, 0.16f, lift + 0.02f, 0, road.Length, v, n, uv, idx, terrain);
        StripInto(road, edge, 0.16f, lift + 0.02f, 0, road.Length, v, n, uv, idx, terrain);
        // Narrower roads get no centre line. Dashes are 4.5 m long and start every 9 m from 2 m
        // on; a 20 m road gets two, at 2 and 11.
        if (road.Width >= 7)
            for (float d = 2; d + 4 < road.Length; d += 9) StripInto(road, 0, 0.2f, lift + 0.02f, d, d + 4.5f, v, n, uv, idx, terrain);
        var mesh = new Mesh { Name = "road markings " + index, Vertices = v.ToArray(), Normals = n.ToArray(), UVs = uv.ToArray(), Indices = idx.ToArray() };
        Primitives.FixWinding(mesh);
        Add(parent, "RoadMarkings" + index, mesh, PaintMat, false);
    }

    /// <summary>
    /// Makes a separate mesh of one band from the road's start; a null end means the full length.
    /// The texture's V rises by 1 for every 8 m.
    /// </summary>
    private static Mesh Strip(RoadPath road, float offset, float width, float lift, float? to, Terrain terrain)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var idx = new List<int>();
        StripInto(road, offset, width, lift, 0, to ?? road.Length, v, n, uv, idx, terrain, metresPerV: 8);
        var mesh = new Mesh { Name = "road", Vertices = v.ToArray(), Normals = n.ToArray(), UVs = uv.ToArray(), Indices = idx.ToArray() };
        Primitives.FixWinding(mesh);
        return mesh;
    }

    /// <summary>A band along the road from <paramref name="from"/> to <paramref name="to"/> metres, at a side offset.</summary>
    private static void StripInto(RoadPath road, float offset, float width, float lift, float from, float to,
        List<Vector3> v, List<Vector3> n, List<Vector2> uv, List<int> idx, Terrain terrain, float metresPerV = 1)
    {
        // Several bands can share the same lists, so the indices written below are counted from
        // the vertices already there.
        int start = v.Count, rows = 0;
        // Steps 2 m at a time and ends exactly on the last distance: 0 to 5 gives rows at 0, 2, 4
        // and 5. The test sits after the row is written, so the end row is included, and a band of
        // no length gets one row and no triangles.
        for (float d = from; ; d = Math.Min(d + 2f, to))
        {
            var (p, dir) = road.At(d);
            var side = new Vector3(dir.Z, 0, -dir.X);
            foreach (var w in new[] { -width / 2, width / 2 })
            {
                var q = p + side * (offset + w);
                // the road's own height across its width (the ground under it was laid to it)
                q.Y = p.Y + lift;
                v.Add(q); n.Add(Vector3.UnitY); uv.Add(new Vector2(w > 0 ? 1 : 0, d / metresPerV));
            }
            rows++;
            if (d >= to) break;
        }
        for (int r = 0; r + 1 < rows; r++)
        {
            // Each row holds two vertices, so a and a + 1 are this row's pair and a + 2 and a + 3
            // the next one's, split into two triangles. Callers run FixWinding afterwards.
            int a = start + r * 2;
            idx.AddRange(new[] { a, a + 2, a + 3, a, a + 3, a + 1 });
        }
    }

    /// <summary>
    /// Adds a renderer and no collider, so roads, paint and water made here are drawn but do not
    /// stop the car.
    /// </summary>
    private static GameObject Add(GameObject parent, string name, Mesh mesh, Material mat, bool shadows)
    {
        var go = new GameObject(name, parent);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh; r.Material = mat; r.CastShadows = shadows;
        return go;
    }

    private static void BuildWater(MapData d, float level, GameObject root)
    {
        // Wider than the map by 1.6 so that the water's border lies outside the edges.
        var go = Add(root, "Water", Primitives.Plane(d.size * 1.6f, 4, 1), WaterMat, false);
        go.Transform.Position = new Vector3(0, level, 0);
    }

    // --- edges ------------------------------------------------------------------------------------------

    /// <summary>Mountains and sea come from the ground; walls are built; every side also has a wall the car cannot pass.</summary>
    private static void BuildEdges(MapLayout layout, GameObject root)
    {
        var d = layout.Data;
        float half = d.size / 2, w = d.edges.width;
        var edges = new GameObject("Edges", root);
        var wall = PropLibrary.Get("wall");
        var sides = new (string kind, Vector3 normal)[]
        {
            (d.edges.north, Vector3.UnitZ), (d.edges.south, -Vector3.UnitZ), (d.edges.east, Vector3.UnitX), (d.edges.west, -Vector3.UnitX),
        };
        foreach (var (kind, normal) in sides)
        {
            // Distance from the map's border in to the barrier. With an edge width of 100, a sea
            // side stops the car 60 m in and other kinds without walls 45 m in.
            float inset = kind switch { "walls" => 6f, "sea" => w * 0.6f, _ => w * 0.45f };
            var along = new Vector3(normal.Z, 0, -normal.X);
            if (kind == "walls" && wall != null)
            {
                for (float s = -half + inset + 10; s <= half - inset - 10; s += 20)
                {
                    var p = normal * (half - inset) + along * s;
                    p.Y = layout.Terrain.SampleHeight(p.X, p.Z) - 0.3f;
                    // The extra 90 degrees lays the piece's own X axis along the side. Pieces are
                    // 20 m apart and sunk 0.3 m to hide gaps under them on uneven ground.
                    Place(wall, edges, p, MathF.Atan2(along.X, along.Z) * MathUtil.Rad2Deg + 90, 1, layout);
                }
                // Moves the invisible block outwards, so its face lies 1.5 m behind the wall's
                // centre line.
                inset -= 1.5f;
            }
            var block = new GameObject("EdgeBlock", edges);
            // The block is 5 m thick, so shifting its centre out by 2.5 puts the inner face
            // exactly at the inset. It is 120 m tall around height 20 and spans -40 to 80.
            block.Transform.Position = normal * (half - inset + 2.5f) + new Vector3(0, 20, 0);
            var bc = block.AddComponent<BoxCollider>();
            bc.Size = MathF.Abs(normal.X) > 0.5f ? new Vector3(5, 120, d.size) : new Vector3(d.size, 120, 5);
        }
    }

    // --- props ------------------------------------------------------------------------------------------

    private static void BuildProps(MapLayout layout, GameObject root)
    {
        var d = layout.Data;
        var g = layout.Ground;
        var propsGo = new GameObject("Props", root);
        var streetLights = new GameObject("StreetLights", root);
        var siteLights = new GameObject("SiteLights", root);
        layout.StreetLights = streetLights; layout.SiteLights = siteLights;
        var index = new MapGround.RoadIndex(g.Roads, 24f);
        // Shared by all groups: props from earlier groups block later ones, so the order of groups
        // in the data affects the result. Hand-placed props are recorded but not tested
        // themselves.
        var placed = new List<(Vector2 at, float r)>();
        int total = 0;
        foreach (var group in d.props)
        {
            var model = PropLibrary.Get(group.kind);
            if (model == null) { Log.Warning($"map {d.scene}: unknown prop kind '{group.kind}'"); continue; }
            // A fixed seed per group gives the same props on each build. The order of the random
            // draws is part of that, so adding or moving a draw rearranges the rest of the group.
            var rnd = new Random(d.seed * 31 + group.seed * 7 + group.kind.Length);
            float Scale() => group.minScale + (float)rnd.NextDouble() * MathF.Max(0, group.maxScale - group.minScale);
            var lights = group.kind == "station" ? siteLights : streetLights;

            // Entries are X, Z, then optional heading in degrees and scale. A given scale is
            // clamped to 0.2..5, and no random number is drawn for it.
            foreach (var a in group.at)
            {
                if (total >= MapData.MaxProps) break;
                float heading = a.Length > 2 ? a[2] : 0, scale = a.Length > 3 ? Math.Clamp(a[3], 0.2f, 5f) : Scale();
                var p = new Vector3(a[0], 0, a[1]);
                p.Y = layout.Terrain.SampleHeight(p.X, p.Z);
                Place(model, propsGo, p, heading, scale, layout, lights);
                placed.Add((new Vector2(p.X, p.Z), model.Footprint * scale));
                total++;
            }

            if (group.road is int ri && ri >= 0 && ri < g.Roads.Count)
            {
                var road = g.Roads[ri];
                // Starts half a spacing in, which leaves even margins at the road's ends. The
                // spacing has to be above zero for the loop to advance.
                for (float s = group.spacing / 2; s < road.Length && total < MapData.MaxProps; s += group.spacing)
                {
                    var (c, dir) = road.At(s);
                    var side = new Vector3(dir.Z, 0, -dir.X);
                    for (int k = 0; k < Math.Clamp(group.sides, 1, 2); k++)
                    {
                        float sign = k == 0 ? 1 : -1;
                        var p = c + side * (group.offset * sign);
                        if (MathF.Abs(p.X) > g.Half - 8 || MathF.Abs(p.Z) > g.Half - 8) continue;
                        // nothing on another road or on top of another prop
                        if (index.Nearest(p.X, p.Z, 30, out float rd, out _, out float rw) && rd < rw / 2 + model.Footprint * 0.6f) continue;
                        // The unscaled footprint is used for the tests because the scale is drawn
                        // only once a spot is accepted; the true size is what gets recorded in
                        // placed.
                        float fp = model.Footprint;
                        if (placed.Any(q => Vector2.Distance(q.at, new Vector2(p.X, p.Z)) < (q.r + fp) * 0.8f)) continue;
                        var toRoad = -side * sign;
                        // A lamp turns its own +X axis to the road, fences, barriers and walls lay
                        // their X axis along it, and other kinds turn -Z to it. Beside a road
                        // running along +Z, a house on the +X side gets heading 90.
                        float heading = group.kind is "lamp"
                            ? MathF.Atan2(-toRoad.Z, toRoad.X) * MathUtil.Rad2Deg
                            : group.kind is "fence" or "barrier" or "wall" ? MathF.Atan2(dir.X, dir.Z) * MathUtil.Rad2Deg + 90
                            : MathF.Atan2(-toRoad.X, -toRoad.Z) * MathUtil.Rad2Deg;
                        p.Y = layout.Terrain.SampleHeight(p.X, p.Z);
                        // Buildings are set at the lowest ground around them and 0.2 m deeper, so
                        // that no side hangs in the air on a slope.
                        if (group.kind is "house" or "house1" or "house2" or "shop" or "tower" or "mosque") p.Y = LowestUnder(layout.Terrain, p, fp) - 0.2f;
                        float scale = Scale();
                        Place(model, propsGo, p, heading, scale, layout, lights);
                        placed.Add((new Vector2(p.X, p.Z), fp * scale));
                        total++;
                    }
                }
            }

            if (group.count > 0)
            {
                int made = 0;
                float interior = g.Half - d.edges.width * 0.5f;
                // Spots are tried at random and refused ones are not replaced beyond ten tries per
                // wanted prop, so a crowded area can end up with fewer than count.
                for (int attempt = 0; attempt < group.count * 10 && made < group.count && total < MapData.MaxProps; attempt++)
                {
                    Vector2 q;
                    if (group.radius > 0)
                    {
                        // The square root spreads props evenly over the disc: with a radius of
                        // 100, half fall within 70.7 m. Without it half would fall within 50 m and
                        // crowd the centre.
                        float ang = (float)rnd.NextDouble() * MathF.Tau, rad = group.radius * MathF.Sqrt((float)rnd.NextDouble());
                        q = new Vector2(group.x + MathF.Cos(ang) * rad, group.z + MathF.Sin(ang) * rad);
                    }
                    else q = new Vector2(((float)rnd.NextDouble() * 2 - 1) * interior, ((float)rnd.NextDouble() * 2 - 1) * interior);
                    // q is a ground position, so its Y is the world's Z. A disc may reach past the
                    // map, and spots there are dropped.
                    if (MathF.Abs(q.X) > g.Half - 6 || MathF.Abs(q.Y) > g.Half - 6) continue;
                    float scale = Scale();
                    float fp = model.Footprint * scale;
                    // Keeps the road's half width, the group's clearance and half the footprint
                    // free: for an 8 m road, clearance 3 and footprint 2, anything nearer than 8 m
                    // to its middle is refused.
                    if (index.Nearest(q.X, q.Y, group.clear + 20, out float rd, out _, out float rw) && rd < rw / 2 + group.clear + fp * 0.5f) continue;
                    if (placed.Any(o => Vector2.Distance(o.at, q) < (o.r + fp) * 0.7f)) continue;
                    float h = layout.Terrain.SampleHeight(q.X, q.Y);
                    // Keeps props off ground under water or less than 0.3 m above it; rocks and
                    // boulders may stand in it.
                    if (d.waterLevel is float wl && h < wl + 0.3f && group.kind != "rock" && group.kind != "boulder") continue;
                    Place(model, propsGo, new Vector3(q.X, h, q.Y), (float)rnd.NextDouble() * 360, scale, layout, lights);
                    placed.Add((q, fp));
                    made++; total++;
                }
            }
        }
        layout.PropCount = total;
    }

    /// <summary>
    /// Samples the middle and four points at distance r along the world's axes, whatever the prop's
    /// heading.
    /// </summary>
    private static float LowestUnder(Terrain t, Vector3 p, float r)
    {
        float h = t.SampleHeight(p.X, p.Z);
        foreach (var (dx, dz) in new[] { (r, 0f), (-r, 0f), (0f, r), (0f, -r) }) h = MathF.Min(h, t.SampleHeight(p.X + dx, p.Z + dz));
        return h;
    }

    /// <summary>One copy of a prop: a child per piece sharing the kind's mesh and material, its collider, its light.</summary>
    public static GameObject Place(PropModel model, GameObject parent, Vector3 at, float headingDeg, float scale, MapLayout? layout, GameObject? lights = null)
    {
        var go = new GameObject(model.Kind, parent);
        go.Transform.Position = at;
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, headingDeg * MathUtil.Deg2Rad);
        // A scale of zero or less is ignored and leaves the prop at its normal size.
        if (MathF.Abs(scale - 1) > 1e-3f && scale > 0) go.Transform.LocalScale = new Vector3(scale);
        foreach (var piece in model.Pieces)
        {
            var c = new GameObject(piece.Mesh.Name, go);
            var r = c.AddComponent<MeshRenderer>();
            r.Mesh = piece.Mesh; r.Material = piece.Material; r.CastShadows = piece.CastShadows;
        }
        if (model.Collider is var (centre, size))
        {
            var bc = go.AddComponent<BoxCollider>();
            bc.Center = centre; bc.Size = size;
        }
        if (model.LightAt is Vector3 la && lights != null)
        {
            var lg = new GameObject(model.Kind + " light", lights);
            // The light hangs under the lights object and not under the prop, so that the whole
            // group can be switched together. Its position is therefore converted to world space,
            // which needs the prop's position, rotation and scale set first.
            lg.Transform.Position = go.Transform.TransformPoint(la);
            var l = lg.AddComponent<Light>();
            l.Type = LightType.Point;
            l.Color = new Color(1f, 0.82f, 0.55f);
            l.Intensity = model.Kind == "station" ? 4.4f : 3.2f;
            l.Range = model.Kind == "station" ? 26 : 20;
            lg.AddComponent<LightIntensityModifier>();
        }
        return go;
    }

    // --- start points and lanes -------------------------------------------------------------------------

    private static void BuildSpawns(MapLayout layout, GameObject root)
    {
        var g = layout.Ground;
        var spawns = new GameObject("SpawnPoints", root);
        foreach (var s in layout.Data.spawns)
        {
            Vector3 p; Vector3 dir;
            if (s.road is int ri && ri < g.Roads.Count)
            {
                var road = g.Roads[ri];
                (p, dir) = road.At(Math.Clamp(s.at, 0, 1) * road.Length);
                // On a road the heading only picks the way to face: below 180 along the road's
                // points, otherwise against them.
                if (s.heading >= 180) dir = -dir;
            }
            else
            {
                p = new Vector3(s.x, 0, s.z);
                float a = s.heading * MathUtil.Deg2Rad;
                // Off the road, heading 0 faces +Z and 90 faces +X.
                dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            }
            // Replaces the road's height with the terrain's and starts the car 0.8 m above it,
            // clear of the ground.
            p.Y = layout.Terrain.SampleHeight(p.X, p.Z) + 0.8f;
            var go = new GameObject("SpawnPoint", spawns);
            go.Transform.Position = p;
            go.Transform.Rotation = MathUtil.LookRotation(dir, Vector3.UnitY);
            layout.Spawns.Add(go.Transform);
        }
        if (layout.Spawns.Count == 0)
        {
            // a map without start points still starts somewhere sensible: on its first road, or in the middle
            var go = new GameObject("SpawnPoint", spawns);
            var (p, dir) = g.Roads.Count > 0 ? g.Roads[0].At(g.Roads[0].Length * 0.2f) : (Vector3.Zero, Vector3.UnitZ);
            p.Y = layout.Terrain.SampleHeight(p.X, p.Z) + 0.8f;
            go.Transform.Position = p;
            go.Transform.Rotation = MathUtil.LookRotation(dir, Vector3.UnitY);
            layout.Spawns.Add(go.Transform);
        }
    }

    /// <summary>Two lanes per traffic road (one each way, on the right), and spawn points spaced along them away from the start points.</summary>
    private static void BuildLanes(MapLayout layout)
    {
        foreach (var road in layout.Ground.Roads)
        {
            if (!road.Data.traffic || road.Surface != SurfaceType.Asphalt || road.Length < 60) continue;
            // A quarter of the width puts each lane in the middle of its half of the road: 2 m
            // from the centre on an 8 m road.
            float off = road.Width / 4;
            for (int way = 0; way < 2; way++)
            {
                int n = road.Points.Length;
                var pts = new Vector3[n];
                for (int i = 0; i < n; i++)
                {
                    // The second lane takes the points backwards so that its distances also rise
                    // in driving order. Its direction is turned before the right side is worked
                    // out, which places it on the opposite half.
                    int k = way == 0 ? i : n - 1 - i;
                    var (_, dir) = road.At(road.Distance[k]);
                    if (way == 1) dir = -dir;
                    var right = new Vector3(dir.Z, 0, -dir.X);
                    pts[i] = road.Points[k] + right * off;
                }
                var dist = new float[n];
                // Measured between the shifted points, since the inner lane of a bend is shorter
                // than the outer one. Heights are left out.
                for (int i = 1; i < n; i++) dist[i] = dist[i - 1] + Vector3.Distance(pts[i] with { Y = 0 }, pts[i - 1] with { Y = 0 });
                var lane = new TrafficLane { Points = pts, Distance = dist, Closed = road.Closed, Road = layout.Ground.Roads.IndexOf(road) };
                layout.Lanes.Add(lane);
                // Keeps 20 m free at both ends: a 150 m lane gets candidates at 20, 65 and 110.
                for (float s = 20; s < lane.Length - 20; s += 45)
                {
                    var p = lane.At(s).point;
                    if (layout.Spawns.Any(sp => Vector3.Distance(sp.Position, p) < 30)) continue;
                    layout.TrafficPoints.Add(new TrafficSpawnPoint(lane, s));
                }
            }
        }
        // Needs the lanes of all roads in the list, and has to run before the points are thinned,
        // as it fills the Branches which that step reads.
        TrafficLane.Connect(layout.Lanes);
        // no car appears in the middle of a junction
        layout.TrafficPoints.RemoveAll(p => p.Lane.Branches.Any(b => MathF.Abs(b.at - p.Distance) < 15));
    }
}
