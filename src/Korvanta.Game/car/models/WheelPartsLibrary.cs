using System.Numerics;
using Korvanta.Engine;
using Korvanta.Engine.Rendering;

namespace Korvanta.Game.Car.Models;

/// <summary>
/// The wheel parts every car shares: the 21 rim models, the tyre with its profile blend shape, the brake disc with
/// its calliper, the 9 tread textures and the 10 brake textures. Meshes are made once at unit size (the wheel's
/// objects scale them) and kept; textures are drawn once when first asked for.
/// </summary>
public static class WheelPartsLibrary
{
    public const int RIM_VARIANTS = 21;
    public const int BRAKE_LOOKS = 10;
    public const int TREADS = 9;
    /// <summary>Name of the tyre's profile blend shape (weight 0..1 is tyre size 0..100).</summary>
    public const string TYRE_PROFILE_SHAPE = "profile";
    /// <summary>How much a full tyre size (100) adds to the tyre's outer radius, in metres at wheel scale 1.</summary>
    public const float TYRE_PROFILE_GROWTH = 0.08f;

    private static readonly object Gate = new();
    private static Mesh?[]? _rims;
    private static readonly Dictionary<string, Texture2D> _textures = new();
    private static readonly Dictionary<(float, float, float), Mesh> _tyres = new();
    private static Mesh? _brake;

    /// <summary>
    /// How each rim model is shaped: spoke count, split spokes, twist of the spokes (degrees from hub to lip),
    /// spoke width (fraction of the circle's share), dish depth (how far the face sits inside the lip), and a solid
    /// disc with holes instead of spokes.
    /// </summary>
    public readonly record struct RimStyle(int Spokes, bool Split, float Twist, float SpokeWidth, float Dish, bool SolidDisc, float HubRadius);

    public static readonly RimStyle[] RimStyles =
    {
        new(5, false, 0, 0.35f, 0.10f, false, 0.22f),   // 0 classic five-spoke
        new(6, false, 0, 0.28f, 0.12f, false, 0.20f),   // 1 six-spoke
        new(10, false, 0, 0.30f, 0.08f, false, 0.18f),  // 2 ten thin spokes
        new(5, true, 0, 0.22f, 0.12f, false, 0.22f),    // 3 split five
        new(7, false, 28, 0.30f, 0.10f, false, 0.20f),  // 4 twisted seven
        new(5, false, 0, 0.0f, 0.18f, true, 0.25f),     // 5 steel disc, five holes
        new(3, false, 40, 0.55f, 0.06f, false, 0.24f),  // 6 three-blade turbine
        new(8, true, 12, 0.18f, 0.10f, false, 0.18f),   // 7 crossed mesh
        new(6, false, 0, 0.30f, 0.30f, false, 0.20f),   // 8 deep dish six
        new(4, false, 0, 0.30f, 0.14f, false, 0.26f),   // 9 four-spoke
        new(12, false, 35, 0.40f, 0.06f, false, 0.20f), // 10 fan turbine
        new(5, false, 0, 0.50f, 0.20f, false, 0.24f),   // 11 wide concave five
        new(15, false, 0, 0.30f, 0.08f, false, 0.16f),  // 12 fine fifteen
        new(6, true, 0, 0.22f, 0.14f, false, 0.20f),    // 13 split six
        new(9, false, -30, 0.32f, 0.10f, false, 0.20f), // 14 counter-twisted nine
        new(8, false, 0, 0.0f, 0.14f, true, 0.22f),     // 15 steel disc, eight holes
        new(20, false, 8, 0.25f, 0.12f, false, 0.15f),  // 16 wire wheel
        new(3, true, 0, 0.30f, 0.12f, false, 0.26f),    // 17 Y three-spoke
        new(6, false, 45, 0.45f, 0.14f, false, 0.22f),  // 18 wide twisted six
        new(16, false, 20, 0.45f, 0.05f, false, 0.18f), // 19 sixteen-blade fan
        new(5, false, 0, 0.24f, 0.34f, false, 0.18f),   // 20 deep star five
    };

    /// <summary>Rim model <paramref name="variant"/> (0..20) at unit radius: its face looks towards -X, its barrel runs to +X.</summary>
    public static Mesh Rim(int variant)
    {
        lock (Gate)
        {
            _rims ??= new Mesh?[RIM_VARIANTS];
            variant = Math.Clamp(variant, 0, RIM_VARIANTS - 1);
            return _rims[variant] ??= BuildRim(RimStyles[variant], variant);
        }
    }

    private static Mesh BuildRim(RimStyle st, int index)
    {
        var b = new MeshBuilder();
        const float w = 1.0f;   // barrel length at unit scale (the wheel object scales X to its width)
        float face = -0.5f * w + st.Dish * w;   // axial position of the spoke face
        // Lip and barrel: outer edge at -0.5w, barrel inside the tyre, back edge at +0.5w.
        b.Lathe(new List<Vector2>
        {
            new(0.80f, face + 0.02f), new(0.80f, -0.5f * w + 0.02f), new(0.98f, -0.5f * w), new(1.0f, -0.46f * w),
            new(0.96f, -0.40f * w), new(0.96f, 0.5f * w),
        }, 32);
        // Hub with a centre cap.
        b.LatheFlatRows(new List<Vector2>
        {
            new(0.0f, face - 0.06f), new(st.HubRadius * 0.6f, face - 0.06f), new(st.HubRadius, face - 0.02f), new(st.HubRadius, face + 0.08f),
        }, 16);
        // Lug nuts around the hub.
        int lugs = st.Spokes % 5 == 0 ? 5 : (st.Spokes % 4 == 0 ? 4 : 6);
        for (int k = 0; k < lugs; k++)
        {
            float a = k / (float)lugs * MathF.Tau + 0.3f;
            var c = new Vector3(face - 0.05f, MathF.Cos(a) * st.HubRadius * 0.68f, MathF.Sin(a) * st.HubRadius * 0.68f);
            b.Cylinder(c - new Vector3(0.03f, 0, 0), c + new Vector3(0.02f, 0, 0), 0.035f, 6);
        }
        if (st.SolidDisc)
        {
            // A pressed steel disc: rings of quads with round vent holes left open between the spokes of metal.
            const int seg = 48;
            float r0 = st.HubRadius, r1 = 0.82f;
            for (int s = 0; s < seg; s++)
            {
                float a0 = s / (float)seg * MathF.Tau, a1 = (s + 1) / (float)seg * MathF.Tau;
                float mid = (a0 + a1) / 2;
                float holeCentre = MathF.Round(mid / MathF.Tau * st.Spokes) / st.Spokes * MathF.Tau;
                bool inHole = MathF.Abs(mid - holeCentre) < MathF.PI / st.Spokes * 0.45f;
                float rm = 0.55f;
                var radii = inHole ? new[] { r0, rm - 0.10f, rm + 0.10f, r1 } : new[] { r0, r1 };
                for (int q = 0; q + 1 < radii.Length; q++)
                {
                    if (inHole && q == 1) continue;
                    float x0 = face + (q == 0 ? 0.0f : 0.03f), x1 = face + 0.03f;
                    b.Quad(new Vector3(x0, MathF.Cos(a0) * radii[q], MathF.Sin(a0) * radii[q]),
                           new Vector3(x0, MathF.Cos(a1) * radii[q], MathF.Sin(a1) * radii[q]),
                           new Vector3(x1, MathF.Cos(a1) * radii[q + 1], MathF.Sin(a1) * radii[q + 1]),
                           new Vector3(x1, MathF.Cos(a0) * radii[q + 1], MathF.Sin(a0) * radii[q + 1]));
                }
            }
        }
        else
        {
            int n = st.Spokes;
            float share = MathF.Tau / n;
            for (int k = 0; k < n; k++)
            {
                float a = k * share + index * 0.07f;
                if (st.Split)
                {
                    Spoke(b, a - share * 0.12f, st, face, 0.6f);
                    Spoke(b, a + share * 0.12f, st, face, 0.6f);
                }
                else Spoke(b, a, st, face, 1f);
            }
        }
        return b.Build($"rim{index}");
    }

    // One spoke from the hub to the lip, a little thicker at the hub, twisted by the style's angle.
    private static void Spoke(MeshBuilder b, float angle, RimStyle st, float face, float widthFactor)
    {
        float share = MathF.Tau / st.Spokes;
        float halfW = MathF.Max(0.025f, share * st.SpokeWidth * 0.5f * widthFactor);
        float twist = st.Twist * MathUtil.Deg2Rad;
        var rings = new List<Vector3[]>();
        const int steps = 4;
        for (int s = 0; s <= steps; s++)
        {
            float t = s / (float)steps;
            float r = st.HubRadius * 0.9f + (0.84f - st.HubRadius * 0.9f) * t;
            float a = angle + twist * t;
            float hw = halfW * (1.2f - 0.4f * t) * (st.Spokes > 12 ? 1f : 1f);
            float thick = 0.07f * (1.1f - 0.5f * t);
            float x = face - 0.01f + (st.Dish * 0.6f) * t * t * -1f;
            // the spoke's cross-section, across the circle (tangent) and along the axle
            var radial = new Vector3(0, MathF.Cos(a), MathF.Sin(a));
            var tangent = new Vector3(0, -MathF.Sin(a), MathF.Cos(a));
            float tw = hw * r * 0.9f + 0.01f;
            var c = radial * r + new Vector3(x, 0, 0);
            rings.Add(new[]
            {
                c - tangent * tw + new Vector3(-thick / 2, 0, 0), c + tangent * tw + new Vector3(-thick / 2, 0, 0),
                c + tangent * tw + new Vector3(thick / 2, 0, 0), c - tangent * tw + new Vector3(thick / 2, 0, 0),
            });
        }
        b.Loft(rings, true, true);
    }

    /// <summary>
    /// A tyre of the given outer radius, rim radius and width (metres at wheel scale 1), with a blend shape that
    /// raises its sidewall (a taller tyre profile) by up to <see cref="TYRE_PROFILE_GROWTH"/>. Tread U wraps the
    /// circumference 6 times; V runs across the tread (0.15..0.85) and the sidewalls (edges).
    /// </summary>
    public static Mesh Tyre(float radius, float rimRadius, float width)
    {
        lock (Gate)
        {
            var key = (radius, rimRadius, width);
            if (_tyres.TryGetValue(key, out var m)) return m;
            var b = new MeshBuilder();
            float hw = width / 2;
            var prof = new List<Vector2>
            {
                new(rimRadius * 0.98f, -hw * 0.92f),
                new(rimRadius + (radius - rimRadius) * 0.55f, -hw),
                new(radius - 0.03f, -hw * 0.96f),
                new(radius, -hw * 0.78f),
                new(radius, -hw * 0.3f),
                new(radius, hw * 0.3f),
                new(radius, hw * 0.78f),
                new(radius - 0.03f, hw * 0.96f),
                new(rimRadius + (radius - rimRadius) * 0.55f, hw),
                new(rimRadius * 0.98f, hw * 0.92f),
            };
            int first = b.Lathe(prof, 40, 6f, 0f, 1f);
            var mesh = b.Build($"tyre_{radius:0.00}_{width:0.00}");
            // Profile shape: everything above the rim moves out radially in proportion to its height over the rim,
            // so the tread grows by the full amount and the bead stays on the rim.
            var offsets = b.OffsetsFor(first, v =>
            {
                var radial = new Vector2(v.Y, v.Z);
                float r = radial.Length();
                if (r < 1e-5f) return Vector3.Zero;
                float t = Math.Clamp((r - rimRadius) / Math.Max(1e-4f, radius - rimRadius), 0f, 1f);
                var dir = radial / r;
                float bulge = 1f + 0.15f * (1f - MathF.Abs(v.X) / hw); // the sidewall bulges a little
                return new Vector3(0, dir.X, dir.Y) * (TYRE_PROFILE_GROWTH * t * bulge * (t < 0.999f ? 1f : 1f / bulge));
            });
            mesh.BlendShapes.Add(new BlendShape(TYRE_PROFILE_SHAPE, offsets));
            _tyres[key] = mesh;
            return mesh;
        }
    }

    /// <summary>A brake disc at unit radius facing -X with its calliper at the top rear; UVs: disc on the left of the texture, calliper on the right.</summary>
    public static Mesh Brake()
    {
        lock (Gate)
        {
            if (_brake != null) return _brake;
            var b = new MeshBuilder();
            const int seg = 32;
            // disc face, mapped onto the left square of the texture (a disc picture)
            for (int s = 0; s < seg; s++)
            {
                float a0 = s / (float)seg * MathF.Tau, a1 = (s + 1) / (float)seg * MathF.Tau;
                Vector3 P(float a, float r, float x) => new(x, MathF.Cos(a) * r, MathF.Sin(a) * r);
                Vector2 U(float a, float r) => new(0.25f + MathF.Cos(a) * r * 0.25f, 0.5f + MathF.Sin(a) * r * 0.5f);
                b.Quad(P(a0, 0.3f, 0), P(a1, 0.3f, 0), P(a1, 1f, 0), P(a0, 1f, 0), U(a0, 0.3f), U(a1, 0.3f), U(a1, 1f), U(a0, 1f));
                b.Quad(P(a0, 1f, 0), P(a1, 1f, 0), P(a1, 1f, 0.12f), P(a0, 1f, 0.12f), new(0.02f, 0.5f), new(0.03f, 0.5f), new(0.03f, 0.5f), new(0.02f, 0.5f));
            }
            // calliper: a curved block over the disc edge, mapped to the right half
            var rings = new List<Vector3[]>();
            for (int s = 0; s <= 4; s++)
            {
                float a = MathF.PI * 0.35f + s / 4f * MathF.PI * 0.35f;
                var rad = new Vector3(0, MathF.Cos(a), MathF.Sin(a));
                rings.Add(new[] { rad * 0.72f + new Vector3(-0.1f, 0, 0), rad * 1.08f + new Vector3(-0.1f, 0, 0), rad * 1.08f + new Vector3(0.2f, 0, 0), rad * 0.72f + new Vector3(0.2f, 0, 0) });
            }
            var calliper = new MeshBuilder();
            calliper.Loft(rings, true, true);
            var cm = calliper.Build("calliper");
            var mesh = b.Build("brake");
            // join the calliper, moving its UVs onto the right half of the texture
            int baseIndex = mesh.Vertices.Length;
            mesh.Vertices = mesh.Vertices.Concat(cm.Vertices).ToArray();
            mesh.Normals = mesh.Normals.Concat(cm.Normals).ToArray();
            mesh.UVs = mesh.UVs.Concat(cm.UVs.Select(u => new Vector2(0.55f + (u.X % 1f) * 0.4f, 0.1f + (u.Y % 1f) * 0.8f))).ToArray();
            mesh.Indices = mesh.Indices.Concat(cm.Indices.Select(i => i + baseIndex)).ToArray();
            mesh.MarkChanged();
            return _brake = mesh;
        }
    }

    // ---------------------------------------------------------------- textures

    /// <summary>
    /// The wheel textures by resource path: "TireTextuer/Tire" + 0..8 (treads) and "Brakes/Brack0" + 0..9 (brake looks).
    /// Null for any other path.
    /// </summary>
    public static Texture2D? LoadTexture(string resourcePath)
    {
        lock (Gate)
        {
            if (_textures.TryGetValue(resourcePath, out var t)) return t;
            Texture2D? made = null;
            if (resourcePath.StartsWith("TireTextuer/Tire", StringComparison.Ordinal) && int.TryParse(resourcePath["TireTextuer/Tire".Length..], out int k) && k is >= 0 and < TREADS)
                made = DrawTread(k);
            else if (resourcePath.StartsWith("Brakes/Brack0", StringComparison.Ordinal) && int.TryParse(resourcePath["Brakes/Brack0".Length..], out int bk) && bk is >= 0 and < BRAKE_LOOKS)
                made = DrawBrake(bk);
            if (made != null) { made.Name = resourcePath; _textures[resourcePath] = made; }
            return made;
        }
    }

    public static string TreadPath(int k) => "TireTextuer/Tire" + k;
    public static string BrakePath(int b) => "Brakes/Brack0" + b;

    private static readonly Color Rubber = new(0.10f, 0.10f, 0.11f);
    private static readonly Color Groove = new(0.035f, 0.035f, 0.04f);
    private static readonly Color Sidewall = new(0.13f, 0.13f, 0.14f);

    // Tread pattern k. U (x) runs around the tyre (the mesh repeats it 6 times), V (y) across: the middle 70 % is
    // the tread, the edges are the sidewalls with a lettering band.
    private static Texture2D DrawTread(int k)
    {
        const int W = 128, H = 128;
        var t = new Texture2D(W, H);
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                float v = y / (float)H, u = x / (float)W;
                Color c;
                if (v < 0.15f || v > 0.85f)
                {
                    // sidewall with a raised band of "lettering" blocks
                    bool band = (v > 0.05f && v < 0.09f) || (v > 0.91f && v < 0.95f);
                    bool letter = band && (x / 4 % 3 != 0) && k != 6;
                    c = letter ? new Color(0.55f, 0.55f, 0.56f) : Sidewall;
                }
                else
                {
                    float tv = (v - 0.15f) / 0.7f; // 0..1 across the tread
                    c = TreadPixel(k, u, tv) ? Groove : Rubber;
                }
                t.SetPixel(x, y, c);
            }
        t.MarkChanged();
        return t;
    }

    private static bool TreadPixel(int k, float u, float v)
    {
        float cu = u * 8f, fu = cu - MathF.Floor(cu);
        switch (k)
        {
            case 0: return MathF.Abs(v - 0.33f) < 0.03f || MathF.Abs(v - 0.66f) < 0.03f;                       // road: two straight grooves
            case 1: { float z = MathF.Abs(fu - 0.5f) * 2; return MathF.Abs(v - 0.5f - (z - 0.5f) * 0.0f) < 0.03f || MathF.Abs(fu - MathF.Abs(v - 0.5f)) < 0.06f; } // chevrons
            case 2: { int bu = (int)(u * 10), bv = (int)(v * 4); bool off = (bu + bv) % 2 == 0; return off || fu < 0.08f; } // blocks (all terrain)
            case 3: { float zig = MathF.Abs((u * 16 % 1f) - 0.5f) * 0.3f; return MathF.Abs(v - 0.35f - zig) < 0.03f || MathF.Abs(v - 0.65f + zig) < 0.03f; } // zigzag
            case 4: { int bu = (int)(u * 6), bv = (int)(v * 3); float lu = u * 6 % 1f, lv = v * 3 % 1f; return (bu + bv) % 2 == 0 ? (lu < 0.35f || lv < 0.35f) : (lu > 0.65f && lv > 0.65f); } // knobby mud
            case 5: return false;                                                                                  // slick
            case 6: return MathF.Abs(((u * 12 + v * 1.5f) % 1f) - 0.5f) < 0.12f;                                 // diagonal sport
            case 7: return MathF.Abs(v - 0.5f) < 0.04f || (MathF.Abs(((u * 10) % 1f) - v * 0.6f) < 0.05f && v < 0.45f) || (MathF.Abs(((u * 10) % 1f) - (1 - v) * 0.6f) < 0.05f && v > 0.55f); // directional rain
            default: { float d = MathF.Abs(((u * 20) % 1f) - 0.5f); return d < 0.1f || MathF.Abs(v - 0.5f) < 0.02f; } // sand paddle: bars across
        }
    }

    // Brake look b: left half a disc picture (plain, drilled, slotted, wave, coloured hat), right half the calliper colour.
    private static readonly Color[] CalliperColours =
    {
        new(0.25f, 0.25f, 0.27f), new(0.85f, 0.08f, 0.08f), new(0.95f, 0.80f, 0.10f), new(0.10f, 0.35f, 0.85f), new(0.95f, 0.45f, 0.05f),
        new(0.10f, 0.10f, 0.10f), new(0.15f, 0.70f, 0.25f), new(0.75f, 0.75f, 0.78f), new(0.60f, 0.10f, 0.70f), new(0.90f, 0.90f, 0.92f),
    };

    private static Texture2D DrawBrake(int look)
    {
        const int W = 128, H = 64;
        var t = new Texture2D(W, H);
        var cal = CalliperColours[look];
        var metal = new Color(0.62f, 0.62f, 0.64f);
        var dark = new Color(0.22f, 0.22f, 0.24f);
        var hat = look is 4 or 8 ? cal * 0.8f : new Color(0.35f, 0.35f, 0.37f);
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                Color c;
                if (x >= W / 2)
                {
                    // calliper: its colour with a darker rim and a light "brand" stripe
                    bool edge = y < 4 || y > H - 5 || x < W / 2 + 4 || x > W - 5;
                    bool stripe = look != 0 && look != 5 && MathF.Abs(y - H / 2) < 3 && x > W * 0.6 && x < W * 0.9;
                    c = edge ? cal * 0.6f : stripe ? Color.White : cal;
                }
                else
                {
                    float dx = (x - W / 4f) / (W / 4f), dy = (y - H / 2f) / (H / 2f);
                    float r = MathF.Sqrt(dx * dx + dy * dy), a = MathF.Atan2(dy, dx);
                    if (r < 0.45f) c = hat;
                    else
                    {
                        c = metal;
                        // concentric machining marks
                        if ((int)(r * 40) % 3 == 0) c = c * 0.92f;
                        switch (look % 5)
                        {
                            case 1: // drilled
                                for (int h = 0; h < 24 && c != dark; h++)
                                {
                                    float ha = h / 24f * MathF.Tau, hr = h % 2 == 0 ? 0.62f : 0.8f;
                                    float hx = MathF.Cos(ha) * hr - dx, hy = MathF.Sin(ha) * hr - dy;
                                    if (hx * hx + hy * hy < 0.0035f) c = dark;
                                }
                                break;
                            case 2: // slotted
                                if (MathF.Abs(((a / MathF.Tau * 12 + r * 1.2f) % 1f + 1f) % 1f - 0.5f) < 0.05f && r > 0.55f && r < 0.92f) c = dark;
                                break;
                            case 3: // wave edge
                                if (r > 0.9f + 0.06f * MathF.Sin(a * 14)) c = Color.Clear;
                                break;
                            case 4: // drilled and slotted
                                if (MathF.Abs(((a / MathF.Tau * 8) % 1f + 1f) % 1f - 0.5f) < 0.04f && r > 0.6f) c = dark;
                                else if ((int)(a / MathF.Tau * 16 + 16) % 2 == 0 && MathF.Abs(r - 0.75f) < 0.04f) c = dark;
                                break;
                        }
                        if (look >= 5) c = Color.Lerp(c, new Color(0.35f, 0.30f, 0.28f), 0.35f); // heat-tinted carbon ceramic looks
                        if (r > 1f) c = Color.Clear;
                    }
                }
                t.SetPixel(x, y, c.A == 0 ? new Color(0.05f, 0.05f, 0.05f) : c);
            }
        t.MarkChanged();
        return t;
    }
}
