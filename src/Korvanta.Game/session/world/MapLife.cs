/*
 * Fills a map with moving figures and holds the components that drive them, along with helpers for
 * the driver and the player's car. MapLife.Build creates each figure through Figures, places
 * marker objects as goals and adds a mover: WalkCharacter, DabMovment or AnimalMove. Movers change
 * position in Update and call Figures.Stride to swing limbs; PointToMove then sets the height in
 * LateUpdate for figures on the ground. DriverSteeringHook, added to the root, waits for the
 * player's car and equips it with steering animation and engine sound. Meshes and materials are
 * static and shared between figures.
 */
using System.Numerics;
using Korvanta.Engine;
using Korvanta.Engine.Audio;
using Korvanta.Engine.Physics;
using Korvanta.Engine.Rendering;
using Korvanta.Engine.Vehicles;
using Korvanta.Game.Car;
using Korvanta.Game.Car.Models;

namespace Korvanta.Game.Session;

/// <summary>
/// People and animals of a map: walkers on the pavements and paths, cyclists, camels and goats wandering between their
/// points, birds circling; the driver's hands follow the steering. Movement is points and a simple steering rule.
/// </summary>
public static class MapLife
{
    public static GameObject Build(MapLayout layout)
    {
        var root = new GameObject("Life");
        // One generator serves the whole build, so the same map data gives the same crowd. Adding,
        // removing or reordering a draw changes every figure made after it.
        var rnd = new Random(layout.Data.seed + 3);
        var terrain = layout.Terrain;
        foreach (var path in layout.Data.people)
        {
            var pts = path.points.Select(p => new Vector3(p[0], 0, p[1])).ToList();
            // The count is forced into 1..12, so a path with a count of 0 still gets one figure.
            for (int n = 0; n < Math.Clamp(path.count, 1, 12); n++)
            {
                // A path must have at least one point. People use its first two; with a single one
                // both ends coincide.
                var a = pts[0]; var b = pts.Count > 1 ? pts[1] : pts[0];
                float t = (float)rnd.NextDouble();
                // Somewhere between the two ends, shifted by up to 1 m on x and z so that figures
                // do not line up.
                var start = Vector3.Lerp(a, b, t) + new Vector3((float)rnd.NextDouble() - 0.5f, 0, (float)rnd.NextDouble() - 0.5f) * 2;
                if (path.kind == "cyclist")
                {
                    var go = Figures.Cyclist(root, rnd.Next());
                    go.Transform.Position = start;
                    var d = go.AddComponent<DabMovment>();
                    d.creature = go.Transform; d.speed = 4.5f + (float)rnd.NextDouble();
                    // These markers are given no terrain and lie at height 0; PointToMove supplies
                    // the figure's own height.
                    d.point1 = Marker(root, a); d.point2 = Marker(root, b);
                    d.goToPoint1 = rnd.Next(2) == 0;
                    go.AddComponent<PointToMove>().terrain = terrain;
                }
                else
                {
                    var go = Figures.Person(root, rnd.Next());
                    go.Transform.Position = start;
                    var w = go.AddComponent<WalkCharacter>();
                    // Each walker gets markers of its own, shifted by up to 1 m, so walkers on one
                    // path do not share a line.
                    w.target = Marker(root, a + new Vector3(0, 0, (float)rnd.NextDouble() * 2 - 1));
                    w.target2 = Marker(root, b + new Vector3((float)rnd.NextDouble() * 2 - 1, 0, 0));
                    w.speed = 1.1f + (float)rnd.NextDouble() * 0.6f;
                    w.targrt1 = rnd.Next(2) == 0;
                    go.AddComponent<PointToMove>().terrain = terrain;
                }
            }
        }
        foreach (var path in layout.Data.animals)
        {
            var pts = path.points.Select(p => new Vector3(p[0], 0, p[1])).ToList();
            for (int n = 0; n < Math.Clamp(path.count, 1, 12); n++)
            {
                // Any kind other than camel or goat becomes a bird, and the test below must agree
                // with this choice.
                var go = path.kind switch
                {
                    "camel" => Figures.Camel(root),
                    "goat" => Figures.Goat(root),
                    _ => Figures.Bird(root),
                };
                var m = go.AddComponent<AnimalMove>();
                bool bird = path.kind is not ("camel" or "goat");
                float spread = bird ? 25 : 6;
                // Birds scatter their markers by up to 12.5 m on each axis and fly 35 to 55 m
                // above height zero, since they pass no terrain. Ground animals scatter by up to 3
                // m, with markers on the terrain.
                m.point = pts.Select(p => Marker(root, p + new Vector3((float)rnd.NextDouble() - 0.5f, 0, (float)rnd.NextDouble() - 0.5f) * spread, bird ? 35 + (float)rnd.NextDouble() * 20 : 0, bird ? null : terrain)).ToList();
                m.speed = path.kind switch { "camel" => 1.6f, "goat" => 1.2f, _ => 9f };
                // A private generator, seeded from the shared one, so wandering during play does
                // not depend on what other animals draw.
                m.random = new Random(rnd.Next());
                // Starts up to 4 m from one of its markers, which requires at least one point on
                // the path.
                go.Transform.Position = m.point[rnd.Next(m.point.Count)].Position + new Vector3((float)rnd.NextDouble() * 4, 0, (float)rnd.NextDouble() * 4);
                if (!bird) go.AddComponent<PointToMove>().terrain = terrain;
                else go.Transform.Position = go.Transform.Position with { Y = m.point[0].Position.Y };
            }
        }
        root.AddComponent<DriverSteeringHook>();
        return root;
    }

    /// <summary>
    /// Creates an empty object under the root to serve as a goal. Its height is the terrain's at
    /// that spot, or 0 without a terrain, plus the lift.
    /// </summary>
    private static Transform Marker(GameObject root, Vector3 at, float lift = 0, Terrain? terrain = null)
    {
        var go = new GameObject("Target", root) { Tag = "Target" };
        float h = terrain?.SampleHeight(at.X, at.Z) ?? 0;
        go.Transform.Position = at with { Y = h + lift };
        return go.Transform;
    }
}

/// <summary>A person walking back and forth between two points.</summary>
public sealed class WalkCharacter : Component
{
    [NotCopied] public Transform? target, target2;
    /// <summary>True: the next goal is <see cref="target2"/>.</summary>
    public bool targrt1;
    public float speed = 1.3f;
    public float arriveDistance = 0.4f;
    /// <summary>
    /// The marker being walked to; ReachedTarget swaps it.
    /// </summary>
    [NotCopied] public Transform? goal;
    [NotCopied] private float _phase;

    /// <summary>
    /// The first goal is target whatever targrt1 says. If the flag starts false, the first arrival
    /// picks target again and sets it, and the next update turns to target2.
    /// </summary>
    protected override void Start() => goal = target;

    protected override void Update() => Walk(Host.Time.DeltaTime);

    public void Walk(float dt)
    {
        // Written as a negated comparison so that a NaN time step is refused along with zero and
        // negative ones.
        if (goal == null || !(dt > 0)) return;
        var p = Transform.Position;
        // Walking is level; the height is left to PointToMove.
        var to = goal.Position - p; to.Y = 0;
        float d = to.Length();
        // Returning here also keeps the division by d below away from zero.
        if (d <= arriveDistance) { ReachedTarget(); return; }
        var dir = to / d;
        // The step is cut to the distance left, so a long frame cannot carry the walker past the
        // goal.
        Transform.Position = p + dir * MathF.Min(d, speed * dt);
        // Turns by a share of the remaining angle: at 60 frames a second that is 6 / 60, a tenth
        // per frame. The cap at 1 prevents overshooting on slow frames.
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, MathUtil.LookRotation(dir, Vector3.UnitY), Math.Min(1, dt * 6));
        // The phase grows with the distance covered, so faster walkers swing their legs faster.
        _phase += dt * speed * 4.2f;
        Figures.Stride(GameObject, _phase);
    }

    /// <summary>At a point: head for the other one.</summary>
    public void ReachedTarget()
    {
        if (targrt1) { goal = target2; targrt1 = false; }
        else { goal = target; targrt1 = true; }
    }
}

/// <summary>An animal wandering between its points: a new goal, different from the last, each time it reaches one.</summary>
public sealed class AnimalMove : Component
{
    [NotCopied] public List<Transform> point = new();
    public float speed = 10f;
    /// <summary>
    /// Position in the point list of the current goal; -1 means none, and Move then does nothing.
    /// </summary>
    public int index = -1;
    [NotCopied] public Random random = new();
    [NotCopied] private float _phase;

    protected override void Start() => ChooseNext();

    /// <summary>
    /// A random point other than the current one. With a single point the animal keeps it, and with none it stands:
    /// there is no other point to draw, so it never draws again and again.
    /// </summary>
    public void ChooseNext()
    {
        int n = point.Count;
        if (n == 0) { index = -1; return; }
        if (n == 1) { index = 0; return; }
        // Draws from one value fewer than there are points, then skips over the current one. With
        // 4 points and index 1, draws 0, 1, 2 become 0, 2, 3. From -1 nothing is skipped, so the
        // first goal is one of 0 to n - 2.
        int next = random.Next(0, n - 1);
        if (next >= index && index >= 0) next++; // one draw over the others: never the same point again
        index = next;
    }

    protected override void Update() => Move(Host.Time.DeltaTime);

    public void Move(float dt)
    {
        if (index < 0 || index >= point.Count || !(dt > 0)) return;
        var goal = point[index].Position;
        var p = Transform.Position;
        // Keeps the height difference, so birds climb or sink towards their marker; only the
        // heading below uses the level part.
        var to = goal - p;
        var flat = to with { Y = 0 };
        // Directly above or below the goal there is no heading to normalise, so the animal keeps
        // the one it has.
        if (flat.LengthSquared() > 1e-6f) Transform.Rotation = Quaternion.Slerp(Transform.Rotation, MathUtil.LookRotation(Vector3.Normalize(flat), Vector3.UnitY), Math.Min(1, dt * 4));
        float d = to.Length();
        float stepLen = speed * dt;
        // Landing on the goal when the step covers the rest avoids overshoot, and also a division
        // by zero when already there.
        Transform.Position = d <= stepLen ? goal : p + to / d * stepLen;
        _phase += dt * speed * 2.5f;
        Figures.Stride(GameObject, _phase);
        // Arrival is judged on the level, so a height changed by PointToMove does not count.
        if (Vector3.Distance(Transform.Position with { Y = 0 }, goal with { Y = 0 }) < 0.3f) ChooseNext();
    }
}

/// <summary>A creature shuttling between two points (cyclists on their street).</summary>
public sealed class DabMovment : Component
{
    [NotCopied] public Transform? creature, point1, point2;
    public float speed = 10f;
    public bool goToPoint1 = true;
    /// <summary>
    /// The position as LateUpdate last stored it, which Step compares with the two points.
    /// </summary>
    public Vector3 creaturePos;
    [NotCopied] private float _phase;

    protected override void Update() => Step(Host.Time.DeltaTime);

    public void Step(float dt)
    {
        if (creature == null || point1 == null || point2 == null || !(dt > 0)) return;
        // Turns round only on an exact match on all three axes. Step makes one possible by
        // assigning the goal itself once the remaining way fits in a single step.
        if (creaturePos == point1.Position) goToPoint1 = false;
        else if (creaturePos == point2.Position) goToPoint1 = true;
        // Chosen after the turn test, so a change of direction takes effect in the same step.
        var goal = goToPoint1 ? point1.Position : point2.Position;
        var p = creature.Position;
        var to = goal - p;
        var flat = to with { Y = 0 };
        if (flat.LengthSquared() > 1e-6f) creature.Rotation = MathUtil.LookRotation(Vector3.Normalize(flat), Vector3.UnitY);
        float d = to.Length();
        creature.Position = d <= speed * dt ? goal : p + to / d * speed * dt;
        _phase += dt * speed * 1.8f;
        Figures.Stride(creature.GameObject, _phase);
    }

    protected override void LateUpdate() { if (creature != null) creaturePos = creature.Position; }
}

/// <summary>Keeps its object standing on the ground at its horizontal place.</summary>
public sealed class PointToMove : Component
{
    [NotCopied] public Terrain? terrain;

    /// <summary>
    /// Runs in LateUpdate so that it corrects the height after the movers have changed the position
    /// in Update.
    /// </summary>
    protected override void LateUpdate()
    {
        // Falls back to the current map's terrain when its own is missing or destroyed; with
        // neither, the object stays as it is.
        var t = terrain != null && !terrain.IsDestroyed ? terrain : MapWorld.Current?.Terrain;
        if (t == null) return;
        var p = Transform.Position;
        Transform.Position = p with { Y = t.SampleHeight(p.X, p.Z) };
    }
}

/// <summary>Keeps its object at an offset from the player's car, on the axes that are not fixed.</summary>
public sealed class Follower : Component
{
    [NotCopied] public Transform? target;
    /// <summary>
    /// Subtracted from the car's position along the world axes, not the car's own: a distanceY of
    /// -30 with the car at height 2 puts the object at 32.
    /// </summary>
    public float distanceX, distanceY, distanceZ;
    public bool XIsFixed, YIsFixed, ZIsFixed;
    public float newX, newY, newZ;

    protected override void Start()
    {
        target = PlayerCar.Of(Host)?.Transform;
        var p = Transform.Position;
        // The starting position is remembered because fixed axes keep these values from here on.
        newX = p.X; newY = p.Y; newZ = p.Z;
    }

    protected override void Update()
    {
        // Looks the car up again when it is missing or has been replaced, and leaves the object
        // where it is until one is found.
        if (target == null || target.GameObject.IsDestroyed) target = PlayerCar.Of(Host)?.Transform;
        if (target == null) return;
        var c = target.Position;
        if (!XIsFixed) newX = c.X - distanceX;
        if (!YIsFixed) newY = c.Y - distanceY;
        if (!ZIsFixed) newZ = c.Z - distanceZ;
        Transform.Position = new Vector3(newX, newY, newZ);
    }
}

/// <summary>Gives its renderer one of the first three materials of its list (fewer when the list is shorter; none when empty).</summary>
public sealed class RandomGenerarteUVMap : Component
{
    [NotCopied] public List<Material> materials = new();
    [NotCopied] public MeshRenderer? target;
    /// <summary>
    /// Figures.Person replaces this with a seeded generator, so the same seed picks the same
    /// clothes.
    /// </summary>
    [NotCopied] public Random random = new();

    protected override void Start() => Pick();

    public void Pick()
    {
        var r = target ?? GetComponent<MeshRenderer>();
        // Counts and picks among the entries that are not null: for A, null, B there are two
        // choices, and the gap cannot be drawn.
        int n = Math.Min(3, materials.Count(m => m != null));
        if (r == null || n == 0) return;
        r.Material = materials.Where(m => m != null).ElementAt(random.Next(0, n));
    }
}

/// <summary>The driver's arms follow the steering of the car it sits in.</summary>
public sealed class SteringControllerAnim : Component
{
    [NotCopied] public CharacterAnimator? animator;
    [NotCopied] public VehicleController? carController;
    public float steerInput;
    public string driverSteeringParameter = "SteerInput";

    protected override void Start()
    {
        // References set beforehand are kept; only missing ones are looked up.
        animator ??= GetComponent<CharacterAnimator>();
        carController ??= GameObject.GetComponentInParent<VehicleController>();
    }

    protected override void Update()
    {
        // Once the car is gone the last steering value stays and is still passed on.
        if (carController != null && !carController.IsDestroyed) steerInput = carController.SteerInput;
        animator?.SetFloat(driverSteeringParameter, steerInput);
    }
}

/// <summary>A rider figure on a car: its "Steer" value follows the car's steering.</summary>
public sealed class BikeCharacter : Component
{
    [NotCopied] public VehicleController? controller;
    [NotCopied] public CharacterAnimator? animator;

    protected override void Start()
    {
        controller ??= GameObject.GetComponentInParent<VehicleController>();
        // Prefers an animator on this object and then searches its children, so the rider may be a
        // nested model.
        animator ??= GetComponent<CharacterAnimator>() ?? GameObject.GetComponentInChildren<CharacterAnimator>();
    }

    protected override void Update()
    {
        if (controller != null && animator != null) animator.SetFloat("Steer", controller.SteerInput);
    }
}

/// <summary>Ties a driver rig to the car body four levels up, when there is one with a body (and does nothing otherwise).</summary>
public sealed class IKDrivaerSetRigigBody : Component
{
    [NotCopied] public Rigidbody? connectedBody;

    protected override void Start()
    {
        // The null-conditional chain yields null when there are fewer than four parents, and
        // connectedBody then stays unset.
        var a = GameObject.Parent?.Parent?.Parent?.Parent;
        if (a == null) { Log.Info($"driver rig '{Name}' has no car body above it"); return; }
        connectedBody = a.GetComponent<Rigidbody>();
        if (connectedBody == null) Log.Info($"driver rig '{Name}': '{a.Name}' has no body to connect to");
    }
}

/// <summary>Freezes a character used as a display figure: no gravity, no control.</summary>
public sealed class RmoveGrafity : Component
{
    protected override void Start()
    {
        // Without a Rigidbody on this same object nothing happens.
        if (GetComponent<Rigidbody>() is { } rb) { rb.UseGravity = false; rb.IsKinematic = true; }
    }
}

/// <summary>Puts the steering animation on the driver figures of the player's car once it is there.</summary>
public sealed class DriverSteeringHook : Component
{
    /// <summary>
    /// The car already equipped. A new player car differs from it and is equipped in turn.
    /// </summary>
    [NotCopied] private GameObject? _done;

    protected override void Update()
    {
        // Looking for the car on one frame in 30 keeps the cost low; a new car may wait up to that
        // long.
        if (Host.Time.FrameCount % 30 != 0) return;
        var car = PlayerCar.Of(Host);
        if (car == null || car == _done) return;
        // Marked before the work, so each car is handled once and animators added to it later are
        // not picked up.
        _done = car;
        // The check for an existing component prevents two of them driving the same animator.
        foreach (var anim in car.GetComponentsInChildren<CharacterAnimator>(true))
            if (anim.GetComponent<SteringControllerAnim>() == null) anim.GameObject.AddComponent<SteringControllerAnim>();
        // CarEngineSound reads its revs from the VehicleController, so a car without one gets no
        // sound.
        if (car.GetComponent<CarEngineSound>() == null && car.GetComponent<VehicleController>() != null) car.AddComponent<CarEngineSound>();
    }
}

/// <summary>The player's engine: its hum rises with the revs and the throttle, at the car volume.</summary>
public sealed class CarEngineSound : Component
{
    [NotCopied] public AudioSource? source;
    [NotCopied] private VehicleController? _car;

    protected override void Start()
    {
        _car = GetComponent<VehicleController>();
        source = new GameObject("EngineSound", GameObject).AddComponent<AudioSource>();
        source.Clip = Synth.Engine();
        source.Loop = true;
        // Starts silent; the first Update sets the real volume, which avoids a burst at the wrong
        // level.
        source.Volume = 0;
        source.Play();
    }

    protected override void Update()
    {
        if (_car == null || source == null) return;
        // At least 1, so equal minimum and maximum revs cannot divide by zero.
        float span = MathF.Max(1f, _car.MaxEngineRpm - _car.MinEngineRpm);
        float revs = Math.Clamp((_car.EngineRpm - _car.MinEngineRpm) / span, 0, 1);
        // Pitch runs from 0.55 at minimum revs to 2.15 at maximum. With a range of 1000 to 7000,
        // 4000 rpm gives 0.5 and a pitch of 1.35.
        source.Pitch = 0.55f + 1.6f * revs;
        // Between 0.35 with the throttle released and 0.75 at full throttle, handed to
        // SoundController to set on the source.
        SoundController.SetCarVolume(source, 0.35f + 0.4f * Math.Clamp(_car.GasInput, 0, 1));
    }
}

/// <summary>The figures of the maps' life, built once and shared (one mesh and one material per piece).</summary>
public static class Figures
{
    private static readonly Material Skin = new() { Name = "skin", Color = new Color(0.62f, 0.45f, 0.33f), Smoothness = 0.2f };
    /// <summary>
    /// Shared by all walkers, so changing a colour here at run time would change everyone wearing
    /// it.
    /// </summary>
    private static readonly Material[] Clothes =
    {
        new() { Name = "thobe white", Color = new Color(0.93f, 0.93f, 0.9f), Smoothness = 0.1f },
        new() { Name = "abaya black", Color = new Color(0.08f, 0.08f, 0.09f), Smoothness = 0.2f },
        new() { Name = "shirt blue", Color = new Color(0.2f, 0.35f, 0.6f), Smoothness = 0.1f },
    };
    private static readonly Material Shemagh = new() { Name = "shemagh", Color = new Color(0.78f, 0.2f, 0.2f), Smoothness = 0.1f };
    private static readonly Material CamelHide = new() { Name = "camel", Color = new Color(0.72f, 0.55f, 0.36f), Smoothness = 0.05f };
    private static readonly Material GoatHide = new() { Name = "goat", Color = new Color(0.25f, 0.2f, 0.17f), Smoothness = 0.05f };
    /// <summary>
    /// Wings are single triangles seen from above and below, and the left one is mirrored, so both
    /// faces must be drawn.
    /// </summary>
    private static readonly Material Feather = new() { Name = "bird", Color = new Color(0.18f, 0.17f, 0.17f), Smoothness = 0.05f, DoubleSided = true };
    private static readonly Material BikeFrame = new() { Name = "bike frame", Color = new Color(0.1f, 0.45f, 0.3f), Smoothness = 0.5f, Metallic = 0.4f };
    /// <summary>
    /// One slot per shape, filled by M on first use and kept for later figures.
    /// </summary>
    private static Mesh? _body, _head, _leg, _camel, _camelLeg, _goat, _goatLeg, _bird, _wing, _bike, _scarf;

    /// <summary>
    /// Builds a mesh once and stores it through the reference. After that make and name are
    /// ignored, so two different shapes must not share a slot.
    /// </summary>
    private static Mesh M(ref Mesh? cache, Action<MeshBuilder> make, string name)
    {
        if (cache != null) return cache;
        var mb = new MeshBuilder();
        make(mb);
        return cache = mb.Build(name);
    }

    private static GameObject Piece(GameObject parent, string name, Mesh mesh, Material mat, Vector3 at)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = at;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh; r.Material = mat; r.CastShadows = true;
        return go;
    }

    public static GameObject Person(GameObject parent, int seed)
    {
        var go = new GameObject("Walker", parent) { Tag = "Walker" };
        var body = Piece(go, "Body", M(ref _body, mb => { mb.Cylinder(new Vector3(0, 0.85f, 0), new Vector3(0, 1.5f, 0), 0.2f, 8); mb.Cylinder(new Vector3(0, 0.5f, 0), new Vector3(0, 0.9f, 0), 0.24f, 8); }, "walker body"), Clothes[0], Vector3.Zero);
        // Replaces the body's white cloth with one of the three materials; the legs keep the
        // first.
        var variety = body.AddComponent<RandomGenerarteUVMap>();
        variety.materials = Clothes.ToList(); variety.random = new Random(seed);
        Piece(go, "Head", M(ref _head, mb => mb.Ball(new Vector3(0, 1.65f, 0), new Vector3(0.12f, 0.14f, 0.12f), 8, 6), "walker head"), Skin, Vector3.Zero);
        // Seeds divisible by three wear a scarf, so the choice repeats with the seed.
        if (seed % 3 == 0) Piece(go, "Scarf", M(ref _scarf, mb => mb.Ball(new Vector3(0, 1.72f, -0.02f), new Vector3(0.14f, 0.09f, 0.15f), 8, 4), "walker scarf"), Shemagh, Vector3.Zero);
        // The leg mesh hangs down from its own origin, so placing it at 0.85 puts the pivot at the
        // hip and the foot at ground level. Stride depends on this to swing it.
        Piece(go, "LegL", M(ref _leg, mb => mb.Cylinder(new Vector3(0, -0.85f, 0), Vector3.Zero, 0.07f, 6), "walker leg"), Clothes[0], new Vector3(-0.1f, 0.85f, 0));
        // Reuses the mesh the line above has just made sure exists, so the two must stay in this
        // order.
        Piece(go, "LegR", _leg!, Clothes[0], new Vector3(0.1f, 0.85f, 0));
        return go;
    }

    public static GameObject Cyclist(GameObject parent, int seed)
    {
        var go = new GameObject("Cyclist", parent) { Tag = "Walker" };
        Piece(go, "Bike", M(ref _bike, mb =>
        {
            mb.Cylinder(new Vector3(-0.04f, 0.35f, 0.55f), new Vector3(0.04f, 0.35f, 0.55f), 0.35f, 12);
            mb.Cylinder(new Vector3(-0.04f, 0.35f, -0.5f), new Vector3(0.04f, 0.35f, -0.5f), 0.35f, 12);
            mb.Cylinder(new Vector3(0, 0.35f, -0.5f), new Vector3(0, 0.8f, 0), 0.03f, 5);
            mb.Cylinder(new Vector3(0, 0.8f, 0), new Vector3(0, 0.85f, 0.5f), 0.03f, 5);
            mb.Cylinder(new Vector3(0, 0.35f, 0.55f), new Vector3(0, 1.0f, 0.45f), 0.03f, 5);
            mb.Cylinder(new Vector3(-0.25f, 1.0f, 0.45f), new Vector3(0.25f, 1.0f, 0.45f), 0.02f, 5);
        }, "bike"), BikeFrame, Vector3.Zero);
        var rider = Person(go, seed);
        rider.Transform.LocalPosition = new Vector3(0, 0.2f, -0.05f);
        // Tips the rider forward by 0.25 radians, about 14 degrees, towards the front wheel at
        // positive z.
        rider.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.25f);
        // Person tags its figure as a walker; clearing that leaves the tag on the outer cyclist
        // object alone.
        rider.Tag = "Untagged";
        return go;
    }

    public static GameObject Camel(GameObject parent)
    {
        var go = new GameObject("Camel", parent) { Tag = "Animal" };
        Piece(go, "Body", M(ref _camel, mb =>
        {
            mb.Ball(new Vector3(0, 1.7f, 0), new Vector3(0.5f, 0.45f, 1.0f), 10, 6);
            mb.Ball(new Vector3(0, 2.15f, -0.1f), new Vector3(0.35f, 0.35f, 0.45f), 8, 5);
            mb.Cylinder(new Vector3(0, 1.8f, 0.8f), new Vector3(0, 2.5f, 1.35f), 0.14f, 6);
            mb.Ball(new Vector3(0, 2.55f, 1.55f), new Vector3(0.14f, 0.14f, 0.3f), 6, 4);
        }, "camel body"), CamelHide, Vector3.Zero);
        var leg = M(ref _camelLeg, mb => mb.Cylinder(new Vector3(0, -1.4f, 0), Vector3.Zero, 0.08f, 5), "camel leg");
        // The names decide the gait: LegL and LegR2 are the front pair here, LegR and LegL2 the
        // back pair, and Stride swings the two pairs against each other.
        Piece(go, "LegL", leg, CamelHide, new Vector3(-0.25f, 1.4f, 0.65f));
        Piece(go, "LegR", leg, CamelHide, new Vector3(0.25f, 1.4f, -0.65f));
        Piece(go, "LegL2", leg, CamelHide, new Vector3(-0.25f, 1.4f, -0.65f));
        Piece(go, "LegR2", leg, CamelHide, new Vector3(0.25f, 1.4f, 0.65f));
        return go;
    }

    public static GameObject Goat(GameObject parent)
    {
        var go = new GameObject("Goat", parent) { Tag = "Animal" };
        Piece(go, "Body", M(ref _goat, mb =>
        {
            mb.Ball(new Vector3(0, 0.55f, 0), new Vector3(0.2f, 0.2f, 0.42f), 8, 5);
            mb.Ball(new Vector3(0, 0.78f, 0.45f), new Vector3(0.1f, 0.11f, 0.16f), 6, 4);
            mb.Cylinder(new Vector3(-0.05f, 0.9f, 0.42f), new Vector3(-0.08f, 1.02f, 0.3f), 0.02f, 4);
            mb.Cylinder(new Vector3(0.05f, 0.9f, 0.42f), new Vector3(0.08f, 1.02f, 0.3f), 0.02f, 4);
        }, "goat body"), GoatHide, Vector3.Zero);
        // As long as the height it hangs from, 0.45, so the hooves rest at the figure's zero
        // height.
        var leg = M(ref _goatLeg, mb => mb.Cylinder(new Vector3(0, -0.45f, 0), Vector3.Zero, 0.035f, 4), "goat leg");
        Piece(go, "LegL", leg, GoatHide, new Vector3(-0.1f, 0.45f, 0.3f));
        Piece(go, "LegR", leg, GoatHide, new Vector3(0.1f, 0.45f, -0.3f));
        Piece(go, "LegL2", leg, GoatHide, new Vector3(-0.1f, 0.45f, -0.3f));
        Piece(go, "LegR2", leg, GoatHide, new Vector3(0.1f, 0.45f, 0.3f));
        return go;
    }

    public static GameObject Bird(GameObject parent)
    {
        var go = new GameObject("Bird", parent) { Tag = "Animal" };
        Piece(go, "Body", M(ref _bird, mb => mb.Ball(Vector3.Zero, new Vector3(0.12f, 0.1f, 0.3f), 6, 4), "bird body"), Feather, Vector3.Zero);
        var wing = M(ref _wing, mb => { mb.Triangle(new Vector3(0, 0, 0.15f), new Vector3(0.7f, 0, -0.05f), new Vector3(0, 0, -0.15f)); }, "bird wing");
        // Mirrors the shared wing across x instead of building a second mesh.
        Piece(go, "WingL", wing, Feather, Vector3.Zero).Transform.LocalScale = new Vector3(-1, 1, 1);
        Piece(go, "WingR", wing, Feather, Vector3.Zero);
        return go;
    }

    /// <summary>Walking legs swing, wings beat: one rule for every figure, from its movement phase.</summary>
    public static void Stride(GameObject go, float phase)
    {
        float s = MathF.Sin(phase);
        // Looks at direct children alone and finds limbs by name, so renaming or nesting a piece
        // stops it from moving.
        var children = go.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            switch (c.Name)
            {
                // The sine swings a leg up to 0.45 radians, about 26 degrees, each way; the
                // opposite sign in the next case puts the other legs half a cycle apart.
                case "LegL": case "LegR2": c.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, s * 0.45f); break;
                case "LegR": case "LegL2": c.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -s * 0.45f); break;
                // The wings point in opposite directions, so opposite signs make both tips rise
                // and fall together.
                case "WingL": c.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -s * 0.6f); break;
                case "WingR": c.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, s * 0.6f); break;
            }
        }
    }
}
