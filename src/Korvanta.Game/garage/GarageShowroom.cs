/*
 * Builds the garage room out of plain boxes, a floor ring and lights, all parented to one
 * "Showroom" object under the stage it is given. Dress is the entry point: it sets the ambient
 * light and fog for the stage's host, creates the materials, then places the geometry and the
 * lights in the stage's local space. Box and Spot create the single objects, and PanelTexture
 * paints the wall texture pixel by pixel. No state is kept here; the child's name is what marks a
 * stage as already dressed.
 */
using System.Numerics;
using Korvanta.Engine;
using Korvanta.Engine.Rendering;

namespace Korvanta.Game.Garage;

/// <summary>
/// The showroom around the turntable: a polished dark floor, walls of panels with lit strips, an accent band and a
/// ceiling of lamps over the car, so the car stands in a garage and not on a grey grid.
/// </summary>
public static class GarageShowroom
{
    /// <summary>
    /// The walls are centred at plus and minus Half, making a 26 by 26 room. Walls, bands and
    /// strips follow these values, but the lamp radius, strip spacing and the lights' floor
    /// positions are fixed numbers to revisit if Half changes.
    /// </summary>
    public const float Half = 13f, Height = 7f;

    public static void Dress(GameObject stage)
    {
        // A second call on the same stage ends here, before the render settings are touched, so
        // geometry and lights are not doubled.
        if (stage.FindChild("Showroom") != null) return;
        var room = new GameObject("Showroom", stage);
        var settings = RenderSettings.For(stage.Host);
        settings.AmbientColor = new Color(0.34f, 0.34f, 0.38f);
        settings.Fog = false;

        var wall = new Material { Name = "showroom wall", Color = new Color(0.20f, 0.21f, 0.24f), Smoothness = 0.25f, Texture = PanelTexture() };
        var band = new Material { Name = "showroom band", Color = new Color(0.93f, 0.45f, 0.12f), Smoothness = 0.4f, Emission = new Color(0.35f, 0.14f, 0.02f) };
        var strip = new Material { Name = "showroom strip", Color = new Color(1f, 0.97f, 0.9f), Unlit = true };
        var ceiling = new Material { Name = "showroom ceiling", Color = new Color(0.09f, 0.09f, 0.1f), Smoothness = 0.1f };

        // walls (inside faces), a band of the game's orange at eye height and upright light strips
        Box(room, "WallBack", new Vector3(0, Height / 2, -Half), new Vector3(Half * 2, Height, 0.3f), wall);
        Box(room, "WallFront", new Vector3(0, Height / 2, Half), new Vector3(Half * 2, Height, 0.3f), wall);
        Box(room, "WallLeft", new Vector3(-Half, Height / 2, 0), new Vector3(0.3f, Height, Half * 2), wall);
        Box(room, "WallRight", new Vector3(Half, Height / 2, 0), new Vector3(0.3f, Height, Half * 2), wall);
        Box(room, "Ceiling", new Vector3(0, Height, 0), new Vector3(Half * 2, 0.2f, Half * 2), ceiling);
        // A wall 0.3 thick has its inner face 0.15 from its centre. A band centred at 0.2 and 0.05
        // thick starts at 0.175, which leaves a 0.025 gap and avoids coplanar faces.
        foreach (var (pos, size) in new[]
        {
            (new Vector3(0, 1.1f, -Half + 0.2f), new Vector3(Half * 2 - 0.6f, 0.12f, 0.05f)),
            (new Vector3(0, 1.1f, Half - 0.2f), new Vector3(Half * 2 - 0.6f, 0.12f, 0.05f)),
            (new Vector3(-Half + 0.2f, 1.1f, 0), new Vector3(0.05f, 0.12f, Half * 2 - 0.6f)),
            (new Vector3(Half - 0.2f, 1.1f, 0), new Vector3(0.05f, 0.12f, Half * 2 - 0.6f)),
        })
            Box(room, "AccentBand", pos, size, band);
        for (int i = -3; i <= 3; i++)
        {
            // Seven strips per wall, from -10.2 to 10.2. Each spans heights 1.75 to 5.95, clear of
            // the band at 1.1, which lies at the same depth.
            float t = i * 3.4f;
            Box(room, "WallStrip", new Vector3(t, Height * 0.55f, -Half + 0.2f), new Vector3(0.12f, Height * 0.6f, 0.05f), strip);
            Box(room, "WallStrip", new Vector3(t, Height * 0.55f, Half - 0.2f), new Vector3(0.12f, Height * 0.6f, 0.05f), strip);
            Box(room, "WallStrip", new Vector3(-Half + 0.2f, Height * 0.55f, t), new Vector3(0.05f, Height * 0.6f, 0.12f), strip);
            Box(room, "WallStrip", new Vector3(Half - 0.2f, Height * 0.55f, t), new Vector3(0.05f, Height * 0.6f, 0.12f), strip);
        }
        // a ring of lamp panels over the turntable and a soft glow ring on the floor around it
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            var go = Box(room, "CeilingLamp", new Vector3(MathF.Cos(a) * 4.2f, Height - 0.15f, MathF.Sin(a) * 4.2f), new Vector3(1.6f, 0.06f, 0.5f), strip);
            // Turns the lamp's long side along the circle: at a = 0 the lamp sits on the X axis
            // and is rotated 90 degrees, so its 1.6 length runs along Z.
            go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a + MathF.PI / 2);
        }
        var ring = new GameObject("FloorRing", room);
        var mb = new Car.Models.MeshBuilder();
        mb.LatheFlatRows(new List<Vector2> { new(3.55f, 0), new(3.75f, 0) }, 64);
        var disc = mb.Build("floor ring");
        // Lays the lathed band flat by using its Y and Z as floor X and Z. The 0.004 lift keeps it
        // just above height zero, and the normals are reset to match the new plane.
        for (int i = 0; i < disc.Vertices.Length; i++) { var v = disc.Vertices[i]; disc.Vertices[i] = new Vector3(v.Y, 0.004f, v.Z); disc.Normals[i] = Vector3.UnitY; }
        // Must follow the loop above, since remapping the axes can change which way the triangles
        // face.
        Primitives.FixWinding(disc);
        var rr = ring.AddComponent<MeshRenderer>();
        rr.Mesh = disc; rr.CastShadows = false;
        rr.Material = new Material { Name = "floor ring", Color = new Color(0.98f, 0.72f, 0.16f), Unlit = true, DoubleSided = true };

        // lights: warm and cool spots from the ceiling onto the car, and a low fill from the front
        Spot(room, new Vector3(3.5f, Height - 0.4f, 3.5f), new Color(1f, 0.92f, 0.82f), 1.6f);
        Spot(room, new Vector3(-3.5f, Height - 0.4f, -2.5f), new Color(0.75f, 0.82f, 1f), 1.3f);
        var fill = new GameObject("FrontFill", room);
        fill.Transform.LocalPosition = new Vector3(0, 1.6f, 6.5f);
        var fl = fill.AddComponent<Light>();
        // With a range of 11 from z = 6.5, this light reaches the car at the centre but not the
        // back wall at z = -13.
        fl.Type = LightType.Point; fl.Color = new Color(1f, 0.95f, 0.9f); fl.Intensity = 0.8f; fl.Range = 11f;
    }

    private static GameObject Box(GameObject parent, string name, Vector3 pos, Vector3 size, Material m)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = pos;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.Box(size);
        r.Material = m;
        r.CastShadows = false;
        return go;
    }

    private static void Spot(GameObject parent, Vector3 pos, Color c, float intensity)
    {
        var go = new GameObject("CeilingSpot", parent);
        go.Transform.LocalPosition = pos;
        // Aimed after the position is set, because the direction depends on it; the target is half
        // a unit above the origin.
        go.Transform.LookAt(new Vector3(0, 0.5f, 0));
        var l = go.AddComponent<Light>();
        l.Type = LightType.Spot; l.Color = c; l.Intensity = intensity; l.Range = 16f; l.SpotAngle = 55f;
    }

    /// <summary>Wall panels: tall tiles with dark seams and a faint brushed grain.</summary>
    private static Texture2D PanelTexture()
    {
        var t = new Texture2D(64, 128, "showroom panels");
        for (int y = 0; y < 128; y++)
            for (int x = 0; x < 64; x++)
            {
                bool seam = x < 2 || y < 2;
                // A repeatable pattern instead of random noise: x = 10, y = 20 gives 590 % 23 =
                // 15, so about 0.039. The maximum is about 0.057, which keeps the blue channel
                // below 1.
                float grain = ((x * 37 + y * 11) % 23) / 23f * 0.06f;
                t.SetPixel(x, y, seam ? new Color(0.45f, 0.45f, 0.47f) : new Color(0.9f + grain, 0.9f + grain, 0.92f + grain));
            }
        t.MarkChanged();
        return t;
    }
}
