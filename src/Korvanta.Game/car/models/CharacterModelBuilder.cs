/*
 * Turns a character's JSON into a jointed figure made of simple meshes. Parse reads and checks the
 * data, then Build creates the joints under a given root, hangs the bare head and hands on them,
 * and adds one group object per clothes, glasses and cap entry. Positions are local to a joint, so
 * posing the joint carries its meshes along. Glasses and cap meshes sit under their own group,
 * while clothes meshes sit under the joints and follow their group's on/off state through
 * OutfitVariant. Build switches no variant off; the caller chooses which ones stay visible.
 */
using System.Numerics;
using System.Text.Json;
using Korvanta.Engine;
using Korvanta.Engine.Rendering;

namespace Korvanta.Game.Car.Models;

/// <summary>One driver character as delivered in <c>content/characters/&lt;name&gt;.json</c>.</summary>
public sealed class CharacterModelData
{
    public string name { get; set; } = "";
    /// <summary>
    /// Like the other colour texts here, this goes through the car models' colour parser, so it
    /// takes the same form: RRGGBB or RRGGBBAA without "#".
    /// </summary>
    public string skin { get; set; } = "C68C5A";
    public string hair { get; set; } = "2A1A10";
    /// <summary>Standing height, metres.</summary>
    public float height { get; set; } = 1.78f;
    /// <summary>Shoulder and hip width factor (1 average).</summary>
    public float build { get; set; } = 1f;
    public bool beard { get; set; }
    /// <summary>
    /// List order matters: entry i becomes entry i of the matching list in Result, and i also ends
    /// the object's name, as in Clothes0. Reordering the JSON changes which variant an index
    /// selects.
    /// </summary>
    public List<OutfitPiece> clothes { get; set; } = new();
    public List<OutfitPiece> glasses { get; set; } = new();
    public List<OutfitPiece> caps { get; set; } = new();

    /// <summary>
    /// Returns either data with a null error or null with a reason. Malformed JSON and wrongly
    /// typed values arrive as a JsonException, whose message becomes the reason. Unlike the car
    /// data, numbers in quotes are refused, so "height": "1.8" fails.
    /// </summary>
    public static CharacterModelData? Parse(string json, out string? error)
    {
        error = null;
        try
        {
            var d = JsonSerializer.Deserialize<CharacterModelData>(json, new JsonSerializerOptions { PropertyNameCaseInsensitive = true, AllowTrailingCommas = true, ReadCommentHandling = JsonCommentHandling.Skip });
            // Only the JSON literal null gets here; a text with no content at all throws
            // JsonException and is reported by the catch below.
            if (d == null) { error = "empty file"; return null; }
            if (string.IsNullOrWhiteSpace(d.name)) { error = "no name"; return null; }
            // Both limits are allowed. They keep Build's height factor between about 0.67 (1.2 /
            // 1.78) and 1.24 (2.2 / 1.78).
            if (d.height < 1.2f || d.height > 2.2f) { error = $"height {d.height} is out of range"; return null; }
            return d;
        }
        catch (JsonException e) { error = e.Message; return null; }
    }
}

/// <summary>A clothes, glasses or cap variant: its style and colours.</summary>
public sealed class OutfitPiece
{
    /// <summary>
    /// Clothes: thobe, tshirt, hoodie, jacket, tracksuit, overalls. Glasses: aviator, round, sport, square, visor.
    /// Caps: cap, shemagh, beanie, cowboy, helmet, none.
    /// </summary>
    public string style { get; set; } = "";
    /// <summary>
    /// Main colour: the top and sleeves of clothes (the whole robe for a thobe), the frame of
    /// glasses, the body of a cap.
    /// </summary>
    public string color { get; set; } = "FFFFFF";
    /// <summary>
    /// Second colour: trousers and the overalls' bib, the lens of glasses, the trim of a cap. A
    /// thobe shows none of it, because its legs take the main colour.
    /// </summary>
    public string second { get; set; } = "333333";
}

/// <summary>
/// Builds a low-poly driver figure with a joint hierarchy (hips, torso, head, shoulders, elbows, hips, knees) that the
/// <see cref="CharacterAnimator"/> poses, and its clothes, glasses and cap variants (one of each shown at a time).
/// </summary>
public static class CharacterModelBuilder
{
    public sealed class Result
    {
        public GameObject root = null!;
        /// <summary>
        /// Parallel to the lists in the character data, one object per entry. A cap of style "none"
        /// still has its own empty object, so indexes stay aligned.
        /// </summary>
        public List<GameObject> clothes = new(), glasses = new(), caps = new();
    }

    private static Color C(string text, Color fallback) => CarModelBuilder.ParseColor(text, fallback);

    /// <summary>
    /// Adds everything beneath root and returns that same root in the result; a second call on one
    /// root would add a second figure. Expects data that passed Parse, since heights are not
    /// checked again here.
    /// </summary>
    public static Result Build(GameObject root, CharacterModelData d)
    {
        var res = new Result { root = root };
        // The figure is laid out for 1.78 m, so h scales it to the wanted height: 1.6 m gives
        // about 0.9. b spreads only the torso and robe widths and the sideways places of shoulders
        // and hips; head and limb thickness follow h.
        float h = d.height / 1.78f, b = d.build;
        var skin = new Material { Name = "skin", Color = C(d.skin, new Color(0.78f, 0.55f, 0.35f)), Smoothness = 0.3f };
        var hair = new Material { Name = "hair", Color = C(d.hair, new Color(0.15f, 0.1f, 0.06f)), Smoothness = 0.2f };
        var dark = new Material { Name = "eyes", Color = new Color(0.05f, 0.05f, 0.05f), Smoothness = 0.6f };

        // Creates a joint at an offset from its parent joint, not from the root. Result carries no
        // joints, so other code can reach them only through the hierarchy; keep the names and
        // parent links stable.
        Transform J(string name, GameObject parent, Vector3 pos)
        {
            var o = new GameObject(name, parent);
            o.Transform.LocalPosition = pos;
            return o.Transform;
        }

        // Offsets add up along the chain: with h = 1 the head joint stands at 0.95 + 0.05 + 0.58 =
        // 1.58 above the root. Parents must be made before their children.
        var hips = J("J_Hips", root, new Vector3(0, 0.95f * h, 0));
        var torso = J("J_Torso", hips.GameObject, new Vector3(0, 0.05f * h, 0));
        var head = J("J_Head", torso.GameObject, new Vector3(0, 0.58f * h, 0));
        var shL = J("J_ShoulderL", torso.GameObject, new Vector3(-0.2f * b, 0.5f * h, 0));
        var shR = J("J_ShoulderR", torso.GameObject, new Vector3(0.2f * b, 0.5f * h, 0));
        var elL = J("J_ElbowL", shL.GameObject, new Vector3(0, -0.3f * h, 0));
        var elR = J("J_ElbowR", shR.GameObject, new Vector3(0, -0.3f * h, 0));
        // Legs hang from the hips and not from the torso, so bending the torso leaves them in
        // place while moving the hips takes both along.
        var hipL = J("J_HipL", hips.GameObject, new Vector3(-0.1f * b, -0.02f, 0));
        var hipR = J("J_HipR", hips.GameObject, new Vector3(0.1f * b, -0.02f, 0));
        var knL = J("J_KneeL", hipL.GameObject, new Vector3(0, -0.45f * h, 0));
        var knR = J("J_KneeR", hipR.GameObject, new Vector3(0, -0.45f * h, 0));

        // bare skin: head, neck, hands
        var hb = new MeshBuilder();
        // Head, neck, ears and nose go into one mesh because they share the skin material. The
        // origin is the head joint, which lies in the middle of the neck cylinder, so the head
        // turns about the neck.
        hb.Ball(new Vector3(0, 0.13f * h, 0.01f), new Vector3(0.1f, 0.125f, 0.11f) * h, 12, 8);
        hb.Cylinder(new Vector3(0, -0.04f * h, 0), new Vector3(0, 0.04f * h, 0), 0.045f * h, 8);
        hb.Ball(new Vector3(-0.098f * h, 0.12f * h, 0), new Vector3(0.02f, 0.035f, 0.025f) * h, 6, 4);
        hb.Ball(new Vector3(0.098f * h, 0.12f * h, 0), new Vector3(0.02f, 0.035f, 0.025f) * h, 6, 4);
        hb.Ball(new Vector3(0, 0.115f * h, 0.115f * h), new Vector3(0.018f, 0.03f, 0.025f) * h, 6, 4); // nose
        Renderer(head.GameObject, "Head", hb, skin);
        var eb = new MeshBuilder();
        foreach (var sx in new[] { -1f, 1f }) eb.Ball(new Vector3(sx * 0.038f * h, 0.15f * h, 0.1f * h), new Vector3(0.014f, 0.012f, 0.008f) * h, 6, 4);
        Renderer(head.GameObject, "Eyes", eb, dark);
        var hr = new MeshBuilder();
        hr.Ball(new Vector3(0, 0.19f * h, -0.01f), new Vector3(0.105f, 0.08f, 0.115f) * h, 12, 6);
        // The beard joins the hair mesh, so it takes the hair colour and cannot be switched
        // separately.
        if (d.beard) hr.Ball(new Vector3(0, 0.06f * h, 0.06f * h), new Vector3(0.085f, 0.06f, 0.06f) * h, 10, 6);
        Renderer(head.GameObject, "Hair", hr, hair);
        foreach (var el in new[] { elL, elR })
        {
            // There is no wrist joint: the hand hangs 0.3h below the elbow and moves rigidly with
            // the forearm. It belongs to no clothes variant, so changing clothes leaves it
            // visible.
            var hand = new MeshBuilder();
            hand.Ball(new Vector3(0, -0.3f * h, 0), new Vector3(0.04f, 0.055f, 0.035f) * h, 8, 5);
            Renderer(el.GameObject, "Hand", hand, skin);
        }

        // clothes: each variant is a group of pieces hung on the joints
        for (int i = 0; i < d.clothes.Count; i++)
        {
            var piece = d.clothes[i];
            // The group holds no meshes itself; it is the switch for pieces that must hang on
            // different joints to follow the pose. Torso, arms and legs exist only as such pieces,
            // so a character without clothes entries has just a head and hands.
            var group = new GameObject("Clothes" + i, root);
            var vg = group.AddComponent<OutfitVariant>();
            var top = new Material { Name = "top", Color = C(piece.color, Color.White), Smoothness = 0.2f };
            var bottom = new Material { Name = "bottom", Color = C(piece.second, new Color(0.2f, 0.2f, 0.3f)), Smoothness = 0.2f };
            var shoes = new Material { Name = "shoes", Color = piece.style == "thobe" ? new Color(0.4f, 0.28f, 0.15f) : new Color(0.12f, 0.12f, 0.13f), Smoothness = 0.4f };
            bool robe = piece.style == "thobe";
            // Styles are compared exactly, including case. An unknown style matches none of the
            // tests and comes out like a tshirt: bare forearms and trousers in the second colour.
            bool longSleeve = piece.style is "thobe" or "hoodie" or "jacket" or "tracksuit";
            // torso
            var tb = new MeshBuilder();
            // A robe's waist is widened to 0.2b, the same width as the top ring of the skirt made
            // further down.
            float chest = 0.19f * b, waist = robe ? 0.2f * b : 0.16f * b;
            var rings = new List<Vector3[]>();
            // Each entry is height, half width and half depth, from hem to neck. Width already
            // contains b, while depth is multiplied by h in the loop. The third ring lies at 0.5h,
            // level with the shoulder joints.
            foreach (var (y, wx, wz) in new[] { (-0.02f, waist, 0.11f), (0.25f * h, chest * 0.95f, 0.12f), (0.5f * h, chest, 0.11f), (0.56f * h, 0.09f, 0.07f) })
                rings.Add(Ellipse(y, wx, wz * h, 10));
            tb.Loft(rings, true, true);
            if (piece.style == "hoodie") tb.Ball(new Vector3(0, 0.5f * h, -0.1f * h), new Vector3(0.13f, 0.08f, 0.06f) * h, 8, 5);
            if (piece.style == "jacket") { tb.Box(new Vector3(-0.07f, 0.45f * h, 0.11f * h), new Vector3(0.05f, 0.16f * h, 0.02f)); tb.Box(new Vector3(0.07f, 0.45f * h, 0.11f * h), new Vector3(0.05f, 0.16f * h, 0.02f)); }
            vg.pieces.Add(Renderer(torso.GameObject, "Top" + i, tb, top));
            // sleeves and forearms
            foreach (var (sh, el) in new[] { (shL, elL), (shR, elR) })
            {
                var ub = new MeshBuilder();
                // The sleeve runs 0.01h past the elbow at 0.3h, and the forearm starts slightly
                // above it, so the overlap hides the seam. Thigh and shin overlap at the knee in
                // the same way.
                ub.Cylinder(new Vector3(0, 0.02f, 0), new Vector3(0, -0.31f * h, 0), 0.055f * h, 8);
                vg.pieces.Add(Renderer(sh.GameObject, "Sleeve" + i, ub, top));
                var fb = new MeshBuilder();
                fb.Cylinder(new Vector3(0, 0.01f, 0), new Vector3(0, -0.26f * h, 0), 0.045f * h, 8);
                // Short sleeves still need a forearm mesh, since no other part supplies one; it
                // just takes the skin material.
                vg.pieces.Add(Renderer(el.GameObject, "Forearm" + i, fb, longSleeve ? top : skin));
            }
            // legs (a robe reaches the ankles instead)
            if (robe)
            {
                var rb = new MeshBuilder();
                // The hem lies 0.9h below the hips, which are 0.95h up, so it hangs 0.05h above
                // the ground. The skirt is fixed to the hips and does not bend with the knees.
                var rr = new List<Vector3[]> { Ellipse(-0.9f * h, 0.26f * b, 0.16f * h, 10), Ellipse(-0.45f * h, 0.23f * b, 0.14f * h, 10), Ellipse(0.0f, 0.2f * b, 0.12f * h, 10) };
                rb.Loft(rr, true, true);
                vg.pieces.Add(Renderer(hips.GameObject, "Robe" + i, rb, top));
            }
            foreach (var (hp, kn) in new[] { (hipL, knL), (hipR, knR) })
            {
                var lb = new MeshBuilder();
                lb.Cylinder(new Vector3(0, 0.02f, 0), new Vector3(0, -0.46f * h, 0), 0.075f * h, 8);
                // Legs are made under a robe too, in the robe's colour, so that a leg pushing
                // through the stiff skirt in a pose does not stand out.
                vg.pieces.Add(Renderer(hp.GameObject, "Thigh" + i, lb, robe ? top : bottom));
                var sb = new MeshBuilder();
                sb.Cylinder(new Vector3(0, 0.02f, 0), new Vector3(0, -0.44f * h, 0), 0.06f * h, 8);
                vg.pieces.Add(Renderer(kn.GameObject, "Shin" + i, sb, robe ? top : bottom));
                var fo = new MeshBuilder();
                fo.Box(new Vector3(0, -0.47f * h, 0.04f), new Vector3(0.1f, 0.07f, 0.25f) * h, 0.02f);
                vg.pieces.Add(Renderer(kn.GameObject, "Shoe" + i, fo, shoes));
            }
            if (piece.style == "overalls")
            {
                var ob = new MeshBuilder();
                ob.Box(new Vector3(0, 0.3f * h, 0.12f * h), new Vector3(0.22f, 0.22f * h, 0.02f));
                vg.pieces.Add(Renderer(torso.GameObject, "Bib" + i, ob, bottom));
            }
            res.clothes.Add(group);
        }

        // glasses and caps sit on the head
        for (int i = 0; i < d.glasses.Count; i++) res.glasses.Add(Glasses(head.GameObject, i, d.glasses[i], h));
        for (int i = 0; i < d.caps.Count; i++) res.caps.Add(Cap(head.GameObject, i, d.caps[i], h));
        return res;
    }

    /// <summary>
    /// Gives n points of a horizontal ellipse around the Y axis, without repeating the first at the
    /// end. With n = 4, rx = 2 and rz = 1 they are (2, y, 0), (0, y, 1), (-2, y, 0) and (0, y, -1).
    /// Rings lofted together here share the same n.
    /// </summary>
    private static Vector3[] Ellipse(float y, float rx, float rz, int n)
    {
        var p = new Vector3[n];
        for (int k = 0; k < n; k++) { float a = k / (float)n * MathF.Tau; p[k] = new Vector3(MathF.Cos(a) * rx, y, MathF.Sin(a) * rz); }
        return p;
    }

    /// <summary>
    /// Builds the mesh at once, so add all shapes to mb before calling. The returned object matters
    /// for clothes, which record it in their variant's pieces.
    /// </summary>
    private static GameObject Renderer(GameObject parent, string name, MeshBuilder mb, Material mat)
    {
        var go = new GameObject(name, parent);
        var mr = go.AddComponent<MeshRenderer>();
        mr.Mesh = mb.Build(name);
        mr.Material = mat;
        return go;
    }

    private static GameObject Glasses(GameObject head, int i, OutfitPiece p, float h)
    {
        var go = new GameObject("Glasses" + i, head);
        var frame = new Material { Name = "frame", Color = C(p.color, Color.Black), Smoothness = 0.8f, Metallic = 0.6f };
        var lens = new Material { Name = "lens", Color = C(p.second, new Color(0.1f, 0.1f, 0.1f, 0.8f)), Smoothness = 0.95f, Transparent = true };
        var fb = new MeshBuilder(); var lb = new MeshBuilder();
        // y is the height of the eyes and z lies just in front of their centres at 0.1h; moving
        // the eyes in Build means moving these as well.
        float y = 0.15f * h, z = 0.112f * h;
        switch (p.style)
        {
            case "round":
                foreach (var sx in new[] { -1f, 1f })
                {
                    lb.Cylinder(new Vector3(sx * 0.04f * h, y, z), new Vector3(sx * 0.04f * h, y, z + 0.006f), 0.028f * h, 12);
                    // The frame disc is 0.004h wider than the lens, and its front stops at z +
                    // 0.003 while the lens reaches z + 0.006. The lens therefore stands proud and
                    // the frame shows as a rim.
                    fb.Cylinder(new Vector3(sx * 0.04f * h, y, z - 0.002f), new Vector3(sx * 0.04f * h, y, z + 0.003f), 0.032f * h, 12);
                }
                break;
            case "sport": // one wrap-around lens
                lb.Box(new Vector3(0, y, z + 0.004f), new Vector3(0.17f, 0.035f, 0.01f) * h, 0.006f);
                break;
            case "square":
                foreach (var sx in new[] { -1f, 1f })
                {
                    lb.Box(new Vector3(sx * 0.042f * h, y, z + 0.004f), new Vector3(0.06f, 0.035f, 0.006f) * h);
                    fb.Box(new Vector3(sx * 0.042f * h, y + 0.02f * h, z), new Vector3(0.066f, 0.008f, 0.01f) * h);
                }
                break;
            case "visor":
                lb.Box(new Vector3(0, y + 0.01f * h, z + 0.006f), new Vector3(0.2f, 0.05f, 0.01f) * h, 0.01f);
                fb.Box(new Vector3(0, y + 0.04f * h, z), new Vector3(0.2f, 0.01f, 0.015f) * h);
                break;
            default: // aviator: tear-drop lenses with a double bridge
                foreach (var sx in new[] { -1f, 1f })
                {
                    lb.Ball(new Vector3(sx * 0.042f * h, y - 0.004f * h, z + 0.004f), new Vector3(0.032f, 0.028f, 0.004f) * h, 10, 4);
                }
                fb.Box(new Vector3(0, y + 0.018f * h, z), new Vector3(0.12f, 0.005f, 0.006f) * h);
                break;
        }
        // The side arms are added for all styles, so the frame mesh has content even for "sport",
        // whose case adds only a lens.
        foreach (var sx in new[] { -1f, 1f }) fb.Box(new Vector3(sx * 0.1f * h, y + 0.01f * h, 0.05f * h), new Vector3(0.006f, 0.006f, 0.12f) * h);
        Renderer(go, "Frame", fb, frame);
        if (!lb.IsEmpty) Renderer(go, "Lens", lb, lens);
        return go;
    }

    private static GameObject Cap(GameObject head, int i, OutfitPiece p, float h)
    {
        var go = new GameObject("Cap" + i, head);
        var main = new Material { Name = "cap", Color = C(p.color, Color.White), Smoothness = 0.25f };
        var second = new Material { Name = "cap2", Color = C(p.second, Color.Black), Smoothness = 0.3f };
        var mb = new MeshBuilder(); var sb = new MeshBuilder();
        // This is also the centre height of the hair ball. The ball-shaped caps have larger radii
        // than the hair (0.105, 0.08, 0.115 times h) so that it stays covered; keep that when
        // resizing either.
        float top = 0.19f * h;
        switch (p.style)
        {
            case "shemagh": // head cloth falling to the shoulders, held by a black cord ring
                mb.Ball(new Vector3(0, top, -0.005f), new Vector3(0.125f, 0.1f, 0.13f) * h, 12, 6);
                // The callback returns null for the front, lower part of the cloth, leaving the
                // face open. With h = 1 the cloth falls from 0.19 to -0.01; halfway down, at 0.09,
                // a point is below the 0.17 limit, so it is left out once its Z exceeds 0.06.
                mb.Loft(new List<Vector3[]> { Ellipse(top, 0.128f * h, 0.132f * h, 12), Ellipse(top - 0.2f * h, 0.16f * h, 0.15f * h, 12) }.Select(r => r.Select(v => v + new Vector3(0, 0, -0.02f)).ToArray()).ToList(), false, false,
                    (c, n) => c.Z > 0.06f * h && c.Y < top - 0.02f ? null : mb);
                // The profile is a circle of radius 0.012; nine points over eight steps bring the
                // last back onto the first and close the cord's section.
                sb.Lathe(Enumerable.Range(0, 9).Select(k => new Vector2(0.118f * h + MathF.Cos(k / 8f * MathF.Tau) * 0.012f, MathF.Sin(k / 8f * MathF.Tau) * 0.012f)).ToList(), 16);
                // the lathe turns about X: lay the cord ring on the head
                var ring = sb.Build("cord");
                // Swapping X and Y turns the ring's axis upright, and the offset lifts it to 0.24h
                // above the head joint. Normals get the swap but no offset, being directions. The
                // swap mirrors the mesh and reverses its triangles, hence the winding correction
                // that follows.
                for (int v = 0; v < ring.Vertices.Length; v++) { var q = ring.Vertices[v]; ring.Vertices[v] = new Vector3(q.Y, q.X + top + 0.05f * h, q.Z); var nn = ring.Normals[v]; ring.Normals[v] = new Vector3(nn.Y, nn.X, nn.Z); }
                Primitives.FixWinding(ring);
                var cord = new GameObject("Cord", go);
                var cr = cord.AddComponent<MeshRenderer>(); cr.Mesh = ring; cr.Material = second;
                // The cord already has its own object, so an empty builder keeps the shared code
                // at the end from adding it again, unturned, as "Trim".
                sb = new MeshBuilder();
                break;
            case "beanie":
                mb.Ball(new Vector3(0, top + 0.005f, -0.005f), new Vector3(0.115f, 0.105f, 0.12f) * h, 12, 6);
                sb.Ball(new Vector3(0, top + 0.105f * h, 0), new Vector3(0.03f, 0.03f, 0.03f) * h, 6, 4);
                break;
            case "cowboy":
                mb.Cylinder(new Vector3(0, top + 0.02f * h, 0), new Vector3(0, top + 0.03f * h, 0), 0.22f * h, 20);
                mb.Box(new Vector3(0, top + 0.09f * h, 0), new Vector3(0.19f, 0.12f, 0.22f) * h, 0.05f);
                sb.Cylinder(new Vector3(0, top + 0.035f * h, 0), new Vector3(0, top + 0.06f * h, 0), 0.112f * h, 16);
                break;
            case "helmet":
                mb.Ball(new Vector3(0, top - 0.02f * h, 0), new Vector3(0.15f, 0.16f, 0.16f) * h, 14, 8);
                sb.Box(new Vector3(0, 0.14f * h, 0.15f * h), new Vector3(0.2f, 0.08f, 0.02f) * h, 0.01f);
                break;
            case "none":
                // Both builders stay empty, so the returned object has no renderers and the hair
                // shows.
                break;
            default: // baseball cap with a peak
                mb.Ball(new Vector3(0, top + 0.01f, -0.005f), new Vector3(0.112f, 0.085f, 0.118f) * h, 12, 6);
                sb.Box(new Vector3(0, top - 0.005f, 0.14f * h), new Vector3(0.16f, 0.012f, 0.11f) * h, 0.02f);
                break;
        }
        if (!mb.IsEmpty) Renderer(go, "Cap", mb, main);
        if (!sb.IsEmpty) Renderer(go, "Trim", sb, second);
        return go;
    }
}

/// <summary>
/// One clothes variant: its pieces hang on the figure's joints, so switching the variant on or off switches them.
/// </summary>
public sealed class OutfitVariant : Component
{
    /// <summary>
    /// Filled by Build after the component is added, so only later switching reaches the pieces.
    /// They are children of the joints, not of this object.
    /// </summary>
    public List<GameObject> pieces = new();

    protected override void OnEnable() { foreach (var p in pieces) p?.SetActive(true); }
    /// <summary>
    /// When a whole figure is torn down, the pieces may be destroyed before this object because
    /// they live under other parents; those are skipped.
    /// </summary>
    protected override void OnDisable() { foreach (var p in pieces) if (p != null && !p.IsDestroyed) p.SetActive(false); }
}
