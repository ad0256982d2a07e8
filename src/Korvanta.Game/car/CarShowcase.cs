/*
 * Puts the current car on show in the garage. BuildDisplay finds the stage by name or builds it,
 * replaces the car on the turntable with a new copy of the current template, hands that copy to
 * CarData for dressing and then points the camera at it. The car and the turntable are linked only
 * through the turntable's target: its Update turns both each frame, and the next BuildDisplay uses
 * it to find the car to destroy. CarData must exist before BuildDisplay is called.
 */
using System.Numerics;
using Korvanta.Engine;
using Korvanta.Engine.Physics;
using Korvanta.Engine.Rendering;
using Korvanta.Game.Car.Models;

namespace Korvanta.Game.Car;

/// <summary>The garage turntable: turns slowly, and turns the car standing on it with it.</summary>
public sealed class CarTurntable : Component
{
    /// <summary>Degrees per second.</summary>
    public float degreesPerSecond = 10f;
    /// <summary>
    /// Set by BuildDisplay. The car is not a child of the turntable, so Update has to move it
    /// explicitly.
    /// </summary>
    public GameObject? target;
    public bool turning = true;

    protected override void Update()
    {
        if (!turning) return;
        float step = degreesPerSecond * Host.Time.DeltaTime;
        // A non-finite step would spoil both rotations for good, since each frame multiplies onto
        // the last.
        if (step == 0 || !float.IsFinite(step)) return;
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, step * MathUtil.Deg2Rad);
        Transform.LocalRotation = Transform.LocalRotation * q;
        if (target != null && !target.IsDestroyed && target.ActiveInHierarchy)
        {
            // The car is carried round the turntable's centre in the horizontal plane and keeps
            // its own height. For example, a quarter turn takes the offset (1, 0.3, 0) to (0, 0.3,
            // -1).
            var centre = Transform.Position;
            var t = target.Transform;
            var offset = t.Position - centre;
            var turned = Vector3.Transform(new Vector3(offset.X, 0, offset.Z), q);
            t.Position = centre + new Vector3(turned.X, offset.Y, turned.Z);
            t.Rotation = t.Rotation * q;
        }
    }
}

/// <summary>
/// The garage stage: a lit turntable on a floor with a camera framing the current car, and the display car on it,
/// copied from the current car's template and dressed by <see cref="CarData.selectCarForDisplay"/>.
/// </summary>
public static class CarShowcase
{
    public const string STAGE_NAME = "CarShowcase";
    public const string DISPLAY_CAR_NAME = "DisplayCar";

    /// <summary>
    /// Builds the stage if the scene has none, replaces the display car with a fresh copy of the current car, and frames it.
    /// Returns the display car, or null (logged) when there is no catalogue or template.
    /// </summary>
    public static GameObject? BuildDisplay(GameHost host)
    {
        try
        {
            var data = CarData.instance;
            if (data == null) { Log.Error("the garage needs CarData to show a car"); return null; }
            // Inactive objects are searched too, so a hidden stage is reused instead of a second
            // one being built.
            var stage = host.Scenes.Find(STAGE_NAME, includeInactive: true) ?? BuildStage();
            var turntable = stage.FindChild("Turntable")?.GetComponent<CarTurntable>();

            if (data.currentCarIndex < 0 || data.currentCarIndex >= data.CarsCount) data.CurrentCarIndex = 0;
            var template = data.CurrentTemplate;
            if (template == null) { Log.Error("no template for the current car; nothing is shown"); return null; }

            // The old car goes only once a new template is certain, so the early returns above
            // leave it standing.
            if (turntable?.target is { IsDestroyed: false } old) GameObject.Destroy(old);
            // The copy starts 0.02 above the disc, at y = 0.14, so that it does not begin inside
            // the turntable's collider.
            var car = GameObject.Instantiate(template, new Vector3(0, TurntableTop + 0.02f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.6f));
            car.Name = DISPLAY_CAR_NAME;
            data.selectCarForDisplay(car);
            // a car on show does not answer the arrow keys
            if (car.GetComponent<Korvanta.Engine.Vehicles.VehicleController>() is { } shown) shown.CanControl = false;
            if (turntable != null)
            {
                turntable.target = car;
                // The car is placed at a fixed angle, so the disc returns to its starting angle to
                // match.
                turntable.Transform.LocalRotation = Quaternion.Identity;
            }
            Frame(stage, template);
            return car;
        }
        catch (Exception e)
        {
            Log.Error($"garage stage failed: {e}");
            return null;
        }
    }

    /// <summary>
    /// Shared by the disc's profile, its collider and the car's starting height. It must stay above
    /// 0.04, or the two bevels in the profile overlap.
    /// </summary>
    public const float TurntableTop = 0.12f;

    private static GameObject BuildStage()
    {
        var stage = new GameObject(STAGE_NAME);
        var settings = RenderSettings.For(stage.Host);
        settings.AmbientColor = new Color(0.42f, 0.42f, 0.46f);
        settings.Fog = false;

        var floor = new GameObject("Floor", stage);
        var fr = floor.AddComponent<MeshRenderer>();
        fr.Mesh = Primitives.Plane(Garage.GarageShowroom.Half * 2, 1, 8);
        fr.Material = new Material { Name = "garage floor", Color = new Color(0.17f, 0.17f, 0.19f), Smoothness = 0.75f, Texture = FloorTexture() };
        var fc = floor.AddComponent<BoxCollider>();
        // With 0.2 thickness centred at -0.1, the collider's top lies at y = 0, where the
        // turntable begins.
        fc.Size = new Vector3(60, 0.2f, 60);
        fc.Center = new Vector3(0, -0.1f, 0);

        var table = new GameObject("Turntable", stage);
        var mb = new MeshBuilder();
        // Each point is a radius and a height, running from the bottom centre out round the
        // bevelled rim to the top centre.
        mb.LatheFlatRows(new List<Vector2> { new(0, 0), new(3.2f, 0), new(3.3f, 0.02f), new(3.3f, TurntableTop - 0.02f), new(3.2f, TurntableTop), new(0, TurntableTop) }, 64);
        var tr = table.AddComponent<MeshRenderer>();
        var disc = mb.Build("turntable");
        // the lathe turns around X: stand it up
        for (int i = 0; i < disc.Vertices.Length; i++) { var v = disc.Vertices[i]; disc.Vertices[i] = new Vector3(v.Y, v.X, v.Z); var n = disc.Normals[i]; disc.Normals[i] = new Vector3(n.Y, n.X, n.Z); }
        // Swapping X and Y mirrors the disc and so reverses its triangles, hence the winding step
        // after the swap.
        Primitives.FixWinding(disc);
        tr.Mesh = disc;
        tr.Material = new Material { Name = "turntable", Color = new Color(0.55f, 0.56f, 0.6f), Smoothness = 0.6f, Metallic = 0.5f, Texture = TurntableTexture() };
        var tc = table.AddComponent<BoxCollider>();
        tc.Size = new Vector3(6.4f, TurntableTop, 6.4f);
        tc.Center = new Vector3(0, TurntableTop / 2, 0);
        table.AddComponent<CarTurntable>();

        var sun = new GameObject("KeyLight", stage);
        sun.Transform.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(50, -35, 0));
        var l = sun.AddComponent<Light>();
        l.Type = LightType.Directional;
        l.Color = new Color(1f, 0.97f, 0.92f);
        l.Intensity = 1.1f;
        l.Shadows = true;
        foreach (var (pos, col) in new[] { (new Vector3(-5, 4, -4), new Color(0.55f, 0.65f, 0.9f)), (new Vector3(5, 3.5f, 5), new Color(1f, 0.85f, 0.7f)) })
        {
            var fill = new GameObject("FillLight", stage);
            fill.Transform.LocalPosition = pos;
            var pl = fill.AddComponent<Light>();
            pl.Type = LightType.Point;
            pl.Color = col;
            pl.Intensity = 0.9f;
            pl.Range = 14f;
        }

        var camObj = new GameObject("ShowcaseCamera", stage);
        var cam = camObj.AddComponent<Camera>();
        // The distance in Frame suits this angle; a narrower one needs the camera farther away.
        cam.FieldOfView = 38f;
        cam.Clear = CameraClear.SolidColor;
        cam.BackgroundColor = new Color(0.05f, 0.05f, 0.06f);
        // the showroom around the turntable: walls, lamps and lit strips
        Garage.GarageShowroom.Dress(stage);
        return stage;
    }

    /// <summary>Points the stage camera at the car from the front three-quarter view, far enough to see all of it.</summary>
    private static void Frame(GameObject stage, GameObject template)
    {
        var cam = stage.FindChild("ShowcaseCamera");
        if (cam == null) return;
        float length = 4.5f, height = 1.5f;
        if (template.GetComponentInChildren<ColiderCar>(true)?.BoxCollider is { } box) { length = box.Size.Z; height = box.Center.Y + box.Size.Y; }
        // With the fallback size, d = 4.5 * 1.45 + 1.5 = 8.025, which puts the camera near (4.98,
        // 2.55, 6.26). The factors 0.62 and 0.78 form nearly a unit vector, so d is roughly the
        // horizontal distance.
        float d = length * 1.45f + 1.5f;
        cam.Transform.Position = new Vector3(d * 0.62f, height * 0.9f + 1.2f, d * 0.78f);
        cam.Transform.LookAt(new Vector3(0, height * 0.45f, 0));
    }

    private static Texture2D FloorTexture()
    {
        var t = new Texture2D(64, 64, "garage floor tiles");
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                bool seam = x % 32 == 0 || y % 32 == 0;
                // Repeatable speckle computed from the position, below 0.05, so the brightest
                // channel stays under 1.
                float n = ((x * 73 + y * 151) % 17) / 17f * 0.05f;
                t.SetPixel(x, y, seam ? new Color(0.16f, 0.16f, 0.17f) : new Color(0.92f + n, 0.92f + n, 0.93f + n));
            }
        t.MarkChanged();
        return t;
    }

    private static Texture2D TurntableTexture()
    {
        var t = new Texture2D(64, 64, "turntable plate");
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                // Two crossing sets of diagonals, each 2 texels wide and repeating every 8. Adding
                // 64 keeps the remainder from going negative: at x = 0, y = 5, -5 % 8 is -5 and
                // would count as a ridge, while 59 % 8 is 3 and does not.
                bool ridge = (x + y) % 8 < 2 || (x - y + 64) % 8 < 2;
                t.SetPixel(x, y, ridge ? new Color(0.8f, 0.8f, 0.82f) : Color.White);
            }
        t.MarkChanged();
        return t;
    }
}
