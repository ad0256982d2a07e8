using System.Numerics;
using System.Runtime.CompilerServices;

namespace Korvanta.Engine.Rendering;

/// <summary>
/// Coarse stand-ins for meshes seen from far away, by vertex clustering: the mesh's box is cut into a grid of cells,
/// the corners in one cell (facing the same broad way) become one corner at their average, and triangles whose
/// corners fall together vanish. A traffic car of 3 000 triangles, 200 m away and 15 pixels long, looks the same
/// drawn with 200. Every axis keeps at least two cells, so a thin pole stays a thin pole instead of a line; corners
/// facing opposite ways never merge, so both sides of a panel keep their own light.
/// </summary>
public static class MeshSimplifier
{
    /// <summary>A stand-in and the farthest any corner moved to make it, in the mesh's own units.</summary>
    public sealed record Result(Mesh Mesh, float Error);

    /// <summary>
    /// The stand-in with about <paramref name="cellsAcross"/> cells along the mesh's longest side, or null when that
    /// would not save at least a quarter of the triangles (or the mesh has none, or holds non-finite corners).
    /// </summary>
    public static Result? Cluster(Mesh mesh, int cellsAcross = 8)
    {
        if (mesh.TriangleCount == 0 || cellsAcross < 1) return null;
        var pos = mesh.DeformedVertices();
        int n = pos.Length;
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        for (int i = 0; i < n; i++)
        {
            var p = pos[i];
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return null;
            min = Vector3.Min(min, p); max = Vector3.Max(max, p);
        }
        var extent = max - min;
        float longest = MathF.Max(extent.X, MathF.Max(extent.Y, extent.Z));
        if (!(longest > 0)) return null;
        float Cell(float e) => e > 0 ? MathF.Min(longest / cellsAcross, e / 2f) : longest / cellsAcross;
        var cell = new Vector3(Cell(extent.X), Cell(extent.Y), Cell(extent.Z));

        bool hasNormals = mesh.Normals.Length == n, hasUVs = mesh.UVs.Length == n, hasColors = mesh.Colors is { } c && c.Length == n;
        var clusterOf = new int[n];
        var lookup = new Dictionary<(int, int, int, int), int>();
        var sumPos = new List<Vector3>(); var sumNormal = new List<Vector3>(); var sumUV = new List<Vector2>(); var sumColor = new List<Vector4>();
        var members = new List<int>();
        for (int i = 0; i < n; i++)
        {
            var rel = (pos[i] - min) / cell;
            var normal = hasNormals ? mesh.Normals[i] : Vector3.Zero;
            var key = ((int)MathF.Floor(rel.X), (int)MathF.Floor(rel.Y), (int)MathF.Floor(rel.Z), Facing(normal));
            if (!lookup.TryGetValue(key, out int k))
            {
                k = sumPos.Count; lookup.Add(key, k);
                sumPos.Add(Vector3.Zero); sumNormal.Add(Vector3.Zero); sumUV.Add(Vector2.Zero); sumColor.Add(Vector4.Zero); members.Add(0);
            }
            clusterOf[i] = k;
            sumPos[k] += pos[i]; members[k]++;
            if (hasNormals) sumNormal[k] += normal;
            if (hasUVs) sumUV[k] += mesh.UVs[i];
            if (hasColors) { var col = mesh.Colors![i]; sumColor[k] += new Vector4(col.R, col.G, col.B, col.A); }
        }

        // Triangles between three different clusters, each once.
        var seen = new HashSet<(int, int, int)>();
        var indices = new List<int>(mesh.Indices.Length / 4);
        var src = mesh.Indices;
        for (int t = 0; t + 2 < src.Length; t += 3)
        {
            int ia = src[t], ib = src[t + 1], ic = src[t + 2];
            if ((uint)ia >= (uint)n || (uint)ib >= (uint)n || (uint)ic >= (uint)n) continue;
            int a = clusterOf[ia], b = clusterOf[ib], c2 = clusterOf[ic];
            if (a == b || b == c2 || a == c2) continue;
            // the same turn, started from its smallest corner
            var key = a < b && a < c2 ? (a, b, c2) : b < c2 ? (b, c2, a) : (c2, a, b);
            if (!seen.Add(key)) continue;
            indices.Add(a); indices.Add(b); indices.Add(c2);
        }
        if (indices.Count / 3 > mesh.TriangleCount * 3 / 4) return null;

        // Only the clusters a kept triangle uses become corners.
        var remap = new int[sumPos.Count];
        Array.Fill(remap, -1);
        var vertices = new List<Vector3>(); var normals = new List<Vector3>(); var uvs = new List<Vector2>(); var colors = new List<Color>();
        for (int i = 0; i < indices.Count; i++)
        {
            int k = indices[i];
            if (remap[k] < 0)
            {
                remap[k] = vertices.Count;
                float m = members[k];
                vertices.Add(sumPos[k] / m);
                var nn = sumNormal[k];
                normals.Add(nn.LengthSquared() > 1e-12f ? Vector3.Normalize(nn) : Vector3.UnitY);
                uvs.Add(sumUV[k] / m);
                var cc = sumColor[k] / m;
                colors.Add(new Color(cc.X, cc.Y, cc.Z, cc.W));
            }
            indices[i] = remap[k];
        }
        // How far a corner moved: to its cell's average (the corners of vanished triangles too).
        float error = 0;
        for (int i = 0; i < n; i++)
        {
            int k = clusterOf[i];
            error = MathF.Max(error, Vector3.Distance(pos[i], sumPos[k] / members[k]));
        }
        var result = new Mesh
        {
            Name = mesh.Name + " far",
            Vertices = vertices.ToArray(),
            Normals = hasNormals ? normals.ToArray() : Array.Empty<Vector3>(),
            UVs = hasUVs ? uvs.ToArray() : Array.Empty<Vector2>(),
            Colors = hasColors ? colors.ToArray() : null,
            Indices = indices.ToArray(),
        };
        if (!hasNormals) result.RecalculateNormals();
        return new Result(result, error);
    }

    /// <summary>Which of six broad ways a corner faces (its normal's largest part); 6 with no normal.</summary>
    private static int Facing(Vector3 n)
    {
        var a = Vector3.Abs(n);
        if (a.X == 0 && a.Y == 0 && a.Z == 0) return 6;
        if (a.X >= a.Y && a.X >= a.Z) return n.X >= 0 ? 0 : 1;
        if (a.Y >= a.Z) return n.Y >= 0 ? 2 : 3;
        return n.Z >= 0 ? 4 : 5;
    }
}

/// <summary>
/// The stand-ins of the meshes drawn far away, made when first needed (a few a frame, so a new map does not stall)
/// and made again when their mesh changes; forgotten with their mesh. Two steps: eight cells along the longest side
/// (a car keeps its shape), and three (a palm trunk becomes a thin post, a crown a flat disc), the coarser only asked
/// for once the finer one is far enough away to be drawn.
/// </summary>
public sealed class FarMeshes
{
    private static readonly int[] CellsAcross = { 8, 3 };
    /// <summary>The fewest triangles worth making each step for.</summary>
    private static readonly int[] FewestTriangles = { 64, 24 };

    private sealed class Entry
    {
        public int Version = int.MinValue;
        public float Longest;
        // one slot a step: not tried yet, tried and nothing gained (null mesh), or the stand-in and its error
        public readonly (bool tried, Mesh? mesh, float error)[] Steps = new (bool, Mesh?, float)[CellsAcross.Length];
    }

    private readonly ConditionalWeakTable<Mesh, Entry> _entries = new();
    private long _frame = -1;
    private int _madeThisFrame;

    /// <summary>Meshes with fewer triangles are always drawn as they are.</summary>
    public int MinTriangles => FewestTriangles[^1];
    /// <summary>How many stand-ins may be made in one frame.</summary>
    public int PerFrame { get; init; } = 4;
    public int Made { get; private set; }

    /// <summary>
    /// The coarsest stand-in of <paramref name="mesh"/> whose corners moved no more than <paramref name="allowedError"/>
    /// (in the mesh's own units), or false: none fits, none is worth having, or it is not made yet.
    /// </summary>
    public bool TryGet(Mesh mesh, long frame, float allowedError, out Mesh far)
    {
        far = null!;
        if (mesh.TriangleCount < MinTriangles || !(allowedError > 0)) return false;
        var e = _entries.GetOrCreateValue(mesh);
        if (e.Version != mesh.Version)
        {
            Array.Clear(e.Steps);
            e.Version = mesh.Version;
            var (lo, hi) = mesh.Bounds();
            var size = hi - lo;
            e.Longest = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        }
        for (int k = 0; k < e.Steps.Length; k++)
        {
            // a step whose cells are too big to fit yet is not made yet
            if (!e.Steps[k].tried && allowedError < 0.5f * e.Longest / CellsAcross[k]) break;
            if (!e.Steps[k].tried)
            {
                if (frame != _frame) { _frame = frame; _madeThisFrame = 0; }
                if (_madeThisFrame >= PerFrame) break;
                Mesh? made = null; float error = 0;
                if (mesh.TriangleCount >= FewestTriangles[k])
                {
                    _madeThisFrame++; Made++;
                    var r = MeshSimplifier.Cluster(mesh, CellsAcross[k]);
                    // a coarser step must also be cheaper than the finer one
                    var finer = LastMesh(e, k);
                    if (r != null && (finer == null || r.Mesh.TriangleCount * 4 <= finer.TriangleCount * 3)) { made = r.Mesh; error = r.Error; }
                }
                e.Steps[k] = (true, made, error);
            }
            var step = e.Steps[k];
            if (step.mesh == null) continue;
            if (step.error > allowedError) break;
            far = step.mesh;
        }
        return far != null;
    }

    private static Mesh? LastMesh(Entry e, int before)
    {
        for (int k = before - 1; k >= 0; k--) if (e.Steps[k].mesh is { } m) return m;
        return null;
    }
}
