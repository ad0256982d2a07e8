using System.Numerics;
using Korvanta.Engine.Physics;

namespace Korvanta.Engine.Rendering;

/// <summary>
/// The ground drawn in pieces, detailed near the camera and coarser with distance. A smooth terrain's sheet is cut
/// into square chunks (about eight a side); each chunk has meshes that keep every 1st, 2nd, 4th, 8th or 16th grid
/// line. A chunk nearer than the detail distance gets every line, each further step of that distance halves them.
/// Chunks outside the view are not drawn. Where a fine chunk meets a coarse one the coarse edge leaves thin gaps;
/// every chunk hangs a short skirt below its edges that fills them.
/// </summary>
public sealed class TerrainLod
{
    public const int Levels = 5;

    private readonly Terrain _terrain;
    private int _builtVersion = int.MinValue;
    private Mesh? _builtFrom;
    private int _chunkCells, _chunksX, _chunksZ;
    private Mesh?[,,] _meshes = new Mesh?[0, 0, 0];
    private (Vector3 min, Vector3 max)[,] _bounds = new (Vector3, Vector3)[0, 0];

    public TerrainLod(Terrain terrain) { _terrain = terrain; }

    public Terrain Terrain => _terrain;
    public int ChunksPerSide => _chunksX;
    public int ChunkCells => _chunkCells;

    /// <summary>True for a terrain drawn as one smooth sheet (the kind whose grid these chunks follow).</summary>
    public static bool Supports(Terrain t, Mesh? mesh) =>
        t.SmoothShading && mesh != null && mesh.Vertices.Length == (t.Resolution + 1) * (t.Resolution + 1) && t.Resolution >= 8;

    /// <summary>
    /// Adds the chunks to draw: each as its mesh (in the terrain's own space) and the chunk's level (0 full detail).
    /// <paramref name="world"/> is the terrain object's matrix, <paramref name="detailDistance"/> the full-detail reach.
    /// </summary>
    public void Select(Mesh sheet, in Matrix4x4 world, in RenderView view, float detailDistance, List<(Mesh mesh, int level)> into)
    {
        EnsureBuilt(sheet);
        float scale = MathF.Sqrt(MathF.Max(world.M11 * world.M11 + world.M12 * world.M12 + world.M13 * world.M13, world.M31 * world.M31 + world.M32 * world.M32 + world.M33 * world.M33));
        float detail = MathF.Max(1f, detailDistance);
        for (int cz = 0; cz < _chunksZ; cz++)
            for (int cx = 0; cx < _chunksX; cx++)
            {
                var (min, max) = _bounds[cx, cz];
                var centre = Vector3.Transform((min + max) * 0.5f, world);
                float radius = (max - min).Length() * 0.5f * scale;
                if (!view.SphereVisible(centre, radius)) continue;
                float d = MathF.Max(0f, Vector3.Distance(centre, view.Position) - radius);
                int level = LevelFor(d, detail);
                var m = _meshes[cx, cz, level] ??= BuildChunk(sheet, cx, cz, level);
                into.Add((m, level));
            }
    }

    /// <summary>The level for a chunk whose nearest point is <paramref name="distance"/> metres away.</summary>
    public static int LevelFor(float distance, float detailDistance)
    {
        int level = 0;
        float reach = detailDistance;
        while (distance > reach && level < Levels - 1) { level++; reach += detailDistance * (1 << level); }
        return level;
    }

    private void EnsureBuilt(Mesh sheet)
    {
        if (ReferenceEquals(sheet, _builtFrom) && sheet.Version == _builtVersion) return;
        _builtFrom = sheet; _builtVersion = sheet.Version;
        int res = _terrain.Resolution;
        _chunkCells = Math.Max(8, res / 8);
        _chunksX = _chunksZ = (res + _chunkCells - 1) / _chunkCells;
        _meshes = new Mesh?[_chunksX, _chunksZ, Levels];
        _bounds = new (Vector3, Vector3)[_chunksX, _chunksZ];
        var v = sheet.Vertices;
        int r1 = res + 1;
        for (int cz = 0; cz < _chunksZ; cz++)
            for (int cx = 0; cx < _chunksX; cx++)
            {
                var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
                int x0 = cx * _chunkCells, z0 = cz * _chunkCells, x1 = Math.Min(res, x0 + _chunkCells), z1 = Math.Min(res, z0 + _chunkCells);
                for (int z = z0; z <= z1; z++)
                    for (int x = x0; x <= x1; x++) { var p = v[z * r1 + x]; min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
                // the skirt hangs below
                min.Y -= Skirt(Levels - 1);
                _bounds[cx, cz] = (min, max);
            }
    }

    private float CellSize => MathF.Max(_terrain.SizeX, _terrain.SizeZ) / Math.Max(1, _terrain.Resolution);
    private float Skirt(int level) => CellSize * (1 << level) * 0.6f + 0.3f;

    /// <summary>One chunk at one level: the grid lines it keeps, always including the chunk's own edges, and its skirt.</summary>
    private Mesh BuildChunk(Mesh sheet, int cx, int cz, int level)
    {
        int res = _terrain.Resolution, r1 = res + 1, step = 1 << level;
        int x0 = cx * _chunkCells, z0 = cz * _chunkCells, x1 = Math.Min(res, x0 + _chunkCells), z1 = Math.Min(res, z0 + _chunkCells);
        var xs = Lines(x0, x1, step); var zs = Lines(z0, z1, step);
        int nx = xs.Count, nz = zs.Count;
        var src = sheet.Vertices; var srcN = sheet.Normals; var srcUv = sheet.UVs; var srcC = sheet.Colors;
        bool hasN = srcN.Length == src.Length, hasUv = srcUv.Length == src.Length, hasC = srcC != null && srcC.Length == src.Length;
        int skirtVerts = 2 * (nx + nz) * 2;
        var pos = new List<Vector3>(nx * nz + skirtVerts); var nor = new List<Vector3>(pos.Capacity); var uv = new List<Vector2>(pos.Capacity); var col = new List<Color>(pos.Capacity);
        var idx = new List<int>((nx - 1) * (nz - 1) * 6 + skirtVerts * 3);
        void Add(int gx, int gz, float drop)
        {
            int i = gz * r1 + gx;
            pos.Add(src[i] - new Vector3(0, drop, 0));
            nor.Add(hasN ? srcN[i] : Vector3.UnitY);
            uv.Add(hasUv ? srcUv[i] : Vector2.Zero);
            col.Add(hasC ? srcC![i] : Color.White);
        }
        foreach (var gz in zs) foreach (var gx in xs) Add(gx, gz, 0);
        for (int z = 0; z + 1 < nz; z++)
            for (int x = 0; x + 1 < nx; x++)
            {
                int a = z * nx + x, b = a + 1, c = a + nx, d = c + 1;
                // the same split as the full sheet: up-facing in the game's winding
                idx.Add(a); idx.Add(c); idx.Add(d);
                idx.Add(a); idx.Add(d); idx.Add(b);
            }
        // Skirts: each edge's vertices again, lowered, joined to the edge with both windings (seen from either side).
        float drop = Skirt(level);
        void Edge(IReadOnlyList<(int gx, int gz, int top)> edge)
        {
            int start = pos.Count;
            foreach (var (gx, gz, _) in edge) Add(gx, gz, drop);
            for (int k = 0; k + 1 < edge.Count; k++)
            {
                int t0 = edge[k].top, t1 = edge[k + 1].top, b0 = start + k, b1 = start + k + 1;
                idx.Add(t0); idx.Add(b0); idx.Add(t1); idx.Add(t1); idx.Add(b0); idx.Add(b1);
                idx.Add(t0); idx.Add(t1); idx.Add(b0); idx.Add(t1); idx.Add(b1); idx.Add(b0);
            }
        }
        Edge(Enumerable.Range(0, nx).Select(x => (xs[x], zs[0], x)).ToList());
        Edge(Enumerable.Range(0, nx).Select(x => (xs[x], zs[nz - 1], (nz - 1) * nx + x)).ToList());
        Edge(Enumerable.Range(0, nz).Select(z => (xs[0], zs[z], z * nx)).ToList());
        Edge(Enumerable.Range(0, nz).Select(z => (xs[nx - 1], zs[z], z * nx + nx - 1)).ToList());
        return new Mesh
        {
            Name = $"{sheet.Name} chunk {cx},{cz} level {level}",
            Vertices = pos.ToArray(), Normals = nor.ToArray(), UVs = uv.ToArray(), Colors = col.ToArray(), Indices = idx.ToArray(),
        };
    }

    /// <summary>Grid lines from <paramref name="from"/> to <paramref name="to"/> every <paramref name="step"/>, the last always kept.</summary>
    private static List<int> Lines(int from, int to, int step)
    {
        var l = new List<int>();
        for (int i = from; i < to; i += step) l.Add(i);
        l.Add(to);
        return l;
    }
}
