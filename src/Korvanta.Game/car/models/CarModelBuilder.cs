/*
 * Turns one car's data into a tree of drawn objects and hands back references to the pieces that
 * other code changes later. Build first sets up a Shape, whose curves give the body's width and
 * heights at any z along the car; nearly every later step asks those curves where to place its
 * geometry, so panels, lamps, texts and decals follow the same outline. The shell steps add
 * triangles to shared mesh builders, one per paint part or material, and these become meshes only
 * after the last of those steps. Lamps, bumpers, interiors, wheels and decal anchors then create
 * objects of their own and fill in CarModelParts.
 */
using System.Numerics;
using Korvanta.Engine;
using Korvanta.Engine.Rendering;

namespace Korvanta.Game.Car.Models;

/// <summary>What the model builder made: every object the car's components point at.</summary>
public sealed class CarModelParts
{
    /// <summary>
    /// Parent of the shell, lamps, plates, bumpers, window texts and decal anchors. The wheels,
    /// interiors, driver anchor and name label hang from the root instead, so moving or hiding this
    /// object leaves them as they are.
    /// </summary>
    public GameObject fullBody = null!;
    /// <summary>
    /// Indexed by the PART_ numbers: entry 2 is the hood whenever there are more than two parts. It
    /// holds between 2 and 7 objects, and a part without geometry still has its entry.
    /// </summary>
    public List<GameObject> colorableObjects = new();
    /// <summary>
    /// Stays null unless the data says the glass can be painted; the glass itself is drawn either
    /// way.
    /// </summary>
    public GameObject? colorableGlass;
    public TextMesh frontText = null!, backText = null!;
    public TextMesh nameText = null!;
    /// <summary>
    /// Left lamp first, then right. These are the spot lights in the child objects of the lamps,
    /// not the lamp bodies.
    /// </summary>
    public List<Light> frontLights = new();
    /// <summary>
    /// Four fields per plate in a fixed order, the same front and back; both lists stay empty when
    /// the car has no plates.
    /// </summary>
    public List<TextMesh> frontPlateText = new(), backPlateText = new();
    /// <summary>
    /// Empty when the data gives no variants for that end; a stock bumper is then drawn under the
    /// body and is not listed here. Otherwise only entry 0 starts active.
    /// </summary>
    public List<GameObject> frontBumpers = new(), backBumpers = new();
    /// <summary>Drawn wheels in wheel order (front-left, front-right, rear-left, rear-right).</summary>
    public GameObject[] wheels = new GameObject[4];
    /// <summary>
    /// Same order as the wheels; all four tyres are given one mesh and one material object.
    /// </summary>
    public GameObject[] tyres = new GameObject[4];
    /// <summary>
    /// Each holder carries every rim variant as a child, with only the first active. Its scale
    /// turns the common rim meshes into this car's rim size, so a rim put here needs no sizing of
    /// its own.
    /// </summary>
    public GameObject[] rimHolders = new GameObject[4];
    public GameObject[] brakes = new GameObject[4];
    /// <summary>Where each wheel's suspension is mounted (car frame) and each wheel centre at rest.</summary>
    public Vector3[] wheelCentres = new Vector3[4];
    /// <summary>
    /// At least three entries, all under an inactive holder, so none shows while it stays there.
    /// </summary>
    public List<GameObject> interiors = new();
    /// <summary>
    /// An empty object at the root's origin; the builder puts nothing under it.
    /// </summary>
    public GameObject interiorAnchor = null!;
    public GameObject driverAnchor = null!;
    /// <summary>Decal projector objects and anchors, regions front, right, left, top, back.</summary>
    public GameObject[] decalAnchors = new GameObject[5];
    /// <summary>
    /// The same local placement that each decal anchor is given, kept here as plain values relative
    /// to the body object.
    /// </summary>
    public Vector3[] decalPositions = new Vector3[5];
    public Vector3[] decalScales = new Vector3[5];
    public Quaternion[] decalRotations = new Quaternion[5];
    /// <summary>Box enclosing the body (car frame): centre and size.</summary>
    public Vector3 bodyCentre, bodySize;
}

/// <summary>
/// Builds a car's drawn model from its data: a lofted lower body with wheel arches cut into its sides, a tapered
/// greenhouse, separate meshes per paintable part, glass, lamps with lights, grille, mirrors, bumper variants,
/// window texts, plates, interior variants, wheels with 21 rims, brakes and profiled tyres, and the anchors the
/// game needs (driver, interior, decals). The same data always gives the same car.
/// </summary>
public static class CarModelBuilder
{
    /// <summary>
    /// These numbers index the paint builders, the paint materials and colorableObjects alike, so
    /// renumbering one changes which colour of the data a panel takes.
    /// </summary>
    public const int PART_BODY = 0, PART_DOORS = 1, PART_HOOD = 2, PART_ROOF = 3, PART_TRUNK = 4, PART_FRONT_FENDERS = 5, PART_REAR_QUARTERS = 6;

    // Shape helpers computed once per car.
    private sealed class Shape
    {
        /// <summary>
        /// Set in Build before any curve is asked for; the curves read them without a check.
        /// </summary>
        public CarModelData d = null!;
        public BodyShape b = null!;
        public WheelLayout w = null!;
        /// <summary>
        /// The car looks along +z with its origin midway between the axles, so zFront is positive,
        /// zRear is its negative and zTail is the smallest. With a wheelbase of 2.6, front axle
        /// distance 0.9 and length 4.4, the nose is at 2.2 and the tail at -2.2.
        /// </summary>
        public float zNose, zTail, zFront, zRear, halfW;
        /// <summary>
        /// Body data such as the windscreen base is measured backwards from the nose, while
        /// geometry uses z. Z and FromNose convert between the two and undo each other.
        /// </summary>
        public float Z(float fromNose) => zNose - fromNose;
        public float FromNose(float z) => zNose - z;

        /// <summary>
        /// Half the body's width at z, as the plain half width narrowed at both ends and then
        /// swollen around the axles.
        /// </summary>
        public float HalfWidth(float z)
        {
            float dn = FromNose(z), dt = z - zTail;
            float k = 1f;
            // The narrowing grows with the square of the nearness to the nose, so it joins the
            // straight side without a kink at 0.7 m. With a noseTaper of 0.2, the nose itself
            // loses 20% of the half width, but a point 0.35 m back only 5%.
            if (dn < 0.7f) { float t = 1f - dn / 0.7f; k -= b.noseTaper * t * t; }
            if (dt < 0.5f) { float t = 1f - dt / 0.5f; k -= b.tailTaper * t * t; }
            float flare = 0;
            foreach (var za in new[] { zFront, zRear })
            {
                float dz = MathF.Abs(z - za), reach = w.radius * 1.6f;
                // A cosine bump: the full flare at the axle, half of it at half the reach, nothing
                // at 1.6 wheel radii. Taking the larger of the two axles' bumps rather than their
                // sum keeps a short wheelbase from swelling twice in the middle.
                if (dz < reach) flare = MathF.Max(flare, b.flare * (0.5f + 0.5f * MathF.Cos(dz / reach * MathF.PI)));
            }
            return halfW * k + flare;
        }

        /// <summary>Waist line: the top of the lower body (hood, waist under the windows, deck).</summary>
        public float Top(float z)
        {
            float dn = FromNose(z);
            // Three stretches from nose to tail: hood, waist under the windows, deck. Each starts
            // at the height where the one before ends, so the line has no step.
            if (dn <= b.windscreenBase)
            {
                float t = Math.Clamp(dn / MathF.Max(0.1f, b.windscreenBase), 0, 1);
                // Rises quickly at the nose and flattens towards the windscreen: halfway along the
                // hood, t is 0.5 and 75% of the rise from noseHeight to cowlHeight is already
                // done.
                float y = b.noseHeight + (b.cowlHeight - b.noseHeight) * (1 - (1 - t) * (1 - t));
                // The drop grows evenly over the last 12 cm and reaches 7.2 cm at the very nose,
                // so lamps and grille that ask for the top there get the lowered edge.
                if (dn < 0.12f) y -= (0.12f - dn) * 0.6f; // rounded nose edge
                return y;
            }
            // The waist ends 2 cm above the mean of cowl and tail height; the deck then runs from
            // there to the tail height.
            float waistRear = (b.cowlHeight + b.tailHeight) / 2 + 0.02f;
            if (dn <= b.rearWindowBase)
            {
                // The floor of 0.1 on the divisor keeps data with the two window bases in the same
                // place from dividing by zero.
                float t = (dn - b.windscreenBase) / MathF.Max(0.1f, b.rearWindowBase - b.windscreenBase);
                return b.cowlHeight + (waistRear - b.cowlHeight) * t;
            }
            float t2 = Math.Clamp((dn - b.rearWindowBase) / MathF.Max(0.1f, b.length - b.rearWindowBase), 0, 1);
            float yd = waistRear + (b.tailHeight - waistRear) * t2;
            float dt = z - zTail;
            if (dt < 0.12f) yd -= (0.12f - dt) * 0.7f; // rounded tail edge
            return yd;
        }

        /// <summary>
        /// Lower edge of the body side at z: the sill, lifted at both ends and cut up into a half
        /// circle over each wheel.
        /// </summary>
        public float Bottom(float z)
        {
            float y = b.sill;
            float dn = FromNose(z), dt = z - zTail;
            // Lifts the underside by up to 10 cm at the very nose, fading out 45 cm back; the tail
            // does the same over 35 cm.
            if (dn < 0.45f) y += (0.45f - dn) / 0.45f * 0.10f;
            if (dt < 0.35f) y += (0.35f - dt) / 0.35f * 0.10f;
            foreach (var za in new[] { zFront, zRear })
            {
                float rr = w.radius + 0.07f, dz = z - za;
                // The arch is a circle around the wheel centre, 7 cm larger than the tyre. With a
                // radius of 0.33 the edge is at 0.73 above the axle and falls to 0.33 at 40 cm
                // from it, where it drops to the sill in one step.
                if (MathF.Abs(dz) < rr) y = MathF.Max(y, w.radius + MathF.Sqrt(rr * rr - dz * dz));
            }
            // Keeps the body section at least 8 cm high, even where a large wheel's arch would
            // otherwise cut up through a low hood or deck.
            return MathF.Min(y, Top(z) - 0.08f);
        }

        /// <summary>Height of the greenhouse at z (waist when there is none).</summary>
        public float CabinTop(float z)
        {
            float dn = FromNose(z);
            // Outside the two window bases there is no cabin, so the waist is returned and callers
            // need no test of their own.
            if (dn < b.windscreenBase || dn > b.rearWindowBase) return Top(z);
            float waist = Top(z);
            // Climbs from the waist to the roof along the windscreen. The rear window uses the
            // same curve mirrored, and the roof between them gets a slight hump of 1.5 cm at its
            // middle.
            if (dn < b.roofFront) return waist + (b.roofHeight - waist) * EaseOut((dn - b.windscreenBase) / MathF.Max(0.05f, b.roofFront - b.windscreenBase));
            if (dn <= b.roofRear) return b.roofHeight + 0.015f * MathF.Sin((dn - b.roofFront) / MathF.Max(0.05f, b.roofRear - b.roofFront) * MathF.PI);
            return waist + (b.roofHeight - waist) * EaseOut(1 - (dn - b.roofRear) / MathF.Max(0.05f, b.rearWindowBase - b.roofRear));
        }

        /// <summary>
        /// Mixes a straight line with a square so that the glass is steeper at its base and bends
        /// into the roof. 0 gives 0, 1 gives 1, and 0.5 gives about 0.59.
        /// </summary>
        private static float EaseOut(float t) { t = Math.Clamp(t, 0, 1); return 1 - (1 - t) * (1 - t) * 0.35f - 0.65f * (1 - t); }
        public bool HasBed => b.bedDepth > 0.05f;
    }

    /// <summary>Builds the drawn car under <paramref name="root"/> and returns its parts.</summary>
    public static CarModelParts Build(GameObject root, CarModelData data)
    {
        // The Shape must be complete before any of the steps below, since each places its geometry
        // by these limits. zNose depends on zFront and zTail on zNose, so the order of the
        // assignments matters.
        var s = new Shape { d = data, b = data.body, w = data.wheels };
        s.zFront = data.wheels.wheelbase / 2;
        s.zRear = -data.wheels.wheelbase / 2;
        s.zNose = s.zFront + data.wheels.frontAxle;
        s.zTail = s.zNose - data.body.length;
        s.halfW = data.body.width / 2;

        var parts = new CarModelParts();
        var body = new GameObject("Body", root);
        parts.fullBody = body;

        // One material per part, made for all seven whatever the car uses; the loop below takes
        // only those it needs.
        var paints = PaintMaterials(data);
        var trim = new Material { Name = "trim", Color = ParseColor(data.trimColor, new Color(0.1f, 0.1f, 0.11f)), Smoothness = 0.35f };
        var under = new Material { Name = "underbody", Color = new Color(0.05f, 0.05f, 0.055f), Smoothness = 0.1f };
        var chrome = new Material { Name = "chrome", Color = new Color(0.85f, 0.86f, 0.88f), Smoothness = 0.95f, Metallic = 1f };
        var glassMat = new Material { Name = "glass", Color = ParseColor(data.glassColor, new Color(0.16f, 0.2f, 0.25f, 0.7f)), Smoothness = 0.95f, Transparent = true, DoubleSided = true };

        // A car always has at least body and doors of its own, and never more than the seven parts
        // that have builders: 1 becomes 2, and 9 becomes 7.
        int partCount = Math.Clamp(data.paintableParts, 2, 7);
        var pb = new MeshBuilder[7];
        for (int i = 0; i < 7; i++) pb[i] = new MeshBuilder();
        // Geometry for a part this car does not paint separately goes into the body's builder.
        // With three paintable parts the hood has its own colour, but the roof takes the body's.
        // Building steps should go through P, because builders from partCount upwards never become
        // objects.
        MeshBuilder P(int part) => pb[part < partCount ? part : PART_BODY];
        var trimB = new MeshBuilder(); var underB = new MeshBuilder(); var chromeB = new MeshBuilder(); var glassB = new MeshBuilder();
        // Not a builder of its own but another name for the chrome or trim one, so accents cost no
        // extra object.
        var accent = data.body.chrome ? chromeB : trimB;

        // These four steps only add triangles to the shared builders. All of them must be done
        // before the loop below turns the builders into meshes, or their geometry would be missing
        // from the car.
        LowerBody(s, P, trimB, underB);
        Greenhouse(s, P, glassB, trimB);
        if (s.HasBed) Bed(s, P, trimB);
        Details(s, P, trimB, chromeB, accent, partCount);

        for (int i = 0; i < partCount; i++)
        {
            var go = new GameObject(PartName(i), body);
            var mr = go.AddComponent<MeshRenderer>();
            // An unused part still gets an object, so that an index into colorableObjects keeps
            // matching its part number.
            mr.Mesh = pb[i].IsEmpty ? EmptyPanel() : pb[i].Build($"{data.tag}_{PartName(i)}");
            mr.Material = paints[i];
            parts.colorableObjects.Add(go);
        }
        AddRenderer(body, "Trim", trimB, trim, data.tag);
        AddRenderer(body, "Underbody", underB, under, data.tag);
        AddRenderer(body, "Chrome", chromeB, chrome, data.tag);
        var glassGo = AddRenderer(body, "Glass", glassB, glassMat, data.tag);
        if (data.paintableGlass) parts.colorableGlass = glassGo;

        Lamps(s, body, parts, data);
        Texts(s, body, root, parts);
        if (data.plates) Plates(s, body, parts);
        // The paint passed on is the body part's material object, which the body-coloured bumper
        // variant is given too.
        Bumpers(s, body, parts, data, paints[0], trim, chrome);
        Interiors(s, root, parts, data);
        Wheels(s, root, parts);
        Decals(s, body, parts);

        // The box runs from the sill to the roof and uses the plain data width, so wheel flares
        // and mirrors are not counted in it.
        parts.bodyCentre = new Vector3(0, (data.body.sill + data.body.roofHeight) / 2, (s.zNose + s.zTail) / 2);
        parts.bodySize = new Vector3(data.body.width, data.body.roofHeight - data.body.sill, data.body.length);
        return parts;
    }

    /// <summary>
    /// Any number without a case of its own, not only 6, gives the rear quarters' name.
    /// </summary>
    public static string PartName(int i) => i switch
    {
        PART_BODY => "Paint_Body", PART_DOORS => "Paint_Doors", PART_HOOD => "Paint_Hood", PART_ROOF => "Paint_Roof",
        PART_TRUNK => "Paint_Trunk", PART_FRONT_FENDERS => "Paint_FrontFenders", _ => "Paint_RearQuarters",
    };

    /// <summary>
    /// A mesh from a builder that was given nothing, so an empty part's renderer still has a mesh
    /// object.
    /// </summary>
    private static Mesh EmptyPanel()
    {
        var b = new MeshBuilder();
        return b.Build("empty");
    }

    /// <summary>
    /// Makes a named child that draws the builder's content at the parent's own placement. It takes
    /// what the builder holds at this moment, so call it after the last addition.
    /// </summary>
    private static GameObject AddRenderer(GameObject parent, string name, MeshBuilder mb, Material mat, string tag)
    {
        var go = new GameObject(name, parent);
        var mr = go.AddComponent<MeshRenderer>();
        mr.Mesh = mb.Build($"{tag}_{name}");
        mr.Material = mat;
        return go;
    }

    /// <summary>
    /// Gives the seven paints. A part without a colour, or with one that can't be read, takes the
    /// first colour, and a missing or unreadable first colour becomes red; a car with a single
    /// colour is therefore painted evenly.
    /// </summary>
    private static Material[] PaintMaterials(CarModelData d)
    {
        var mats = new Material[7];
        var first = d.colors.Count > 0 ? ParseColor(d.colors[0], new Color(0.8f, 0.1f, 0.1f)) : new Color(0.8f, 0.1f, 0.1f);
        for (int i = 0; i < 7; i++)
        {
            var c = i < d.colors.Count ? ParseColor(d.colors[i], first) : first;
            mats[i] = new Material { Name = "paint" + i, Color = c, Smoothness = 0.78f, Metallic = 0.35f };
        }
        return mats;
    }

    /// <summary>A colour text without "#" (RRGGBB or RRGGBBAA), or the fallback.</summary>
    public static Color ParseColor(string? text, Color fallback) =>
        !string.IsNullOrWhiteSpace(text) && Color.TryParseHtmlString("#" + text.Trim().TrimStart('#'), out var c) ? c : fallback;

    // ---------------------------------------------------------------- body

    private static List<float> Stations(Shape s)
    {
        // The z positions at which the body is cut into sections: 61 even ones, 17 around each
        // axle and one at each of the four window and roof edges, which makes 99 before close ones
        // are thinned out.
        var z = new List<float>();
        int n = 60;
        for (int i = 0; i <= n; i++) z.Add(s.zTail + (s.zNose - s.zTail) * i / n);
        foreach (var za in new[] { s.zFront, s.zRear })
        {
            float rr = s.w.radius + 0.07f;
            // Spreads extra sections over the arch so that it looks round. The factor 0.999 keeps
            // the outermost ones just inside the circle, where Bottom still gives the arch and not
            // the sill.
            for (int k = -8; k <= 8; k++) z.Add(za + rr * k / 8f * 0.999f);
        }
        foreach (var dn in new[] { s.b.windscreenBase, s.b.rearWindowBase, s.b.roofFront, s.b.roofRear })
            z.Add(s.Z(dn));
        // The sections must run in order from tail to nose, since the loft joins neighbours, and
        // the thinning below compares each value only with the last one kept.
        z.Sort();
        var outp = new List<float>();
        // Drops positions outside the car, such as a window edge beyond the tail, and any within 1
        // cm of the one before, which would give sliver faces. The small tolerance keeps the two
        // ends in spite of rounding.
        foreach (var v in z) if (v >= s.zTail - 1e-4f && v <= s.zNose + 1e-4f && (outp.Count == 0 || v - outp[^1] > 0.01f)) outp.Add(v);
        return outp;
    }

    /// <summary>
    /// Lofts the body shell from its sections, sorts the faces into paint parts, then adds arch
    /// lips, door seams and handles.
    /// </summary>
    private static void LowerBody(Shape s, Func<int, MeshBuilder> P, MeshBuilder trim, MeshBuilder under)
    {
        var rings = new List<Vector3[]>();
        foreach (var z in Stations(s))
        {
            float w = s.HalfWidth(z), t = s.Top(z), bo = s.Bottom(z);
            // The rounded shoulder is 9 cm high, or 30% of the section where that is less. Over a
            // wheel, where only 8 cm of body may remain, it shrinks to 2.4 cm and the points of
            // the section keep their order.
            float h = t - bo, sh = MathF.Min(0.09f, h * 0.3f), crown = 0.025f;
            float crease = bo + h * 0.58f;
            // Fourteen points go once around the section, starting at the bottom left and climbing
            // the right side first. Each section needs the same number in the same order, because
            // the loft joins them point by point.
            rings.Add(new[]
            {
                new Vector3(-w * 0.93f, bo, z), new Vector3(w * 0.93f, bo, z),
                new Vector3(w, bo + MathF.Min(0.06f, h * 0.2f), z), new Vector3(w * 1.005f, crease, z),
                new Vector3(w * 0.99f, t - sh, z), new Vector3(w * 0.955f, t - sh * 0.45f, z), new Vector3(w * 0.88f, t - sh * 0.08f, z),
                new Vector3(w * 0.45f, t + crown, z), new Vector3(-w * 0.45f, t + crown, z),
                new Vector3(-w * 0.88f, t - sh * 0.08f, z), new Vector3(-w * 0.955f, t - sh * 0.45f, z), new Vector3(-w * 0.99f, t - sh, z),
                new Vector3(-w * 1.005f, crease, z), new Vector3(-w, bo + MathF.Min(0.06f, h * 0.2f), z),
            });
        }
        // Door limits are distances from the nose. The front seam lies 12 cm behind the front
        // tyre, which is 5 cm clear of the arch; the rear one stays 3 cm ahead of the rear arch.
        float doorFront = s.w.frontAxle + s.w.radius + 0.12f;
        float doorRear = Math.Min(s.w.frontAxle + s.w.wheelbase - s.w.radius - 0.1f, s.b.rearWindowBase + 0.1f);
        // Caps a two-door car's door at 1.25 m, which also stays below the 1.5 m at which DoorCuts
        // adds a middle seam.
        if (s.d.style is "coupe" or "roadster" or "supercar" or "muscle") doorRear = Math.Min(doorRear, doorFront + 1.25f);
        var mb = new MeshBuilder();
        // The first matching test decides a face's part, so their order matters: underside, then
        // nose and tail ends, then upward faces, and only what is left is split along the car into
        // fenders, doors and rear quarters.
        mb.Loft(rings, true, true, (c, n) =>
        {
            float dn = s.FromNose(c.Z);
            if (n.Y < -0.6f) return under;
            if (MathF.Abs(n.Z) > 0.75f) return P(PART_BODY);
            if (n.Y > 0.55f)
            {
                if (dn < s.b.windscreenBase - 0.01f) return P(PART_HOOD);
                // On a pickup the deck is painted as the body, because there the trunk paint
                // belongs to the walls and tailgate that Bed adds.
                if (dn > s.b.rearWindowBase + 0.01f) return s.HasBed ? P(PART_BODY) : P(PART_TRUNK);
                return P(PART_BODY);
            }
            if (dn > doorFront && dn < doorRear) return P(PART_DOORS);
            if (dn <= doorFront) return P(PART_FRONT_FENDERS);
            return P(PART_REAR_QUARTERS);
        });
        // wheel-arch lips: a rim around each arch, plastic on off-roaders, painted on the rest
        bool plastic = s.d.style is "suv" or "pickup" or "rally";
        foreach (var za in new[] { s.zFront, s.zRear })
            foreach (var side in new[] { -1f, 1f })
            {
                // Walks the arch from its front end over the top to the rear in 13 steps of 15
                // degrees, with the same 7 cm clearance as Bottom, so the lip lies on the edge of
                // the cut.
                var lip = new List<Vector3[]>();
                float rr = s.w.radius + 0.07f;
                for (int k = 0; k <= 12; k++)
                {
                    float a = MathF.PI * k / 12f;
                    float z = za + MathF.Cos(a) * rr, y = s.w.radius + MathF.Sin(a) * rr;
                    // Leaves out points that would hang below the sill.
                    if (y < s.b.sill - 0.02f) continue;
                    float x = side * (s.HalfWidth(z) * 1.004f);
                    var radial = new Vector3(0, MathF.Sin(a), MathF.Cos(a));
                    float width = plastic ? 0.07f : 0.035f, proud = plastic ? 0.035f : 0.015f;
                    // The lip's section is a small rectangle: it starts 1 cm inside the body side,
                    // stands proud of it and widens away from the wheel centre. Starting inside
                    // leaves no gap against the curved panel.
                    lip.Add(new[]
                    {
                        new Vector3(x - side * 0.01f, y, z), new Vector3(x + side * proud, y, z),
                        new Vector3(x + side * proud, y + radial.Y * width, z + radial.Z * width), new Vector3(x - side * 0.01f, y + radial.Y * width, z + radial.Z * width),
                    });
                }
                // A loft needs two sections at least. Testing za against 0 tells the axles apart
                // because the origin lies midway between them.
                if (lip.Count >= 2) (plastic ? trim : P(za > 0 ? PART_FRONT_FENDERS : PART_REAR_QUARTERS)).Loft(lip, true, true);
            }
        // door seams and handles: thin dark strips just proud of the side
        foreach (var side in new[] { -1f, 1f })
        {
            // The strips sit at 1.006 of the half width, just outside the widest point of the
            // panel at 1.005; closer in, the crease would hide them.
            foreach (var dn in DoorCuts(s, doorFront, doorRear))
            {
                float z = s.Z(dn), w = s.HalfWidth(z) * 1.006f;
                float y0 = s.Bottom(z) + 0.05f, y1 = s.Top(z) - 0.05f;
                trim.Box(new Vector3(side * w, (y0 + y1) / 2, z), new Vector3(0.006f, y1 - y0, 0.012f));
            }
            // The handle is 55 cm behind the front seam at either side, whatever the door's
            // length.
            float hz = s.Z(doorFront + 0.55f), hw = s.HalfWidth(hz) * 1.01f;
            trim.Box(new Vector3(side * hw, s.Top(hz) - 0.14f, hz), new Vector3(0.02f, 0.03f, 0.14f), 0.008f);
        }
    }

    // A rectangle across the car at z, standing on y0, w wide and h high.
    private static Vector3[] Rect(float x, float y0, float z, float w, float h) => new[]
    {
        new Vector3(x - w / 2, y0, z), new Vector3(x + w / 2, y0, z), new Vector3(x + w / 2 * 0.85f, y0 + h, z), new Vector3(x - w / 2 * 0.85f, y0 + h, z),
    };

    /// <summary>
    /// Gives the seams as distances from the nose. Doors from 1.35 to 3.07 are 1.72 m long and get
    /// a third seam at 2.21; a length of 1.5 m or less gets only its two ends.
    /// </summary>
    private static IEnumerable<float> DoorCuts(Shape s, float doorFront, float doorRear)
    {
        yield return doorFront;
        yield return doorRear;
        if (doorRear - doorFront > 1.5f) yield return (doorFront + doorRear) / 2; // four doors
    }

    /// <summary>
    /// Builds what stands above the waist: a closed cabin lofted from sections, or only a
    /// windscreen and two fairings on a convertible.
    /// </summary>
    private static void Greenhouse(Shape s, Func<int, MeshBuilder> P, MeshBuilder glass, MeshBuilder trim)
    {
        var b = s.b;
        if (b.convertible)
        {
            // windscreen with a frame, and two roll hoops behind the seats (painted as the roof)
            float z0 = s.Z(b.windscreenBase), z1 = s.Z(b.windscreenBase + 0.45f);
            float w0 = s.HalfWidth(z0) * 0.92f, y0 = s.Top(z0);
            var a = new Vector3(-w0, y0, z0); var c = new Vector3(w0, y0, z0);
            var a2 = new Vector3(-w0 * 0.95f, y0 + 0.38f, z1); var c2 = new Vector3(w0 * 0.95f, y0 + 0.38f, z1);
            glass.Quad(a, c, c2, a2);
            trim.Box((a2 + c2) / 2 + new Vector3(0, 0.015f, 0), new Vector3(w0 * 1.95f, 0.035f, 0.04f));
            foreach (var sd in new[] { -1f, 1f })
            {
                trim.Box(new Vector3(sd * w0 * 0.97f, y0 + 0.19f, (z0 + z1) / 2), new Vector3(0.035f, 0.4f, 0.05f));
                float zr = s.Z(b.roofRear);
                // a painted fairing behind each seat, tapering back into the deck
                P(PART_ROOF).Loft(new List<Vector3[]>
                {
                    Rect(sd * 0.38f, s.Top(zr) - 0.02f, zr + 0.02f, 0.42f, 0.26f),
                    Rect(sd * 0.38f, s.Top(zr) - 0.02f, zr - 0.25f, 0.34f, 0.16f),
                    Rect(sd * 0.38f, s.Top(zr) - 0.02f, zr - 0.6f, 0.2f, 0.02f),
                }, true, true);
            }
            return;
        }
        // Takes only the sections between the window bases. The tolerance of 1 mm keeps those
        // placed exactly on the bases, which rounding could push just outside.
        var zs = Stations(s).Where(z => { float dn = s.FromNose(z); return dn >= b.windscreenBase - 1e-3f && dn <= b.rearWindowBase + 1e-3f; }).ToList();
        var rings = new List<Vector3[]>();
        foreach (var z in zs)
        {
            // The cabin starts 3 cm below the waist line, inside the lower body, so no gap shows
            // where the two shells meet.
            float wb = s.HalfWidth(z) * 0.965f, yb = s.Top(z) - 0.03f;
            // Near the window bases the cabin height falls to the waist; the minimum keeps the
            // section from turning upside down or losing all height.
            float yh = MathF.Max(yb + 0.001f, s.CabinTop(z));
            // Roof edge half width and rounding. The rounding is limited to 30% of the height, so
            // it shrinks along with the section towards the window bases.
            float wt = wb * b.roofWidth, r = MathF.Min(0.05f, (yh - yb) * 0.3f);
            // a painted band under the windows, then the glass leaning in to the roof
            float ym = yb + MathF.Min(0.07f, (yh - yb) * 0.3f), wm = wb + (wt - wb) * ((ym - yb) / MathF.Max(0.01f, yh - yb));
            // Eight points, again from the bottom left and up the right side. The band's upper
            // corner lies on the line from base to roof edge: with a cabin 0.5 m high, the 7 cm
            // band goes 14% of the way, so a base of 0.85 and a roof of 0.68 give about 0.826.
            rings.Add(new[]
            {
                new Vector3(-wb, yb, z), new Vector3(wb, yb, z), new Vector3(wm, ym, z), new Vector3(wt, yh - r, z), new Vector3(wt * 0.92f, yh, z),
                new Vector3(-wt * 0.92f, yh, z), new Vector3(-wt, yh - r, z), new Vector3(-wm, ym, z),
            });
        }
        // Window bases too close together leave fewer than two sections, and the car then gets no
        // cabin and no window frames.
        if (rings.Count < 2) return;
        float bPillar = (b.roofFront + b.roofRear) / 2;
        bool quarterWindow = s.d.style is "suv" or "van" or "hatchback" or "rally" or "classic";
        var mb = new MeshBuilder();
        bool panelVan = s.d.style == "van";
        // Sorts the cabin's faces by their distance from the nose and the way they face; the first
        // match wins. The floor is given no builder, since it lies inside the lower body.
        mb.Loft(rings, false, false, (c, n) =>
        {
            float dn = s.FromNose(c.Z);
            if (n.Y < -0.5f) return null;
            float waist = s.Top(c.Z);
            // The band runs from 3 cm below to 4 cm above the waist where the cabin is high
            // enough, so its middle lies under this 5 cm limit while the window above it does not.
            if (c.Y < waist + 0.05f && MathF.Abs(n.X) > 0.3f) return P(PART_BODY);       // band under the windows
            bool side = MathF.Abs(n.X) > 0.55f;
            if (panelVan && side && dn > b.roofFront + 1.1f) return P(PART_BODY);         // cargo sides
            // Moves the start of the painted cargo side 8 cm forward, so the cab window ends a
            // little before the 1.1 m mark.
            if (panelVan && side && MathF.Abs(dn - (b.roofFront + 1.1f)) < 0.08f) return P(PART_BODY);
            bool top = !side && n.Y > 0.25f && MathF.Abs(n.X) < 0.25f;
            // From here on the face belongs to one of three zones: windscreen, rear window or
            // roof. The 2 cm margins give faces right at the roof's edges to the roof zone.
            if (dn < b.roofFront - 0.02f)
            {
                if (top || (!side && n.Z > 0.5f)) return glass;        // windscreen
                return side ? glass : P(PART_BODY);                     // front quarter glass / A pillar
            }
            if (dn > b.roofRear + 0.02f)
            {
                if (top || (!side && n.Z < -0.5f)) return glass;          // rear window
                if (side) return quarterWindow ? glass : P(PART_BODY);   // C pillar
                return P(PART_BODY);
            }
            if (!side) return P(PART_ROOF);
            // The pillar reaches 9 cm to each side of the roof's middle; a side face whose centre
            // falls in that range is painted instead of glazed.
            if (MathF.Abs(dn - bPillar) < 0.09f) return P(PART_BODY);   // B pillar
            if (dn < b.roofFront + 0.07f || dn > b.roofRear - 0.08f) return P(PART_BODY);
            return glass;
        });
        // rear wall of a pickup cab or a van: closes the greenhouse behind the rear window base
        var last = rings[^1];
        if (s.HasBed || s.d.style == "van")
        {
            glass.Quad(last[0], last[1], last[3], last[6]);
        }
        // window frames: a dark strip along the waist on both sides
        foreach (var sd in new[] { -1f, 1f })
        {
            float z0 = s.Z(b.rearWindowBase), z1 = s.Z(b.windscreenBase);
            float zm = (z0 + z1) / 2, w = s.HalfWidth(zm) * 0.972f;
            trim.Box(new Vector3(sd * w, s.Top(zm) + 0.0f, zm), new Vector3(0.02f, 0.03f, (z1 - z0) * 0.9f));
        }
    }

    private static void Bed(Shape s, Func<int, MeshBuilder> P, MeshBuilder trim)
    {
        // The bed: floor set into the deck, side walls and a tailgate painted as the trunk.
        float zs = s.Z(s.b.rearWindowBase) - 0.04f, ze = s.zTail + 0.04f;
        // The bed's measures are all taken at its middle, so floor, walls and tailgate stay
        // straight even though the body narrows and drops towards the tail.
        float len = zs - ze, zc = (zs + ze) / 2;
        float top = s.Top(zc), floor = top - s.b.bedDepth;
        float w = s.HalfWidth(zc) * 0.96f;
        trim.Box(new Vector3(0, floor + 0.02f, zc), new Vector3(w * 2 - 0.1f, 0.04f, len));
        // Six ribs spread evenly, with the outer two 20 cm inside the side walls' line: for a half
        // width of 0.9 they run from -0.7 to 0.7 in steps of 0.28.
        for (int k = 0; k < 6; k++) trim.Box(new Vector3(-w + 0.2f + k * (w * 2 - 0.4f) / 5, floor + 0.05f, zc), new Vector3(0.04f, 0.02f, len * 0.96f));
        foreach (var sd in new[] { -1f, 1f })
            P(PART_TRUNK).Box(new Vector3(sd * (w - 0.035f), top + s.b.bedDepth * 0.5f - 0.02f, zc), new Vector3(0.07f, s.b.bedDepth * 0.95f, len), 0.02f);
        // Tailgate at the rear end, and below it the matching wall behind the cab. With a bed
        // depth of 0.4 both span from 1 cm under the deck line to 37 cm above it, as the side
        // walls do.
        P(PART_TRUNK).Box(new Vector3(0, top + s.b.bedDepth * 0.5f - 0.02f, ze + 0.035f), new Vector3(w * 2, s.b.bedDepth * 0.95f, 0.07f), 0.02f);
        P(PART_TRUNK).Box(new Vector3(0, top + s.b.bedDepth * 0.5f - 0.02f, zs - 0.035f), new Vector3(w * 2, s.b.bedDepth * 0.95f, 0.07f), 0.02f);
    }

    /// <summary>
    /// Adds the small parts to the builders that the shell already uses, so none of them becomes an
    /// object of its own.
    /// </summary>
    private static void Details(Shape s, Func<int, MeshBuilder> P, MeshBuilder trim, MeshBuilder chrome, MeshBuilder accent, int partCount)
    {
        var b = s.b;
        // grille
        float zn = s.zNose;
        float gTop = s.Top(zn - 0.03f) - 0.08f, gBot = b.sill + 0.16f;
        float gw = s.HalfWidth(zn) * (b.roundLights ? 0.9f : 0.62f);
        // A nose too low for a grille more than 6 cm high gets none, which also keeps the box from
        // having a negative height.
        if (gTop - gBot > 0.06f)
        {
            trim.Box(new Vector3(0, (gTop + gBot) / 2, zn - 0.01f), new Vector3(gw * 2, gTop - gBot, 0.04f), 0.015f);
            int slats = b.chrome ? 6 : 3;
            for (int k = 1; k <= slats; k++)
            {
                // Dividing by slats + 1 leaves a space at both edges: three slats sit at a
                // quarter, half and three quarters of the height.
                float y = gBot + (gTop - gBot) * k / (slats + 1);
                accent.Box(new Vector3(0, y, zn + 0.012f), new Vector3(gw * 1.95f, 0.012f, 0.012f));
            }
            if (s.d.style is "pickup" or "suv" or "rally")
                for (int k = -3; k <= 3; k++) accent.Box(new Vector3(k * gw / 3.5f, (gTop + gBot) / 2, zn + 0.014f), new Vector3(0.015f, gTop - gBot, 0.012f));
        }
        // mirrors on the doors, at the base of the windscreen
        float mz = s.Z(b.windscreenBase + 0.22f);
        foreach (var sd in new[] { -1f, 1f })
        {
            float mw = s.HalfWidth(mz);
            var mirrorPart = partCount > PART_DOORS ? P(PART_DOORS) : P(PART_BODY);
            mirrorPart.Box(new Vector3(sd * (mw + 0.09f), s.Top(mz) + 0.1f, mz), new Vector3(0.16f, 0.1f, 0.07f), 0.03f);
            trim.Box(new Vector3(sd * (mw + 0.03f), s.Top(mz) + 0.05f, mz), new Vector3(0.06f, 0.03f, 0.03f));
        }
        // side skirts: a dark sill line between the arches
        foreach (var sd in new[] { -1f, 1f })
        {
            // Each end stops 10 cm from the tyre, and so 3 cm short of the wheel arch.
            float z0 = s.zRear + s.w.radius + 0.1f, z1 = s.zFront - s.w.radius - 0.1f;
            float zm = (z0 + z1) / 2;
            trim.Box(new Vector3(sd * s.HalfWidth(zm) * 0.99f, b.sill + 0.03f, zm), new Vector3(0.04f, 0.07f, z1 - z0), 0.01f);
        }
        if (b.hoodScoop)
        {
            float z = s.Z(b.windscreenBase * 0.55f);
            P(PART_HOOD).Box(new Vector3(0, s.Top(z) + 0.05f, z), new Vector3(0.55f, 0.1f, 0.6f), 0.04f);
            // The scoop is 0.6 long, so its front face is 0.3 ahead of the centre; the dark
            // opening sits 1 mm further out so that the two faces don't coincide.
            trim.Box(new Vector3(0, s.Top(z) + 0.06f, z + 0.301f), new Vector3(0.45f, 0.06f, 0.01f));
        }
        if (b.spoiler)
        {
            float z = s.zTail + 0.12f, y = s.Top(z) + 0.22f;
            P(PART_TRUNK).Box(new Vector3(0, y, z), new Vector3(s.HalfWidth(z) * 1.9f, 0.03f, 0.26f), 0.012f);
            foreach (var sd in new[] { -1f, 1f })
            {
                // The struts are as tall as the wing's height above the deck and centred halfway,
                // so they reach from one to the other.
                trim.Box(new Vector3(sd * s.HalfWidth(z) * 0.6f, y - 0.11f, z + 0.03f), new Vector3(0.04f, 0.22f, 0.1f));
                trim.Box(new Vector3(sd * s.HalfWidth(z) * 0.95f, y, z), new Vector3(0.015f, 0.12f, 0.3f));
            }
        }
        // A convertible has no roof to carry the rack, so the option is ignored there.
        if (b.roofRack && !b.convertible)
        {
            float z0 = s.Z(b.roofRear) + 0.05f, z1 = s.Z(b.roofFront) - 0.05f;
            float y = b.roofHeight + 0.05f, wr = s.HalfWidth((z0 + z1) / 2) * b.roofWidth * 0.8f;
            foreach (var sd in new[] { -1f, 1f }) trim.Box(new Vector3(sd * wr, y, (z0 + z1) / 2), new Vector3(0.04f, 0.04f, z1 - z0));
            for (int k = 0; k < 4; k++) trim.Box(new Vector3(0, y + 0.02f, z0 + (z1 - z0) * k / 3), new Vector3(wr * 2 + 0.04f, 0.03f, 0.04f));
        }
        if (b.spareWheel)
        {
            float z = s.zTail - 0.12f, y = s.Top(s.zTail + 0.1f) - 0.25f;
            var tyre = WheelPartsLibrary.Tyre(s.w.radius, s.w.rimRadius, s.w.width);
            // The tyre mesh has its axle along x; the quarter turn about y points it backwards,
            // flat against the tail. Push and Pop must stay paired, or everything added to the
            // trim afterwards would be placed here too.
            trim.Push(new Vector3(0, y, z), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
            AppendMesh(trim, tyre);
            trim.Pop();
        }
        // exhaust
        float ez = s.zTail + 0.05f;
        // Two pipes for the sporty styles, otherwise one on the +x side.
        foreach (var sd in s.d.style is "muscle" or "supercar" or "rally" ? new[] { -1f, 1f } : new[] { 1f })
            chrome.Cylinder(new Vector3(sd * s.HalfWidth(ez) * 0.55f, b.sill + 0.04f, ez + 0.15f), new Vector3(sd * s.HalfWidth(ez) * 0.55f, b.sill + 0.04f, ez - 0.04f), 0.045f, 10);
        // a simple cabin silhouette seen through the glass from outside: seats, dashboard (the interior variants show in the in-car view)
        {
            float zd = s.Z(b.windscreenBase + 0.1f), zseat = s.Z((b.roofFront + b.roofRear) / 2 - 0.05f);
            float yw = s.Top(zseat);
            trim.Box(new Vector3(0, s.Top(zd) - 0.04f, zd - 0.12f), new Vector3(s.HalfWidth(zd) * 1.8f, 0.14f, 0.3f), 0.03f);
            foreach (var sd in new[] { -1f, 1f })
            {
                trim.Box(new Vector3(sd * 0.38f, yw + 0.08f, zseat - 0.25f), new Vector3(0.46f, 0.5f, 0.12f), 0.05f);
                trim.Box(new Vector3(sd * 0.38f, yw + 0.38f, zseat - 0.27f), new Vector3(0.24f, 0.16f, 0.1f), 0.04f);
            }
        }
    }

    /// <summary>Copies a finished mesh's triangles into a builder at its current placement.</summary>
    public static void AppendMesh(MeshBuilder mb, Mesh m)
    {
        // Corners are copied per triangle through the index list, so vertices shared in the source
        // are not shared by index here. A rest of one or two indices is skipped. A mesh with any
        // UVs must have one for each vertex, since only an empty list is checked for.
        for (int i = 0; i + 2 < m.Indices.Length; i += 3)
            mb.Triangle(m.Vertices[m.Indices[i]], m.Vertices[m.Indices[i + 1]], m.Vertices[m.Indices[i + 2]],
                m.UVs.Length > 0 ? m.UVs[m.Indices[i]] : null, m.UVs.Length > 0 ? m.UVs[m.Indices[i + 1]] : null, m.UVs.Length > 0 ? m.UVs[m.Indices[i + 2]] : null);
    }

    // ---------------------------------------------------------------- lamps, texts, plates

    private static void Lamps(Shape s, GameObject body, CarModelParts parts, CarModelData d)
    {
        // One colour drives both the lamp's glow, at 90%, and the light it casts; an unreadable
        // value gives white.
        var lightColour = ParseColor(d.lightColor, Color.White);
        float zn = s.zNose;
        foreach (var sd in new[] { -1f, 1f })
        {
            var go = new GameObject(sd < 0 ? "HeadlightL" : "HeadlightR", body);
            var mb = new MeshBuilder();
            // the lamps sit in the nose face, just proud of it
            float y = s.Top(zn) - 0.075f;
            float x = sd * s.HalfWidth(zn) * 0.66f;
            if (s.b.roundLights)
            {
                // The round lamp runs along z and ends 12 mm in front of the nose; the rectangular
                // one below ends 17 mm in front, 12 from its placement and 5 from its box.
                mb.Cylinder(new Vector3(0, 0, -0.06f), new Vector3(0, 0, 0.012f), 0.085f, 16);
                go.Transform.LocalPosition = new Vector3(x, y - 0.03f, zn);
            }
            else
            {
                mb.Box(new Vector3(0, 0, -0.035f), new Vector3(s.HalfWidth(zn) * 0.44f, 0.075f, 0.08f), 0.02f);
                go.Transform.LocalPosition = new Vector3(x, y, zn + 0.012f);
            }
            var mr = go.AddComponent<MeshRenderer>();
            mr.Mesh = mb.Build($"{d.tag}_headlight");
            mr.Material = new Material { Name = "headlight", Color = new Color(0.95f, 0.95f, 0.9f), Emission = lightColour * 0.9f, Smoothness = 0.9f };
            // the beam dips a little towards the road ahead, as real low beams do
            var beam = new GameObject("Beam", go);
            // The beam is a child object so that it can be tilted without tilting the lamp's mesh.
            beam.Transform.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(9f, 0, 0));
            var light = beam.AddComponent<Light>();
            light.Type = LightType.Spot;
            light.Color = lightColour;
            // bright: the beam meets the road at a grazing angle
            light.Intensity = 9f;
            light.Range = 55f;
            light.SpotAngle = 60f;
            parts.frontLights.Add(light);

            var tail = new GameObject(sd < 0 ? "TaillightL" : "TaillightR", body);
            var tb = new MeshBuilder();
            // Set 1 cm behind the tail; with its box reaching another 5 mm back, the lamp shows 15
            // mm proud of the body.
            float tz = s.zTail - 0.01f, ty = s.Top(s.zTail) - 0.08f;
            tb.Box(new Vector3(0, 0, 0.025f), new Vector3(s.HalfWidth(tz) * (s.b.roundLights ? 0.22f : 0.4f), 0.08f, 0.06f), 0.02f);
            tail.Transform.LocalPosition = new Vector3(sd * s.HalfWidth(tz) * 0.7f, ty, tz);
            var tr = tail.AddComponent<MeshRenderer>();
            tr.Mesh = tb.Build($"{d.tag}_taillight");
            tr.Material = new Material { Name = "taillight", Color = new Color(0.7f, 0.04f, 0.04f), Emission = new Color(0.55f, 0.02f, 0.02f), Smoothness = 0.9f };
        }
    }

    private static void Texts(Shape s, GameObject body, GameObject root, CarModelParts parts)
    {
        var b = s.b;
        // front text: along the top of the windscreen; back text: along the top of the rear window
        float zf = s.Z(b.roofFront - 0.1f), zb = s.Z(b.roofRear + 0.1f);
        // world text reads along its object's +X seen from its -Z side: the front text is turned to read from the front
        parts.frontText = Label(body, "FrontText", new Vector3(0, s.CabinTop(zf) - 0.07f, zf + 0.015f), 180f, 0.065f, s.halfW * 1.3f);
        parts.backText = Label(body, "BackText", new Vector3(0, s.CabinTop(zb) - 0.07f, zb - 0.015f), 0f, 0.065f, s.halfW * 1.3f);
        if (b.convertible)
        {
            // A convertible has no roof edge to follow, so the positions set above are replaced:
            // the front text goes to the windscreen and the back text onto the deck. The labels
            // keep their rotation and size.
            parts.frontText.Transform.LocalPosition = new Vector3(0, s.Top(s.Z(b.windscreenBase)) + 0.33f, s.Z(b.windscreenBase + 0.41f));
            parts.backText.Transform.LocalPosition = new Vector3(0, s.Top(s.zTail + 0.3f) + 0.01f, s.zTail + 0.25f);
        }
        var name = new GameObject("NameLabel", root);
        // Hangs from the root, not the body, 60 cm above the roof.
        name.Transform.LocalPosition = new Vector3(0, b.roofHeight + 0.6f, 0);
        parts.nameText = name.AddComponent<TextMesh>();
        parts.nameText.Billboard = true;
        parts.nameText.CharacterSize = 0.22f;
        // Starts hidden; nothing in the builder shows it or gives it a text.
        parts.nameText.Visible = false;
        parts.nameText.Color = Color.White;
    }

    /// <summary>
    /// Makes a white text object; yaw is in degrees and turns it about the vertical axis.
    /// </summary>
    private static TextMesh Label(GameObject parent, string name, Vector3 pos, float yaw, float size, float maxWidth)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = pos;
        go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad);
        var t = go.AddComponent<TextMesh>();
        t.CharacterSize = size;
        t.MaxWidth = maxWidth;
        t.Color = Color.White;
        return t;
    }

    private static void Plates(Shape s, GameObject body, CarModelParts parts)
    {
        var plateMat = new Material { Name = "plate", Color = new Color(0.96f, 0.96f, 0.94f), Smoothness = 0.4f };
        foreach (var front in new[] { true, false })
        {
            float z = front ? s.zNose + 0.012f : s.zTail - 0.012f;
            // above the bumper; the plate's -Z side (where its fields read) faces outwards
            float y = front ? s.b.sill + 0.25f : Math.Max(s.b.sill + 0.27f, s.Top(s.zTail) - 0.3f);
            var plate = new GameObject(front ? "FrontPlate" : "BackPlate", body);
            plate.Transform.LocalPosition = new Vector3(0, y, z);
            // The front plate is turned half round, so one set of field positions on the -Z side
            // serves both plates.
            plate.Transform.LocalRotation = front ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) : Quaternion.Identity;
            var mb = new MeshBuilder();
            mb.Box(Vector3.Zero, new Vector3(0.52f, 0.13f, 0.015f), 0.01f);
            var mr = plate.AddComponent<MeshRenderer>();
            mr.Mesh = mb.Build("plate");
            mr.Material = plateMat;
            var list = front ? parts.frontPlateText : parts.backPlateText;
            // fields: 0 Arabic number (top right), 1 Arabic letters (top left), 2 number (bottom right), 3 Latin letters (bottom left)
            var places = new[] { new Vector2(0.12f, 0.03f), new Vector2(-0.12f, 0.03f), new Vector2(0.12f, -0.033f), new Vector2(-0.12f, -0.033f) };
            for (int i = 0; i < 4; i++)
            {
                // The fields float 1.5 mm in front of the plate, whose face is 7.5 mm from its
                // centre; level with it they would compete with the surface.
                var t = Label(plate, "PlateField" + i, new Vector3(places[i].X, places[i].Y, -0.009f), 0, 0.045f, 0.22f);
                t.Color = new Color(0.05f, 0.05f, 0.08f);
                list.Add(t);
            }
        }
    }

    // ---------------------------------------------------------------- bumpers

    private static void Bumpers(Shape s, GameObject body, CarModelParts parts, CarModelData d, Material paint, Material trim, Material chrome)
    {
        // the stock bumpers are part of the body; variants are add-ons, one shown at a time
        var frontHolder = new GameObject("FrontBumpers", body);
        var backHolder = new GameObject("BackBumpers", body);
        for (int v = 0; v < d.frontBumpers; v++) parts.frontBumpers.Add(BumperVariant(s, frontHolder, true, v, paint, trim, chrome));
        for (int v = 0; v < d.backBumpers; v++) parts.backBumpers.Add(BumperVariant(s, backHolder, false, v, paint, trim, chrome));
        // Activity is set after all variants exist, so exactly the first of each end shows.
        for (int i = 0; i < parts.frontBumpers.Count; i++) parts.frontBumpers[i].SetActive(i == 0);
        for (int i = 0; i < parts.backBumpers.Count; i++) parts.backBumpers[i].SetActive(i == 0);
        // The stock bumper is drawn only when there are no variants to choose from; otherwise
        // variant 0 takes its place.
        if (d.frontBumpers == 0) StockBumper(s, body, true, d.body.chrome ? chrome : trim);
        if (d.backBumpers == 0) StockBumper(s, body, false, d.body.chrome ? chrome : trim);
    }

    private static void StockBumper(Shape s, GameObject body, bool front, Material mat)
    {
        var mb = new MeshBuilder();
        float z = front ? s.zNose + 0.02f : s.zTail - 0.02f;
        // The width is read 5 cm inside the end of the car, and the bumper is a straight bar
        // across it.
        float w = s.HalfWidth(front ? s.zNose - 0.05f : s.zTail + 0.05f);
        mb.Box(new Vector3(0, s.b.sill + 0.1f, z), new Vector3(w * 1.92f, 0.13f, 0.1f), 0.04f);
        AddRenderer(body, front ? "FrontBumperStock" : "BackBumperStock", mb, mat, "stock");
    }

    private static GameObject BumperVariant(Shape s, GameObject holder, bool front, int v, Material paint, Material trim, Material chrome)
    {
        var go = new GameObject((front ? "FrontBumper" : "BackBumper") + v, holder);
        // The sign that makes an offset point away from the car, so one set of shapes serves both
        // ends.
        float dir = front ? 1f : -1f;
        float z = front ? s.zNose + 0.03f : s.zTail - 0.03f;
        float w = s.HalfWidth(front ? s.zNose - 0.05f : s.zTail + 0.05f);
        float y = s.b.sill + 0.1f;
        var mb = new MeshBuilder();
        Material mat = trim;
        // There are four designs, and higher numbers repeat them: variant 5 looks like variant 1
        // but keeps its own name.
        switch (v % 4)
        {
            case 0: // stock, body coloured with a dark lip
                mb.Box(new Vector3(0, y, z), new Vector3(w * 1.95f, 0.16f, 0.12f), 0.05f);
                mat = paint;
                break;
            case 1: // tubular bull bar / rear step
                mb.Cylinder(new Vector3(-w * 0.95f, y, z + dir * 0.08f), new Vector3(w * 0.95f, y, z + dir * 0.08f), 0.04f, 10);
                mb.Cylinder(new Vector3(-w * 0.6f, y + 0.3f, z + dir * 0.1f), new Vector3(w * 0.6f, y + 0.3f, z + dir * 0.1f), 0.035f, 10);
                // Two outer and two inner posts. Each starts 2 cm below the lower tube's centre
                // and ends 2 cm above the upper one's, so the ends are buried in the tubes.
                foreach (var sd in new[] { -0.6f, 0.6f, -0.2f, 0.2f })
                    mb.Cylinder(new Vector3(sd * w, y - 0.02f, z + dir * 0.08f), new Vector3(sd * w, y + 0.32f, z + dir * 0.1f), 0.03f, 8);
                mat = chrome;
                break;
            case 2: // sport splitter with canards / diffuser fins
                mb.Box(new Vector3(0, y - 0.05f, z + dir * 0.04f), new Vector3(w * 2.02f, 0.035f, 0.22f), 0.01f);
                foreach (var sd in new[] { -1f, 1f })
                {
                    mb.Box(new Vector3(sd * w * 0.86f, y + 0.06f, z + dir * 0.02f), new Vector3(0.22f, 0.025f, 0.1f));
                    mb.Box(new Vector3(sd * w * 0.3f, y - 0.02f, z + dir * 0.05f), new Vector3(0.02f, 0.08f, 0.2f));
                }
                break;
            default: // off-road plate bumper with a winch drum / tow hitch
                mb.Box(new Vector3(0, y + 0.02f, z + dir * 0.06f), new Vector3(w * 2.0f, 0.24f, 0.16f), 0.03f);
                mb.Cylinder(new Vector3(-0.18f, y + 0.05f, z + dir * 0.16f), new Vector3(0.18f, y + 0.05f, z + dir * 0.16f), 0.07f, 12);
                foreach (var sd in new[] { -1f, 1f }) mb.Box(new Vector3(sd * w * 0.7f, y + 0.02f, z + dir * 0.16f), new Vector3(0.05f, 0.12f, 0.06f));
                break;
        }
        var mr = go.AddComponent<MeshRenderer>();
        mr.Mesh = mb.Build(go.Name);
        mr.Material = mat;
        return go;
    }

    // ---------------------------------------------------------------- interior

    private static void Interiors(Shape s, GameObject root, CarModelParts parts, CarModelData d)
    {
        // The anchor sits at the car's own origin, so a variant modelled in car coordinates lands in place whether it is
        // given the anchor's local placement or not. Variants wait, inactive, in a holder of their own.
        var anchor = new GameObject("Interior", root);
        parts.interiorAnchor = anchor;
        var holder = new GameObject("InteriorVariants", root);
        holder.SetActive(false);
        // The seats stand 5 cm ahead of the roof's middle; the driver anchor, dashboard console
        // and steering wheel are placed to match.
        float zseat = s.Z((s.b.roofFront + s.b.roofRear) / 2 - 0.05f);
        float yfloor = s.b.sill + 0.12f, ywaist = s.Top(zseat);
        float zdash = s.Z(s.b.windscreenBase + 0.15f);
        // Gives three variants even when the data asks for fewer or none.
        int count = Math.Max(3, d.interiors);
        for (int v = 0; v < count; v++)
            parts.interiors.Add(InteriorVariant(holder, v, zseat, zdash, yfloor, ywaist, s));
        var driver = new GameObject("DriverAnchor", root);
        // Uses the same 0.38 offset as the left seat and the steering wheel; change all of them
        // together or the driver sits beside the wheel.
        driver.Transform.LocalPosition = new Vector3(-0.38f, yfloor + 0.1f, zseat - 0.05f);
        parts.driverAnchor = driver;
    }

    private static GameObject InteriorVariant(GameObject holder, int v, float zseat, float zdash, float yfloor, float ywaist, Shape s)
    {
        // Only the look repeats after four variants; the object's name keeps the full number.
        var go = new GameObject("Interior" + v, holder);
        var seatColours = new[] { new Color(0.35f, 0.22f, 0.14f), new Color(0.7f, 0.08f, 0.08f), new Color(0.82f, 0.76f, 0.62f), new Color(0.12f, 0.12f, 0.13f) };
        var dashColours = new[] { new Color(0.25f, 0.18f, 0.12f), new Color(0.1f, 0.1f, 0.11f), new Color(0.45f, 0.3f, 0.18f), new Color(0.18f, 0.18f, 0.2f) };
        var seats = new MeshBuilder(); var dash = new MeshBuilder(); var wheel = new MeshBuilder();
        float seatBase = yfloor + 0.25f;
        foreach (var sd in new[] { -1f, 1f })
        {
            float x = sd * 0.38f;
            switch (v % 4)
            {
                case 0: // bench seat: one wide cushion and back (drawn once)
                    // The bench spans both places, so it is drawn on the first pass only; a second
                    // pass would lay identical boxes over it.
                    if (sd > 0) break;
                    seats.Box(new Vector3(0, seatBase, zseat), new Vector3(1.3f, 0.16f, 0.5f), 0.05f);
                    seats.Box(new Vector3(0, seatBase + 0.32f, zseat - 0.24f), new Vector3(1.3f, 0.55f, 0.14f), 0.06f);
                    break;
                case 1: // sport buckets with side bolsters
                    seats.Box(new Vector3(x, seatBase, zseat), new Vector3(0.48f, 0.14f, 0.5f), 0.04f);
                    seats.Box(new Vector3(x, seatBase + 0.36f, zseat - 0.25f), new Vector3(0.48f, 0.66f, 0.1f), 0.04f);
                    foreach (var bs in new[] { -1f, 1f }) seats.Box(new Vector3(x + bs * 0.22f, seatBase + 0.3f, zseat - 0.18f), new Vector3(0.07f, 0.5f, 0.16f), 0.03f);
                    break;
                case 2: // comfort armchairs with headrests and armrests
                    seats.Box(new Vector3(x, seatBase, zseat), new Vector3(0.52f, 0.2f, 0.52f), 0.07f);
                    seats.Box(new Vector3(x, seatBase + 0.3f, zseat - 0.24f), new Vector3(0.52f, 0.5f, 0.16f), 0.08f);
                    seats.Box(new Vector3(x, seatBase + 0.66f, zseat - 0.26f), new Vector3(0.26f, 0.16f, 0.12f), 0.05f);
                    seats.Box(new Vector3(x - sd * 0.3f, seatBase + 0.12f, zseat + 0.02f), new Vector3(0.08f, 0.08f, 0.4f), 0.03f);
                    break;
                default: // racing shells with a harness bar
                    seats.Box(new Vector3(x, seatBase - 0.04f, zseat), new Vector3(0.44f, 0.1f, 0.48f), 0.02f);
                    seats.Box(new Vector3(x, seatBase + 0.38f, zseat - 0.26f), new Vector3(0.44f, 0.8f, 0.06f), 0.02f);
                    break;
            }
        }
        if (v % 4 == 3) seats.Cylinder(new Vector3(-0.7f, ywaist + 0.55f, zseat - 0.4f), new Vector3(0.7f, ywaist + 0.55f, zseat - 0.4f), 0.03f, 8);
        // dashboard: a slab under the windscreen with a gauge cluster and a centre console
        dash.Box(new Vector3(0, ywaist - 0.05f, zdash), new Vector3(s.HalfWidth(zdash) * 1.85f, 0.2f, 0.35f), 0.05f);
        dash.Box(new Vector3(-0.38f, ywaist + 0.06f, zdash - 0.12f), new Vector3(0.36f, 0.1f, 0.08f), v == 1 ? 0.04f : 0.01f);
        // The console would run into the bench seat's middle, so that variant goes without.
        if (v % 4 != 0) dash.Box(new Vector3(0, yfloor + 0.2f, (zdash + zseat) / 2), new Vector3(0.22f, 0.25f, MathF.Abs(zdash - zseat) * 0.8f), 0.04f);
        // steering wheel: round (two spokes), small sport (three), four-spoke luxury, flat-bottom racing
        float rw = v % 4 == 1 || v % 4 == 3 ? 0.16f : 0.2f;
        var centre = new Vector3(-0.38f, ywaist + 0.05f, zdash - 0.3f);
        // The right-hand turn applies first: it swings the wheel's axle from x to lie along the
        // car, and the left-hand one then leans it by about 26 degrees. Swapping the two would
        // lean it about the wrong axis.
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.45f) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        wheel.Push(centre, tilt);
        var ring = new List<Vector2>();
        // Nine points for eight steps: the last repeats the first and closes the tube's outline,
        // which the lathe sweeps into the ring.
        for (int k = 0; k <= 8; k++) { float a = k / 8f * MathF.Tau; ring.Add(new Vector2(rw + MathF.Cos(a) * 0.022f, MathF.Sin(a) * 0.022f)); }
        wheel.Lathe(ring, 20);
        int spokes = new[] { 2, 3, 4, 3 }[v % 4];
        for (int k = 0; k < spokes; k++)
        {
            // The half step offsets the spokes. With two spokes the angles are 180 and 360
            // degrees, so both lie along the wheel's own y axis.
            float a = MathF.PI / 2 + (k + 0.5f) / spokes * MathF.Tau;
            // The boxes are not rotated; instead each is stretched in y and z by how far the spoke
            // points that way, centred halfway between hub and ring.
            wheel.Box(new Vector3(0, MathF.Cos(a) * rw * 0.5f, MathF.Sin(a) * rw * 0.5f), new Vector3(0.025f, 0.03f + rw * (MathF.Abs(MathF.Cos(a)) * 0.9f + 0.1f), 0.03f + rw * (MathF.Abs(MathF.Sin(a)) * 0.9f + 0.1f)) * 0.9f);
        }
        wheel.Cylinder(new Vector3(-0.03f, 0, 0), new Vector3(0.03f, 0, 0), 0.05f, 12);
        wheel.Pop();
        // Comes after Pop, so the column is given in car coordinates, from the wheel forwards and
        // down towards the dashboard.
        wheel.Cylinder(centre + new Vector3(0, -0.03f, 0.05f), centre + new Vector3(0, -0.15f, 0.3f), 0.025f, 8);
        AddRenderer(go, "Seats", seats, new Material { Name = "seats", Color = seatColours[v % 4], Smoothness = 0.25f }, "interior" + v);
        AddRenderer(go, "Dashboard", dash, new Material { Name = "dash", Color = dashColours[v % 4], Smoothness = 0.3f }, "interior" + v);
        AddRenderer(go, "SteeringWheel", wheel, new Material { Name = "steering", Color = new Color(0.08f, 0.08f, 0.08f), Smoothness = 0.4f }, "interior" + v);
        return go;
    }

    // ---------------------------------------------------------------- wheels

    private static void Wheels(Shape s, GameObject root, CarModelParts parts)
    {
        var w = s.w;
        var holder = new GameObject("WheelModels", root);
        var tyreMat = new Material { Name = "tyre", Color = Color.White, Smoothness = 0.15f, Texture = WheelPartsLibrary.LoadTexture(WheelPartsLibrary.TreadPath(1)) };
        var brakeMat = new Material { Name = "brake", Color = Color.White, Smoothness = 0.6f, Texture = WheelPartsLibrary.LoadTexture(WheelPartsLibrary.BrakePath(0)) };
        // Built once and given to all four wheels, as are the tyre and brake materials; the rim
        // materials are made anew for every rim.
        var tyreMesh = WheelPartsLibrary.Tyre(w.radius, w.rimRadius, w.width);
        var names = new[] { "WheelFL", "WheelFR", "WheelRL", "WheelRR" };
        for (int i = 0; i < 4; i++)
        {
            bool right = i % 2 == 1, front = i < 2;
            // track is the distance from the centre line, not between the wheels: 0.75 puts them
            // 1.5 m apart. A height of one radius lets the tyre touch y = 0.
            var centre = new Vector3(right ? w.track : -w.track, w.radius, front ? s.zFront : s.zRear);
            parts.wheelCentres[i] = centre;
            var wheel = new GameObject(names[i], holder);
            wheel.Transform.LocalPosition = centre;
            // A right wheel is the left one turned half round its forward axis, so both show their rim face outwards.
            wheel.Transform.LocalScale = right ? new Vector3(-1, -1, 1) : Vector3.One;
            parts.wheels[i] = wheel;

            var tyre = new GameObject("Tyre", wheel);
            var tr = tyre.AddComponent<MeshRenderer>();
            tr.Mesh = tyreMesh;
            tr.Material = tyreMat;
            parts.tyres[i] = tyre;

            var rims = new GameObject("RimHolder", wheel);
            // The rim meshes take their size from this scale: 92% of the tyre's width, so they sit
            // slightly inside it, and the rim radius in the other two directions.
            rims.Transform.LocalScale = new Vector3(w.width * 0.92f, w.rimRadius, w.rimRadius);
            parts.rimHolders[i] = rims;
            for (int j = 0; j < WheelPartsLibrary.RIM_VARIANTS; j++)
            {
                var rim = new GameObject("Rim" + j, rims);
                var rr = rim.AddComponent<MeshRenderer>();
                rr.Mesh = WheelPartsLibrary.Rim(j);
                rr.Material = new Material { Name = "rim" + j, Color = Color.White, Smoothness = 0.95f, Metallic = 0.9f };
                // All variants exist from the start with the first one showing, so another rim is
                // chosen by switching objects and not by building meshes.
                rim.SetActive(j == 0);
            }

            var brake = new GameObject("Brake", wheel);
            // The wheel's half turn on the right flips x as well, so this one offset moves the
            // brake towards the middle of the car on both sides.
            brake.Transform.LocalPosition = new Vector3(w.width * 0.05f, 0, 0);
            // Keeps the brake at 82% of the rim's radius, so it fits inside the rim.
            brake.Transform.LocalScale = new Vector3(1, w.rimRadius * 0.82f, w.rimRadius * 0.82f);
            var br = brake.AddComponent<MeshRenderer>();
            br.Mesh = WheelPartsLibrary.Brake();
            br.Material = brakeMat;
            parts.brakes[i] = brake;
        }
    }

    // ---------------------------------------------------------------- decals

    private static void Decals(Shape s, GameObject body, CarModelParts parts)
    {
        // A decal projector lays its sticker in its own x (the picture's right) and z (the picture's downward) plane and
        // projects it along its −y onto the body, so +y points out of the panel towards whoever looks at the sticker.
        var b = s.b;
        // The doors' decals sit 10 cm behind the middle of the stretch between the two window
        // bases, the hood's halfway to the windscreen.
        float zh = s.Z(b.windscreenBase * 0.5f), zd = s.Z((b.windscreenBase + b.rearWindowBase) / 2 + 0.1f);
        float zr = s.Z((b.roofFront + b.roofRear) / 2);
        float tailTop = s.Top(s.zTail + 0.02f);
        var pos = new[]
        {
            new Vector3(0, s.Top(zh) + 0.05f, zh),                                     // front (hood)
            new Vector3(s.HalfWidth(zd) + 0.05f, (s.Bottom(zd) + s.Top(zd)) / 2, zd),    // right door
            new Vector3(-s.HalfWidth(zd) - 0.05f, (s.Bottom(zd) + s.Top(zd)) / 2, zd),   // left door
            new Vector3(0, (b.convertible ? s.Top(zr) : b.roofHeight) + 0.05f, zr),      // top (roof)
            new Vector3(0, Math.Max(s.b.sill + 0.3f, tailTop - 0.2f), s.zTail - 0.05f), // back (tail panel)
        };
        // the hood's sticker reads from in front of the car, the roof's from above the boot looking forward
        var rot = new[]
        {
            Quaternion.Identity,
            Basis(new Vector3(0, 0, -1), new Vector3(1, 0, 0), new Vector3(0, -1, 0)),
            Basis(new Vector3(0, 0, 1), new Vector3(-1, 0, 0), new Vector3(0, -1, 0)),
            Basis(new Vector3(-1, 0, 0), new Vector3(0, 1, 0), new Vector3(0, 0, -1)),
            Basis(new Vector3(-1, 0, 0), new Vector3(0, 0, -1), new Vector3(0, -1, 0)),
        };
        var scales = new[] { new Vector3(0.6f, 0.5f, 0.6f), new Vector3(0.8f, 0.5f, 0.5f), new Vector3(0.8f, 0.5f, 0.5f), new Vector3(0.6f, 0.5f, 0.6f), new Vector3(0.6f, 0.5f, 0.5f) };
        var names = new[] { "FrontDecal", "RightDoorDecal", "LeftDoorDecal", "TopDecal", "BackDecal" };
        // Positions, rotations, scales and names are read by the same index and must keep one
        // order: front, right, left, top, back.
        for (int i = 0; i < 5; i++)
        {
            var go = new GameObject(names[i], body);
            go.Transform.LocalPosition = pos[i];
            // Each rotation's y axis points out of its panel: up for hood and roof, +x for the
            // right door, -x for the left, backwards for the tail. For Basis, the three directions
            // must satisfy x cross y = z; a mirrored set is no rotation and can't be held by a
            // quaternion.
            go.Transform.LocalRotation = rot[i];
            go.Transform.LocalScale = scales[i];
            parts.decalAnchors[i] = go;
            parts.decalPositions[i] = pos[i];
            parts.decalScales[i] = scales[i];
            parts.decalRotations[i] = rot[i];
        }
    }

    /// <summary>The turn that carries the x, y and z axes onto the three given directions (at right angles to each other).</summary>
    private static Quaternion Basis(Vector3 x, Vector3 y, Vector3 z) => Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(new Matrix4x4(
        x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1)));
}
