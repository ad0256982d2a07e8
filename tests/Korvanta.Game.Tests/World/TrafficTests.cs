/*
 * Tests pooled traffic on a GameHost with no map loaded. ObjectPool stocks copies of templates,
 * Spawners puts them on lane points, SimpleCarForwardControl drives them, and UnActiveObj or
 * RemoveSpawner takes them away. Templates and lanes are built in memory and the host is stepped
 * by hand, so a check describes the state after a known number of frames. ObjectPool.current,
 * SimpleCarForwardControl.Live and the LevelData instance are reached statically, so the tests
 * count on starting without leftovers from an earlier pool or car.
 */
using System.Numerics;
using Korvanta.Engine;
using Korvanta.Engine.Physics;
using Korvanta.Game.Foundation;
using Korvanta.Game.Services;
using Korvanta.Game.Session;

namespace Korvanta.Game.Tests.World;

/// <summary>The traffic pool, the spawner, recycling and the despawn rules, on a bare host.</summary>
public sealed class TrafficTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and each data row, so no two cases
    /// share a host.
    /// </summary>
    private readonly GameHost _host = new();

    public TrafficTests() { Log.EchoToConsole = false; }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Builds the smallest object the pool and spawner can treat as traffic. The body is kinematic,
    /// so the lane control moves it rather than forces. The order of the children matters: "Lamps"
    /// is child 1 and starts switched off, and the wave test looks it up by that index. The
    /// template ends inactive, so it does not count among the live cars the tests expect.
    /// </summary>
    private static GameObject Template(string name, string tag = "Car")
    {
        var t = new GameObject(name) { Tag = tag };
        t.AddComponent<Rigidbody>().IsKinematic = true;
        t.AddComponent<BoxCollider>().Size = new Vector3(2, 1.4f, 4.5f);
        t.AddComponent<CarSpawn>();
        t.AddComponent<SimpleCarForwardControl>();
        new GameObject("Drawn", t);
        new GameObject("Lamps", t).SetActive(false);
        t.SetActive(false);
        return t;
    }

    /// <summary>
    /// Distance holds the running length at each point. As the lane starts at the origin and runs
    /// along +Z, a distance along it equals the Z coordinate: 30 along is Z = 30.
    /// </summary>
    private static TrafficLane StraightLane(float length = 400)
    {
        var pts = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, length) };
        return new TrafficLane { Points = pts, Distance = new[] { 0f, length }, Closed = false };
    }

    [Fact]
    public void Templates_beyond_the_buffer_list_get_the_default_amount()
    {
        // Three templates but only two amounts: indexes 0 and 1 take 2 and 5, and index 2 has no
        // entry and falls back to 10.
        var pool = ObjectPool.Create(new[] { Template("A"), Template("B"), Template("C") }, new[] { 2, 5 });
        Assert.Equal(new[] { 2, 5, 10 }, new[] { pool.StockCount(0), pool.StockCount(1), pool.StockCount(2) });
        Assert.All(pool.pooledObjects.SelectMany(l => l), o => Assert.False(o.ActiveSelf));
        Assert.Equal("C", pool.pooledObjects[2][0].Name); // copies carry their template's exact name
    }

    [Fact]
    public void A_second_pool_destroys_itself_and_the_first_stays_current()
    {
        var first = ObjectPool.Create(new[] { Template("A") }, new[] { 1 });
        var second = ObjectPool.Create(new[] { Template("B") }, new[] { 1 });
        // The frame gives a deferred destruction time to finish. Create hands the surviving pool
        // to the second caller too, so both variables must refer to the same object afterwards.
        _host.RunFrames(1);
        Assert.Same(first, ObjectPool.current);
        Assert.Same(first, second);
    }

    [Fact]
    public void An_empty_pool_that_may_not_grow_hands_out_nothing_and_the_spawner_places_nothing()
    {
        var a = Template("A");
        // With no stock and no growth, GetObject answers null instead of throwing, and the spawner
        // has to cope with that null on each point it tries.
        var pool = ObjectPool.Create(new[] { a }, new[] { 0 }, grow: false);
        Assert.Null(pool.GetObject(a));
        var sp = new GameObject("Spawners").AddComponent<Spawners>();
        sp.carSpawn = new List<GameObject> { a };
        var lane = StraightLane();
        sp.spawnPointsPostion = Enumerable.Range(0, 5).Select(i => new TrafficSpawnPoint(lane, 30 + i * 40)).ToList();
        sp.waveInterval = 0;
        _host.RunFrames(2);
        sp.Spawn();
        Assert.Empty(SimpleCarForwardControl.Live);
    }

    [Fact]
    public void A_growing_pool_makes_new_copies_and_never_hands_out_one_in_use()
    {
        var a = Template("A");
        var pool = ObjectPool.Create(new[] { a }, new[] { 1 });
        var x = pool.GetObject(a)!; x.SetActive(true);
        var y = pool.GetObject(a)!; y.SetActive(true);
        Assert.NotSame(x, y);
        pool.PoolObject(x);
        // If the second return stocked x again, z and w below would both be x. As y is still out,
        // w has to be a newly made copy.
        pool.PoolObject(x); // handed back twice: still in stock once
        var z = pool.GetObject(a)!; z.SetActive(true);
        var w = pool.GetObject(a)!;
        Assert.Same(x, z);
        Assert.NotSame(z, w);
    }

    [Fact]
    public void An_object_matching_no_template_is_left_untouched()
    {
        var pool = ObjectPool.Create(new[] { Template("A") }, new[] { 1 });
        var stranger = new GameObject("Stranger");
        pool.PoolObject(stranger);
        // Still active and without a parent means PoolObject neither switched the stranger off nor
        // moved it under another object.
        Assert.True(stranger.ActiveSelf);
        Assert.Null(stranger.Parent);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    public void A_wave_on_five_points_never_puts_two_cars_on_one_point(int seed)
    {
        var a = Template("A"); var b = Template("B");
        // Ten copies of each template is far more than five points can hold, so an empty pool
        // cannot be what keeps the count down.
        ObjectPool.Create(new[] { a, b }, new[] { 10, 10 });
        var sp = new GameObject("Spawners").AddComponent<Spawners>();
        sp.carSpawn = new List<GameObject> { a, b };
        var lane = StraightLane();
        sp.spawnPointsPostion = Enumerable.Range(0, 5).Select(i => new TrafficSpawnPoint(lane, 40 + i * 50)).ToList();
        // A fixed seed makes the random choices of a row repeatable, so a failing row can be run
        // again with the same outcome.
        sp.random = new Random(seed);
        sp.waveInterval = 0;
        _host.RunFrames(1); // the first wave runs on the first frame
        // Together with the wave of the first frame this makes seven waves for five points. Points
        // taken by earlier waves must be skipped, or the count would pass five.
        for (int wave = 0; wave < 6; wave++) sp.Spawn();
        var cars = SimpleCarForwardControl.Live.ToList();
        Assert.NotEmpty(cars);
        Assert.True(cars.Count <= 5);
        // Compares each pair once. The points are 50 apart and only one frame has run, so two cars
        // within 1 of each other must have come from the same point.
        for (int i = 0; i < cars.Count; i++)
            for (int j = i + 1; j < cars.Count; j++)
                Assert.True(Vector3.Distance(cars[i].Transform.Position, cars[j].Transform.Position) > 1f, "two cars on one spawn point");
        Assert.All(cars, c => Assert.True(c.GameObject.Children[1].ActiveSelf)); // the second child is switched on
    }

    [Fact]
    public void A_car_that_falls_below_the_map_goes_back_to_the_pool_and_comes_back_upright_and_driving()
    {
        var a = Template("A");
        // One copy and no growth: the later GetObject can only succeed with the recycled car, so
        // the checks on it really look at used state.
        var pool = ObjectPool.Create(new[] { a }, new[] { 1 }, grow: false);
        var car = pool.GetObject(a)!;
        car.SetActive(true);
        var ctl = car.GetComponent<SimpleCarForwardControl>()!;
        ctl.PlaceOnLane(StraightLane(), 10);
        // Spoils the state that recycling must clear: the knock sets the car off its lane driving,
        // the rotation tips it by 2.5 radians (about 143 degrees), and the height of -101 puts it
        // below the map.
        ctl.Knock(new Vector3(0, 0, 20));
        car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 2.5f);
        car.Transform.Position = new Vector3(0, -101, 0);
        _host.RunFrames(1);
        Assert.False(car.ActiveSelf);
        Assert.Equal(1, pool.StockCount(0));

        var again = pool.GetObject(a)!;
        Assert.Same(car, again);
        again.SetActive(true);
        // Checked only after the car is active again, so the reset may happen on return to the
        // pool or on switching on, but must be complete by now.
        Assert.Equal(Quaternion.Identity, again.Transform.Rotation);
        Assert.False(ctl.knocked);
        Assert.True(again.GetComponent<Rigidbody>()!.IsKinematic);
        ctl.PlaceOnLane(StraightLane(), 10);
        float before = ctl.along;
        _host.RunFrames(30);
        Assert.True(ctl.along > before + 2, "a recycled car must drive again, not stay frozen");
    }

    [Theory]
    [InlineData(1f, 1)]
    [InlineData(0f, 0)]
    public void At_a_crossing_a_car_turns_into_the_other_road_as_often_as_it_is_told(float chance, int turns)
    {
        // The lanes cross at the origin, which lies 100 along each of them. The branch therefore
        // reads: at 100 on this lane, go to the other lane, at its 100. The Road numbers differ
        // because a turn leads into another road.
        var along = new TrafficLane { Points = new[] { new Vector3(0, 0, -100), new Vector3(0, 0, 100) }, Distance = new[] { 0f, 200f }, Closed = false, Road = 0 };
        var across = new TrafficLane { Points = new[] { new Vector3(-100, 0, 0), new Vector3(100, 0, 0) }, Distance = new[] { 0f, 200f }, Closed = false, Road = 1 };
        TrafficLane.Connect(new List<TrafficLane> { along, across });
        Assert.Equal((100f, across, 100f), along.Branches.Single());
        var a = Template("A");
        ObjectPool.Create(new[] { a }, new[] { 1 });
        var car = ObjectPool.current!.GetObject(a)!;
        car.SetActive(true);
        var ctl = car.GetComponent<SimpleCarForwardControl>()!;
        ctl.turnChance = chance;
        // Starts at Z = -40, 40 short of the crossing, so the car has to drive through the branch
        // point within the 8 seconds.
        ctl.PlaceOnLane(along, 60);
        _host.RunSeconds(8, 1 / 60f);
        Assert.Equal(turns, ctl.Turns);
        Assert.Same(turns == 1 ? across : along, ctl.lane);
        // A turned car must also have moved with its new lane: clearly past the crossing in X, and
        // within 1 of that lane's line at Z = 0.
        if (turns == 1) Assert.True(car.Transform.Position.X > 5 && MathF.Abs(car.Transform.Position.Z) < 1, $"{car.Transform.Position}");
    }

    [Theory]
    [InlineData("CAR_Sedan", false)]
    [InlineData("Character", false)]
    [InlineData("Untagged", false)]
    [InlineData("Car", true)]
    public void The_despawn_trigger_recycles_traffic_only(string tag, bool recycled)
    {
        // Only the "Car" row keeps the template's name "A"; the other rows carry a name that no
        // template in the pool has.
        var name = tag == "Car" ? "A" : "Visitor";
        var a = Template("A");
        ObjectPool.Create(new[] { a }, new[] { 1 });
        var visitor = ObjectPool.current!.GetObject(a)!;
        visitor.Name = name; visitor.Tag = tag;
        visitor.SetActive(true);
        // The trigger reaches from Z = -4 to 4, so at -30 the car begins well outside. Moving it
        // in after three frames produces a real entry instead of an overlap that existed from the
        // start.
        visitor.Transform.Position = new Vector3(0, 1, -30);
        var trigger = new GameObject("DespawnTrigger");
        trigger.Transform.Position = new Vector3(0, 1, 0);
        var bc = trigger.AddComponent<BoxCollider>(); bc.IsTrigger = true; bc.Size = new Vector3(8, 4, 8);
        trigger.AddComponent<UnActiveObj>();
        visitor.GetComponent<SimpleCarForwardControl>()!.enabledForTest(false);
        _host.RunFrames(3);
        visitor.Transform.Position = new Vector3(0, 1, 0);
        _host.RunFrames(5);
        Assert.Equal(!recycled, visitor.ActiveSelf);
    }

    [Fact]
    public void A_map_without_traffic_or_an_online_drive_removes_the_traffic()
    {
        // Each row is online, UseSpawnCars, traffic expected. Traffic stays only when the drive is
        // offline and the level wants it; either condition alone is enough to remove it.
        foreach (var (online, useSpawn, expectTraffic) in new[] { (false, true, true), (true, true, false), (false, false, false) })
        {
            var a = Template("A");
            var pool = ObjectPool.Create(new[] { a }, new[] { 2 });
            var setup = new GameObject("PooledSpawns");
            var remover = new GameObject("RemoveSpawner").AddComponent<RemoveSpawner>();
            remover.PooledSpawns = setup; remover.ObjectPooler = pool.GameObject;
            remover.Online = () => online;
            // The rounds share one host, so the instance left by the previous round is forgotten
            // before a new LevelData is made.
            LevelData.ResetInstance();
            var level = new GameObject("LevelData").AddComponent<LevelData>();
            level.UseSpawnCars = useSpawn;
            _host.RunFrames(2);
            Assert.Equal(expectTraffic, setup.ActiveSelf);
            // The two are removed in different ways: the setup object is switched off, while the
            // pool object is destroyed.
            Assert.Equal(expectTraffic, !pool.GameObject.IsDestroyed);
            GameObject.Destroy(setup); GameObject.Destroy(level.GameObject);
            // A pool left alive would stay current, and the next round's pool would then destroy
            // itself. The frame below lets the destructions finish before the next round.
            if (!pool.GameObject.IsDestroyed) GameObject.Destroy(pool.GameObject);
            GameObject.Destroy(remover.GameObject);
            _host.RunFrames(1);
        }
    }
}

/// <summary>
/// Passing false clears the lane. Passing true leaves it as it is, so a lane cleared earlier has to
/// be assigned again by the test.
/// </summary>
internal static class TrafficTestExtensions
{
    /// <summary>Lets a test move a traffic car by hand (its lane following would put it back).</summary>
    public static void enabledForTest(this SimpleCarForwardControl c, bool on) => c.lane = on ? c.lane : null;
}

/// <summary>
/// Checks that the spawner respects a car it did not place itself, using a single spawn point so
/// that there is no free place to fall back on.
/// </summary>
public sealed class SpawnClearanceTests : IDisposable
{
    private readonly GameHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void No_car_is_placed_where_a_car_already_stands()
    {
        Log.EchoToConsole = false;
        var t = new GameObject("A") { Tag = "Car" };
        t.AddComponent<Rigidbody>().IsKinematic = true;
        t.AddComponent<CarSpawn>(); t.AddComponent<SimpleCarForwardControl>();
        t.SetActive(false);
        ObjectPool.Create(new[] { t }, new[] { 10 });
        var lane = new TrafficLane { Points = new[] { Vector3.Zero, new Vector3(0, 0, 300) }, Distance = new[] { 0f, 300f }, Closed = false };
        var sp = new GameObject("Spawners").AddComponent<Spawners>();
        sp.carSpawn = new List<GameObject> { t };
        sp.spawnPointsPostion = new List<TrafficSpawnPoint> { new(lane, 100) };
        sp.waveInterval = 0;
        // a stopped car stands on the only point
        var standing = ObjectPool.current!.GetObject(t)!;
        standing.SetActive(true);
        // Without a lane the car stays where it is put. It stands at 101 and the point is at 100,
        // so the spawner must allow some clearance rather than compare exact positions.
        standing.GetComponent<SimpleCarForwardControl>()!.lane = null;
        standing.Transform.Position = new Vector3(0, 0, 101);
        _host.RunFrames(1);
        // Nine copies are still in stock, so only the occupied point can stop a second car. Twenty
        // tries keep a lucky random choice from passing the test.
        for (int i = 0; i < 20; i++) sp.Spawn();
        Assert.Single(SimpleCarForwardControl.Live);
    }
}

public sealed class PooledMarkerTests : IDisposable
{
    private readonly GameHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_shown_marker_goes_back_to_the_pool_one_second_of_game_time_later()
    {
        var marker = new GameObject("Score100");
        marker.AddComponent<DisaActiveSelf>();
        marker.SetActive(false);
        // With one copy and no growth, the second GetObject must return this same marker, which is
        // what puts the restart of its timer to the test.
        var pool = ObjectPool.Create(new[] { marker }, new[] { 1 }, grow: false);
        var m = pool.GetObject(marker)!;
        m.SetActive(true);
        // Brackets the one second from both sides: still shown after 0.9 s, gone after 1.1 s in
        // total.
        _host.RunSeconds(0.9f, 1 / 60f);
        Assert.True(m.ActiveSelf);
        _host.RunSeconds(0.2f, 1 / 60f);
        Assert.False(m.ActiveSelf);
        Assert.Equal(1, pool.StockCount(0));
        // taken again at once, it gets its full second again
        var again = pool.GetObject(marker)!;
        again.SetActive(true);
        // A countdown carried over from the first showing would already have run out here, so
        // being visible at 0.5 s shows that it began anew.
        _host.RunSeconds(0.5f, 1 / 60f);
        Assert.True(again.ActiveSelf);
    }
}
