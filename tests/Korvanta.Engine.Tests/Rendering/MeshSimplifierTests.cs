using System.Numerics;
using Korvanta.Engine.Rendering;

namespace Korvanta.Engine.Tests.Rendering;

public class MeshSimplifierTests
{
    /// <summary>A closed, smooth, finely divided shape: a capsule-like tube of many rings.</summary>
    private static Mesh Tube(float radius, float height, int segments, int rings)
    {
        // The loops run to segments and rings inclusive, so there are (rings + 1) * (segments + 1)
        // vertices. The first and last vertex of a ring share a place but differ in U (0 and 1),
        // which gives the simplifier a texture seam to cope with.
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var idx = new List<int>();
        for (int r = 0; r <= rings; r++)
            for (int s = 0; s <= segments; s++)
            {
                float a = s * MathF.Tau / segments, y = height * r / rings;
                var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                v.Add(dir * radius + new Vector3(0, y, 0)); n.Add(dir); uv.Add(new Vector2(s / (float)segments, r / (float)rings));
            }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                // A row holds segments + 1 vertices, so c and d sit one ring above a and b. Each
                // cell gives two triangles: 48 segments by 24 rings make 2304.
                int a = r * (segments + 1) + s, b = a + 1, c = a + segments + 1, d = c + 1;
                idx.AddRange(new[] { a, c, b, b, c, d });
            }
        return new Mesh { Name = "tube", Vertices = v.ToArray(), Normals = n.ToArray(), UVs = uv.ToArray(), Indices = idx.ToArray() };
    }

    private static void AssertWellFormed(Mesh original, Mesh far)
    {
        var (min, max) = original.Bounds();
        Assert.All(far.Indices, i => Assert.InRange(i, 0, far.Vertices.Length - 1));
        Assert.All(far.Vertices, p => Assert.True(p.X >= min.X - 1e-4f && p.Y >= min.Y - 1e-4f && p.Z >= min.Z - 1e-4f
                                                   && p.X <= max.X + 1e-4f && p.Y <= max.Y + 1e-4f && p.Z <= max.Z + 1e-4f));
        // Merged normals must be scaled back to unit length, since an average of differing
        // directions comes out shorter than 1.
        Assert.All(far.Normals, q => Assert.InRange(q.Length(), 0.99f, 1.01f));
        Assert.Equal(far.Vertices.Length, far.Normals.Length);
        // A triangle whose corners were merged into one another has no area and must have been
        // dropped.
        for (int t = 0; t < far.Indices.Length; t += 3)
            Assert.True(far.Indices[t] != far.Indices[t + 1] && far.Indices[t + 1] != far.Indices[t + 2] && far.Indices[t] != far.Indices[t + 2]);
    }

    [Fact]
    public void A_detailed_shape_becomes_far_fewer_triangles_of_the_same_size_and_reports_how_far_corners_moved()
    {
        var mesh = Tube(1.5f, 4f, 48, 24);
        var r = MeshSimplifier.Cluster(mesh, 8);
        Assert.NotNull(r);
        // With 2304 triangles going in, at most 460 may come out.
        Assert.True(r!.Mesh.TriangleCount * 5 < mesh.TriangleCount, $"{r.Mesh.TriangleCount} of {mesh.TriangleCount}");
        AssertWellFormed(mesh, r.Mesh);
        var (a, b) = mesh.Bounds(); var (fa, fb) = r.Mesh.Bounds();
        Assert.True((fb - fa).Y > 0.6f * (b - a).Y && (fb - fa).X > 0.6f * (b - a).X, "keeps its size");
        // no corner moved farther than a cell's diagonal, and the error says how far the worst one did
        Assert.InRange(r.Error, 0.01f, new Vector3(4f / 8, 0.5f, 3f / 8).Length());
        // Looks from the source towards the result: each original vertex needs a remaining one
        // nearby, so a hole or a lost end would fail even if the bounds still looked right.
        foreach (var p in mesh.Vertices)
            Assert.True(r.Mesh.Vertices.Min(q => Vector3.Distance(p, q)) <= r.Error + 0.6f);
    }

    [Fact]
    public void A_thin_pole_stays_a_pole_with_width_and_both_sides_of_a_thin_panel_keep_their_own_light()
    {
        // The pole is 0.1 wide and 6 tall. An eighth of its height is 0.75, so merging corners by
        // place alone could pull a whole ring into a single point and leave a line.
        var pole = Tube(0.05f, 6f, 32, 30);
        var r = MeshSimplifier.Cluster(pole, 8);
        Assert.NotNull(r);
        AssertWellFormed(pole, r!.Mesh);
        var (a, b) = r.Mesh.Bounds();
        Assert.True(b.X - a.X > 0.02f && b.Z - a.Z > 0.02f, "still has width");
        Assert.True(b.Y - a.Y > 5f, "still as tall");

        // a dense panel with a back: front faces +z, back faces -z, 1 mm apart
        var front = Primitives.Plane(2f, 16);
        var verts = new List<Vector3>(); var norms = new List<Vector3>(); var idx = new List<int>();
        foreach (var (sign, z) in new[] { (1f, 0.001f), (-1f, 0f) })
        {
            // Indices of the second sheet must be shifted past the vertices of the first. The back
            // also swaps two corners of each triangle, so that it winds the opposite way to the
            // front.
            int start = verts.Count;
            foreach (var p in front.Vertices) { verts.Add(new Vector3(p.X, p.Z, z)); norms.Add(new Vector3(0, 0, sign)); }
            for (int t = 0; t < front.Indices.Length; t += 3)
                idx.AddRange(sign > 0
                    ? new[] { start + front.Indices[t], start + front.Indices[t + 1], start + front.Indices[t + 2] }
                    : new[] { start + front.Indices[t], start + front.Indices[t + 2], start + front.Indices[t + 1] });
        }
        var panel = new Mesh { Vertices = verts.ToArray(), Normals = norms.ToArray(), UVs = new Vector2[verts.Count], Indices = idx.ToArray() };
        var p2 = MeshSimplifier.Cluster(panel, 4);
        Assert.NotNull(p2);
        AssertWellFormed(panel, p2!.Mesh);
        // The two sheets are so close that their corners could be merged together; opposite
        // normals would then cancel out. Staying near +1 or -1 in Z, with both signs present,
        // shows that the sides were kept apart.
        Assert.All(p2.Mesh.Normals, q => Assert.True(MathF.Abs(q.Z) > 0.99f, $"normal {q}"));
        Assert.Contains(p2.Mesh.Normals, q => q.Z > 0);
        Assert.Contains(p2.Mesh.Normals, q => q.Z < 0);
    }

    [Fact]
    public void Shapes_with_nothing_to_save_or_unusable_corners_get_no_stand_in()
    {
        Assert.Null(MeshSimplifier.Cluster(Primitives.Box(Vector3.One)));
        Assert.Null(MeshSimplifier.Cluster(new Mesh()));
        var broken = Tube(1f, 1f, 16, 8);
        // One corner that is not a number is enough to refuse the whole mesh.
        broken.Vertices[3] = new Vector3(float.NaN, 0, 0);
        Assert.Null(MeshSimplifier.Cluster(broken));
        var outOfRange = Tube(1f, 1f, 32, 16);
        outOfRange.Indices[0] = 99999;
        Assert.NotNull(MeshSimplifier.Cluster(outOfRange));
    }

    [Fact]
    public void Stand_ins_are_made_a_few_a_frame_coarser_ones_only_farther_away_and_made_again_when_their_mesh_changes()
    {
        var far = new FarMeshes { PerFrame = 2 };
        var meshes = Enumerable.Range(0, 5).Select(_ => Tube(1f, 2f, 32, 16)).ToArray();
        const float near = 0.3f, farther = 10f;
        // Count asks for all five meshes and so also triggers the making. With two allowed per
        // frame, the successes add up as 2, then 2 + 2 = 4, then 5, and later frames reuse the
        // earlier ones.
        Assert.Equal(2, meshes.Count(m => far.TryGet(m, 1, near, out _)));
        Assert.Equal(4, meshes.Count(m => far.TryGet(m, 2, near, out _)));
        Assert.Equal(5, meshes.Count(m => far.TryGet(m, 3, near, out _)));
        Assert.Equal(5, far.Made);

        // close by, the finer step; farther, the coarser one, made when first wanted
        Assert.True(far.TryGet(meshes[0], 4, near, out var fine));
        Assert.True(far.TryGet(meshes[0], 4, farther, out var coarse));
        Assert.True(coarse.TriangleCount < fine.TriangleCount, $"{coarse.TriangleCount} vs {fine.TriangleCount}");
        Assert.True(far.TryGet(meshes[0], 4, near, out var again));
        Assert.Same(fine, again);
        Assert.False(far.TryGet(meshes[0], 4, 1e-5f, out _), "nothing moves that little");

        meshes[0].Vertices = meshes[0].Vertices.Select(v => v * 2f).ToArray();
        meshes[0].MarkChanged();
        Assert.True(far.TryGet(meshes[0], 5, near * 2, out var after));
        Assert.NotSame(fine, after);
        Assert.True(after.Bounds().max.Y > 3.5f);

        // A new frame number brings a fresh budget, so the refusal comes from the box having
        // nothing to save.
        Assert.False(far.TryGet(Primitives.Box(Vector3.One), 6, farther, out _));
    }
}
