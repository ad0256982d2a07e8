/*
 * Assembles a drivable car out of engine objects and generates the box and wheel meshes it is
 * drawn with. BuildSimpleCar reads a VehicleSpec, creates a root object that carries the rigid
 * body, box collider and controller, then hangs the body, cabin, wheels and emitters beneath it.
 * Shapes supplies the meshes and MakeEmitter the smoke and dust sources. The root stays inactive
 * until the four wheels have been handed to the controller, and the optional camera is made last.
 * Positions are local to the root, whose origin lies at ground level with +Z forward and +X right.
 */
using System.Numerics;
using Korvanta.Engine.Physics;
using Korvanta.Engine.Rendering;

namespace Korvanta.Engine.Vehicles;

/// <summary>The physical make-up of a simple car (the game's real cars are built from their own data).</summary>
public sealed record VehicleSpec
{
    public float Mass { get; init; } = 1350f;
    public float MaxSpeedKmh { get; init; } = 220f;
    public float EngineTorque { get; init; } = 2000f;
    public float BrakeTorque { get; init; } = 2000f;
    public float AntiRollFront { get; init; } = 2000f;
    public float AntiRollRear { get; init; } = 2000f;
    /// <summary>
    /// Also sets the height of the body and of the suspension mounts. CenterOfMass does not follow
    /// it: a radius of 0.44 lifts the underside of the body from 0.42 to 0.52 while the centre of
    /// mass stays where it was.
    /// </summary>
    public float WheelRadius { get; init; } = 0.34f;
    public float Wheelbase { get; init; } = 2.6f;
    public float Track { get; init; } = 1.55f;
    public float SuspensionDistance { get; init; } = 0.25f;
    /// <summary>
    /// Width, height and length. The collider, the drawn body and the cabin's proportions are all
    /// derived from it, so they change together.
    /// </summary>
    public Vector3 BodySize { get; init; } = new(1.8f, 0.7f, 4.2f);
    /// <summary>Centre of mass relative to the car's origin (on the ground, under the middle of the car).</summary>
    public Vector3 CenterOfMass { get; init; } = new(0f, 0.42f, 0.05f);
    public DriveWheels Drive { get; init; } = DriveWheels.Rear;
    public Color Paint { get; init; } = new(0.8f, 0.15f, 0.12f, 1f);
}

/// <summary>Builds complete drivable cars from a <see cref="VehicleSpec"/>: body, four wheels, controller, smoke.</summary>
public static class VehicleFactory
{
    /// <summary>
    /// The order is a contract with BuildSimpleCar: its loop turns the same index into a side and
    /// an axle, and then assigns wheels 0 to 3 to the controller by position.
    /// </summary>
    public static readonly string[] WheelNames = { "FrontLeft", "FrontRight", "RearLeft", "RearRight" };

    /// <summary>
    /// A car standing at <paramref name="position"/>: a box body with a cabin, four ray-cast wheels with drawn wheels,
    /// tyre smoke and dust, engine and skid sounds. With <paramref name="withCamera"/> a chase camera follows it.
    /// </summary>
    public static VehicleController BuildSimpleCar(GameHost host, VehicleSpec spec, Vector3 position, Quaternion? rotation = null,
        string tag = "CAR_TEST", bool withCamera = false, string name = "Car")
    {
        _ = host; // objects join the host that is current; the parameter documents which one
        var root = new GameObject(name) { Tag = tag };
        // Keeps the half-built car inactive while parts are added. The matching SetActive(true)
        // has to stay below the wheel assignments, or the controller would be active without its
        // wheels.
        root.SetActive(false);
        root.Transform.Position = position;
        root.Transform.LocalRotation = rotation ?? Quaternion.Identity;

        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = spec.Mass;
        rb.CenterOfMass = spec.CenterOfMass;
        rb.AngularDrag = 0.1f;
        var bodyCol = root.AddComponent<BoxCollider>();
        // The underside clears the ground by the wheel radius plus 0.08. With the default spec
        // that is 0.42, so the 0.7 high box is centred at 0.77 and its top is at 1.12.
        float bodyBottom = spec.WheelRadius + 0.08f;
        bodyCol.Size = spec.BodySize;
        bodyCol.Center = new Vector3(0, bodyBottom + spec.BodySize.Y * 0.5f, 0);
        bodyCol.Friction = 0.3f;

        var car = root.AddComponent<VehicleController>();
        // Passed on unconverted, so the controller's MaxSpeed is in km/h too.
        car.MaxSpeed = spec.MaxSpeedKmh;
        car.EngineTorque = spec.EngineTorque;
        car.BrakeTorque = spec.BrakeTorque;
        car.AntiRollFrontHorizontal = spec.AntiRollFront;
        car.AntiRollRearHorizontal = spec.AntiRollRear;
        car.DriveWheels = spec.Drive;

        var paint = new Material { Name = "paint", Color = spec.Paint, Smoothness = 0.7f, Metallic = 0.3f };
        var glass = new Material { Name = "glass", Color = new Color(0.15f, 0.2f, 0.25f, 0.8f), Smoothness = 0.9f };
        var rubber = new Material { Name = "tyre", Color = new Color(0.08f, 0.08f, 0.08f, 1f), Smoothness = 0.1f };
        var body = new GameObject("Body", root);
        body.Transform.LocalPosition = bodyCol.Center;
        body.AddComponent<MeshRenderer>().Mesh = Shapes.Box(spec.BodySize);
        body.GetComponent<MeshRenderer>()!.Material = paint;
        var cabin = new GameObject("Cabin", root);
        // Half the body height plus half the cabin's 0.5 height rests the cabin on the roof: 0.77
        // + 0.35 + 0.25 = 1.37 by default, which puts its bottom at 1.12. It gets a renderer but
        // no collider, so it is only drawn.
        cabin.Transform.LocalPosition = bodyCol.Center + new Vector3(0, spec.BodySize.Y * 0.5f + 0.25f, -0.2f);
        var cr = cabin.AddComponent<MeshRenderer>();
        cr.Mesh = Shapes.Box(new Vector3(spec.BodySize.X * 0.85f, 0.5f, spec.BodySize.Z * 0.45f));
        cr.Material = glass;

        float travel = spec.SuspensionDistance;
        // Mounts the suspension so that a wheel centre one radius above the ground hangs 65% of
        // the travel below it. By default the mount is at 0.34 + 0.1625 = 0.5025, which leaves
        // 0.0875 of further droop.
        float mountY = spec.WheelRadius + travel * 0.65f;
        // One mesh instance is assigned to all four wheel models, as is the rubber material.
        var wheelMesh = Shapes.Wheel(spec.WheelRadius, 0.24f, 16);
        var wheels = new VehicleWheel[4];
        for (int i = 0; i < 4; i++)
        {
            // Even indices go left and odd ones right; the first two are the front axle. With the
            // defaults, index 0 lands at x = -0.775, z = 1.3 and index 3 at x = 0.775, z = -1.3.
            float x = (i % 2 == 0 ? -1 : 1) * spec.Track * 0.5f;
            float z = (i < 2 ? 1 : -1) * spec.Wheelbase * 0.5f;
            var colObj = new GameObject("WheelCollider" + WheelNames[i], root);
            colObj.Transform.LocalPosition = new Vector3(x, mountY, z);
            var wc = colObj.AddComponent<WheelCollider>();
            wc.Radius = spec.WheelRadius;
            wc.SuspensionDistance = travel;
            var vw = colObj.AddComponent<VehicleWheel>();
            vw.IsRight = i % 2 == 1;

            // The drawn wheel is a child of the root, not of the collider object, and starts at
            // ground-contact height rather than at the mount. VehicleWheel reaches it through
            // WheelModel.
            var model = new GameObject("Wheel" + WheelNames[i], root);
            model.Transform.LocalPosition = new Vector3(x, spec.WheelRadius, z);
            var mr = model.AddComponent<MeshRenderer>();
            mr.Mesh = wheelMesh;
            mr.Material = rubber;
            vw.WheelModel = model;

            vw.SmokeEmitter = MakeEmitter(root, "TyreSmoke" + WheelNames[i], new Color(0.92f, 0.92f, 0.92f, 0.55f), new Vector3(0, 0.6f, 0), 1.6f, 1.4f);
            vw.DustEmitter = MakeEmitter(root, "Dust" + WheelNames[i], new Color(0.82f, 0.7f, 0.5f, 0.5f), new Vector3(0, 1.2f, 0), 1.2f, 1.8f);
            // Set separately because MakeEmitter takes no gravity; the smoke emitter keeps its
            // default.
            vw.DustEmitter.Gravity = new Vector3(0, -1.5f, 0);
            wheels[i] = vw;
        }
        car.FrontLeftWheel = wheels[0]; car.FrontRightWheel = wheels[1];
        car.RearLeftWheel = wheels[2]; car.RearRightWheel = wheels[3];

        root.SetActive(true);

        if (withCamera)
        {
            // Created without a parent, so it is not part of the car's hierarchy. The target is
            // set before the camera becomes current, and the caller gets back only the car.
            var camObj = new GameObject(name + "Camera");
            var cam = camObj.AddComponent<VehicleCamera>();
            cam.SetTarget(car);
            cam.MakeCurrent();
        }
        return car;
    }

    /// <summary>A wheel's smoke or dust emitter, switched off until the tyre slips.</summary>
    public static ParticleEmitter MakeEmitter(GameObject parent, string name, Color color, Vector3 velocity, float lifetime, float growth, Vector3? at = null)
    {
        var go = new GameObject(name, parent);
        // With no position given, the new object's own starting position is left alone.
        if (at is { } p) go.Transform.LocalPosition = p;
        var e = go.AddComponent<ParticleEmitter>();
        e.StartColor = color;
        e.StartVelocity = velocity;
        e.Lifetime = lifetime;
        e.SizeGrowth = growth;
        e.Emitting = false;
        return e;
    }
}

/// <summary>Simple meshes for test cars and markers.</summary>
public static class Shapes
{
    /// <summary>
    /// Builds a box centred on the origin. Each face has its own four vertices, 24 in all with 36
    /// indices, because corners shared between faces could not hold a separate flat normal for
    /// each.
    /// </summary>
    public static Mesh Box(Vector3 size)
    {
        var h = size * 0.5f;
        var verts = new List<Vector3>(); var norms = new List<Vector3>(); var uvs = new List<Vector2>(); var idx = new List<int>();
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            int b = verts.Count;
            var c = n * h;
            // The dot product picks the half extent along the face's axis. For size (1.8, 0.7,
            // 4.2) the +X face has its centre at (0.9, 0, 0) and reaches 0.35 along Y and 2.1
            // along Z.
            var uu = u * Vector3.Dot(Vector3.Abs(u), h); var vv = v * Vector3.Dot(Vector3.Abs(v), h);
            verts.Add(c - uu - vv); verts.Add(c + uu - vv); verts.Add(c + uu + vv); verts.Add(c - uu + vv);
            for (int i = 0; i < 4; i++) norms.Add(n);
            uvs.Add(new(0, 0)); uvs.Add(new(1, 0)); uvs.Add(new(1, 1)); uvs.Add(new(0, 1));
            // Wound so that cross(b - a, c - a) points along the outward normal.
            if (Vector3.Dot(Vector3.Cross(u, v), n) > 0) { idx.Add(b); idx.Add(b + 1); idx.Add(b + 2); idx.Add(b); idx.Add(b + 2); idx.Add(b + 3); }
            else { idx.Add(b); idx.Add(b + 2); idx.Add(b + 1); idx.Add(b); idx.Add(b + 3); idx.Add(b + 2); }
        }
        // Opposite faces share u and v, so cross(u, v) points outward for the first of each pair
        // and inward for the second; the winding test in Face corrects the latter.
        Face(Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ); Face(-Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
        Face(Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX); Face(-Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY); Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        return new Mesh { Name = "box", Vertices = verts.ToArray(), Normals = norms.ToArray(), UVs = uvs.ToArray(), Indices = idx.ToArray() };
    }

    /// <summary>A wheel: a cylinder along X of the given radius and width.</summary>
    public static Mesh Wheel(float radius, float width, int segments)
    {
        // Fewer than six segments are raised to six, and everything below uses the raised count.
        segments = Math.Max(6, segments);
        var verts = new List<Vector3>(); var norms = new List<Vector3>(); var uvs = new List<Vector2>(); var idx = new List<int>();
        float hw = width * 0.5f;
        // Runs one step past the last segment to repeat the first pair of vertices with U = 1.
        // Without that seam the last strip would have no end vertices of its own and its texture
        // would run backwards to 0.
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.Tau * i / segments;
            var n = new Vector3(0, MathF.Cos(a), MathF.Sin(a));
            verts.Add(new Vector3(-hw, 0, 0) + n * radius); norms.Add(n); uvs.Add(new(i / (float)segments, 0));
            verts.Add(new Vector3(hw, 0, 0) + n * radius); norms.Add(n); uvs.Add(new(i / (float)segments, 1));
        }
        for (int i = 0; i < segments; i++)
        {
            // Vertices come in left and right pairs, so a and b are the pair at this angle and c
            // and d the next. The order a, c, b and b, c, d makes both triangles face outward.
            int a = i * 2, b = a + 1, c = a + 2, d = a + 3;
            idx.AddRange(new[] { a, c, b, b, c, d });
        }
        // The caps repeat the rim vertices because their normals point along X, while those of the
        // tread point away from the axle.
        foreach (var side in new[] { -1f, 1f })
        {
            int centre = verts.Count;
            verts.Add(new Vector3(side * hw, 0, 0)); norms.Add(new Vector3(side, 0, 0)); uvs.Add(new(0.5f, 0.5f));
            for (int i = 0; i <= segments; i++)
            {
                float a = MathF.Tau * i / segments;
                verts.Add(new Vector3(side * hw, MathF.Cos(a) * radius, MathF.Sin(a) * radius));
                norms.Add(new Vector3(side, 0, 0));
                uvs.Add(new(0.5f + 0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a)));
            }
            for (int i = 0; i < segments; i++)
            {
                int p = centre + 1 + i, q = p + 1;
                // Angles run from +Y towards +Z, so centre, p, q faces +X; the cap at -X needs the
                // reverse order to face outward. With 16 segments the finished wheel has 70
                // vertices and 192 indices.
                if (side > 0) idx.AddRange(new[] { centre, p, q }); else idx.AddRange(new[] { centre, q, p });
            }
        }
        var m = new Mesh { Name = "wheel", Vertices = verts.ToArray(), Normals = norms.ToArray(), UVs = uvs.ToArray(), Indices = idx.ToArray() };
        return m;
    }
}
