/*
 * Tests how extra things get drawn in a frame and how equal meshes are grouped for drawing.
 * Drawers registered with RenderPasses are called by Collect for one pass and fill a PassDrawList,
 * which must first be started with Begin for the current RenderView. The tests read the resulting
 * quads directly, so no window is needed. MeshBatcher is tested separately: copies go in through
 * Add, Build groups them, and the batches and their matrices are then inspected.
 */
using System.Numerics;
using Korvanta.Engine.Rendering;

namespace Korvanta.Engine.Tests.Rendering;

public class RenderPassTests : IDisposable
{
    private readonly GameHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// An unrotated camera looks along +Z, which the expected positions in these tests rely on. The
    /// near and far distances are 0.1 and 1000.
    /// </summary>
    private static RenderView ViewFromOrigin(int tier = 1) =>
        new(Vector3.Zero, Quaternion.Identity, 60f, 16f / 9f, 0.1f, 1000f, 0f, tier, 1, 0f);

    [Fact]
    public void Drawers_fill_their_own_pass_in_the_order_they_were_added_and_leave_when_disposed()
    {
        var passes = RenderPasses.For(_host);
        var list = new PassDrawList();
        var view = ViewFromOrigin();
        // Add returns a handle that owns the registration; disposing it takes the drawer out of
        // its pass.
        var a = passes.Add(RenderPass.Particles, "rain", (v, l) => l.AddBillboard(v.Position + v.Forward * 5, 1f, Color.White));
        var b = passes.Add(RenderPass.Particles, "snow", (v, l) => l.AddBillboard(v.Position + v.Forward * 9, 2f, Color.White));
        passes.Add(RenderPass.Decals, "stickers", (v, l) => l.AddBillboard(Vector3.One, 1f, Color.White));

        list.Begin(view);
        passes.Collect(RenderPass.Particles, view, list);
        Assert.Equal(2, list.Quads.Count);
        // The quad faces a camera looking along Z, so its corners share the Z of its centre and
        // corner A is enough to tell which drawer made it.
        Assert.Equal(5f, list.Quads[0].A.Z, 3);
        Assert.Equal(9f, list.Quads[1].A.Z, 3);

        a.Dispose();
        // Begin also empties the list. Without it the two quads of the first collection would
        // still be counted.
        list.Begin(view);
        passes.Collect(RenderPass.Particles, view, list);
        Assert.Single(list.Quads);
        Assert.Equal(1, passes.CountIn(RenderPass.Decals));
        b.Dispose();
        Assert.Equal(0, passes.CountIn(RenderPass.Particles));
    }

    [Fact]
    public void A_drawer_that_throws_is_left_out_and_the_others_still_draw()
    {
        var passes = RenderPasses.For(_host);
        // The throwing drawer is added first, so its exception would keep the next one from
        // running if Collect let it through. Repeating for three frames shows that the failure
        // does not build up or spread.
        passes.Add(RenderPass.Particles, "broken", (_, _) => throw new InvalidOperationException("boom"));
        passes.Add(RenderPass.Particles, "fine", (v, l) => l.AddBillboard(v.Forward, 1f, Color.White));
        var list = new PassDrawList();
        var view = ViewFromOrigin();
        for (int frame = 0; frame < 3; frame++)
        {
            list.Begin(view);
            passes.Collect(RenderPass.Particles, view, list);
            Assert.Single(list.Quads);
        }
    }

    [Fact]
    public void A_billboard_faces_the_camera_and_a_streak_runs_along_its_ends()
    {
        // camera turned to look along +X
        var view = new RenderView(Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2), 60, 1, 0.1f, 100, 0, 1, 1, 0);
        var list = new PassDrawList();
        list.Begin(view);
        list.AddBillboard(new Vector3(10, 0, 0), 2f, Color.White);
        var q = list.Quads[0];
        // The cross product of two sides is perpendicular to the quad. Its sign depends on the
        // corner order, so only the absolute value is compared with the view direction.
        var normal = Vector3.Normalize(Vector3.Cross(q.B - q.A, q.D - q.A));
        Assert.True(MathF.Abs(Vector3.Dot(normal, view.Forward)) > 0.999f);
        Assert.Equal(2f, Vector3.Distance(q.A, q.D), 3);

        list.AddStreak(new Vector3(10, 2, 0), new Vector3(10, 0, 0), 0.1f, Color.White);
        var s = list.Quads[1];
        // In a streak, A to B runs along its length, here from y = 2 to y = 0, and A to D spans
        // its width.
        Assert.Equal(2f, Vector3.Distance(s.A, s.B), 3);
        Assert.Equal(0.1f, Vector3.Distance(s.A, s.D), 3);
    }

    [Fact]
    public void Bad_values_and_floods_are_refused_not_drawn()
    {
        var list = new PassDrawList();
        list.Begin(ViewFromOrigin());
        list.AddBillboard(new Vector3(float.NaN, 0, 0), 1f, Color.White);
        list.AddMesh(new Mesh(), null, new Matrix4x4 { M11 = float.PositiveInfinity });
        list.AddBillboard(Vector3.One, 1f, new Color(1, 1, 1, 0)); // fully transparent: nothing to draw, not an error
        Assert.True(list.IsEmpty);
        // The NaN position and the infinite matrix are counted as dropped, the transparent quad is
        // not.
        Assert.Equal(2, list.Dropped);
        // The list is still empty here, so exactly MaxQuads fit and 10 are refused; with the 2
        // from before that makes 12.
        for (int i = 0; i < PassDrawList.MaxQuads + 10; i++) list.AddBillboard(Vector3.One, 1f, Color.White);
        Assert.Equal(PassDrawList.MaxQuads, list.Quads.Count);
        Assert.Equal(12, list.Dropped);
    }

    [Theory]
    [InlineData(0, 0, 10, true)]      // straight ahead
    [InlineData(0, 0, -10, false)]    // behind
    [InlineData(0, 0, 2000, false)]   // past the far plane
    [InlineData(30, 0, 10, false)]    // far off to the side
    [InlineData(30, 0, 10, true, 25)] // ... unless it is big enough to reach into the view
    public void The_view_tells_what_it_can_see(float x, float y, float z, bool expected, float radius = 0.5f)
    {
        // The sideways cases lie about 72 degrees off the view axis (30 across, 10 ahead). The
        // centre is out of view both times, so only the radius changes the answer.
        Assert.Equal(expected, ViewFromOrigin().SphereVisible(new Vector3(x, y, z), radius));
    }

    private sealed class Markers : RenderPassDrawer
    {
        public override RenderPass Pass => RenderPass.WorldText;
        public override void Draw(in RenderView view, PassDrawList list) => list.AddBillboard(Transform.Position, 1f, Color.White);
    }

    [Fact]
    public void A_drawer_component_draws_for_its_object()
    {
        var go = new GameObject("marker");
        go.Transform.Position = new Vector3(1, 2, 3);
        var d = go.AddComponent<Markers>();
        var list = new PassDrawList();
        var view = ViewFromOrigin();
        list.Begin(view);
        // This static overload draws a single component directly, so the object needs no host and
        // no registration.
        RenderPasses.Collect(d, view, list);
        // A and C are opposite corners, so their midpoint is the centre of the billboard whichever
        // way it faces.
        Assert.Equal(new Vector3(1, 2, 3), (list.Quads[0].A + list.Quads[0].C) / 2);
    }
}

/// <summary>
/// Covers what may share a batch: the same mesh object, the same material object and the same
/// handedness.
/// </summary>
public class MeshBatcherTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(10)]
    [InlineData(5000)]
    public void Copies_sharing_one_mesh_and_one_material_are_one_batch_however_many(int copies)
    {
        var palm = Primitives.Cylinder(0.3f, 6f, 12);
        var bark = new Material { Name = "bark" };
        var b = new MeshBatcher();
        // The last argument is the distance used for ordering. It grows with i, so the last matrix
        // belongs to the farthest copy.
        for (int i = 0; i < copies; i++) b.Add(palm, bark, Matrix4x4.CreateTranslation(i * 4f, 0, 0), i * 4f);
        b.Build();
        var batch = Assert.Single(b.Batches);
        Assert.Equal(copies, batch.Count);
        Assert.Equal(copies, b.Worlds.Length);
        // every copy's own matrix is there
        Assert.Equal((copies - 1) * 4f, b.Worlds[copies - 1].Translation.X);
    }

    [Fact]
    public void Different_objects_handedness_or_no_instancing_make_separate_batches_nearest_first()
    {
        var mesh = Primitives.Box(Vector3.One);
        var red = new Material { Color = new Color(1, 0, 0, 1) };
        var redCopy = red.Clone();
        var b = new MeshBatcher();
        b.Add(mesh, red, Matrix4x4.CreateTranslation(50, 0, 0), 50);
        b.Add(mesh, red, Matrix4x4.CreateTranslation(60, 0, 0), 60);
        b.Add(mesh, redCopy, Matrix4x4.CreateTranslation(5, 0, 0), 5);           // a cloned material is another object
        b.Add(mesh.Clone(), red, Matrix4x4.CreateTranslation(20, 0, 0), 20);      // so is a cloned mesh
        // A negative scale on one axis turns the triangles' winding around, so this copy cannot be
        // drawn together with the unmirrored ones.
        b.Add(mesh, red, Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(30, 0, 0), 30); // mirrored
        b.Build();
        Assert.Equal(4, b.Batches.Count);
        // Each batch is placed by its closest copy: the pair at 50 and 60 counts as 50 and comes
        // last.
        Assert.Equal(new[] { 5f, 20f, 30f, 50f }, b.Batches.Select(x => x.Nearest));
        Assert.Equal(2, b.Batches[3].Count);
        Assert.True(b.Batches[2].Mirrored);

        // Build can run again on the same added copies. Without instancing the pair is split,
        // giving five batches of one.
        b.Build(instancing: false);
        Assert.Equal(5, b.Batches.Count);
        Assert.All(b.Batches, x => Assert.Equal(1, x.Count));
    }
}
