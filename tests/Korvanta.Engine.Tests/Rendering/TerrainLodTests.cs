/*
 * Tests how a large terrain is drawn as chunks whose detail falls with distance. Dunes builds
 * uneven ground, and TerrainLod.Select then fills a list with the chunk meshes a view needs and
 * their levels, where 0 is the finest. The tests compare these chunks with the full sheet mesh of
 * the same terrain: which are chosen, how many triangles they cost, whether their vertices match
 * the sheet, and whether an edit reaches them.
 */
using System.Numerics;
using Korvanta.Engine.Physics;
using Korvanta.Engine.Rendering;

namespace Korvanta.Engine.Tests.Rendering;

public class TerrainLodTests : IDisposable
{
    private readonly GameHost _host = new();
    public void Dispose() => _host.Dispose();

    private static Terrain Dunes(int resolution = 64)
    {
        var t = Terrain.CreateFlat("Ground", new Vector3(-300, 0, -300), 600, 600, resolution, SurfaceType.Sand);
        // A grid of n cells has n + 1 height points per side, hence the inclusive loops. The
        // heights lie between 0 and 8, so neighbouring chunks have uneven edges to join.
        for (int z = 0; z <= resolution; z++)
            for (int x = 0; x <= resolution; x++) t.SetHeight(x, z, 4f * MathF.Sin(x * 0.4f) * MathF.Cos(z * 0.3f) + 4f);
        t.SmoothShading = true;
        t.Apply();
        return t;
    }

    [Theory]
    [InlineData(0f, 40f, 0)]
    [InlineData(40f, 40f, 0)]
    [InlineData(41f, 40f, 1)]
    [InlineData(120f, 40f, 1)]
    [InlineData(121f, 40f, 2)]
    [InlineData(100000f, 40f, TerrainLod.Levels - 1)]
    public void Detail_halves_with_each_step_of_distance(float distance, float detail, int level)
    {
        // A band includes its far end, and the second is twice as wide as the first: with a detail
        // of 40, level 0 reaches 40 and level 1 reaches 40 + 80 = 120. Very large distances stop
        // at the last level.
        Assert.Equal(level, TerrainLod.LevelFor(distance, detail));
    }

    [Fact]
    public void Only_chunks_in_view_are_drawn_fine_near_and_coarse_far_with_far_fewer_triangles_than_the_sheet()
    {
        var t = Dunes(128);
        var sheet = t.GetComponent<MeshRenderer>()!.Mesh!;
        Assert.True(TerrainLod.Supports(t, sheet));
        var lod = new TerrainLod(t);
        // standing near the south edge, looking north over the ground
        var view = new RenderView(new Vector3(0, 6, -280), Quaternion.CreateFromYawPitchRoll(0, 0.15f, 0), 60, 16f / 9, 0.1f, 1500, 0, 1, 1, 0);
        var chosen = new List<(Mesh mesh, int level)>();
        lod.Select(sheet, t.Transform.LocalMatrix, view, 45f, chosen);

        int total = lod.ChunksPerSide * lod.ChunksPerSide;
        Assert.InRange(chosen.Count, 1, total - 1);              // the chunks behind the camera are left out
        Assert.Contains(chosen, c => c.level == 0);                // under the camera: full detail
        // The camera stands at z = -280 and the ground ends at 300, so the far edge is 580 away,
        // almost 13 times the detail distance of 45.
        Assert.Contains(chosen, c => c.level >= 3);                // the far side of the map: coarse
        int triangles = chosen.Sum(c => c.mesh.TriangleCount);
        Assert.True(triangles * 4 < sheet.TriangleCount, $"{triangles} of {sheet.TriangleCount}");
    }

    [Fact]
    public void A_coarse_chunk_keeps_the_ground_heights_at_its_kept_lines_and_hangs_a_skirt_below()
    {
        var t = Dunes(64);
        var sheet = t.GetComponent<MeshRenderer>()!.Mesh!;
        var lod = new TerrainLod(t);
        // A quarter turn about X points the camera straight down. From 3000 up, a 90 degree view
        // takes in the whole 600 by 600 ground, and with a detail distance of 10 it is all far
        // enough away for the coarsest level.
        var far = new RenderView(new Vector3(0, 3000, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2), 90, 1, 1f, 5000, 0, 1, 1, 0);
        var chosen = new List<(Mesh mesh, int level)>();
        lod.Select(sheet, t.Transform.LocalMatrix, far, 10f, chosen);
        Assert.Equal(lod.ChunksPerSide * lod.ChunksPerSide, chosen.Count); // looking straight down from high up: all of it
        var (mesh, level) = chosen[0];
        Assert.Equal(TerrainLod.Levels - 1, level);
        // The set compares floats exactly, so a kept vertex must be an unchanged copy from the
        // sheet, not an averaged or recomputed one.
        var sheetPoints = sheet.Vertices.ToHashSet();
        // every vertex is one of the sheet's own, or a skirt vertex straight below one of the chunk's own
        var skirt = mesh.Vertices.Where(v => !sheetPoints.Contains(v)).ToList();
        Assert.NotEmpty(skirt);
        // The skirt hides gaps where chunks of different levels meet, so each of its vertices must
        // hang more than 0.2 below a real ground vertex at the same X and Z.
        Assert.All(skirt, v => Assert.Contains(mesh.Vertices, top => top.X == v.X && top.Z == v.Z && top.Y > v.Y + 0.2f && sheetPoints.Contains(top)));
    }

    [Fact]
    public void Changing_the_ground_rebuilds_its_chunks()
    {
        var t = Dunes(64);
        var r = t.GetComponent<MeshRenderer>()!;
        var lod = new TerrainLod(t);
        var view = new RenderView(new Vector3(0, 3000, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2), 90, 1, 1f, 5000, 0, 1, 1, 0);
        var first = new List<(Mesh mesh, int level)>();
        lod.Select(r.Mesh!, t.Transform.LocalMatrix, view, 10f, first);
        // The dunes never rise above 8, so a height of 50 can come only from this edit. It sits at
        // grid corner (0, 0), which the first chosen chunk must contain.
        t.SetHeight(0, 0, 50f);
        t.Apply();
        var second = new List<(Mesh mesh, int level)>();
        // The same TerrainLod is asked again with the same view, so only the changed ground can
        // make it give up the chunk it had built.
        lod.Select(r.Mesh!, t.Transform.LocalMatrix, view, 10f, second);
        Assert.NotSame(first[0].mesh, second[0].mesh);
        Assert.Contains(second[0].mesh.Vertices, v => v.Y == 50f);
    }
}
