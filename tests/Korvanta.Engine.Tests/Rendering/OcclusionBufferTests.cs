using System.Numerics;
using Korvanta.Engine.Rendering;

namespace Korvanta.Engine.Tests.Rendering;

public class OcclusionBufferTests
{
    // the camera at the origin looking down -z, 60 degrees high, 16:9
    private static readonly float TanY = MathF.Tan(30f * MathF.PI / 180f), TanX = TanY * 16f / 9f;

    /// <summary>A wall 10 m wide and 5 m high (its bottom at y = 0), its middle <paramref name="ahead"/> metres in front.</summary>
    private static OcclusionBuffer WithWall(float ahead, float height = 5f)
    {
        var buffer = new OcclusionBuffer();
        buffer.Begin(Matrix4x4.Identity, TanX, TanY, 0.1f);
        var wall = Primitives.Box(new Vector3(10f, height, 0.5f));
        buffer.AddOccluder(wall, Matrix4x4.CreateTranslation(0, height / 2 - 1.5f, -ahead));
        return buffer;
    }

    [Theory]
    [InlineData(0f, 0f, -60f, 1f, true)]      // a palm far behind the middle of the wall
    [InlineData(3f, 1f, -45f, 1.5f, true)]    // off the middle, still wholly behind
    [InlineData(0f, 0f, -10f, 1f, false)]     // in front of the wall
    [InlineData(0f, 0f, -20.5f, 1.5f, false)] // reaching through the wall's plane
    [InlineData(14f, 0f, -60f, 1f, false)]    // beside it: the wall ends at 5 m, seen at 20 m
    [InlineData(0f, 9.5f, -60f, 1f, false)]   // peeking over the top
    [InlineData(0f, 0f, -60f, 18f, false)]    // bigger than what hides it
    public void A_wall_hides_only_what_lies_wholly_behind_it(float x, float y, float z, float radius, bool hidden)
    {
        var buffer = WithWall(20f);
        Assert.True(buffer.Triangles > 0);
        Assert.Equal(hidden, buffer.IsHidden(new Vector3(x, y, z), radius));
    }

    [Fact]
    public void Edges_err_towards_drawing()
    {
        var buffer = WithWall(20f);
        // a sphere whose outline just passes the wall's side edge (x = 5 m at 20 m; 40 m back that line is at 10 m)
        Assert.False(buffer.IsHidden(new Vector3(9.3f, 0f, -40f), 1f));
        Assert.True(buffer.IsHidden(new Vector3(6f, 0f, -40f), 1f));
        // nothing drawn, nothing hidden; a sphere reaching the camera is never hidden
        var empty = new OcclusionBuffer();
        empty.Begin(Matrix4x4.Identity, TanX, TanY, 0.1f);
        Assert.False(empty.IsHidden(new Vector3(0, 0, -60), 1f));
        Assert.False(buffer.IsHidden(new Vector3(0, 0, -0.5f), 1f));
    }

    [Fact]
    public void A_wall_reaching_behind_the_camera_or_with_broken_corners_hides_nothing()
    {
        var buffer = new OcclusionBuffer();
        buffer.Begin(Matrix4x4.Identity, TanX, TanY, 0.1f);
        // a long wall running from behind the camera to 50 m ahead, 3 m to the side: every face has a corner behind
        var side = Primitives.Box(new Vector3(0.5f, 4f, 60f));
        buffer.AddOccluder(side, Matrix4x4.CreateTranslation(-3f, 0.5f, -20f));
        Assert.False(buffer.IsHidden(new Vector3(0, 0, -80), 1f));

        var broken = Primitives.Box(new Vector3(10f, 5f, 0.5f));
        broken.Vertices = broken.Vertices.Select(v => v.X > 0 ? new Vector3(float.NaN, v.Y, v.Z) : v).ToArray();
        broken.Indices = broken.Indices.Append(99999).Append(0).Append(1).ToArray();
        var b2 = new OcclusionBuffer();
        b2.Begin(Matrix4x4.Identity, TanX, TanY, 0.1f);
        b2.AddOccluder(broken, Matrix4x4.CreateTranslation(0, 1f, -20f));
        Assert.False(b2.IsHidden(new Vector3(3f, 0f, -60f), 1f));
    }
}
