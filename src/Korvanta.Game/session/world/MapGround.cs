/*
 * Turns a map recipe into ground data: corner heights, cell surfaces and road lines, with no scene
 * objects involved. Compute drives the work in a fixed order: heights from BaseHeight, roads from
 * MakeRoad sampling that same function, surface patches, ground pulled to the roads through
 * RoadIndex, then ApplyEdges, and last a slope test that turns steep sand to dirt. Later steps
 * read or overwrite what earlier ones put in the shared height and surface arrays, so their order
 * shapes the result. Variation comes from ValueNoise, seeded by the map. RoadPath then answers
 * place and direction questions along a finished road.
 */
using System.Numerics;
using Korvanta.Engine;
using Korvanta.Engine.Physics;

namespace Korvanta.Game.Session;

/// <summary>A road made smooth: points every couple of metres with the road's height, and the distance along it.</summary>
public sealed class RoadPath
{
    /// <summary>
    /// Runs parallel to Distance: entry i of both describes the same point. MakeRoad repeats the
    /// first point at the end of a closed road, so the way back to the start is an ordinary pair of
    /// neighbours.
    /// </summary>
    public required Vector3[] Points { get; init; }
    /// <summary>
    /// Metres from the start, measured flat without the climb. It begins at 0 and must not
    /// decrease, because At searches it by halving.
    /// </summary>
    public required float[] Distance { get; init; }
    public required float Width { get; init; }
    public required bool Closed { get; init; }
    public required SurfaceType Surface { get; init; }
    public required RoadData Data { get; init; }
    public float Length => Distance[^1];

    /// <summary>Point and direction at <paramref name="d"/> metres along the road (wrapping on a closed road, clamped otherwise).</summary>
    public (Vector3 point, Vector3 dir) At(float d)
    {
        float len = Length;
        // The remainder keeps the sign of d, so a negative one is lifted by one length: on a 100 m
        // loop, -5 becomes 95. A loop of zero length takes the clamp branch instead of dividing by
        // zero.
        if (Closed && len > 0) { d %= len; if (d < 0) d += len; }
        else d = Math.Clamp(d, 0, len);
        // Halves the range until lo and hi are neighbours around d. With distances 0, 2, 4, 6 and
        // d = 3, mid 1 moves lo to 1, mid 2 moves hi to 2, and t below becomes 0.5.
        int lo = 0, hi = Distance.Length - 1;
        while (hi - lo > 1) { int mid = (lo + hi) / 2; if (Distance[mid] <= d) lo = mid; else hi = mid; }
        float seg = Distance[hi] - Distance[lo];
        // Two points at the same place would divide by zero, so such a pair yields its first
        // point.
        float t = seg > 1e-4f ? (d - Distance[lo]) / seg : 0;
        var p = Vector3.Lerp(Points[lo], Points[hi], t);
        var dir = Points[hi] - Points[lo];
        // The direction is kept level, so it carries no slope; where the pair coincides seen from
        // above, +Z stands in for a vector that cannot be normalised.
        dir.Y = 0;
        dir = dir.LengthSquared() > 1e-8f ? Vector3.Normalize(dir) : Vector3.UnitZ;
        return (p, dir);
    }
}

/// <summary>
/// The ground of a map worked out from its recipe, without any scene object: heights of the grid corners, the surface
/// of each cell and the smoothed roads. Pure and deterministic, so the same file always gives the same ground.
/// </summary>
public sealed class MapGround
{
    public required MapData Data { get; init; }
    /// <summary>
    /// Corner heights, row after row along z with Resolution + 1 corners in a row. At resolution 4,
    /// corner (1, 2) is index 2 * 5 + 1 = 11.
    /// </summary>
    public required float[] Heights { get; init; }
    /// <summary>
    /// One surface per cell with Resolution cells in a row, so the stride differs from that of
    /// Heights: at resolution 4, cell (1, 2) is index 9.
    /// </summary>
    public required SurfaceType[] Surfaces { get; init; }
    public required List<RoadPath> Roads { get; init; }
    public int Resolution => Data.resolution;
    public float Size => Data.size;
    public float Half => Data.size / 2;
    public float Cell => Data.size / Data.resolution;

    /// <summary>
    /// Indices beyond the grid read the nearest border corner, so callers may ask for neighbours
    /// past the edge without checking.
    /// </summary>
    public float HeightAt(int ix, int iz) => Heights[Math.Clamp(iz, 0, Resolution) * (Resolution + 1) + Math.Clamp(ix, 0, Resolution)];

    /// <summary>Metres from the nearest map border (negative outside).</summary>
    public float EdgeDistance(float x, float z) => Math.Min(Half - MathF.Abs(x), Half - MathF.Abs(z));

    /// <summary>Steepest rise over run across a cell's two triangles.</summary>
    public float CellSlope(int cx, int cz)
    {
        // Each triangle has one edge along x and one along z; their two gradients combine by
        // Pythagoras. With 4 m cells and h00, h10, h01, h11 of 0, 3, 4, 7, both triangles give the
        // root of 0.75² + 1², which is 1.25.
        float h00 = HeightAt(cx, cz), h10 = HeightAt(cx + 1, cz), h01 = HeightAt(cx, cz + 1), h11 = HeightAt(cx + 1, cz + 1);
        float c = Cell;
        // the two triangles split along the (0,0)-(1,1) diagonal, as the collider does
        float a = MathF.Sqrt(Sq((h11 - h01) / c) + Sq((h01 - h00) / c));
        float b = MathF.Sqrt(Sq((h10 - h00) / c) + Sq((h11 - h10) / c));
        return MathF.Max(a, b);
    }

    private static float Sq(float v) => v * v;

    /// <summary>
    /// Needs a resolution of at least 1, since the cell size divides by it. Heights are sampled at
    /// corners, surfaces at cell centres.
    /// </summary>
    public static MapGround Compute(MapData d)
    {
        int r = d.resolution, r1 = r + 1;
        float size = d.size, half = size / 2, cell = size / r;
        var heights = new float[r1 * r1];
        var noise = new ValueNoise(d.seed);
        for (int iz = 0; iz < r1; iz++)
            for (int ix = 0; ix < r1; ix++)
            {
                // Corner 0 lies at -half and corner r at +half, which centres the map on the
                // origin.
                float x = ix * cell - half, z = iz * cell - half;
                heights[iz * r1 + ix] = BaseHeight(d, noise, x, z);
            }

        var roads = new List<RoadPath>();
        foreach (var rd in d.roads)
        {
            // Names match without regard to case. An unknown road surface becomes asphalt and an
            // unknown ground becomes sand, while a patch with an unknown surface is skipped.
            var surface = Enum.TryParse<SurfaceType>(rd.surface, true, out var s) ? s : SurfaceType.Asphalt;
            // The road samples the height function itself, not the grid, so its profile does not
            // depend on the resolution or on other roads.
            roads.Add(MakeRoad(rd, surface, (x, z) => BaseHeight(d, noise, x, z), d.waterLevel));
        }

        var baseSurface = Enum.TryParse<SurfaceType>(d.ground, true, out var g) ? g : SurfaceType.Sand;
        var surfaces = new SurfaceType[r * r];
        Array.Fill(surfaces, baseSurface);
        foreach (var p in d.surfaces)
        {
            // Patches are painted in list order, so where two overlap the later one stays.
            if (!Enum.TryParse<SurfaceType>(p.surface, true, out var ps)) continue;
            for (int cz = 0; cz < r; cz++)
                for (int cx = 0; cx < r; cx++)
                {
                    float x = (cx + 0.5f) * cell - half, z = (cz + 0.5f) * cell - half;
                    // a ragged edge, so patches do not look stamped
                    float jitter = (noise.Sample(x * 0.08f, z * 0.08f) - 0.5f) * 6f;
                    // Two or more points make a strip along the polyline, anything less a disc
                    // around the patch's own x and z. Jitter runs from -3 to +3 m, so a 10 m strip
                    // reaches between 2 and 8 m from its line.
                    bool inside = p.points is { Count: >= 2 }
                        ? PolylineDistance(p.points, x, z, out _) < p.width / 2 + jitter
                        : (x - p.x) * (x - p.x) + (z - p.z) * (z - p.z) < Sq(p.radius + jitter);
                    if (inside) surfaces[cz * r + cx] = ps;
                }
        }

        // Roads: the ground meets each road's height over its shoulders; the road's own cells take its surface.
        if (roads.Count > 0)
        {
            var index = new RoadIndex(roads, 24f);
            for (int iz = 0; iz < r1; iz++)
                for (int ix = 0; ix < r1; ix++)
                {
                    float x = ix * cell - half, z = iz * cell - half;
                    // The 40 m reach is measured to the road's centre line. It spans the whole
                    // shoulder as long as width / 2 + 17 stays within 40, that is for roads up to
                    // 46 m wide.
                    if (!index.Nearest(x, z, 40f, out float dist, out float roadH, out float width)) continue;
                    // The ground follows the road fully out to 3 m past its edge, then blends back
                    // over 14 m. For an 8 m road that is 7 m and 21 m from the centre line.
                    float inner = width / 2 + 3f, outer = inner + 14f;
                    if (dist >= outer) continue;
                    float t = Math.Clamp((dist - inner) / (outer - inner), 0, 1);
                    // Smoothstep flattens the blend at both ends, so the shoulder meets road and
                    // open ground without a crease.
                    t = t * t * (3 - 2 * t);
                    ref float h = ref heights[iz * r1 + ix];
                    // At t = 0 the ground sits 2 cm below the road height, at t = 1 it keeps its
                    // own. With the road at 5, the ground at 9 and t = 0.5, it becomes 4.98 + 4.02
                    // * 0.5 = 6.99.
                    h = roadH - 0.02f + (h - roadH + 0.02f) * t;
                }
            for (int cz = 0; cz < r; cz++)
                for (int cx = 0; cx < r; cx++)
                {
                    float x = (cx + 0.5f) * cell - half, z = (cz + 0.5f) * cell - half;
                    // Runs after the patches so that a road shows through them. The margin of 0.5
                    // m takes in cells whose centre lies just outside the road's edge.
                    if (index.Nearest(x, z, 20f, out float dist, out _, out float width, out var road) && dist < width / 2 + 0.5f)
                        surfaces[cz * r + cx] = road!.Surface;
                }
        }

        // Comes after the roads, so mountains and sea also reshape ground already fitted to a
        // road; the road's own points keep their heights.
        ApplyEdges(d, heights, noise);
        // The object holds the same surfaces array that the loop below writes to, so those changes
        // appear in it. It is built here because CellSlope needs the finished heights.
        var ground = new MapGround { Data = d, Heights = heights, Surfaces = surfaces, Roads = roads };
        // Steep ground inside the edges is rock, not sand: a car that reaches sand can always climb it.
        for (int cz = 0; cz < r; cz++)
            for (int cx = 0; cx < r; cx++)
            {
                ref var s = ref surfaces[cz * r + cx];
                if (s == SurfaceType.Sand && ground.CellSlope(cx, cz) > d.maxSandSlope) s = SurfaceType.Dirt;
            }
        return ground;
    }

    /// <summary>
    /// Applies the recipe's operations in list order to a running height. The order matters: most
    /// add or subtract, but "flatten" pulls whatever has gathered so far to a fixed level, and
    /// later operations act on top of it. Unknown types change nothing.
    /// </summary>
    private static float BaseHeight(MapData d, ValueNoise noise, float x, float z)
    {
        float h = 0;
        foreach (var op in d.heights)
        {
            switch (op.type)
            {
                case "base": h += op.height; break;
                case "noise":
                    // Recentres noise from 0..1 to -1..1, so the ground moves up or down by at
                    // most the amplitude: a noise value of 0.75 adds half of it.
                    h += op.amplitude * (noise.Fbm(x / op.wavelength, z / op.wavelength, 3) - 0.5f) * 2f;
                    break;
                case "dunes":
                {
                    // long, soft ridges across the wind, broken up by noise
                    float a = op.angle * MathUtil.Deg2Rad;
                    // Turns the axes by the angle: u runs across the ridges and sets their rhythm,
                    // v runs along them.
                    float u = x * MathF.Cos(a) + z * MathF.Sin(a), v = -x * MathF.Sin(a) + z * MathF.Cos(a);
                    // Shifts the ridge lines by up to half a wavelength either way, so they bend
                    // instead of running straight.
                    float warp = (noise.Fbm(x / (op.wavelength * 2.5f), z / (op.wavelength * 2.5f), 2) - 0.5f) * op.wavelength;
                    float phase = (u + warp) / op.wavelength * MathF.Tau;
                    float ridge = 0.5f + 0.5f * MathF.Sin(phase);
                    float along = 0.6f + 0.4f * noise.Fbm(v / (op.wavelength * 1.7f), u / (op.wavelength * 3f), 2);
                    // Squaring narrows the crests and widens the troughs: a ridge value of 0.5
                    // counts as 0.25. The along factor varies the crest height between 0.6 and 1.
                    h += op.amplitude * ridge * ridge * along;
                    break;
                }
                case "hill":
                {
                    float dd = (Sq(x - op.x) + Sq(z - op.z)) / Sq(op.radius);
                    // dd is the squared distance in radii, so height falls to about 13.5 % at one
                    // radius. Past three radii (dd = 9) the rest is negligible and skipped.
                    if (dd < 9) h += op.height * MathF.Exp(-dd * 2f);
                    break;
                }
                case "bowl":
                {
                    float dist = MathF.Sqrt(Sq(x - op.x) + Sq(z - op.z));
                    // Capping the flat floor at 95 % of the radius keeps the divisor below above
                    // zero. With radius 20 and floor 10, a point 15 m out gets half the depth.
                    float floor = Math.Clamp(op.floor, 0, op.radius * 0.95f);
                    if (dist < op.radius)
                    {
                        float t = dist <= floor ? 0 : (dist - floor) / (op.radius - floor);
                        float s = t * t * (3 - 2 * t);
                        h -= op.depth * (1 - s);
                    }
                    break;
                }
                case "ridge":
                {
                    // A line needs two points. The break leaves the switch, not the loop, so the
                    // next operation still runs.
                    if (op.points is not { Count: >= 2 }) break;
                    float dist = PolylineDistance(op.points, x, z, out _);
                    if (dist < op.width)
                    {
                        float t = 1 - dist / op.width;
                        float rough = 0.7f + 0.6f * noise.Fbm(x / 23f, z / 23f, 3);
                        // The exponent below 1 makes the flanks slightly bulging rather than
                        // straight, and rough scales the height by 0.7 to 1.3.
                        h += op.height * MathF.Pow(t, 0.8f) * rough;
                    }
                    break;
                }
                case "channel":
                {
                    if (op.points is not { Count: >= 2 }) break;
                    float dist = PolylineDistance(op.points, x, z, out _);
                    // The half-width wavers between 85 % and 115 %, so the banks are not parallel.
                    float w = op.width * (0.85f + 0.3f * noise.Sample(x / 40f, z / 40f));
                    if (dist < w)
                    {
                        float t = dist / w;
                        // The inner 45 % is a level bed at full depth and the banks rise over the
                        // rest: at t = 0.725, s is 0.5 and half the depth remains.
                        float s = t < 0.45f ? 0 : (t - 0.45f) / 0.55f;
                        s = s * s * (3 - 2 * s);
                        h -= op.depth * (1 - s);
                    }
                    break;
                }
                case "flatten":
                {
                    float dist = MathF.Sqrt(Sq(x - op.x) + Sq(z - op.z));
                    // The blend ring is at least 10 m wide, which avoids a sheer step and a
                    // division by zero when the width is small.
                    float inner = op.radius, outer = op.radius + Math.Max(10f, op.width);
                    if (dist < outer)
                    {
                        float t = dist <= inner ? 0 : (dist - inner) / (outer - inner);
                        t = t * t * (3 - 2 * t);
                        h = op.height + (h - op.height) * t;
                    }
                    break;
                }
            }
        }
        return h;
    }

    /// <summary>Mountains rise, walls stand, or the ground sinks under the sea at each side of the map.</summary>
    private static void ApplyEdges(MapData d, float[] heights, ValueNoise noise)
    {
        int r = d.resolution, r1 = r + 1;
        float cell = d.size / r, half = d.size / 2, w = d.edges.width;
        for (int iz = 0; iz < r1; iz++)
            for (int ix = 0; ix < r1; ix++)
            {
                float x = ix * cell - half, z = iz * cell - half;
                ref float h = ref heights[iz * r1 + ix];
                float raise = 0, sink = 0;
                foreach (var (kind, e) in Sides(d, x, z))
                {
                    // Leaves out points beyond the border band, so t grows from 0 at its inner rim
                    // to 1 on the border itself.
                    if (e >= w) continue;
                    float t = 1 - e / w;
                    switch (kind)
                    {
                        case "sea": sink = MathF.Max(sink, t); break;
                        case "walls": break; // walls are built as props; the ground stays
                        default:
                        {
                            float rough = 0.65f + 0.7f * noise.Fbm(x / 37f + 11, z / 37f + 5, 3);
                            // Taking the larger value instead of the sum stops corners, where two
                            // sides overlap, from rising twice. Any kind other than "sea" or
                            // "walls" lands here.
                            raise = MathF.Max(raise, d.edges.height * MathF.Pow(t, 1.6f) * rough);
                            break;
                        }
                    }
                }
                if (raise > 0) h += raise;
                // Without a water level there is nothing to sink under, so sea sides leave the
                // ground alone. On the border s is 1 and the ground ends 4 m below the water, even
                // where a neighbouring side has just raised it.
                if (sink > 0 && d.waterLevel is float water)
                {
                    float s = sink * sink * (3 - 2 * sink);
                    h = h + (water - 4f - h) * s;
                }
            }
    }

    /// <summary>Each side's kind and the point's distance from it.</summary>
    public static IEnumerable<(string kind, float distance)> Sides(MapData d, float x, float z)
    {
        float half = d.size / 2;
        // North is +z and east is +x; distances turn negative outside the map.
        yield return (d.edges.north, half - z);
        yield return (d.edges.south, half + z);
        yield return (d.edges.east, half - x);
        yield return (d.edges.west, half + x);
    }

    /// <summary>
    /// Lays a curve through the control points, sampled about every 2 m, then gives it a height
    /// profile. Each control point must hold x and z in its first two values.
    /// </summary>
    private static RoadPath MakeRoad(RoadData rd, SurfaceType surface, Func<float, float, float> ground, float? water)
    {
        var ctrl = rd.points.Select(p => new Vector2(p[0], p[1])).ToList();
        var pts = new List<Vector3>();
        int n = ctrl.Count;
        int segs = rd.closed ? n : n - 1;
        for (int i = 0; i < segs; i++)
        {
            Vector2 p0 = ctrl[Wrap(i - 1)], p1 = ctrl[i], p2 = ctrl[Wrap(i + 1)], p3 = ctrl[Wrap(i + 2)];
            // An open road has no neighbour beyond its ends, so one is mirrored outward: with p1
            // at 0 and p2 at 10, p0 becomes -10 and the curve leaves straight.
            if (!rd.closed) { if (i == 0) p0 = p1 * 2 - p2; if (i + 2 >= n) p3 = p2 * 2 - p1; }
            float len = Vector2.Distance(p1, p2);
            int steps = Math.Max(1, (int)MathF.Ceiling(len / 2f));
            // Stops short of t = 1, because that point is the start of the next segment; the end
            // of an open road is added after the loop.
            for (int k = 0; k < steps; k++)
            {
                float t = k / (float)steps;
                var q = CatmullRom(p0, p1, p2, p3, t);
                pts.Add(new Vector3(q.X, 0, q.Y));
            }
        }
        if (!rd.closed) pts.Add(new Vector3(ctrl[^1].X, 0, ctrl[^1].Y));
        // The double remainder handles negative indices: with four points, -1 gives 3.
        int Wrap(int i) => rd.closed ? ((i % n) + n) % n : Math.Clamp(i, 0, n - 1);

        // Heights: the ground under the road, smoothed, held above still water and to the road's grade.
        var h = pts.Select(p => ground(p.X, p.Z)).ToArray();
        if (water is float wl) for (int i = 0; i < h.Length; i++) h[i] = MathF.Max(h[i], wl + 0.6f);
        // Averages over up to 12 points on either side, roughly 24 m. An average cannot drop below
        // its lowest input, so the clearance of 0.6 m above water survives.
        for (int pass = 0; pass < 3; pass++) h = Smooth(h, 12, rd.closed);
        float grade = Math.Clamp(rd.maxGrade, 0.02f, 0.3f);
        for (int pass = 0; pass < 2; pass++)
        {
            // Limits the height step between neighbouring points, not per metre: a grade of 0.1
            // allows 0.22 m. Each point is held against one already settled, so the limit carries
            // along the road.
            for (int i = 1; i < h.Length; i++) h[i] = Math.Clamp(h[i], h[i - 1] - grade * 2.2f, h[i - 1] + grade * 2.2f);
            for (int i = h.Length - 2; i >= 0; i--) h[i] = Math.Clamp(h[i], h[i + 1] - grade * 2.2f, h[i + 1] + grade * 2.2f);
        }
        var points = new Vector3[pts.Count + (rd.closed ? 1 : 0)];
        for (int i = 0; i < pts.Count; i++) points[i] = pts[i] with { Y = h[i] };
        if (rd.closed) points[^1] = points[0];
        var dist = new float[points.Length];
        for (int i = 1; i < points.Length; i++) dist[i] = dist[i - 1] + Vector2.Distance(new(points[i].X, points[i].Z), new(points[i - 1].X, points[i - 1].Z));
        return new RoadPath { Points = points, Distance = dist, Width = rd.width, Closed = rd.closed, Surface = surface, Data = rd };
    }

    private static float[] Smooth(float[] h, int radius, bool closed)
    {
        var o = new float[h.Length];
        for (int i = 0; i < h.Length; i++)
        {
            float sum = 0; int count = 0;
            for (int k = -radius; k <= radius; k++)
            {
                // Near the ends of an open road fewer points are averaged, while a closed one
                // wraps around. Results go to a new array, so sums do not mix in smoothed values.
                int j = i + k;
                if (closed) j = ((j % h.Length) + h.Length) % h.Length;
                else if (j < 0 || j >= h.Length) continue;
                sum += h[j]; count++;
            }
            o[i] = sum / count;
        }
        return o;
    }

    /// <summary>
    /// Passes exactly through p1 at t = 0 and p2 at t = 1; p0 and p3 only shape the bend.
    /// </summary>
    private static Vector2 CatmullRom(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2 * p1 + (-p0 + p2) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (-p0 + 3 * p1 - 3 * p2 + p3) * t3);
    }

    /// <summary>Distance from (x, z) to a polyline of (x, z) points.</summary>
    public static float PolylineDistance(List<float[]> pts, float x, float z, out float along)
    {
        // Fewer than two points leave the result at float.MaxValue, which callers comparing with a
        // width read as out of range.
        float best = float.MaxValue; along = 0; float run = 0;
        for (int i = 0; i + 1 < pts.Count; i++)
        {
            var a = new Vector2(pts[i][0], pts[i][1]); var b = new Vector2(pts[i + 1][0], pts[i + 1][1]);
            var ab = b - a; float l2 = ab.LengthSquared();
            float t = l2 > 1e-6f ? Math.Clamp(Vector2.Dot(new Vector2(x, z) - a, ab) / l2, 0, 1) : 0;
            float dd = Vector2.Distance(a + ab * t, new Vector2(x, z));
            if (dd < best) { best = dd; along = run + t * MathF.Sqrt(l2); }
            run += MathF.Sqrt(l2);
        }
        return best;
    }

    /// <summary>The road points bucketed on a coarse grid, for "nearest road" questions over the whole ground.</summary>
    public sealed class RoadIndex
    {
        private readonly Dictionary<(int, int), List<(RoadPath road, int i)>> _cells = new();
        private readonly float _cell;

        public RoadIndex(List<RoadPath> roads, float cell)
        {
            _cell = cell;
            foreach (var road in roads)
                for (int i = 0; i + 1 < road.Points.Length; i++)
                {
                    // A stretch is filed under its starting point alone, which suits points lying
                    // a couple of metres apart.
                    var key = Key(road.Points[i].X, road.Points[i].Z);
                    if (!_cells.TryGetValue(key, out var list)) _cells[key] = list = new();
                    list.Add((road, i));
                }
        }

        private (int, int) Key(float x, float z) => ((int)MathF.Floor(x / _cell), (int)MathF.Floor(z / _cell));

        public bool Nearest(float x, float z, float reach, out float distance, out float height, out float width) =>
            Nearest(x, z, reach, out distance, out height, out width, out _);

        public bool Nearest(float x, float z, float reach, out float distance, out float height, out float width, out RoadPath? road)
        {
            distance = float.MaxValue; height = 0; width = 0; road = null;
            float bestEdge = float.MaxValue;
            var (kx, kz) = Key(x, z);
            // Enough cells each way to cover the reach: 40 m over 24 m cells gives 2, so a block
            // of 5 by 5 is searched.
            int span = (int)MathF.Ceiling(reach / _cell);
            var p = new Vector2(x, z);
            for (int dz = -span; dz <= span; dz++)
                for (int dx = -span; dx <= span; dx++)
                {
                    if (!_cells.TryGetValue((kx + dx, kz + dz), out var list)) continue;
                    foreach (var (rp, i) in list)
                    {
                        var a3 = rp.Points[i]; var b3 = rp.Points[i + 1];
                        var a = new Vector2(a3.X, a3.Z); var b = new Vector2(b3.X, b3.Z);
                        var ab = b - a; float l2 = ab.LengthSquared();
                        float t = l2 > 1e-6f ? Math.Clamp(Vector2.Dot(p - a, ab) / l2, 0, 1) : 0;
                        float centre = Vector2.Distance(a + ab * t, p);
                        // where two roads meet, the one whose edge is nearer wins
                        float edge = centre - rp.Width / 2;
                        // Ranks by edge but reports the centre distance: a 12 m road at 8 m (edge
                        // 2) beats a 4 m road at 5 m (edge 3).
                        if (edge < bestEdge) { bestEdge = edge; distance = centre; height = a3.Y + (b3.Y - a3.Y) * t; width = rp.Width; road = rp; }
                    }
                }
            // The outputs describe the best candidate even when this is false, so callers must
            // test the result first.
            return road != null && distance <= reach;
        }
    }
}

/// <summary>Smooth value noise in 0..1, repeatable from a seed.</summary>
public sealed class ValueNoise
{
    private readonly int _seed;
    public ValueNoise(int seed) => _seed = seed * 1013904223;

    private float Hash(int x, int z)
    {
        unchecked
        {
            // Wrapping overflow is part of the mixing, so the block must stay unchecked. The low
            // 24 bits fit a float exactly and give 0..1 inclusive.
            uint h = (uint)(x * 374761393 + z * 668265263 + _seed);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }

    public float Sample(float x, float z)
    {
        int ix = (int)MathF.Floor(x), iz = (int)MathF.Floor(z);
        float fx = x - ix, fz = z - iz;
        fx = fx * fx * (3 - 2 * fx); fz = fz * fz * (3 - 2 * fz);
        float a = Hash(ix, iz), b = Hash(ix + 1, iz), c = Hash(ix, iz + 1), d = Hash(ix + 1, iz + 1);
        // Bilinear blend of the four lattice corners, written out: with fx and fz both 1 the terms
        // cancel down to d.
        return a + (b - a) * fx + (c - a) * fz + (a - b - c + d) * fx * fz;
    }

    /// <summary>
    /// Adds finer layers at half the weight each and divides by the total weight, so the result
    /// stays in 0..1. It needs at least one octave, or it divides zero by zero.
    /// </summary>
    public float Fbm(float x, float z, int octaves)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++) { sum += Sample(x, z) * amp; norm += amp; x *= 2.03f; z *= 2.03f; amp *= 0.5f; }
        return sum / norm;
    }
}
