/*
 * Computes menu background textures pixel by pixel, with row 0 as the top. The dune picture is
 * built on first request and then shared, so a change to it shows for every holder; gradients are
 * built anew per call. Both fill the pixels first and mark the texture changed last.
 */
using Korvanta.Engine;
using Korvanta.Engine.Rendering;

namespace Korvanta.Game.Foundation;

/// <summary>Pictures drawn in code for the menus: a dusk sky over dunes, and a plain vertical gradient.</summary>
public static class Backdrops
{
    private static Texture2D? _dunes;

    /// <summary>A dusk sky fading into layered sand dunes (made once, shared).</summary>
    public static Texture2D Dunes()
    {
        if (_dunes != null) return _dunes;
        const int w = 960, h = 540;
        var t = new Texture2D(w, h, "dunes") { Repeat = false };
        var skyTop = new Color(0.07f, 0.09f, 0.20f, 1f);
        var skyMid = new Color(0.55f, 0.25f, 0.30f, 1f);
        var skyLow = new Color(0.98f, 0.62f, 0.30f, 1f);
        var dune = new[] { new Color(0.78f, 0.48f, 0.25f, 1f), new Color(0.62f, 0.35f, 0.18f, 1f), new Color(0.42f, 0.22f, 0.12f, 1f) };
        for (int y = 0; y < h; y++)
        {
            float v = y / (float)(h - 1);
            // The second blend ends at v = 0.70; the first dune's crest never lies lower than
            // 0.695, so sand covers the sky beyond that.
            var sky = v < 0.45f ? Color.Lerp(skyTop, skyMid, v / 0.45f) : Color.Lerp(skyMid, skyLow, (v - 0.45f) / 0.25f);
            for (int x = 0; x < w; x++)
            {
                var c = sky;
                // sun low on the horizon
                float dx = (x - w * 0.68f) / w, dy = (y - h * 0.66f) / h;
                // Offsets are fractions of width and height, so the glow is an ellipse fading out
                // at 1/9: about 107 pixels sideways, 60 vertically.
                float sun = MathF.Max(0, 1 - MathF.Sqrt(dx * dx + dy * dy) * 9f);
                c = Color.Lerp(c, new Color(1f, 0.88f, 0.6f, 1f), sun);
                for (int layer = 0; layer < 3; layer++)
                {
                    float fx = x / (float)w;
                    // Base crests are 0.62, 0.72 and 0.82, each shifted by at most 0.075. Later
                    // layers overwrite earlier ones, so the lowest dune stands in front.
                    float crest = 0.62f + layer * 0.1f
                        + 0.05f * MathF.Sin(fx * (5 + layer * 3) + layer * 1.7f)
                        + 0.025f * MathF.Sin(fx * (13 + layer * 5) + layer);
                    if (v > crest)
                    {
                        // Darkening is complete 1/6 of the height below the crest, about 90 rows.
                        float shade = MathF.Min(1, (v - crest) * 6);
                        c = Color.Lerp(dune[layer], dune[layer] * 0.8f, shade);
                    }
                }
                t.SetPixel(x, y, c);
            }
        }
        t.MarkChanged();
        return _dunes = t;
    }

    public static Texture2D VerticalGradient(Color top, Color bottom, int height = 64)
    {
        var t = new Texture2D(1, height, "gradient") { Repeat = false };
        // Dividing by height - 1 lands the last row exactly on bottom: 63 / 63 for 64 rows.
        for (int y = 0; y < height; y++) t.SetPixel(0, y, Color.Lerp(top, bottom, y / (float)(height - 1)));
        t.MarkChanged();
        return t;
    }
}
