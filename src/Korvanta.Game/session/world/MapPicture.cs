using System.Numerics;
using Korvanta.Engine;
using Korvanta.Engine.Physics;
using Korvanta.Engine.Rendering;
using Korvanta.Game.Car.Models;

namespace Korvanta.Game.Session;

/// <summary>
/// A map's picture for its button: the ground seen from above in its own colours, lit from the north-west so hills and
/// dunes stand out, with its roads and water, worked out from the map's file at a low resolution.
/// </summary>
public static class MapPicture
{
    private static readonly Dictionary<string, Texture2D> Cache = new();

    public static Texture2D? For(string scene)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(scene, out var t)) return t;
            var d = MapData.Load(scene);
            if (d == null) return null;
            return Cache[scene] = Make(d, 192, 108);
        }
    }

    public static Texture2D Make(MapData source, int w, int h)
    {
        // the same recipe on a coarse grid: a few milliseconds
        var d = MapData.Parse(System.Text.Json.JsonSerializer.Serialize(source), out _) ?? source;
        d.resolution = 96;
        var g = MapGround.Compute(d);
        var p = d.palette;
        Color Of(SurfaceType s) => s switch
        {
            SurfaceType.Sand => CarModelBuilder.ParseColor(p.sand, Color.White),
            SurfaceType.Grass => CarModelBuilder.ParseColor(p.grass, Color.White),
            SurfaceType.Dirt => CarModelBuilder.ParseColor(p.dirt, Color.White),
            _ => CarModelBuilder.ParseColor(p.asphalt, Color.White),
        };
        var rock = CarModelBuilder.ParseColor(p.rock, Color.White);
        var tex = new Texture2D(w, h, "map picture " + d.scene);
        var index = new MapGround.RoadIndex(g.Roads, 24);
        float span = d.size * 0.92f;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // the picture is wider than tall: show the middle band of the square map
                float wx = (x / (float)(w - 1) - 0.5f) * span, wz = (0.5f - y / (float)(h - 1)) * span * h / w;
                float fx = (wx + g.Half) / g.Cell, fz = (wz + g.Half) / g.Cell;
                int cx = Math.Clamp((int)fx, 0, g.Resolution - 1), cz = Math.Clamp((int)fz, 0, g.Resolution - 1);
                float hh = g.HeightAt(cx, cz);
                float dx = g.HeightAt(cx + 1, cz) - g.HeightAt(cx - 1, cz), dz = g.HeightAt(cx, cz + 1) - g.HeightAt(cx, cz - 1);
                var n = Vector3.Normalize(new Vector3(-dx / (2 * g.Cell), 1, -dz / (2 * g.Cell)));
                float light = Math.Clamp(0.55f + 0.6f * Vector3.Dot(n, Vector3.Normalize(new Vector3(-0.6f, 0.9f, 0.5f))), 0.35f, 1.15f);
                var c = Of(g.Surfaces[cz * g.Resolution + cx]);
                float slope = g.CellSlope(cx, cz);
                if (slope > p.rockSlope) c = Mix(c, rock, Math.Clamp((slope - p.rockSlope) / 0.35f, 0, 1));
                if (d.waterLevel is float wl && hh < wl) c = new Color(0.16f, 0.4f, 0.5f);
                if (index.Nearest(wx, wz, 20, out float rd, out _, out float rw, out var road) && rd < rw / 2 + 1.5f)
                    c = road!.Surface == SurfaceType.Asphalt ? new Color(0.22f, 0.22f, 0.24f) : Of(SurfaceType.Dirt) * 0.8f;
                tex.SetPixel(x, y, new Color(Math.Clamp(c.R * light, 0, 1), Math.Clamp(c.G * light, 0, 1), Math.Clamp(c.B * light, 0, 1), 1));
            }
        tex.MarkChanged();
        return tex;
    }

    private static Color Mix(Color a, Color b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, 1);
}
