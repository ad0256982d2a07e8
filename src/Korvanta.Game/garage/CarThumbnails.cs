/*
 * Flattens an object tree into coloured triangles and rasterises them in plain arrays. For answers
 * from a cache by tag and on a miss calls Render, where Collect gathers triangles in the root's
 * space, ToView turns them to the camera, and Fill writes them through a depth buffer into an
 * oversized image that is averaged down. Colour is flat per triangle, so textures count by their
 * average alone. Two caches last for the run: finished pictures by tag and average colours by
 * texture.
 */
using System.Numerics;
using Korvanta.Engine;
using Korvanta.Engine.Rendering;

namespace Korvanta.Game.Garage;

/// <summary>
/// Pictures of the cars for the browser's strip, drawn from the cars' own models (every visible mesh of the template,
/// with its paint and vertex colours) from the front three-quarter view, lit from above, on a clear background.
/// Drawn on the processor, so they need no window; each car is drawn once per run and kept.
/// </summary>
public static class CarThumbnails
{
    /// <summary>
    /// Keyed by tag alone, so the size asked for first is the size later calls get back, whatever
    /// width and height they pass.
    /// </summary>
    private static readonly Dictionary<string, Texture2D> Cache = new();
    private static readonly object Gate = new();

    /// <summary>The kept picture of a car, drawn now if it has none yet; null when the car has no template.</summary>
    public static Texture2D? For(string tag, Func<GameObject?> template, int width = 240, int height = 135)
    {
        // The lock covers the lookup and the store, not the drawing, so a slow picture does not
        // hold up other callers; two callers missing the same tag at once both draw, and the later
        // store wins.
        lock (Gate) if (Cache.TryGetValue(tag, out var kept)) return kept;
        var t = template();
        if (t == null) return null;
        Texture2D picture;
        // A missing template or a failed drawing stores nothing, so the next call for that tag
        // tries again.
        try { picture = Render(t, width, height); }
        catch (Exception e) { Log.Error($"picture of {tag} could not be drawn: {e.Message}"); return null; }
        picture.Name = "thumbnail " + tag;
        lock (Gate) Cache[tag] = picture;
        return picture;
    }

    /// <summary>Draws a car (or any object) into a new picture, framed to fill it with a small margin.</summary>
    public static Texture2D Render(GameObject root, int width, int height, float yawDegrees = 35, float pitchDegrees = 14)
    {
        const int ss = 2; // drawn at twice the size and averaged down: smooth edges
        int w = Math.Max(1, width) * ss, h = Math.Max(1, height) * ss;
        var tris = new List<(Vector3 a, Vector3 b, Vector3 c, Color col)>();
        // Multiplying by the root's inverse cancels where the car stands and how it is turned, so
        // the view angle is relative to the car itself. A matrix that cannot be inverted falls
        // back to world space.
        var rootInv = Matrix4x4.Invert(root.Transform.LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;
        Collect(root, rootInv, tris, true);

        var (forward, right, up) = Garage.CameraMove.Axes(180 + yawDegrees, pitchDegrees);
        // view space: x right, y up, z depth
        var view = new List<(Vector3 a, Vector3 b, Vector3 c, Color col, Vector3 n)>(tris.Count);
        // Starts inside out so the first triangle sets both corners; without triangles the values
        // stay meaningless, which is why framing waits for view.Count > 0.
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var (a, b, c, col) in tris)
        {
            var n = Vector3.Cross(b - a, c - a);
            // A triangle with almost no area has no usable normal, and normalising it would divide
            // by nearly zero. Skipped here, it does not widen the frame either.
            if (n.LengthSquared() < 1e-14f) continue;
            n = Vector3.Normalize(n);
            var va = ToView(a, forward, right, up); var vb = ToView(b, forward, right, up); var vc = ToView(c, forward, right, up);
            view.Add((va, vb, vc, col, n));
            min = Vector3.Min(min, Vector3.Min(va, Vector3.Min(vb, vc)));
            max = Vector3.Max(max, Vector3.Max(va, Vector3.Max(vb, vc)));
        }
        var big = new float[w * h * 4];
        var depth = new float[w * h];
        Array.Fill(depth, float.MaxValue);
        if (view.Count > 0)
        {
            // a gentle perspective from a camera standing back by three times the car's size
            float size = MathF.Max(max.X - min.X, max.Y - min.Y);
            float camZ = min.Z - size * 3f;
            // Points at the nearest depth keep their size (k = 1) and deeper ones shrink: one car
            // size further back gives k = 3 / 4 = 0.75.
            Vector2 Project(Vector3 v) { float k = (min.Z - camZ) / (v.Z - camZ); return new Vector2(v.X * k, v.Y * k); }
            Vector2 pmin = new(float.MaxValue), pmax = new(float.MinValue);
            foreach (var t in view)
                foreach (var v in new[] { t.a, t.b, t.c }) { var p = Project(v); pmin = Vector2.Min(pmin, p); pmax = Vector2.Max(pmax, p); }
            float margin = 0.06f;
            // The smaller of the two scales wins, so the whole car fits in both directions. At the
            // default size the buffer is 480 by 270 and the car may take 422.4 by 237.6 of it. The
            // 1e-4 floor avoids dividing by zero for a flat outline.
            float scale = MathF.Min(w * (1 - 2 * margin) / MathF.Max(1e-4f, pmax.X - pmin.X), h * (1 - 2 * margin) / MathF.Max(1e-4f, pmax.Y - pmin.Y));
            var centre = (pmin + pmax) / 2;
            // Puts the middle of the projected outline at the middle of the buffer; y is
            // subtracted because rows count downwards while view y points up.
            Vector2 Screen(Vector3 v) { var p = Project(v); return new Vector2(w / 2f + (p.X - centre.X) * scale, h / 2f - (p.Y - centre.Y) * scale); }

            var light = Vector3.Normalize(new Vector3(-0.4f, 1f, 0.55f));
            foreach (var (a, b, c, col, n) in view)
            {
                // world normal → brightness: a key light from above-front, a soft fill and a little rim from below
                float lambert = MathF.Max(0, Vector3.Dot(NormalOf(a, b, c, forward, right, up), light));
                // Runs from 0.38 for faces turned away from the light to 1.10 for faces square to
                // it, hence the cap at 1 on each channel below.
                float shade = 0.38f + 0.72f * lambert;
                var shaded = new Color(MathF.Min(1, col.R * shade), MathF.Min(1, col.G * shade), MathF.Min(1, col.B * shade), col.A);
                Fill(Screen(a), Screen(b), Screen(c), a.Z, b.Z, c.Z, shaded, big, depth, w, h);
            }
        }
        var tex = new Texture2D(width, height, "car picture");
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < ss; sy++)
                    for (int sx = 0; sx < ss; sx++)
                    {
                        int i = ((y * ss + sy) * w + x * ss + sx) * 4;
                        r += big[i]; g += big[i + 1]; b += big[i + 2]; a += big[i + 3];
                    }
                float k = 1f / (ss * ss);
                // premultiplied while summed: undo it so edges keep their colour
                tex.SetPixel(x, y, a > 0 ? new Color(r / a, g / a, b / a, a * k) : Color.Clear);
            }
        tex.Repeat = false;
        tex.MarkChanged();
        return tex;
    }

    /// <summary>
    /// Undoes ToView by summing the axes weighted by the coordinates, which holds as long as the
    /// three axes are unit length and at right angles. Meshes wound either way are lit alike,
    /// because the normal is flipped towards the camera.
    /// </summary>
    private static Vector3 NormalOf(Vector3 a, Vector3 b, Vector3 c, Vector3 f, Vector3 r, Vector3 u)
    {
        // back from view space to world space
        Vector3 W(Vector3 v) => v.X * r + v.Y * u + v.Z * f;
        var n = Vector3.Cross(W(b) - W(a), W(c) - W(a));
        if (n.LengthSquared() < 1e-14f) return Vector3.UnitY;
        n = Vector3.Normalize(n);
        // two-sided: face the camera
        return Vector3.Dot(n, -f) < 0 ? -n : n;
    }

    /// <summary>
    /// Turns the point without moving it: no camera position is subtracted, since Render takes
    /// distance and centring from the bounds.
    /// </summary>
    private static Vector3 ToView(Vector3 p, Vector3 f, Vector3 r, Vector3 u) => new(Vector3.Dot(p, r), Vector3.Dot(p, u), Vector3.Dot(p, f));

    private static void Collect(GameObject o, Matrix4x4 rootInv, List<(Vector3, Vector3, Vector3, Color)> tris, bool isRoot)
    {
        // The root's own active flag is ignored, so a switched-off template can still be drawn. An
        // inactive child is left out with everything below it.
        if (!isRoot && !o.ActiveSelf) return;
        foreach (var mr in o.GetComponents<MeshRenderer>())
        {
            if (!mr.Visible || !mr.Enabled || mr.Mesh == null) continue;
            var m = mr.Mesh;
            var verts = m.DeformedVertices();
            // Vertices go from the object's space to the world and then into the root's space; the
            // order of the product matters.
            var matrix = o.Transform.LocalToWorld * rootInv;
            var baseCol = mr.Material?.Color ?? Color.White;
            if (mr.Material?.Emission is { } e && (e.R + e.G + e.B) > 0.3f) baseCol = new Color(MathF.Min(1, baseCol.R + e.R), MathF.Min(1, baseCol.G + e.G), MathF.Min(1, baseCol.B + e.B), baseCol.A);
            if (mr.Material?.Texture is { } tex) baseCol = Mul(baseCol, Average(tex));
            for (int i = 0; i + 2 < m.Indices.Length; i += 3)
            {
                int ia = m.Indices[i], ib = m.Indices[i + 1], ic = m.Indices[i + 2];
                // The cast to uint turns a negative index into a huge number, so one comparison
                // rejects both ends of the range and a bad triangle is dropped instead of
                // throwing.
                if ((uint)ia >= verts.Length || (uint)ib >= verts.Length || (uint)ic >= verts.Length) continue;
                var col = baseCol;
                // The first corner's colour stands for the whole triangle, and colours count when
                // there is exactly one per vertex.
                if (m.Colors is { } cs && cs.Length == verts.Length) col = Mul(col, cs[ia]);
                // Glass is drawn as a dark, slightly blue solid rather than blended: white becomes
                // 0.40, 0.42, 0.45.
                if (mr.Material?.Transparent == true) col = new Color(col.R * 0.35f + 0.05f, col.G * 0.35f + 0.07f, col.B * 0.35f + 0.1f, 1);
                tris.Add((Vector3.Transform(verts[ia], matrix), Vector3.Transform(verts[ib], matrix), Vector3.Transform(verts[ic], matrix), col with { A = 1 }));
            }
        }
        foreach (var child in o.Children) Collect(child, rootInv, tris, false);
    }

    private static Color Mul(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    private static readonly Dictionary<Texture2D, Color> Averages = new();
    private static Color Average(Texture2D t)
    {
        if (Averages.TryGetValue(t, out var c)) return c;
        double r = 0, g = 0, b = 0; int n = 0;
        // Samples a grid instead of each pixel: a side of 256 steps by 16 and gives 16 samples, a
        // side under 32 steps by 1. An empty texture gives white, which leaves the base colour
        // unchanged when multiplied.
        for (int y = 0; y < t.Height; y += Math.Max(1, t.Height / 16))
            for (int x = 0; x < t.Width; x += Math.Max(1, t.Width / 16)) { var p = t.GetPixel(x, y); r += p.R; g += p.G; b += p.B; n++; }
        c = n == 0 ? Color.White : new Color((float)(r / n), (float)(g / n), (float)(b / n), 1);
        Averages[t] = c;
        return c;
    }

    /// <summary>
    /// Tests each pixel centre in the triangle's bounding box, clamped to the buffer, by its three
    /// corner weights. For corners (0,0), (4,0), (0,4) the area term is 16, and the centre (0.5,
    /// 0.5) gets weights 0.75, 0.125 and 0.125, so it is inside.
    /// </summary>
    private static void Fill(Vector2 a, Vector2 b, Vector2 c, float za, float zb, float zc, Color col, float[] buf, float[] depth, int w, int h)
    {
        float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (MathF.Abs(area) < 1e-6f) return;
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X)))), x1 = Math.Min(w - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y)))), y1 = Math.Min(h - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                // Dividing by the signed area makes the weights positive inside for either
                // winding.
                float w0 = ((b.X - px) * (c.Y - py) - (b.Y - py) * (c.X - px)) / area;
                float w1 = ((c.X - px) * (a.Y - py) - (c.Y - py) * (a.X - px)) / area;
                float w2 = 1 - w0 - w1;
                if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                float z = w0 * za + w1 * zb + w2 * zc;
                int i = y * w + x;
                // Smaller z is nearer, and a tie keeps the pixel drawn first; triangles therefore
                // need no sorting.
                if (z >= depth[i]) continue;
                depth[i] = z;
                buf[i * 4] = col.R; buf[i * 4 + 1] = col.G; buf[i * 4 + 2] = col.B; buf[i * 4 + 3] = 1;
            }
    }
}
