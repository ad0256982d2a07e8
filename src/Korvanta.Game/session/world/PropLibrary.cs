/*
 * Generates scenery models from code and hands them out by name. Get looks the name up in a cache
 * under a lock, and on a miss Make picks the builder method for it. A builder fills one
 * MeshBuilder per material, turns each into a PropPiece and returns them in a PropModel with its
 * collision box and spacing. Props are modelled with Y up and the ground at y = 0, and the
 * buildings face -Z, so colliders and light points use that same frame. The models and materials
 * handed out are shared objects, so a change to one shows on every prop that uses it.
 */
using System.Numerics;
using Korvanta.Engine;
using Korvanta.Engine.Rendering;
using Korvanta.Game.Car.Models;

namespace Korvanta.Game.Session;

/// <summary>One drawn piece of a prop: a mesh with its material (both shared by every copy of the prop).</summary>
public readonly record struct PropPiece(Mesh Mesh, Material Material, bool CastShadows = true);

/// <summary>A prop kind: its pieces, the box it collides with (none for grass and birds), and a lamp's light point.</summary>
public sealed class PropModel
{
    public required string Kind { get; init; }
    /// <summary>
    /// One piece per material: a builder that needs another colour needs another MeshBuilder and
    /// another entry here.
    /// </summary>
    public required PropPiece[] Pieces { get; init; }
    /// <summary>Collision box (centre, size) in the prop's frame; null: the prop does not collide.</summary>
    public (Vector3 centre, Vector3 size)? Collider { get; init; }
    /// <summary>Where a street light shines from, in the prop's frame (lamp posts only).</summary>
    public Vector3? LightAt { get; init; }
    /// <summary>Radius kept free around the prop when props are scattered.</summary>
    public float Footprint { get; init; } = 2;
}

/// <summary>
/// The props of every map, generated once and shared: each kind has ONE mesh and ONE material per piece, whatever the
/// number of copies, so the renderer can draw repeated props together. Colour variants are separate kinds' materials
/// (three per building), never a material per copy.
/// </summary>
public static class PropLibrary
{
    /// <summary>
    /// Finished models by requested name. Read and written only inside the lock on Gate, because
    /// Dictionary does not allow a write alongside other access.
    /// </summary>
    private static readonly Dictionary<string, PropModel> Models = new();
    private static readonly object Gate = new();

    // Shared materials. Street-lamp glass and windows light up at night (the weather sets their emission).
    public static readonly Material LampGlass = new() { Name = "lamp glass", Color = new Color(1f, 0.95f, 0.8f), Smoothness = 0.6f };
    /// <summary>
    /// One object serves the houses, the tower, the shop and the station, so a change to its
    /// emission lights all their panes at once.
    /// </summary>
    public static readonly Material Windows = new() { Name = "windows", Color = new Color(0.22f, 0.27f, 0.32f), Smoothness = 0.8f };
    private static readonly Material Metal = new() { Name = "pole metal", Color = new Color(0.32f, 0.33f, 0.35f), Smoothness = 0.5f, Metallic = 0.6f };
    private static readonly Material Trunk = new() { Name = "palm trunk", Color = new Color(0.45f, 0.34f, 0.22f), Smoothness = 0.05f };
    /// <summary>
    /// Fronds are flat sheets without thickness, so both faces must be drawn for the crown to show
    /// from below as well as from above.
    /// </summary>
    private static readonly Material Frond = new() { Name = "palm frond", Color = new Color(0.26f, 0.46f, 0.18f), Smoothness = 0.1f, DoubleSided = true };
    private static readonly Material Rock = new() { Name = "rock", Color = new Color(0.56f, 0.47f, 0.39f), Smoothness = 0.05f };
    private static readonly Material GreyRock = new() { Name = "grey rock", Color = new Color(0.5f, 0.49f, 0.47f), Smoothness = 0.05f };
    private static readonly Material Bush = new() { Name = "bush", Color = new Color(0.35f, 0.45f, 0.2f), Smoothness = 0.05f };
    private static readonly Material DryWood = new() { Name = "dry wood", Color = new Color(0.38f, 0.3f, 0.22f), Smoothness = 0.05f };
    private static readonly Material AcaciaLeaves = new() { Name = "acacia leaves", Color = new Color(0.42f, 0.5f, 0.24f), Smoothness = 0.05f };
    private static readonly Material Wood = new() { Name = "fence wood", Color = new Color(0.52f, 0.4f, 0.27f), Smoothness = 0.1f };
    private static readonly Material WallPlaster = new() { Name = "wall plaster", Color = new Color(0.8f, 0.7f, 0.55f), Smoothness = 0.1f };
    private static readonly Material SignFace = new() { Name = "sign face", Color = new Color(0.1f, 0.42f, 0.25f), Smoothness = 0.4f };
    private static readonly Material SignWhite = new() { Name = "sign white", Color = new Color(0.92f, 0.92f, 0.9f), Smoothness = 0.4f };
    private static readonly Material Red = new() { Name = "station red", Color = new Color(0.75f, 0.12f, 0.1f), Smoothness = 0.4f };
    private static readonly Material Concrete = new() { Name = "concrete", Color = new Color(0.7f, 0.69f, 0.66f), Smoothness = 0.1f };
    private static readonly Material Tent = new() { Name = "tent cloth", Color = new Color(0.25f, 0.18f, 0.14f), Smoothness = 0.05f, DoubleSided = true };
    private static readonly Material Dome = new() { Name = "dome", Color = new Color(0.2f, 0.5f, 0.45f), Smoothness = 0.6f, Metallic = 0.3f };
    /// <summary>
    /// Indexed by the colour argument of House, which must stay within 0 to 2. The shop and the
    /// mosque also take entry 1, so reordering the entries recolours them too.
    /// </summary>
    private static readonly Material[] Plaster =
    {
        new() { Name = "plaster sand", Color = new Color(0.86f, 0.76f, 0.6f), Smoothness = 0.1f },
        new() { Name = "plaster white", Color = new Color(0.92f, 0.9f, 0.86f), Smoothness = 0.1f },
        new() { Name = "plaster ochre", Color = new Color(0.78f, 0.58f, 0.4f), Smoothness = 0.1f },
    };

    /// <summary>Every kind a map file may name.</summary>
    public static readonly string[] Kinds =
    {
        "palm", "rock", "boulder", "bush", "acacia", "house", "house1", "house2", "shop", "tower", "mosque", "lamp", "fence",
        "sign", "station", "tent", "wall", "barrier", "pylon",
    };

    /// <summary>The model of a kind (built on first use), or null for a kind no map should name.</summary>
    public static PropModel? Get(string kind)
    {
        // The lock is held while the model is built, not just for the lookup. Two threads asking
        // for the same new kind therefore get one model, not two sets of meshes; the cost is that
        // other callers wait during a build.
        lock (Gate)
        {
            if (Models.TryGetValue(kind, out var m)) return m;
            m = Make(kind);
            // A null result is not stored, so an unknown name goes through Make again on each
            // request and the cache holds only real models.
            if (m != null) Models[kind] = m;
            return m;
        }
    }

    /// <summary>
    /// Names match exactly, including case. A new kind needs an arm here as well as an entry in
    /// Kinds, or Get returns null for it. The three numbers given to House are width, height and
    /// depth.
    /// </summary>
    private static PropModel? Make(string kind) => kind switch
    {
        "palm" => Palm(),
        "rock" => RockModel("rock", 1.6f, Rock, 1),
        "boulder" => RockModel("boulder", 3.5f, GreyRock, 2),
        "bush" => BushModel(),
        "acacia" => Acacia(),
        "house" => House(0, 8, 6, 9), "house1" => House(1, 10, 7, 8), "house2" => House(2, 7, 9, 7),
        "shop" => Shop(),
        "tower" => House(1, 10, 16, 10, "tower"),
        "mosque" => Mosque(),
        "lamp" => Lamp(),
        "fence" => Fence(),
        "sign" => Sign(),
        "station" => Station(),
        "tent" => TentModel(),
        "wall" => Wall(),
        "barrier" => Barrier(),
        "pylon" => Pylon(),
        _ => null,
    };

    private static PropModel Palm()
    {
        var t = new MeshBuilder();
        // a slightly leaning trunk in ringed sections
        var top = Vector3.Zero;
        // The sideways shift grows with the square of i (0.008 * i * i), so the trunk curves
        // rather than tilts. Section i ends exactly where section i + 1 starts, and after six
        // sections top is (0.288, 8.4, 0).
        for (int i = 0; i < 6; i++)
        {
            var a = new Vector3(0.08f * i * i * 0.1f, i * 1.4f, 0);
            var b = new Vector3(0.08f * (i + 1) * (i + 1) * 0.1f, (i + 1) * 1.4f, 0);
            // The radius drops from 0.26 to 0.15 in steps, one per section; these steps are what
            // make the rings visible.
            t.Cylinder(a, b, 0.26f - i * 0.022f, 8);
            // The crown is attached to this last end point, so changing the number or length of
            // the sections moves the fronds along with the trunk.
            top = b;
        }
        var f = new MeshBuilder();
        for (int k = 0; k < 9; k++)
        {
            // Nine fronds stand 40 degrees apart, and the odd ones are turned a further 0.2
            // radians (about 11 degrees) so that the gaps are uneven.
            float yaw = k / 9f * MathF.Tau + (k % 2) * 0.2f;
            var dir = new Vector3(MathF.Cos(yaw), 0, MathF.Sin(yaw));
            // The horizontal direction at right angles to the frond; stepping w along it both ways
            // gives a frond 1.5 wide at its middle point.
            var side = new Vector3(-dir.Z, 0, dir.X);
            // a drooping frond: two segments, wide in the middle
            var p0 = top; var p1 = top + dir * 2.2f + new Vector3(0, 0.5f, 0); var p2 = top + dir * 4.2f + new Vector3(0, -0.9f, 0);
            float w = 0.75f;
            f.Quad(p0, p1 - side * w, p1 + side * w, p0);
            f.Triangle(p0, p1 - side * w, p1 + side * w);
            f.Quad(p1 - side * w, p2, p2, p1 + side * w);
            f.Triangle(p1 - side * w, p2, p1 + side * w);
        }
        f.Ball(top + new Vector3(0, -0.2f, 0), new Vector3(0.45f, 0.4f, 0.45f), 8, 5);
        // The collision box covers only the trunk, from the ground to a height of 4, so the crown
        // above it stops nothing.
        return new PropModel
        {
            Kind = "palm",
            Pieces = new[] { new PropPiece(t.Build("palm trunk"), Trunk), new PropPiece(f.Build("palm crown"), Frond) },
            Collider = (new Vector3(0, 2, 0), new Vector3(0.6f, 4, 0.6f)),
            Footprint = 3,
        };
    }

    /// <summary>
    /// All measures scale with size, so one recipe serves both the rock and the boulder. The fixed
    /// seed gives each kind the same shape on every run.
    /// </summary>
    private static PropModel RockModel(string kind, float size, Material mat, int seed)
    {
        var mb = new MeshBuilder();
        var rnd = new Random(seed);
        // a lumpy ball: a few overlapping flattened blobs, sunk a little into the ground
        for (int i = 0; i < 3; i++)
        {
            // Blob centres fall within 0.3 * size of the middle on X and Z: for the boulder (size
            // 3.5) that is up to 1.05 away, at a height of 0.875. The draws come from one
            // sequence, so adding or reordering calls to rnd changes the shape of the rock.
            var c = new Vector3((float)(rnd.NextDouble() - 0.5) * size * 0.6f, size * 0.25f, (float)(rnd.NextDouble() - 0.5) * size * 0.6f);
            var r = new Vector3(size * (0.45f + 0.2f * (float)rnd.NextDouble()), size * (0.35f + 0.2f * (float)rnd.NextDouble()), size * (0.45f + 0.2f * (float)rnd.NextDouble()));
            mb.Ball(c, r, 7, 5);
        }
        // The box runs from 0.1 * size below the ground to 0.7 * size above it; for the boulder
        // that is -0.35 to 2.45. It is a fixed estimate and does not follow the random blobs, so
        // check it after changing their ranges.
        return new PropModel
        {
            Kind = kind, Pieces = new[] { new PropPiece(mb.Build(kind), mat) },
            Collider = (new Vector3(0, size * 0.3f, 0), new Vector3(size * 1.1f, size * 0.8f, size * 1.1f)), Footprint = size,
        };
    }

    private static PropModel BushModel()
    {
        var mb = new MeshBuilder();
        mb.Ball(new Vector3(0, 0.35f, 0), new Vector3(0.8f, 0.5f, 0.8f), 7, 4);
        mb.Ball(new Vector3(0.5f, 0.25f, 0.3f), new Vector3(0.5f, 0.4f, 0.5f), 6, 4);
        // No Collider is set, so the bush does not collide, and the false keeps it from casting a
        // shadow.
        return new PropModel { Kind = "bush", Pieces = new[] { new PropPiece(mb.Build("bush"), Bush, false) }, Footprint = 1.5f };
    }

    private static PropModel Acacia()
    {
        var w = new MeshBuilder();
        // Both branches start at this cylinder's upper end (0.3, 2.2, 0), so the three calls must
        // be changed together or the tree comes apart.
        w.Cylinder(Vector3.Zero, new Vector3(0.3f, 2.2f, 0), 0.18f, 6);
        w.Cylinder(new Vector3(0.3f, 2.2f, 0), new Vector3(1.6f, 3.4f, 0.4f), 0.1f, 5);
        w.Cylinder(new Vector3(0.3f, 2.2f, 0), new Vector3(-1.2f, 3.3f, -0.5f), 0.1f, 5);
        var l = new MeshBuilder();
        // The branches end at heights 3.4 and 3.3, just under this centre at 3.6, so their tips
        // run into the flat crown.
        l.Ball(new Vector3(0.2f, 3.6f, 0), new Vector3(3.2f, 0.5f, 2.6f), 10, 4);
        // The box stops at 2.4, well below the crown, so only the trunk blocks.
        return new PropModel
        {
            Kind = "acacia", Pieces = new[] { new PropPiece(w.Build("acacia wood"), DryWood), new PropPiece(l.Build("acacia crown"), AcaciaLeaves) },
            Collider = (new Vector3(0, 1.2f, 0), new Vector3(0.5f, 2.4f, 0.5f)), Footprint = 4,
        };
    }

    /// <summary>
    /// Builds a flat-roofed block for the three houses and the tower, with the door on the -Z side.
    /// Windows go on the -Z and +Z faces; the two side faces stay blank.
    /// </summary>
    private static PropModel House(int colour, float w, float h, float d, string? kind = null)
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0, h / 2, 0), new Vector3(w, h, d));
        // parapet round the flat roof
        b.Box(new Vector3(0, h + 0.3f, d / 2 - 0.15f), new Vector3(w, 0.6f, 0.3f));
        // Each parapet strip is 0.6 high and centred 0.3 above the roof, so it stands on it. Being
        // 0.3 thick, it is moved in by 0.15 to keep its outer face level with the wall.
        b.Box(new Vector3(0, h + 0.3f, -d / 2 + 0.15f), new Vector3(w, 0.6f, 0.3f));
        b.Box(new Vector3(w / 2 - 0.15f, h + 0.3f, 0), new Vector3(0.3f, 0.6f, d));
        b.Box(new Vector3(-w / 2 + 0.15f, h + 0.3f, 0), new Vector3(0.3f, 0.6f, d));
        var win = new MeshBuilder();
        // One floor per full 3.2 of height and at least one: a height of 6 gives 1 floor, 7 and 9
        // give 2, and the tower's 16 gives 5.
        int floors = Math.Max(1, (int)(h / 3.2f));
        // Window columns start 1.5 in from the left edge and repeat every 2.4. A width of 8 gives
        // x = -2.5, -0.1 and 2.3; a width of 7 gives only -2 and 0.4, since 2.8 is past the limit
        // of 2.3.
        for (int fl = 0; fl < floors; fl++)
            for (float x = -w / 2 + 1.5f; x <= w / 2 - 1.2f; x += 2.4f)
            {
                float y = 1.6f + fl * 3.2f;
                // The ground-floor column nearest the middle becomes the door, drawn at x = 0
                // whatever its own x was. Columns are 2.4 apart and the test spans less than that,
                // so no more than one can match. The continue also leaves out that column's window
                // on the back wall.
                if (fl == 0 && MathF.Abs(x) < 1.2f) { win.Box(new Vector3(0, 1.1f, -d / 2 - 0.03f), new Vector3(1.2f, 2.2f, 0.08f)); continue; }
                // The pane is 0.08 thick and centred 0.03 outside the wall, so it sticks out 0.07
                // and sinks in 0.01. Level with the wall, the two surfaces would flicker against
                // each other.
                win.Box(new Vector3(x, y, -d / 2 - 0.03f), new Vector3(1.0f, 1.2f, 0.08f));
                win.Box(new Vector3(x, y, d / 2 + 0.03f), new Vector3(1.0f, 1.2f, 0.08f));
            }
        // The box matches the walls and leaves out the parapet. The factor 0.7 is close to half
        // the diagonal of a square, so a 10 by 10 tower keeps a radius of 7 free.
        return new PropModel
        {
            Kind = kind ?? "house" + colour,
            Pieces = new[] { new PropPiece(b.Build("house walls " + w + "x" + h), Plaster[colour]), new PropPiece(win.Build("house windows " + w + "x" + h), Windows) },
            Collider = (new Vector3(0, h / 2, 0), new Vector3(w, h, d)), Footprint = MathF.Max(w, d) * 0.7f,
        };
    }

    private static PropModel Shop()
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0, 2, 0), new Vector3(9, 4, 7));
        var awning = new MeshBuilder();
        // The awning spans z = -5.3 to -3.1, so it overlaps the front wall at -3.5 and leaves no
        // gap. The shop's collision box ends at the wall, so the overhang does not collide.
        awning.Box(new Vector3(0, 3.1f, -4.2f), new Vector3(9, 0.15f, 2.2f));
        var win = new MeshBuilder();
        win.Box(new Vector3(-2.2f, 1.6f, -3.53f), new Vector3(3.2f, 2f, 0.08f));
        win.Box(new Vector3(2.2f, 1.6f, -3.53f), new Vector3(3.2f, 2f, 0.08f));
        return new PropModel
        {
            Kind = "shop",
            Pieces = new[] { new PropPiece(b.Build("shop walls"), Plaster[1]), new PropPiece(awning.Build("shop awning"), Red), new PropPiece(win.Build("shop windows"), Windows) },
            Collider = (new Vector3(0, 2, 0), new Vector3(9, 4, 7)), Footprint = 6,
        };
    }

    private static PropModel Mosque()
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0, 3, 0), new Vector3(14, 6, 14));
        // This drum carries the dome, which is centred on the drum's top at y = 7; the lower half
        // of the ball is hidden inside the building.
        b.Cylinder(new Vector3(0, 6, 0), new Vector3(0, 7, 0), 4.5f, 16);
        // The minaret stands beside the hall: its side nearest the hall is at x = 7.4, while the
        // hall's wall is at 7. Its balcony and tip repeat the same x and z and must move with it.
        b.Cylinder(new Vector3(8.5f, 0, 5), new Vector3(8.5f, 18, 5), 1.1f, 10);
        b.Cylinder(new Vector3(8.5f, 13, 5), new Vector3(8.5f, 13.6f, 5), 1.6f, 10);
        var d = new MeshBuilder();
        d.Ball(new Vector3(0, 7, 0), new Vector3(4.4f, 4.4f, 4.4f), 14, 8);
        d.Cylinder(new Vector3(8.5f, 18, 5), new Vector3(8.5f, 20.5f, 5), 0.5f, 8);
        // A model has room for one box only, so this one is shifted by 1 on X and Z to run from -7
        // to 9, taking in the hall and most of the minaret's foot. Above 6 nothing collides.
        return new PropModel
        {
            Kind = "mosque",
            Pieces = new[] { new PropPiece(b.Build("mosque walls"), Plaster[1]), new PropPiece(d.Build("mosque dome"), Dome) },
            Collider = (new Vector3(1, 3, 1), new Vector3(16, 6, 16)), Footprint = 11,
        };
    }

    private static PropModel Lamp()
    {
        var p = new MeshBuilder();
        p.Cylinder(Vector3.Zero, new Vector3(0, 7, 0), 0.12f, 8);
        p.Cylinder(new Vector3(0, 6.9f, 0), new Vector3(1.6f, 7.1f, 0), 0.07f, 6);
        p.Box(new Vector3(1.7f, 7.05f, 0), new Vector3(0.9f, 0.2f, 0.4f));
        var g = new MeshBuilder();
        // The glass reaches down to 6.88, below the lamp head's underside at 6.95, so it shows
        // from the street. It is a piece of its own because its material changes at night.
        g.Box(new Vector3(1.7f, 6.92f, 0), new Vector3(0.75f, 0.08f, 0.3f));
        // LightAt lies under the head at the end of the arm, a little below the glass, so it must
        // move with them. The box covers only the post, not the arm.
        return new PropModel
        {
            Kind = "lamp",
            Pieces = new[] { new PropPiece(p.Build("lamp post"), Metal), new PropPiece(g.Build("lamp glass"), LampGlass, false) },
            Collider = (new Vector3(0, 3.5f, 0), new Vector3(0.3f, 7, 0.3f)), LightAt = new Vector3(1.7f, 6.7f, 0), Footprint = 1,
        };
    }

    private static PropModel Fence()
    {
        var mb = new MeshBuilder();
        // Five posts at x = -4, -2, 0, 2 and 4; the rails below are 8.1 long to reach across the
        // end posts.
        for (int i = 0; i <= 4; i++) mb.Box(new Vector3(-4 + i * 2, 0.6f, 0), new Vector3(0.15f, 1.2f, 0.15f));
        mb.Box(new Vector3(0, 0.95f, 0), new Vector3(8.1f, 0.12f, 0.06f));
        mb.Box(new Vector3(0, 0.5f, 0), new Vector3(8.1f, 0.12f, 0.06f));
        // The box is 0.3 deep, twice the depth of the posts, and closes the gaps between the
        // rails.
        return new PropModel { Kind = "fence", Pieces = new[] { new PropPiece(mb.Build("fence"), Wood) }, Collider = (new Vector3(0, 0.6f, 0), new Vector3(8.1f, 1.2f, 0.3f)), Footprint = 4 };
    }

    private static PropModel Sign()
    {
        var p = new MeshBuilder();
        p.Cylinder(new Vector3(-1.1f, 0, 0), new Vector3(-1.1f, 3.2f, 0), 0.06f, 6);
        p.Cylinder(new Vector3(1.1f, 0, 0), new Vector3(1.1f, 3.2f, 0), 0.06f, 6);
        var face = new MeshBuilder();
        face.Box(new Vector3(0, 2.6f, 0), new Vector3(2.8f, 1.3f, 0.06f));
        var stripe = new MeshBuilder();
        // The face's front is at z = -0.03 and the marks fill -0.05 to -0.03, so they lie on top
        // of it. They are on the -Z side only, leaving the back plain.
        stripe.Box(new Vector3(0, 2.6f, -0.04f), new Vector3(2.4f, 0.12f, 0.02f));
        stripe.Box(new Vector3(0.8f, 2.9f, -0.04f), new Vector3(0.5f, 0.5f, 0.02f));
        return new PropModel
        {
            Kind = "sign",
            Pieces = new[] { new PropPiece(p.Build("sign posts"), Metal), new PropPiece(face.Build("sign face"), SignFace), new PropPiece(stripe.Build("sign marks"), SignWhite) },
            Collider = (new Vector3(0, 1.6f, 0), new Vector3(2.4f, 3.2f, 0.2f)), Footprint = 2,
        };
    }

    private static PropModel Station()
    {
        // petrol station: a canopy on four pillars over two pump islands, a kiosk behind, a tall price sign
        var roof = new MeshBuilder();
        roof.Box(new Vector3(0, 5.4f, 0), new Vector3(16, 0.8f, 10));
        var pillars = new MeshBuilder();
        // The pillars end at y = 5, exactly the underside of the roof slab (centre 5.4, height
        // 0.8), so a change of roof height must be made in both places.
        foreach (var x in new[] { -6f, 6f }) foreach (var z in new[] { -3.5f, 3.5f }) pillars.Box(new Vector3(x, 2.5f, z), new Vector3(0.5f, 5f, 0.5f));
        pillars.Box(new Vector3(0, 2, 12), new Vector3(12, 4, 6));
        pillars.Box(new Vector3(-4, 0.15f, 0), new Vector3(1.4f, 0.3f, 6));
        pillars.Box(new Vector3(4, 0.15f, 0), new Vector3(1.4f, 0.3f, 6));
        pillars.Cylinder(new Vector3(11, 0, -6), new Vector3(11, 9, -6), 0.25f, 8);
        var red = new MeshBuilder();
        red.Box(new Vector3(0, 5.4f, -5.03f), new Vector3(16, 0.6f, 0.08f));
        red.Box(new Vector3(0, 5.4f, 5.03f), new Vector3(16, 0.6f, 0.08f));
        // Four pumps, two on each island. They start at y = 0.2, inside the islands' height of
        // 0.3, so they do not float.
        foreach (var x in new[] { -4f, 4f }) foreach (var z in new[] { -1.5f, 1.5f }) red.Box(new Vector3(x, 1.0f, z), new Vector3(0.7f, 1.6f, 0.5f));
        red.Box(new Vector3(11, 9.6f, -6), new Vector3(3, 2, 0.3f));
        var glass = new MeshBuilder();
        glass.Box(new Vector3(0, 1.8f, 8.97f), new Vector3(9, 2.2f, 0.08f));
        var glow = new MeshBuilder();
        // A thin light panel just under the roof slab, ending at 4.995 where the slab starts at 5,
        // so the two do not share a surface.
        glow.Box(new Vector3(0, 4.97f, 0), new Vector3(14, 0.05f, 8));
        // Only the kiosk collides. A box round the canopy would also fill the space beneath it and
        // close the pump lanes, so the pillars, pumps and price sign have no collision.
        return new PropModel
        {
            Kind = "station",
            Pieces = new[]
            {
                new PropPiece(roof.Build("station roof"), SignWhite), new PropPiece(pillars.Build("station body"), Concrete),
                new PropPiece(red.Build("station red"), Red), new PropPiece(glass.Build("station windows"), Windows),
                new PropPiece(glow.Build("station lights"), LampGlass, false),
            },
            Collider = (new Vector3(0, 2, 12), new Vector3(12, 4, 6)), LightAt = new Vector3(0, 4.6f, 0), Footprint = 14,
        };
    }

    private static PropModel TentModel()
    {
        var mb = new MeshBuilder();
        // Here w and d are half sizes: the tent is 8 wide and 12 long, which is why the collider
        // doubles them.
        float w = 4, d = 6, h = 2.4f;
        var a = new Vector3(-w, 0.2f, -d); var b = new Vector3(w, 0.2f, -d); var c = new Vector3(w, 0.2f, d); var e = new Vector3(-w, 0.2f, d);
        var r1 = new Vector3(0, h, -d); var r2 = new Vector3(0, h, d);
        // The two sloping sides run from the lower edges at 0.2 up to the ridge r1 to r2; the
        // triangles after them close the ends. The cloth has no thickness, so it relies on the
        // double-sided material to be seen from inside.
        mb.Quad(a, r1, r2, e); mb.Quad(b, c, r2, r1);
        mb.Triangle(a, b, r1); mb.Triangle(c, e, r2);
        var poles = new MeshBuilder();
        poles.Cylinder(new Vector3(0, 0, -d), new Vector3(0, h + 0.3f, -d), 0.06f, 5);
        poles.Cylinder(new Vector3(0, 0, d), new Vector3(0, h + 0.3f, d), 0.06f, 5);
        return new PropModel
        {
            Kind = "tent", Pieces = new[] { new PropPiece(mb.Build("tent"), Tent), new PropPiece(poles.Build("tent poles"), DryWood) },
            Collider = (new Vector3(0, 1.1f, 0), new Vector3(w * 2, 2.2f, d * 2)), Footprint = 7,
        };
    }

    private static PropModel Wall()
    {
        var mb = new MeshBuilder();
        mb.Box(new Vector3(0, 2, 0), new Vector3(20.2f, 4, 1.2f));
        mb.Box(new Vector3(0, 4.2f, 0), new Vector3(20.2f, 0.4f, 1.5f));
        // Seven blocks from x = -9 to 9. They span 4.4 to 5, standing on the coping, and the
        // collision box reaches the same height of 5.
        for (float x = -9; x <= 9; x += 3) mb.Box(new Vector3(x, 4.7f, 0), new Vector3(1.2f, 0.6f, 1.2f));
        return new PropModel { Kind = "wall", Pieces = new[] { new PropPiece(mb.Build("boundary wall"), WallPlaster) }, Collider = (new Vector3(0, 2.5f, 0), new Vector3(20.2f, 5, 1.2f)), Footprint = 10 };
    }

    private static PropModel Barrier()
    {
        var mb = new MeshBuilder();
        mb.Box(new Vector3(0, 0.45f, 0), new Vector3(6, 0.9f, 0.5f), 0.12f);
        // The collision box repeats the mesh's centre and size, so keep both in step.
        return new PropModel { Kind = "barrier", Pieces = new[] { new PropPiece(mb.Build("barrier"), Concrete) }, Collider = (new Vector3(0, 0.45f, 0), new Vector3(6, 0.9f, 0.5f)), Footprint = 3 };
    }

    private static PropModel Pylon()
    {
        var mb = new MeshBuilder();
        // Four legs lean inwards: each starts 1.5 from the middle on both axes and ends at a
        // quarter of that, 0.375, at height 22.
        foreach (var x in new[] { -1.5f, 1.5f }) foreach (var z in new[] { -1.5f, 1.5f })
            mb.Cylinder(new Vector3(x, 0, z), new Vector3(x * 0.25f, 22, z * 0.25f), 0.12f, 5);
        mb.Box(new Vector3(0, 18, 0), new Vector3(9, 0.3f, 0.3f));
        mb.Box(new Vector3(0, 21, 0), new Vector3(6, 0.3f, 0.3f));
        // The box encloses the feet up to a height of 4, so the space between the legs is solid
        // too, while the cross arms at 18 and 21 do not collide.
        return new PropModel { Kind = "pylon", Pieces = new[] { new PropPiece(mb.Build("pylon"), Metal) }, Collider = (new Vector3(0, 2, 0), new Vector3(3.4f, 4, 3.4f)), Footprint = 4 };
    }
}
