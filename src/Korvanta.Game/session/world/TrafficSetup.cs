/*
 * Builds one template per kind of vehicle and hands the list to an ObjectPool, which clones it
 * into stock, and to a Spawners component, which asks that pool for cars by template name.
 * Catalogue cars get their meshes by merging a temporary model per material, while the bus and
 * truck are put together from boxes; both start from NewTemplate, which adds the physics body and
 * the driving components. A template's children must come in the order Drawn, Lamps, wheels,
 * because the spawner switches on the second child of a car it places. Build is the entry point
 * and adds the remover last, once there is a pool to remove.
 */
using System.Numerics;
using Korvanta.Engine;
using Korvanta.Engine.Physics;
using Korvanta.Engine.Rendering;
using Korvanta.Game.Car;
using Korvanta.Game.Car.Models;
using Korvanta.Game.Services;

namespace Korvanta.Game.Session;

/// <summary>
/// The traffic of a map: car templates tagged "Car" (catalogue cars in traffic colours, a bus and a truck), the pool,
/// the spawner on the map's traffic points, despawn triggers at the open lane ends and the rule that removes it all in
/// online rooms and on drives without traffic.
/// </summary>
public static partial class TrafficSetup
{
    /// <summary>Catalogue cars that drive in traffic, and the colours they come in.</summary>
    private static readonly (string tag, string colour)[] Cars =
    {
        ("CAR_Sedan", "E8E8EA"), ("CAR_Sedan", "1F3A66"), ("CAR_Hatchback", "C9B27A"), ("CAR_SUV", "2D2F33"),
        ("CAR_Pickup", "F2F2F0"), ("CAR_Van", "8C1E1E"),
    };

    /// <summary>
    /// Read when Build runs, so a later change does not touch a pool already stocked. The pool may
    /// not grow, which makes this the cap per kind: six catalogue cars, the bus and the truck at 4
    /// copies each give at most 32 cars.
    /// </summary>
    public static int PoolSizePerTemplate = 4;

    /// <summary>
    /// Returns the object that holds the spawner, templates and triggers, or null, with nothing
    /// created, when the map has no traffic points.
    /// </summary>
    public static GameObject? Build(GameHost host, MapLayout layout)
    {
        if (layout.TrafficPoints.Count == 0) return null;
        var setup = new GameObject("PooledSpawns");
        var templatesRoot = new GameObject("TrafficTemplates", setup);
        // Switched off before any template is hung below it, so templates are never active in the
        // scene and do not count as live cars. Their own active flags stay on.
        templatesRoot.SetActive(false);
        var templates = new List<GameObject>();
        foreach (var (tag, colour) in Cars)
        {
            var t = FromCatalogue(tag, colour, templatesRoot);
            // A car that could not be built is left out and traffic runs with the remaining kinds.
            if (t != null) templates.Add(t);
        }
        templates.Add(Bus(templatesRoot));
        templates.Add(Truck(templatesRoot));
        // With grow off, GetObject returns null once a kind is out of stock, and the spawner skips
        // that point for the wave.
        var pool = ObjectPool.Create(templates, templates.Select(_ => PoolSizePerTemplate), PoolSizePerTemplate, grow: false);
        var spawner = setup.AddComponent<Spawners>();
        spawner.carSpawn = templates;
        spawner.spawnPointsPostion = layout.TrafficPoints.ToList();
        // Seeding from the map makes the spawner's draws of points and templates repeatable.
        // Speeds and turns still differ from run to run, because each car draws those from its own
        // unseeded Random.
        spawner.random = new Random(layout.Data.seed);
        // where lanes end at the map's edge, cars leave through a despawn trigger
        foreach (var lane in layout.Lanes)
        {
            // A closed lane has no end to leave by: the controller wraps the distance round to its
            // start.
            if (lane.Closed) continue;
            var end = lane.At(lane.Length).point;
            var trig = new GameObject("DespawnTrigger", setup);
            // Raised 1.5 m, the 4 m high box reaches from 0.5 m below the lane's end to 3.5 m
            // above it. The controller also hands a car back 1 m before the end; whichever comes
            // second does nothing, since the pool never lists an object twice.
            trig.Transform.Position = end + new Vector3(0, 1.5f, 0);
            var bc = trig.AddComponent<BoxCollider>();
            bc.IsTrigger = true; bc.Size = new Vector3(8, 4, 8);
            trig.AddComponent<UnActiveObj>();
        }
        // Kept outside the setup object, which it may switch off. Its Start gives up if either
        // reference below is null, so both have to be set before then.
        var remover = new GameObject("RemoveSpawner").AddComponent<RemoveSpawner>();
        remover.PooledSpawns = setup;
        remover.ObjectPooler = pool.GameObject;
        return setup;
    }

    /// <summary>A traffic car from a catalogue model: its drawn body merged per material, four turning wheels, a box body.</summary>
    public static GameObject? FromCatalogue(string tag, string colour, GameObject parent)
    {
        var data = CarTemplates.Data(tag);
        if (data == null) return null;
        // The model is only raw material: its vertices are copied into merged meshes, and the
        // finally block destroys it whether or not the build succeeded.
        var scratch = new GameObject("scratch " + tag);
        try
        {
            var parts = CarModelBuilder.Build(scratch, data);
            var paint = new Material { Name = "traffic paint " + tag + colour, Color = CarModelBuilder.ParseColor(colour, Color.White), Smoothness = 0.7f, Metallic = 0.3f };
            var painted = new HashSet<GameObject>(parts.colorableObjects);
            // The collider is the body grown by 0.3 m in height and raised by 0.1 m, so it ends
            // 0.05 m below the body and 0.25 m above it. The colour is part of the name because
            // the pool finds templates by name: two sedans sharing a name would share one stock.
            var root = NewTemplate(tag + "_" + colour, parent, parts.bodySize + new Vector3(0, 0.3f, 0), parts.bodyCentre + new Vector3(0, 0.1f, 0));
            // Drawn and the empty Lamps take child places 0 and 1. Without the latter, the
            // spawner's switch would land on Wheel0.
            var drawn = new GameObject("Drawn", root);
            new GameObject("Lamps", root).SetActive(false); // the model's lamps are part of its drawn body
            // Anything listed here is dropped with all its children. The wheels are left out
            // because they must turn apart from the body.
            var skip = new HashSet<GameObject>(parts.interiors) { parts.interiorAnchor, parts.driverAnchor };
            foreach (var w in parts.wheels) if (w != null) skip.Add(w);
            // Painted parts all get the same paint instance, so they end up in a single mesh
            // whatever materials the model gave them.
            foreach (var (mat, mesh) in Merge(parts.fullBody, scratch, skip, go => painted.Contains(go) || IsBumperPaint(go, parts) ? paint : null))
                AddRenderer(drawn, mesh.Name, mesh, mat, true);
            // Only the first wheel is merged, in its own frame so that it turns about its own
            // centre, and all four wheels share the resulting meshes.
            var wheelParts = Merge(parts.wheels[0], parts.wheels[0], new HashSet<GameObject>(), _ => null, local: true);
            GiveWheelFarStandIns(wheelParts);
            for (int i = 0; i < 4; i++)
            {
                var w = new GameObject("Wheel" + i, root);
                w.Transform.LocalPosition = parts.wheelCentres[i];
                var spin = new GameObject("Spin", w);
                // The half turn makes wheels 1 and 3 face the other way from the shared first
                // wheel. It sits on the outer object because the controller overwrites the
                // rotation of Spin each frame.
                if (i % 2 == 1) w.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
                foreach (var (mat, mesh) in wheelParts) AddRenderer(spin, mesh.Name, mesh, mat, false);
                root.GetComponent<SimpleCarForwardControl>()!.wheelMesh[i] = spin;
            }
            root.GetComponent<SimpleCarForwardControl>()!.wheelRadius = data.wheels.radius;
            return root;
        }
        catch (Exception e)
        {
            Log.Error($"traffic car {tag} could not be built: {e.Message}");
            return null;
        }
        finally { GameObject.Destroy(scratch); }
    }

    private static bool IsBumperPaint(GameObject go, CarModelParts parts) => false;

    /// <summary>
    /// Gives the parts common to all vehicles. The body starts kinematic because the controller
    /// sets its position directly; a knock hands it to physics until the car is enabled again.
    /// </summary>
    private static GameObject NewTemplate(string name, GameObject parent, Vector3 size, Vector3 centre)
    {
        var root = new GameObject(name, parent) { Tag = "Car" };
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 1400; rb.IsKinematic = true;
        var bc = root.AddComponent<BoxCollider>();
        bc.Size = size; bc.Center = centre;
        // its first child is the drawn body, the second the part switched on when it is placed (its lamps)
        root.AddComponent<CarSpawn>();
        // Callers fetch this component straight after to fill in wheels and radius, so it must be
        // added here.
        root.AddComponent<SimpleCarForwardControl>();
        root.AddComponent<StopMoveCar>();
        return root;
    }

    private static void AddRenderer(GameObject parent, string name, Mesh mesh, Material mat, bool shadows)
    {
        var go = new GameObject(name, parent);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh; r.Material = mat; r.CastShadows = shadows;
    }

    /// <summary>Every visible mesh under <paramref name="from"/> merged into one mesh per material, in <paramref name="space"/>'s frame.</summary>
    private static List<(Material, Mesh)> Merge(GameObject from, GameObject space, HashSet<GameObject> skip, Func<GameObject, Material?> swap, bool local = false)
    {
        var groups = new Dictionary<Material, (List<Vector3> v, List<Vector3> n, List<Vector2> uv, List<int> i)>();
        void Visit(GameObject go, Matrix4x4 m)
        {
            // A part that is switched off or skipped ends the walk there, so nothing below it is
            // merged either.
            if (!go.ActiveSelf || skip.Contains(go)) return;
            foreach (var r in go.GetComponents<MeshRenderer>())
            {
                if (!r.Visible || r.Mesh is not { } mesh || r.Material is not { } mat0 || mesh.Indices.Length == 0) continue;
                var mat = swap(go) ?? mat0;
                if (!groups.TryGetValue(mat, out var g)) groups[mat] = g = (new(), new(), new(), new());
                // Indices count from the start of their own mesh, so they are shifted by the
                // vertices already in the group: with 24 there, index 3 becomes 27.
                int b = g.v.Count;
                for (int k = 0; k < mesh.Vertices.Length; k++)
                {
                    g.v.Add(Vector3.Transform(mesh.Vertices[k], m));
                    var nn = k < mesh.Normals.Length ? Vector3.TransformNormal(mesh.Normals[k], m) : Vector3.UnitY;
                    // A zero-length normal cannot be normalized without giving NaN, so it points
                    // up instead, as a missing one does.
                    g.n.Add(nn.LengthSquared() > 1e-12f ? Vector3.Normalize(nn) : Vector3.UnitY);
                    g.uv.Add(k < mesh.UVs.Length ? mesh.UVs[k] : Vector2.Zero);
                }
                foreach (var ix in mesh.Indices) g.i.Add(b + ix);
            }
            // Vectors are multiplied from the left, so the child's own matrix comes first and its
            // parent's after it.
            foreach (var c in go.Children) Visit(c, c.Transform.LocalMatrix * m);
        }
        var start = local ? Matrix4x4.Identity : RelativeMatrix(from, space);
        Visit(from, start);
        return groups.Select(kv => (kv.Key, new Mesh { Name = "traffic " + from.Name + " " + kv.Key.Name, Vertices = kv.Value.v.ToArray(), Normals = kv.Value.n.ToArray(), UVs = kv.Value.uv.ToArray(), Indices = kv.Value.i.ToArray() })).ToList();
    }

    private static Matrix4x4 RelativeMatrix(GameObject go, GameObject space)
    {
        var m = Matrix4x4.Identity;
        // Multiplies from the object upwards and stops before the space object, whose own
        // transform is left out. An object measured against itself gives the identity.
        for (var g = go; g != null && g != space; g = g.Parent) m *= g.Transform.LocalMatrix;
        return m;
    }

    private static readonly Material BusPaint = new() { Name = "bus paint", Color = new Color(0.92f, 0.76f, 0.18f), Smoothness = 0.6f, Metallic = 0.2f };
    private static readonly Material TruckCab = new() { Name = "truck cab", Color = new Color(0.15f, 0.35f, 0.62f), Smoothness = 0.6f, Metallic = 0.2f };
    private static readonly Material TruckBox = new() { Name = "truck box", Color = new Color(0.88f, 0.88f, 0.86f), Smoothness = 0.3f };
    private static readonly Material Glass = new() { Name = "traffic glass", Color = new Color(0.12f, 0.16f, 0.2f), Smoothness = 0.9f };
    private static readonly Material Rubber = new() { Name = "traffic tyre", Color = new Color(0.06f, 0.06f, 0.065f), Smoothness = 0.2f };
    private static Mesh? _bigWheel;

    /// <summary>
    /// Built on first use and then shared by every bus and truck wheel. The cylinder lies along X,
    /// the axis the controller spins wheels about.
    /// </summary>
    private static Mesh BigWheel()
    {
        if (_bigWheel != null) return _bigWheel;
        var mb = new MeshBuilder();
        mb.Cylinder(new Vector3(-0.18f, 0, 0), new Vector3(0.18f, 0, 0), 0.5f, 14);
        return _bigWheel = mb.Build("big wheel");
    }

    private static GameObject Bus(GameObject parent)
    {
        var root = NewTemplate("TrafficBus", parent, new Vector3(2.5f, 3f, 11f), new Vector3(0, 1.9f, 0));
        var drawn = new GameObject("Drawn", root);
        var body = new MeshBuilder();
        body.Box(new Vector3(0, 1.85f, 0), new Vector3(2.5f, 2.7f, 11f), 0.15f);
        var glass = new MeshBuilder();
        // Gives five windows a side, at z -4.2, -2.7, -1.2, 0.3 and 1.8; the next, 3.3, is past
        // the limit. Panes 1.2 m long at 1.5 m steps leave 0.3 m between them.
        for (float z = -4.2f; z <= 3.2f; z += 1.5f)
        {
            // The body's side is at x 1.25 and the pane spans 1.24 to 1.28, so it stands out 0.03
            // m instead of being hidden inside.
            glass.Box(new Vector3(1.26f, 2.35f, z), new Vector3(0.04f, 1.0f, 1.2f));
            glass.Box(new Vector3(-1.26f, 2.35f, z), new Vector3(0.04f, 1.0f, 1.2f));
        }
        glass.Box(new Vector3(0, 2.3f, 5.51f), new Vector3(2.2f, 1.3f, 0.04f));
        AddRenderer(drawn, "bus body", body.Build("bus body"), BusPaint, true);
        AddRenderer(drawn, "bus glass", glass.Build("bus glass"), Glass, false);
        // Has to come after Drawn and before Wheels, so that the lamps are the second child.
        Lamps(root, 1.0f, 0.9f, 5.52f, -5.52f);
        Wheels(root, new[] { new Vector3(-1.1f, 0.5f, 3.6f), new Vector3(1.1f, 0.5f, 3.6f), new Vector3(-1.1f, 0.5f, -3.4f), new Vector3(1.1f, 0.5f, -3.4f) });
        return root;
    }

    private static GameObject Truck(GameObject parent)
    {
        var root = NewTemplate("TrafficTruck", parent, new Vector3(2.5f, 3.4f, 9.5f), new Vector3(0, 2f, 0));
        var drawn = new GameObject("Drawn", root);
        var cab = new MeshBuilder();
        cab.Box(new Vector3(0, 1.7f, 3.6f), new Vector3(2.4f, 2.4f, 2.2f), 0.12f);
        // The chassis beam goes into the cab's mesh and so takes its paint. It runs from z -4.6 to
        // 4.6, bridging the 0.4 m gap between the cab and the cargo box.
        cab.Box(new Vector3(0, 0.75f, 0), new Vector3(2.2f, 0.3f, 9.2f));
        var box = new MeshBuilder();
        box.Box(new Vector3(0, 2.05f, -1.2f), new Vector3(2.5f, 2.9f, 6.6f));
        var glass = new MeshBuilder();
        glass.Box(new Vector3(0, 2.3f, 4.71f), new Vector3(2.1f, 0.9f, 0.04f));
        AddRenderer(drawn, "truck cab", cab.Build("truck cab"), TruckCab, true);
        AddRenderer(drawn, "truck box", box.Build("truck box"), TruckBox, true);
        AddRenderer(drawn, "truck glass", glass.Build("truck glass"), Glass, false);
        Lamps(root, 0.95f, 1.0f, 4.72f, -4.52f);
        Wheels(root, new[] { new Vector3(-1.1f, 0.5f, 3.4f), new Vector3(1.1f, 0.5f, 3.4f), new Vector3(-1.1f, 0.5f, -3.0f), new Vector3(1.1f, 0.5f, -3.0f) });
        return root;
    }

    private static readonly Material HeadLamp = new() { Name = "traffic headlamp", Color = new Color(1f, 0.97f, 0.88f), Emission = new Color(0.9f, 0.85f, 0.7f), Smoothness = 0.9f };
    private static readonly Material TailLamp = new() { Name = "traffic taillamp", Color = new Color(0.7f, 0.05f, 0.05f), Emission = new Color(0.6f, 0.03f, 0.03f), Smoothness = 0.9f };

    /// <summary>Head and tail lamps: the part a spawned car switches on (its second child).</summary>
    private static void Lamps(GameObject root, float halfSpan, float height, float front, float back)
    {
        var lamps = new GameObject("Lamps", root);
        // Stays off in the template and in stock until the spawner places the car.
        lamps.SetActive(false);
        var head = new MeshBuilder(); var tail = new MeshBuilder();
        foreach (var x in new[] { -halfSpan, halfSpan })
        {
            head.Box(new Vector3(x, height, front), new Vector3(0.35f, 0.22f, 0.06f));
            tail.Box(new Vector3(x, height, back), new Vector3(0.3f, 0.25f, 0.06f));
        }
        AddRenderer(lamps, "headlamps", head.Build("traffic headlamps " + root.Name), HeadLamp, false);
        AddRenderer(lamps, "taillamps", tail.Build("traffic taillamps " + root.Name), TailLamp, false);
    }

    /// <summary>
    /// Needs four positions, as the controller has four wheel slots. Each is a wheel centre, 0.5 m
    /// up to match the radius, so the tyres touch the ground at height 0.
    /// </summary>
    private static void Wheels(GameObject root, Vector3[] at)
    {
        var ctl = root.GetComponent<SimpleCarForwardControl>()!;
        // The controller divides distance driven by this to get the wheel angle: 12 m at 0.5 m is
        // 24 radians.
        ctl.wheelRadius = 0.5f;
        for (int i = 0; i < 4; i++)
        {
            var w = new GameObject("Wheel" + i, root);
            w.Transform.LocalPosition = at[i];
            var spin = new GameObject("Spin", w);
            AddRenderer(spin, "wheel", BigWheel(), Rubber, false);
            ctl.wheelMesh[i] = spin;
        }
    }
}
