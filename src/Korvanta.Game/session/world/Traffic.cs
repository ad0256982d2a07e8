using System.Numerics;
using Korvanta.Engine;
using Korvanta.Engine.Physics;
using Korvanta.Game.Foundation;
using Korvanta.Game.Multiplayer;
using Korvanta.Game.Services;

namespace Korvanta.Game.Session;

/// <summary>
/// The scene's pool of inactive copies (traffic cars, the +100 marker), matched to their template by object name.
/// One per scene: a second pool destroys itself. An object is in stock at most once and never while it is in use.
/// </summary>
public sealed class ObjectPool : Component
{
    public static ObjectPool? current { get; private set; }

    [NotCopied] public List<GameObject> templates = new();
    public List<int> amountToBuffer = new();
    public int defaultBufferAmount = 10;
    public bool canGrow = true;
    [NotCopied] public GameObject? containerObject;
    [NotCopied] public List<List<GameObject>> pooledObjects = new();
    [NotCopied] private readonly HashSet<GameObject> _inStock = new();
    [NotCopied] private bool _duplicate;

    /// <summary>A pool over <paramref name="templateList"/> with its buffer sizes, stocked at once.</summary>
    public static ObjectPool Create(IEnumerable<GameObject> templateList, IEnumerable<int>? amounts = null, int defaultAmount = 10, bool grow = true)
    {
        var go = new GameObject("ObjectPooler");
        var p = go.AddComponent<ObjectPool>();
        if (p._duplicate) return current!;
        p.templates = templateList.Where(t => t != null).ToList();
        p.amountToBuffer = amounts?.ToList() ?? new List<int>();
        p.defaultBufferAmount = defaultAmount;
        p.canGrow = grow;
        p.Stock();
        return p;
    }

    protected override void Awake()
    {
        // a pool left by an earlier game host (tests, a restart) does not count
        if (current != null && current != this && !current.IsDestroyed && current.GameObject.Host == Host)
        {
            _duplicate = true;
            GameObject.Destroy(GameObject);
            return;
        }
        current = this;
    }

    protected override void OnDestroy() { if (current == this) current = null; }

    private void Stock()
    {
        containerObject = new GameObject("ObjectPool", GameObject);
        pooledObjects = new List<List<GameObject>>();
        for (int i = 0; i < templates.Count; i++)
        {
            var list = new List<GameObject>();
            pooledObjects.Add(list);
            int n = i < amountToBuffer.Count ? Math.Max(0, amountToBuffer[i]) : defaultBufferAmount;
            for (int k = 0; k < n; k++)
            {
                var copy = NewCopy(templates[i]);
                copy.SetActive(false);
                copy.SetParent(containerObject, worldPositionStays: false);
                list.Add(copy);
                _inStock.Add(copy);
            }
        }
    }

    private static GameObject NewCopy(GameObject template)
    {
        var copy = GameObject.Instantiate(template);
        copy.Name = template.Name; // matched by name: a copy carries its template's exact name
        return copy;
    }

    private int TemplateIndex(string name)
    {
        for (int i = 0; i < templates.Count; i++) if (templates[i] != null && templates[i].Name == name) return i;
        return -1;
    }

    /// <summary>A copy of <paramref name="template"/> from stock (oldest first), or a new one if the pool may grow, or null.</summary>
    public GameObject? GetObject(GameObject? template)
    {
        if (template == null) return null;
        int i = TemplateIndex(template.Name);
        if (i < 0) return null;
        var stock = pooledObjects[i];
        while (stock.Count > 0)
        {
            var o = stock[0];
            stock.RemoveAt(0);
            _inStock.Remove(o);
            // something destroyed or switched on behind the pool's back is not handed out
            if (o.IsDestroyed || o.ActiveSelf) continue;
            o.SetParent(null);
            return o;
        }
        if (!canGrow) return null;
        var copy = NewCopy(templates[i]);
        copy.SetActive(false);
        return copy;
    }

    /// <summary>Takes an object back: switched off, under the container, at the end of its template's stock.</summary>
    public void PoolObject(GameObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        int i = TemplateIndex(obj.Name);
        if (i < 0) return;
        obj.SetActive(false);
        if (!_inStock.Add(obj)) return; // already in stock: never listed twice
        if (containerObject != null && !containerObject.IsDestroyed) obj.SetParent(containerObject);
        pooledObjects[i].Add(obj);
    }

    public int StockCount(int template) => template >= 0 && template < pooledObjects.Count ? pooledObjects[template].Count : 0;
}

/// <summary>
/// Places traffic cars at the spawn points in waves: a point is used at most once per wave, never where a car already
/// stands, and never past the number of cars the map allows at once.
/// </summary>
public sealed class Spawners : Component
{
    public static Spawners? instance { get; private set; }

    [NotCopied] public List<GameObject> carSpawn = new();
    [NotCopied] public List<TrafficSpawnPoint> spawnPointsPostion = new();
    public int SpawnThreshold;
    public List<bool> SpawnPointEmpty = new();
    public int listspawnPointPostionCount, CarSpawnLength;
    /// <summary>Seconds between waves (0: only when called).</summary>
    public float waveInterval = 5f;
    /// <summary>No car is placed closer than this to another car.</summary>
    public float clearance = 9f;
    [NotCopied] public Random random = new(1234);
    [NotCopied] private float _untilWave;

    protected override void Awake() => instance = this;
    protected override void OnDestroy() { if (instance == this) instance = null; }

    protected override void Start()
    {
        SpawnThreshold = GameConstants.CAR_SPAWN_THERLSHOD;
        listspawnPointPostionCount = spawnPointsPostion.Count;
        CarSpawnLength = carSpawn.Count;
        Spawn();
        _untilWave = waveInterval;
    }

    protected override void Update()
    {
        if (waveInterval <= 0) return;
        _untilWave -= Host.Time.DeltaTime;
        if (_untilWave > 0) return;
        _untilWave = waveInterval;
        Spawn();
    }

    /// <summary>Traffic cars on the road now.</summary>
    public int LiveCount => SimpleCarForwardControl.Live.Count;

    /// <summary>One wave: about four tries in five per point; each try takes a free point and a random car.</summary>
    public void Spawn()
    {
        int points = spawnPointsPostion.Count;
        SpawnPointEmpty.Clear();
        for (int i = 0; i <= points; i++) SpawnPointEmpty.Add(true);
        if (points == 0 || carSpawn.Count == 0 || ObjectPool.current is not { } pool) return;
        for (int k = 0; k < points; k++)
        {
            int r = random.Next(1, 100);
            if (r <= 20) continue;
            if (SpawnThreshold > 0 && LiveCount >= SpawnThreshold) break;
            int p = random.Next(0, points);
            if (!SpawnPointEmpty[p]) continue;
            SpawnPointEmpty[p] = false;
            var point = spawnPointsPostion[p];
            if (Occupied(point.Position)) continue;
            var template = carSpawn[random.Next(0, carSpawn.Count)];
            var car = pool.GetObject(template);
            if (car == null) continue; // the pool may be empty and not allowed to grow
            car.Transform.Position = point.Position;
            car.SetActive(true);
            if (car.Children.Count > 1) car.Children[1].SetActive(true);
            car.GetComponent<SimpleCarForwardControl>()?.PlaceOnLane(point.Lane, point.Distance);
        }
    }

    /// <summary>Whether a car (traffic or a player's) stands within <see cref="clearance"/> of a point.</summary>
    public bool Occupied(Vector3 at)
    {
        float c2 = clearance * clearance;
        foreach (var t in SimpleCarForwardControl.Live)
            if (Vector3.DistanceSquared(t.Transform.Position, at) < c2) return true;
        if (PlayerCar.Of(Host) is { } player && player.ActiveInHierarchy
            && Vector3.DistanceSquared(player.Transform.Position, at) < c2 * 2) return true;
        return false;
    }
}

/// <summary>
/// A traffic car: drives along its lane at its speed, keeps its distance to what is ahead, turns its wheels; knocked by a
/// player it tumbles free for a few seconds and then goes back to the pool. At the end of an open lane it leaves.
/// </summary>
public sealed class SimpleCarForwardControl : Component
{
    private sealed class Registry { public readonly List<SimpleCarForwardControl> Cars = new(); }

    /// <summary>The traffic cars on the road now, in the running game.</summary>
    public static List<SimpleCarForwardControl> Live => LiveIn(GameHost.Current);

    public static List<SimpleCarForwardControl> LiveIn(GameHost? host)
    {
        if (host == null) return new List<SimpleCarForwardControl>();
        var r = host.GetService<Registry>();
        if (r == null) { r = new Registry(); host.SetService(r); }
        return r.Cars;
    }

    public GameObject?[] wheelMesh = new GameObject?[4];
    public float maxTorque = 500;
    public float speed = 16;
    [NotCopied] public Transform? t_CenterOfMass;
    public float wheelRadius = 0.33f;
    [NotCopied] public TrafficLane? lane;
    public float along;
    public bool knocked;
    /// <summary>Share of crossings where the car turns into the other road.</summary>
    public float turnChance = 0.35f;
    /// <summary>Turns taken since the car was placed (tests).</summary>
    [NotCopied] public int Turns;
    [NotCopied] private float _knockedFor, _currentSpeed, _spin, _turnDecidedFor = float.NaN;
    [NotCopied] private bool _turning;
    [NotCopied] private Rigidbody? _rb;
    [NotCopied] private Random _rnd = new();

    /// <summary>Metres per second the car drives at for its speed figure.</summary>
    public float CruiseSpeed => speed * 0.8f;

    protected override void Awake() => _rb = GetComponent<Rigidbody>();

    protected override void Start()
    {
        if (_rb != null && t_CenterOfMass != null) _rb.CenterOfMass = t_CenterOfMass.LocalPosition;
    }

    protected override void OnEnable()
    {
        var live = LiveIn(Host);
        if (!live.Contains(this)) live.Add(this);
        // a recycled car drives again: no knock, no frozen body left from its last trip
        knocked = false; _knockedFor = 0;
        _rb ??= GetComponent<Rigidbody>();
        if (_rb != null) { _rb.IsKinematic = true; _rb.FreezeRotation = false; }
        RandomValueSpeed();
        _currentSpeed = CruiseSpeed;
    }

    protected override void OnDisable()
    {
        LiveIn(Host).Remove(this);
        CancelInvoke();
    }

    /// <summary>The next crossing ahead on this lane, if any.</summary>
    private (float at, TrafficLane to, float toAt)? NextBranch()
    {
        if (lane == null) return null;
        var list = lane.Branches;
        for (int i = 0; i < list.Count; i++) if (list[i].at > along) return list[i];
        return null;
    }

    /// <summary>A new speed figure, a whole number from 15 to 19.</summary>
    public void RandomValueSpeed() => speed = _rnd.Next(15, 20);

    public void PlaceOnLane(TrafficLane l, float distance)
    {
        lane = l; along = distance; Turns = 0; _turning = false; _turnDecidedFor = float.NaN;
        var (p, dir) = l.At(distance);
        Transform.Position = p;
        Transform.Rotation = MathUtil.LookRotation(dir, Vector3.UnitY);
    }

    protected override void FixedUpdate() => Drive(Host.Time.FixedDeltaTime);

    /// <summary>One physics step of driving (or of tumbling, after a knock).</summary>
    public void Drive(float dt)
    {
        if (!(dt > 0)) return;
        if (knocked)
        {
            _knockedFor += dt;
            if (_knockedFor > 6f) ObjectPool.current?.PoolObject(GameObject);
            return;
        }
        if (lane == null) return;
        // slow down for whatever is ahead in the lane: another car or the player
        float target = CruiseSpeed;
        var fwd = Transform.Forward;
        var pos = Transform.Position;
        float gap = GapAhead(pos, fwd);
        if (gap < 28f) target = Math.Min(target, Math.Max(0, (gap - 8f) * 0.8f));
        // at a crossing the car may turn into the other road: it decides 25 m before and slows for the turn
        var branch = NextBranch();
        if (branch is var (bat, bto, btoAt))
        {
            float toGo = bat - along;
            if (toGo < 25 && _turnDecidedFor != bat) { _turnDecidedFor = bat; _turning = _rnd.NextDouble() < turnChance; }
            if (_turning && _turnDecidedFor == bat) target = Math.Min(target, 4f + toGo * 0.35f);
        }
        _currentSpeed = MathUtil.MoveTowards(_currentSpeed, target, (target < _currentSpeed ? 12f : 3f) * dt);
        float before = along;
        along += _currentSpeed * dt;
        if (branch is var (at2, to2, toAt2) && _turning && _turnDecidedFor == at2 && before < at2 && along >= at2)
        {
            lane = to2; along = toAt2 + (along - at2);
            _turning = false; _turnDecidedFor = float.NaN;
            Turns++;
        }
        if (lane.Closed && lane.Length > 0 && along >= lane.Length) along -= lane.Length;
        if (!lane.Closed && along >= lane.Length - 1) { ObjectPool.current?.PoolObject(GameObject); return; }
        var (p, dir) = lane.At(along);
        var (ahead, _) = lane.At(along + 4);
        var look = ahead - p; look.Y = 0;
        if (look.LengthSquared() < 1e-4f) look = dir;
        Transform.Position = p;
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, MathUtil.LookRotation(Vector3.Normalize(look), Vector3.UnitY), Math.Min(1, dt * 8));
        _spin += _currentSpeed * dt / MathF.Max(0.1f, wheelRadius) * MathUtil.Rad2Deg;
    }

    private float GapAhead(Vector3 pos, Vector3 fwd)
    {
        float best = float.MaxValue;
        foreach (var other in LiveIn(Host))
        {
            if (other == this) continue;
            var d = other.Transform.Position - pos;
            float f = Vector3.Dot(d, fwd);
            if (f <= 0 || f > 40) continue;
            if ((d - fwd * f).LengthSquared() > 9f) continue; // not in this lane
            best = MathF.Min(best, f);
        }
        if (PlayerCar.Of(Host) is { } player)
        {
            var d = player.Transform.Position - pos;
            float f = Vector3.Dot(d, fwd);
            if (f > 0 && f < 40 && (d - fwd * f).LengthSquared() < 9f) best = MathF.Min(best, f);
        }
        return best;
    }

    /// <summary>Every visible wheel turns with the car's speed.</summary>
    protected override void Update()
    {
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, _spin * MathUtil.Deg2Rad);
        foreach (var w in wheelMesh) if (w != null) w.Transform.LocalRotation = spin;
    }

    /// <summary>A player's car hitting it knocks it off its lane: physics takes over until it is recycled.</summary>
    protected override void OnCollisionEnter(Collider other)
    {
        if (knocked) return;
        var go = other.GetComponent<Rigidbody>()?.GameObject ?? other.GameObject.GetComponentInParent<Rigidbody>()?.GameObject ?? other.GameObject;
        if (!go.Tag.StartsWith(GameConstants.FIRST_NAME_PLAYER_TAG, StringComparison.Ordinal)) return;
        Knock(Transform.Forward * _currentSpeed);
    }

    public void Knock(Vector3 velocity)
    {
        knocked = true; _knockedFor = 0;
        if (_rb == null) return;
        _rb.IsKinematic = false;
        _rb.Velocity = velocity;
    }
}

/// <summary>The player's car of this game (not one left over by an earlier game host), or null.</summary>
public static class PlayerCar
{
    public static GameObject? Of(GameHost host) =>
        Car.CarData.instance?.currentCar is { IsDestroyed: false } car && car.Host == host ? car : null;
}

/// <summary>
/// A pooled traffic body: upright again each time it is taken from the pool, and handed back the frame it falls below
/// the map.
/// </summary>
public sealed class CarSpawn : Component
{
    public const float FallHeight = -100f;
    [NotCopied] public Quaternion rotation = Quaternion.Identity;
    [NotCopied] public Rigidbody? rb;

    protected override void Awake() { rotation = Quaternion.Identity; rb = GetComponent<Rigidbody>(); }

    protected override void OnEnable()
    {
        Transform.Rotation = rotation;
        if (rb != null) { rb.Velocity = Vector3.Zero; rb.AngularVelocity = Vector3.Zero; }
    }

    protected override void OnDisable() => CancelInvoke();

    protected override void Update()
    {
        if (Transform.Position.Y <= FallHeight) Die();
    }

    public void Die() => ObjectPool.current?.PoolObject(GameObject);
}

/// <summary>A pooled effect (the +100 marker) that hands itself back one second after it is shown.</summary>
public sealed class DisaActiveSelf : Component
{
    public float lifetime = 1f;
    protected override void OnEnable() => Invoke(() => ObjectPool.current?.PoolObject(GameObject), lifetime);
    protected override void OnDisable() => CancelInvoke();
}

/// <summary>
/// A despawn trigger (at the open ends of the roads): traffic that drives in goes back to the pool; the players' cars and
/// the on-foot character pass untouched; objects without a tag are ignored.
/// </summary>
public sealed class UnActiveObj : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        var go = other.GetComponent<Rigidbody>() != null ? other.GameObject : other.GameObject.GetComponentInParent<Rigidbody>()?.GameObject ?? other.GameObject;
        var tag = go.Tag;
        if (string.IsNullOrEmpty(tag) || tag == "Untagged") return;
        if (tag.StartsWith(GameConstants.FIRST_NAME_PLAYER_TAG, StringComparison.Ordinal) || tag == "Character") return;
        ObjectPool.current?.PoolObject(go);
    }
}

/// <summary>Stops a body dead (kinematic) when it runs into a traffic car; a recycled car drives again (see the controller).</summary>
public sealed class StopMoveCar : Component
{
    protected override void OnCollisionEnter(Collider other)
    {
        var go = other.GameObject.GetComponentInParent<Rigidbody>()?.GameObject ?? other.GameObject;
        if (go.Tag != "Car") return;
        if (GetComponent<Rigidbody>() is { } rb) rb.IsKinematic = true;
    }
}

/// <summary>Removes the traffic where there must be none: in online rooms, and on drives with traffic switched off.</summary>
public sealed class RemoveSpawner : Component
{
    [NotCopied] public GameObject? PooledSpawns;
    [NotCopied] public GameObject? ObjectPooler;
    /// <summary>Whether the drive is in an online room (the room service by default; tests set it).</summary>
    [NotCopied] public Func<bool> Online = () => RoomService.instance?.Client is { InRoom: true };

    protected override void Start()
    {
        if (PooledSpawns == null || ObjectPooler == null) return;
        bool online = false;
        try { online = Online(); } catch (Exception e) { Log.Warning($"traffic: could not tell whether the drive is online: {e.Message}"); online = true; }
        if (online || !(LevelData.instance?.UseSpawnCars ?? true))
        {
            PooledSpawns.SetActive(false);
            foreach (var c in SimpleCarForwardControl.Live.ToArray()) c.GameObject.SetActive(false);
            GameObject.Destroy(ObjectPooler);
        }
    }
}

/// <summary>A trigger that sets two barriers when a player's car drives through (closing a road behind it).</summary>
public sealed class BlockBackColliderManger : Component
{
    [NotCopied] public GameObject? colliderObj1, colliderObj2;
    public bool colliderObj1Flag, colliderObj2Flag;

    protected override void OnTriggerEnter(Collider other)
    {
        var go = other.GameObject.GetComponentInParent<Rigidbody>()?.GameObject ?? other.GameObject;
        if (!go.Tag.StartsWith(GameConstants.FIRST_NAME_PLAYER_TAG, StringComparison.Ordinal)) return;
        colliderObj1?.SetActive(colliderObj1Flag);
        colliderObj2?.SetActive(colliderObj2Flag);
    }
}
