/*
 * Exercises the physics world through game objects: falling and resting bodies, ray casts, trigger
 * and collision callbacks, frozen axes, and bodies joining and leaving. Each test owns a GameHost,
 * adds objects and components, advances time with RunFrames at a fixed step, and checks
 * transforms, callback counts or ray hits. The host must be created first, because game objects
 * are made without being handed one. Probe components record callbacks so that a test can compare
 * counts after stepping.
 */
using System.Numerics;
using Korvanta.Engine.Physics;

namespace Korvanta.Engine.Tests.Physics;

public class PhysicsWorldTests
{
    /// <summary>
    /// Seconds per frame, so 50 frames make one second; the frame counts below rely on it.
    /// </summary>
    private const float Dt = 0.02f;

    /// <summary>
    /// A 100 x 100 m field centred on the origin, with its surface at height 0, so a resting unit
    /// box has its centre near 0.5.
    /// </summary>
    private static Terrain Ground(SurfaceType s = SurfaceType.Asphalt) =>
        Terrain.CreateFlat("ground", new Vector3(-50, 0, -50), 100, 100, 8, s);

    [Fact]
    public void BoxFallsAndComesToRestOnTheGround()
    {
        using var host = new GameHost();
        Ground();
        var box = new GameObject("box");
        box.Transform.Position = new Vector3(0, 5, 0);
        var rb = box.AddComponent<Rigidbody>();
        rb.Mass = 10;
        box.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 1);

        host.RunFrames(30, Dt);
        Assert.True(box.Transform.Position.Y < 4.5f, "the box falls");
        host.RunFrames(200, Dt);
        // The range around 0.5 leaves room for slight sinking into the ground or a small gap above
        // it, since contact is not exact.
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.56f);
        Assert.True(rb.Velocity.Length() < 0.1f);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(10f, -20f, 3.5f)]
    public void RayCastHitsTheTerrainAtItsHeight(float x, float z, float lift)
    {
        using var host = new GameHost();
        var t = Terrain.CreateFlat("ground", new Vector3(-50, lift, -50), 100, 100, 10, SurfaceType.Sand);
        // A slope: heights rise one metre per cell along +X.
        for (int iz = 0; iz <= 10; iz++) for (int ix = 0; ix <= 10; ix++) t.SetHeight(ix, iz, ix);
        // Apply follows the height edits so that both the sampled height and the collider hit by
        // the ray are checked against the finished slope.
        t.Apply();
        var world = PhysicsWorld.For(host);

        Assert.True(world.Raycast(new Vector3(x, 50, z), -Vector3.UnitY, 100, out var hit));
        float expected = t.SampleHeight(x, z);
        // Ten cells over 100 m make each 10 m wide, so height grows 0.1 per metre from x = -50. At
        // x = 0 that is 5; at x = 10 with a lift of 3.5 it is 9.5.
        Assert.Equal(lift + (x + 50) / 10f, expected, 3);
        Assert.Equal(expected, hit.Point.Y, 2);
        Assert.IsType<TerrainCollider>(hit.Collider);
        Assert.Equal(SurfaceType.Sand, hit.Collider!.GetSurfaceAt(hit.Point));
        // A slope of 0.1 gives a normal with Y about 0.995, so it is tilted but still mostly
        // upward.
        Assert.True(hit.Normal.Y > 0.9f);
        Assert.False(world.Raycast(new Vector3(x, 50, z), Vector3.UnitY, 100, out _), "nothing above");
    }

    [Fact]
    public void RayCastIgnoresTheGivenBody()
    {
        using var host = new GameHost();
        Ground();
        var box = new GameObject("box");
        box.Transform.Position = new Vector3(0, 2, 0);
        var rb = box.AddComponent<Rigidbody>();
        box.AddComponent<BoxCollider>();
        var world = PhysicsWorld.For(host);
        Assert.True(world.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20, out var hit));
        Assert.Same(rb, hit.Rigidbody);
        // Same ray again: with the box's body ignored, the cast must carry on to the terrain
        // beneath rather than report a miss.
        Assert.True(world.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20, out hit, ignore: rb));
        Assert.IsType<TerrainCollider>(hit.Collider);
    }

    [Fact]
    public void Colliders_added_and_changed_while_the_world_runs_are_found_where_they_are()
    {
        using var host = new GameHost();
        Ground();
        var world = PhysicsWorld.For(host);
        // Runs the world before adding anything, so the objects below join one that is already
        // stepping.
        host.RunFrames(5, Dt);
        // a wall put up later, a car arriving later, and a wall rebuilt larger
        var wall = new GameObject("wall");
        wall.Transform.Position = new Vector3(20, 1, 0);
        var wallBox = wall.AddComponent<BoxCollider>();
        wallBox.Size = new Vector3(1, 2, 4);
        var car = new GameObject("car");
        car.Transform.Position = new Vector3(-20, 3, 0);
        var rb = car.AddComponent<Rigidbody>();
        car.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 4);
        // No frame has run since the wall and car were added, so the query itself must see them.
        // The wall's near face is at 20 - 0.5 = 19.5.
        Assert.True(world.Raycast(new Vector3(10, 1, 0), Vector3.UnitX, 30, out var hit));
        Assert.Equal(19.5f, hit.Point.X, 2);
        Assert.True(world.Raycast(new Vector3(-20, 10, 0), -Vector3.UnitY, 20, out hit));
        Assert.Same(rb, hit.Rigidbody);
        host.RunFrames(5, Dt);
        // Resized with no frame before the next cast: half of 3 is 1.5, so the near face moves to
        // 18.5 at once.
        wallBox.Size = new Vector3(3, 2, 4);
        Assert.True(world.Raycast(new Vector3(10, 1, 0), Vector3.UnitX, 30, out hit));
        Assert.Equal(18.5f, hit.Point.X, 2);
        // the ground is still where it was
        Assert.True(world.Raycast(new Vector3(5, 10, 5), -Vector3.UnitY, 20, out hit));
        Assert.IsType<TerrainCollider>(hit.Collider);
    }

    /// <summary>
    /// Counts callbacks per object, which lets the test show that the zone and the ball are both
    /// notified.
    /// </summary>
    private sealed class TriggerProbe : Component
    {
        public int Enters, Exits;
        protected override void OnTriggerEnter(Collider other) => Enters++;
        protected override void OnTriggerExit(Collider other) => Exits++;
    }

    [Fact]
    public void TriggerReportsEnterAndExitOnceEach()
    {
        using var host = new GameHost();
        var zone = new GameObject("zone");
        zone.Transform.Position = new Vector3(0, 0, 10);
        var tc = zone.AddComponent<BoxCollider>();
        tc.Size = new Vector3(4, 4, 4);
        tc.IsTrigger = true;
        var zoneProbe = zone.AddComponent<TriggerProbe>();

        var ball = new GameObject("ball");
        var rb = ball.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        var ballProbe = ball.AddComponent<TriggerProbe>();
        host.RunFrames(1, Dt);
        // The zone covers z from 8 to 12. With a radius of 0.5 the ball first touches near 7.5 and
        // leaves near 12.5, so starting from 0 it is clear of the zone before and after.
        rb.Velocity = new Vector3(0, 0, 10);

        host.RunFrames(100, Dt); // 2 s at 10 m/s: through the zone and out
        Assert.True(ball.Transform.Position.Z > 18);
        Assert.Equal(1, zoneProbe.Enters);
        Assert.Equal(1, zoneProbe.Exits);
        Assert.Equal(1, ballProbe.Enters);
        Assert.Equal(1, ballProbe.Exits);
    }

    private sealed class HitProbe : Component
    {
        /// <summary>
        /// Keeps the colliders rather than a count, so the test can also check what was hit.
        /// </summary>
        public readonly List<Collider> Hits = new();
        protected override void OnCollisionEnter(Collider other) => Hits.Add(other);
    }

    [Fact]
    public void LandingReportsOneCollisionWithTheGround()
    {
        using var host = new GameHost();
        var ground = Ground();
        var box = new GameObject("box");
        box.Transform.Position = new Vector3(0, 3, 0);
        box.AddComponent<Rigidbody>();
        box.AddComponent<BoxCollider>();
        var probe = box.AddComponent<HitProbe>();
        host.RunFrames(150, Dt);
        Assert.NotEmpty(probe.Hits);
        Assert.All(probe.Hits, h => Assert.Same(ground.GetComponent<TerrainCollider>(), h));
        // Three seconds cover the fall and settling. The count is taken then and compared after
        // one more second of rest, so a contact reported anew on each step would fail.
        int afterLanding = probe.Hits.Count;
        host.RunFrames(50, Dt);
        Assert.Equal(afterLanding, probe.Hits.Count); // resting contact is not a new collision
    }

    [Fact]
    public void FrozenAxesHoldTheBodyInPlace()
    {
        using var host = new GameHost();
        Ground();
        var box = new GameObject("turntable car");
        box.Transform.Position = new Vector3(2, 1, 3);
        var rb = box.AddComponent<Rigidbody>();
        rb.FreezePositionX = rb.FreezePositionZ = true;
        box.AddComponent<BoxCollider>();
        host.RunFrames(2, Dt);
        // Pushes along both frozen axes. Unfrozen and without friction, two seconds at 5 m/s would
        // carry the box 10 m; Y is left free so gravity still acts.
        rb.Velocity = new Vector3(5, 0, 5);
        host.RunFrames(100, Dt);
        Assert.Equal(2f, box.Transform.Position.X, 3);
        Assert.Equal(3f, box.Transform.Position.Z, 3);
        Assert.InRange(box.Transform.Position.Y, 0.4f, 0.6f); // still settles vertically
    }

    [Fact]
    public void DisabledBodyLeavesTheWorldAndCopiesGetTheirOwn()
    {
        using var host = new GameHost();
        var box = new GameObject("box");
        box.AddComponent<Rigidbody>().UseGravity = false;
        box.AddComponent<BoxCollider>();
        var world = PhysicsWorld.For(host);
        host.RunFrames(1, Dt);
        Assert.Equal(1, world.BodyCount);
        var copy = GameObject.Instantiate(box, new Vector3(5, 0, 0));
        host.RunFrames(1, Dt);
        Assert.Equal(2, world.BodyCount);
        // Only the copy is given speed: five frames at 3 m/s move it about 0.3 m, while the source
        // must stay put. Shared body state would move both.
        copy.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 3);
        host.RunFrames(5, Dt);
        Assert.True(copy.Transform.Position.Z > 0.2f && MathF.Abs(box.Transform.Position.Z) < 0.01f, "each copy moves on its own");
        // Deactivation must drop the body at once, with no frame in between; the destroyed copy is
        // checked only after a frame has run.
        box.SetActive(false);
        Assert.Equal(1, world.BodyCount);
        GameObject.Destroy(copy);
        host.RunFrames(1, Dt);
        Assert.Equal(0, world.BodyCount);
    }
}
