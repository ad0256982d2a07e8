/*
 * Draws small HUD textures from formulas. Each pictogram hands Make a key and a function that says
 * how opaque the shape is at a point; Make samples it over the texture, while CrackedGlass plots
 * its lines into a buffer of its own first. Both keep the result in Cache and work under its lock,
 * so a repeated request returns the same texture object, and a change made to it shows wherever it
 * is used.
 */
using System.Numerics;
using Korvanta.Engine;
using Korvanta.Engine.Rendering;

namespace Korvanta.Game.Session;

/// <summary>The HUD's pictograms, drawn once into small textures: arrows, the pause bars, a heart, the coin.</summary>
public static class HudIcons
{
    /// <summary>
    /// Side in pixels. Shapes are described from -0.5 to 0.5 on both axes, so another value changes
    /// the sharpness, not the proportions.
    /// </summary>
    private const int N = 64;
    private static readonly Dictionary<string, Texture2D> Cache = new();

    /// <summary>An arrow pointing at <paramref name="degrees"/> (0 right, 90 down, 180 left, 270 up).</summary>
    public static Texture2D Arrow(float degrees) => Make("arrow" + degrees, p =>
    {
        // The sample point is turned back instead of the triangle forward: at 90 degrees the point
        // (0, 0.42) becomes (0.42, 0), the tip.
        var d = Rotate(p, -degrees);
        return InTriangle(d, new Vector2(0.42f, 0), new Vector2(-0.32f, -0.4f), new Vector2(-0.32f, 0.4f));
    });

    public static Texture2D Pause => Make("pause", p => (MathF.Abs(p.X + 0.2f) < 0.1f || MathF.Abs(p.X - 0.2f) < 0.1f) && MathF.Abs(p.Y) < 0.36f ? 1 : 0);

    public static Texture2D Heart => Make("heart", p =>
    {
        // Y is flipped because the curve's lobes lie at positive y, while texture rows grow
        // downwards.
        var q = new Vector2(p.X, -p.Y + 0.1f) * 1.25f;
        float a = q.X * q.X + q.Y * q.Y - 0.25f;
        return a * a * a - q.X * q.X * q.Y * q.Y * q.Y < 0 ? 1 : 0;
    });

    public static Texture2D Coin => Make("coin", p => p.Length() < 0.46f ? (p.Length() > 0.36f || MathF.Abs(p.X) < 0.07f && MathF.Abs(p.Y) < 0.22f ? 1f : 0.78f) : 0);

    private static Vector2 Rotate(Vector2 p, float degrees)
    {
        float a = degrees * MathF.PI / 180f, c = MathF.Cos(a), s = MathF.Sin(a);
        return new Vector2(p.X * c - p.Y * s, p.X * s + p.Y * c);
    }

    private static float InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float Side(Vector2 u, Vector2 v, Vector2 w) => (w.X - u.X) * (v.Y - u.Y) - (w.Y - u.Y) * (v.X - u.X);
        float d1 = Side(a, b, p), d2 = Side(b, c, p), d3 = Side(c, a, p);
        // Mixed signs put the point outside. A zero counts for neither side, so the edges belong
        // to the triangle, whichever way round its corners run.
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return neg && pos ? 0 : 1;
    }

    /// <summary>White shape on transparent, four samples a pixel for smooth edges.</summary>
    private static Texture2D Make(string key, Func<Vector2, float> shape)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(key, out var t)) return t;
            t = new Texture2D(N, N, "hud " + key);
            for (int y = 0; y < N; y++)
                for (int x = 0; x < N; x++)
                {
                    float cover = 0;
                    for (int s = 0; s < 4; s++)
                    {
                        // s from 0 to 3 picks the centres of the pixel's four quarters; with three
                        // of them inside a fully opaque shape, cover ends at 0.75.
                        var p = new Vector2((x + 0.25f + 0.5f * (s % 2)) / N - 0.5f, (y + 0.25f + 0.5f * (s / 2)) / N - 0.5f);
                        cover += shape(p);
                    }
                    cover /= 4;
                    t.SetPixel(x, y, new Color(1, 1, 1, cover));
                }
            t.MarkChanged();
            Cache[key] = t;
            return t;
        }
    }

    /// <summary>A cracked-glass overlay: cracks running out from an impact point, drawn as thin bright lines.</summary>
    public static Texture2D CrackedGlass()
    {
        lock (Cache)
        {
            if (Cache.TryGetValue("glass", out var cached)) return cached;
            const int w = 320, h = 180;
            var t = new Texture2D(w, h, "cracked glass");
            var px = new float[w * h];
            // The fixed seed gives the same cracks on each run; an added or reordered draw from it
            // changes those that follow.
            var rnd = new Random(11);
            var centre = new Vector2(w * 0.62f, h * 0.42f);
            void Line(Vector2 a, Vector2 b, float strength)
            {
                // Two steps per pixel of length leave no gaps, and the added 1 keeps a zero-length
                // line from dividing by zero.
                int steps = (int)(Vector2.Distance(a, b) * 2) + 1;
                for (int i = 0; i <= steps; i++)
                {
                    var q = Vector2.Lerp(a, b, i / (float)steps);
                    int x = (int)q.X, y = (int)q.Y;
                    if (x >= 0 && y >= 0 && x < w && y < h) px[y * w + x] = MathF.Max(px[y * w + x], strength);
                }
            }
            for (int k = 0; k < 14; k++)
            {
                float ang = k * MathF.Tau / 14 + (float)rnd.NextDouble() * 0.3f;
                var at = centre;
                for (int seg = 0; seg < 7; seg++)
                {
                    ang += ((float)rnd.NextDouble() - 0.5f) * 0.5f;
                    var next = at + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * (10 + (float)rnd.NextDouble() * 22);
                    Line(at, next, 1f - seg * 0.1f);
                    at = next;
                }
            }
            for (int ring = 1; ring <= 3; ring++)
            {
                float r = ring * 16;
                for (int k = 0; k < 14; k++)
                {
                    float a0 = k * MathF.Tau / 14, a1 = (k + 1) * MathF.Tau / 14;
                    // The far end lies 3 pixels further out, so neighbouring pieces do not join
                    // and the ring looks broken.
                    Line(centre + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * r, centre + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * (r + 3), 0.7f);
                }
            }
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    float v = px[y * w + x];
                    // Uncracked glass keeps an alpha of 0.04; a full-strength crack reaches 0.89.
                    t.SetPixel(x, y, new Color(0.92f, 0.95f, 1f, v * 0.85f + 0.04f));
                }
            t.MarkChanged();
            Cache["glass"] = t;
            return t;
        }
    }
}
