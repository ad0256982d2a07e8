/*
 * Paints a sheet of square stickers in software, pixel by pixel, from shapes given as formulas.
 * DrawAtlas walks the Designs list and hands each entry a Painter bound to its own cell, so an
 * entry's place in the list decides its place on the sheet. The Painter's shapes end in Fill,
 * which samples an inside test and passes the coverage to Blend, which mixes the colour into the
 * texture. Later shapes therefore cover earlier ones, and the order of calls within a design
 * matters. Text takes its letters from StrokeFont and draws them as lines.
 */
using System.Numerics;
using Korvanta.Engine;
using Korvanta.Engine.Rendering;

namespace Korvanta.Game.Tools;

/// <summary>
/// Draws the game's stickers: race numbers, flames, stripes, tribal shapes, flags, the logos of the game's own
/// sponsors, and Arabic calligraphy shapes. Each sticker is drawn into one square cell of the sticker atlas, white
/// where the player's tint should show in full and in its own colours elsewhere. The atlas is made once by the
/// <c>sticker-atlas</c> tool and shipped as content/decals/stickers.png.
/// </summary>
public static class StickerArt
{
    public const int CELL = 128;
    public const int COLUMNS = 8;

    /// <summary>The stickers in atlas order: name and how to draw it.</summary>
    public static readonly (string name, Action<Painter> draw)[] Designs = BuildDesigns();

    /// <summary>
    /// Division rounded up, so a partly filled last row still counts: 49 designs give (49 + 7) / 8
    /// = 7 rows.
    /// </summary>
    public static int Rows => (Designs.Length + COLUMNS - 1) / COLUMNS;

    /// <summary>The whole atlas, cell k at column k % 8, row k / 8.</summary>
    public static Texture2D DrawAtlas()
    {
        var t = new Texture2D(CELL * COLUMNS, CELL * Rows, "sticker atlas") { Repeat = false };
        for (int k = 0; k < Designs.Length; k++)
        {
            // The Painter gets the cell's top left pixel: k = 10 is column 2, row 1, so it starts
            // at (256, 128).
            var p = new Painter(t, (k % COLUMNS) * CELL, (k / COLUMNS) * CELL, CELL);
            Designs[k].draw(p);
        }
        t.MarkChanged();
        return t;
    }

    // ------------------------------------------------------------------ the designs

    private static readonly Color Red = new(0.86f, 0.12f, 0.1f), Yellow = new(1f, 0.8f, 0.1f), Orange = new(1f, 0.45f, 0.05f),
        Black = new(0.06f, 0.06f, 0.07f), White = Color.White, Blue = new(0.1f, 0.3f, 0.85f), Green = new(0.1f, 0.55f, 0.25f),
        Sky = new(0.35f, 0.75f, 1f), Gold = new(0.9f, 0.7f, 0.2f);

    /// <summary>
    /// Builds the list while Designs is being initialised, which happens before the colour fields
    /// below it are set, as static fields are initialised in the order they are written. Colours
    /// may therefore be read only inside the drawing lambdas, which run later; one read directly in
    /// this method would not have its value yet. New designs belong at the end, as an insertion
    /// moves the later ones to other cells.
    /// </summary>
    private static (string, Action<Painter>)[] BuildDesigns()
    {
        var list = new List<(string, Action<Painter>)>();
        for (int n = 0; n <= 9; n++)
        {
            // A for loop has one variable shared by its lambdas, and these run after the loop
            // ends. Without the copy they would all see 10.
            int digit = n;
            list.Add(($"number {digit}", p =>
            {
                // Even digits get a disc and odd ones a rounded square; the ring below picks its
                // form by the same test.
                if (digit % 2 == 0) p.Circle(new(0.5f, 0.5f), 0.46f, White); else p.RoundRect(new(0.08f, 0.08f), new(0.92f, 0.92f), 0.14f, White);
                p.Ring(new(0.5f, 0.5f), 0.41f, 0.035f, Black, digit % 2 == 0);
                p.Text(digit.ToString(), new(0.5f, 0.5f), 0.56f, 0.1f, Black);
            }));
        }
        list.Add(("flames", p => Flames(p, Red, Orange, Yellow)));
        list.Add(("blue flames", p => Flames(p, Blue, Sky, White)));
        list.Add(("fireball", p =>
        {
            // The cubed, clamped cosine is zero on the left half and peaks at angle 0, so the
            // bulge points right; the sine breaks its edge into tongues. The factor stays below 1
            // + 0.35 × 1.4 = 1.49, well inside the box Blob samples.
            p.Blob(new(0.42f, 0.55f), 0.32f, t => 1 + 0.35f * MathF.Pow(MathF.Max(0, MathF.Cos(t)), 3) * (1 + 0.4f * MathF.Sin(t * 9)), Red, 1.2f);
            p.Blob(new(0.42f, 0.55f), 0.22f, t => 1 + 0.3f * MathF.Pow(MathF.Max(0, MathF.Cos(t)), 3) * (1 + 0.4f * MathF.Sin(t * 7)), Orange, 1.2f);
            p.Circle(new(0.38f, 0.55f), 0.12f, Yellow);
        }));
        list.Add(("twin stripes", p => { p.Rect(new(0.2f, 0.02f), new(0.4f, 0.98f), White); p.Rect(new(0.6f, 0.02f), new(0.8f, 0.98f), White); }));
        list.Add(("pinstripes", p => { foreach (var x in new[] { 0.3f, 0.4f, 0.6f, 0.7f }) p.Line(new(x, 0.02f), new(x, 0.98f), 0.018f, White); p.Rect(new(0.46f, 0.02f), new(0.54f, 0.98f), White); }));
        list.Add(("speed lines", p =>
        {
            for (int i = 0; i < 6; i++)
            {
                // Six lines from y = 0.2 to 0.8, whose left ends cycle through 0.05, 0.15 and
                // 0.25.
                float y = 0.2f + i * 0.12f, x0 = 0.05f + (i % 3) * 0.1f;
                p.Line(new(x0, y), new(0.95f, y), 0.03f + 0.01f * (i % 2), White);
            }
        }));
        list.Add(("chevron stripes", p => { for (int i = 0; i < 3; i++) p.Poly(White, new(0.1f, 0.2f + i * 0.25f), new(0.5f, 0.05f + i * 0.25f), new(0.9f, 0.2f + i * 0.25f), new(0.9f, 0.32f + i * 0.25f), new(0.5f, 0.17f + i * 0.25f), new(0.1f, 0.32f + i * 0.25f)); }));
        for (int i = 0; i < 4; i++)
        {
            // Copied for the same reason as the digit above: the lambda runs after the loop has
            // moved on.
            int v = i;
            list.Add(($"tribal {v + 1}", p => Tribal(p, v)));
        }
        list.Add(("chequered flag", p =>
        {
            for (int y = 0; y < 6; y++)
                for (int x = 0; x < 6; x++)
                {
                    // Neighbouring squares work out their common corners from the same Wave
                    // inputs, so their edges meet although the flag ripples.
                    var a = Wave(0.12f + x * 0.13f, 0.15f + y * 0.12f); var b = Wave(0.12f + (x + 1) * 0.13f, 0.15f + y * 0.12f);
                    var c = Wave(0.12f + (x + 1) * 0.13f, 0.15f + (y + 1) * 0.12f); var d = Wave(0.12f + x * 0.13f, 0.15f + (y + 1) * 0.12f);
                    p.Poly((x + y) % 2 == 0 ? Black : White, a, b, c, d);
                }
            p.Line(new(0.1f, 0.1f), new(0.1f, 0.95f), 0.03f, Black);
        }));
        list.Add(("tricolour", p => { p.Rect(new(0.05f, 0.2f), new(0.95f, 0.4f), Green); p.Rect(new(0.05f, 0.4f), new(0.95f, 0.6f), White); p.Rect(new(0.05f, 0.6f), new(0.95f, 0.8f), Red); }));
        list.Add(("band flag", p => { p.Rect(new(0.05f, 0.2f), new(0.35f, 0.8f), Blue); p.Rect(new(0.35f, 0.2f), new(0.65f, 0.8f), White); p.Rect(new(0.65f, 0.2f), new(0.95f, 0.8f), Yellow); }));
        list.Add(("star flag", p => { p.Rect(new(0.05f, 0.2f), new(0.95f, 0.8f), Red); p.Star(new(0.5f, 0.5f), 0.22f, 0.09f, 5, White); }));
        list.Add(("diagonal flag", p => { p.Rect(new(0.05f, 0.2f), new(0.95f, 0.8f), Blue); p.Poly(Yellow, new(0.05f, 0.8f), new(0.95f, 0.2f), new(0.95f, 0.8f)); p.Star(new(0.28f, 0.38f), 0.1f, 0.04f, 5, White); }));
        list.Add(("cross flag", p => { p.Rect(new(0.05f, 0.2f), new(0.95f, 0.8f), Sky); p.Rect(new(0.3f, 0.2f), new(0.42f, 0.8f), White); p.Rect(new(0.05f, 0.44f), new(0.95f, 0.56f), White); }));
        // The list name and the painted text are separate: "SAHRA OIL" paints SAHRA, and "NITRO X"
        // paints NITROX without the space. Letters used here need an entry in StrokeFont.Glyphs.
        list.Add(("KORVA", p => Sponsor(p, "KORVA", Black, White, Orange, 0)));
        list.Add(("DUNEX", p => Sponsor(p, "DUNEX", Yellow, Black, Red, 1)));
        list.Add(("SAHRA OIL", p => Sponsor(p, "SAHRA", Green, White, Yellow, 2)));
        list.Add(("ZEFIR", p => Sponsor(p, "ZEFIR", Sky, White, Blue, 3)));
        list.Add(("TORQA", p => Sponsor(p, "TORQA", Red, White, Black, 0)));
        list.Add(("NITRO X", p => Sponsor(p, "NITROX", Blue, White, Sky, 1)));
        list.Add(("FALCO", p => Sponsor(p, "FALCO", White, Black, Gold, 2)));
        list.Add(("RAMLA", p => Sponsor(p, "RAMLA", Orange, Black, White, 3)));
        for (int i = 0; i < 6; i++)
        {
            int v = i;
            list.Add(($"calligraphy {v + 1}", p => Calligraphy(p, v)));
        }
        list.Add(("lightning", p => p.Poly(White, new(0.55f, 0.04f), new(0.22f, 0.55f), new(0.46f, 0.55f), new(0.36f, 0.96f), new(0.8f, 0.4f), new(0.54f, 0.4f), new(0.7f, 0.04f))));
        // The second star has zero alpha, which Blend treats as a cut, so it opens a star-shaped
        // hole in the first and must come after it.
        list.Add(("star", p => { p.Star(new(0.5f, 0.52f), 0.46f, 0.2f, 5, White); p.Star(new(0.5f, 0.52f), 0.3f, 0.13f, 5, Black.WithAlpha(0)); }));
        list.Add(("roundel", p => { p.Circle(new(0.5f, 0.5f), 0.46f, Blue); p.Circle(new(0.5f, 0.5f), 0.31f, White); p.Circle(new(0.5f, 0.5f), 0.16f, Red); }));
        list.Add(("wings", p =>
        {
            // The sign s mirrors the feathers about x = 0.5. Their outer ends lie 0.45, 0.38, 0.31
            // and 0.24 from the middle, shorter towards the bottom.
            foreach (var s in new[] { -1f, 1f })
                for (int f = 0; f < 4; f++)
                    p.Line(new(0.5f + s * 0.08f, 0.45f + f * 0.05f), new(0.5f + s * (0.45f - f * 0.07f), 0.3f + f * 0.08f), 0.045f, White);
            p.Circle(new(0.5f, 0.5f), 0.09f, White);
        }));
        list.Add(("paw prints", p =>
        {
            foreach (var (c, s) in new[] { (new Vector2(0.32f, 0.66f), 0.8f), (new Vector2(0.66f, 0.34f), 1f) })
            {
                p.Ellipse(c, new(0.11f * s, 0.09f * s), White);
                // The toe angles run from 1.15π to 1.84π, where the sine is negative. With y down
                // that puts them in an arc above the pad.
                for (int t = 0; t < 4; t++) { float a = MathF.PI * (1.15f + t * 0.23f); p.Circle(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.16f * s, 0.042f * s, White); }
            }
        }));
        list.Add(("heart", p => p.Fill(new(0, 0), new(1, 1), q =>
        {
            // the classic heart curve (x² + y² − 1)³ − x² y³ ≤ 0, point at the bottom
            float x = (q.X - 0.5f) / 0.36f, y = -(q.Y - 0.52f) / 0.36f;
            // At the centre x and y are 0, so a is −1 and the test reads −1 ≤ 0, which is inside.
            // Far out a³ dominates and the test fails.
            float a = x * x + y * y - 1;
            return a * a * a - x * x * y * y * y <= 0;
        }, White)));
        // Eight squares of 0.12 starting at 0.02 end at 0.98, leaving equal margins left and
        // right.
        list.Add(("checker band", p => { for (int x = 0; x < 8; x++) for (int y = 0; y < 3; y++) p.Rect(new(0.02f + x * 0.12f, 0.32f + y * 0.12f), new(0.14f + x * 0.12f, 0.44f + y * 0.12f), (x + y) % 2 == 0 ? Black : White); }));
        list.Add(("skull and pistons", p =>
        {
            // The crossed bars go first so that the head covers their crossing; the eyes and nose
            // then go on top of the head.
            p.Line(new(0.12f, 0.12f), new(0.88f, 0.88f), 0.06f, White); p.Line(new(0.88f, 0.12f), new(0.12f, 0.88f), 0.06f, White);
            p.Ellipse(new(0.5f, 0.45f), new(0.24f, 0.22f), White); p.Rect(new(0.38f, 0.55f), new(0.62f, 0.72f), White);
            p.Circle(new(0.42f, 0.45f), 0.06f, Black); p.Circle(new(0.58f, 0.45f), 0.06f, Black);
            p.Poly(Black, new(0.5f, 0.53f), new(0.47f, 0.59f), new(0.53f, 0.59f));
        }));
        return list.ToArray();
    }

    /// <summary>
    /// Shifts a point vertically by an amount that depends on x alone, so upright edges stay
    /// upright while level ones ripple.
    /// </summary>
    private static Vector2 Wave(float x, float y) => new(x, y + 0.04f * MathF.Sin(x * 7f));

    /// <summary>
    /// Paints three nested flames, outer colour first, so that each smaller layer leaves a rim of
    /// the one before it visible.
    /// </summary>
    private static void Flames(Painter p, Color outer, Color mid, Color inner)
    {
        Color[] colours = { outer, mid, inner };
        for (int layer = 0; layer < 3; layer++)
        {
            float shrink = layer * 0.07f;
            // The outline starts with the two left corners, top then bottom. The loop then climbs
            // the right side from bottom to top, so the points run round the edge without
            // crossing, and Poly closes the shape.
            var pts = new List<Vector2> { new(0.02f + shrink, 0.3f + shrink), new(0.02f + shrink, 0.7f - shrink) };
            int tongues = 4;
            for (int k = 0; k <= tongues * 8; k++)
            {
                float t = k / (float)(tongues * 8);
                // Layers shrink towards y = 0.5: layer 0 spans 0.7 to 0.3, layer 2 only 0.56 to
                // 0.44.
                float y = 0.7f - shrink - t * (0.4f - 2 * shrink);
                // The absolute sine touches zero at each multiple of 1/4 in t, which makes four
                // tongues with notches at x = 0.35. The power 0.6 widens the tongues and narrows
                // the notches.
                float tongue = MathF.Pow(MathF.Abs(MathF.Sin(t * tongues * MathF.PI)), 0.6f);
                float x = 0.35f + (0.6f - layer * 0.13f) * tongue * (0.7f + 0.3f * MathF.Sin(t * 11 + layer));
                pts.Add(new(MathF.Min(0.98f, x), y));
            }
            p.Poly(colours[layer], pts.ToArray());
        }
    }

    /// <summary>
    /// Draws a spiked core, then 3 + v curved blades around it, then a hole in the middle. The
    /// variant v, from 0 to 3, also turns the blades by 0.3 v radians, and its parity decides which
    /// way they bend.
    /// </summary>
    private static void Tribal(Painter p, int v)
    {
        int spikes = 3 + v;
        var c = new Vector2(0.5f, 0.5f);
        // |cos(t × spikes / 2)| peaks once per 2π / spikes, giving as many points as there are
        // blades; the power 12 makes them thin. They reach 0.22 × 2.1 = 0.462, inside the 0.55
        // that Blob samples for a factor of 1.
        p.Blob(c, 0.22f, t => 1 + 1.1f * MathF.Pow(MathF.Abs(MathF.Cos(t * spikes / 2f)), 12), White, 1f);
        for (int s = 0; s < spikes; s++)
        {
            float a = s / (float)spikes * MathF.Tau + 0.3f * v;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // The blade direction turned a quarter, so that the points below can be given as a
            // distance along the blade plus an offset across it.
            var side = new Vector2(-dir.Y, dir.X);
            var pts = new List<Vector2>();
            for (int k = 0; k <= 12; k++)
            {
                float t = k / 12f;
                pts.Add(c + dir * (0.15f + 0.33f * t) + side * (0.09f * (1 - t) + 0.08f * MathF.Sin(t * MathF.PI) * (v % 2 == 0 ? 1 : -1)));
            }
            // Walks back from tip to root along the other edge. Going from the root again would
            // make the outline cross itself, and the even-odd fill would leave gaps.
            for (int k = 12; k >= 0; k--)
            {
                float t = k / 12f;
                pts.Add(c + dir * (0.15f + 0.3f * t) + side * (-0.02f + 0.08f * MathF.Sin(t * MathF.PI) * (v % 2 == 0 ? 1 : -1)));
            }
            p.Poly(White, pts.ToArray());
        }
        // Cuts the centre out of the core and the blade roots, so it has to stay the last call.
        p.Circle(c, 0.08f, Black.WithAlpha(0));
    }

    /// <summary>
    /// Draws one of four backing plates, then the name over it. Styles other than 0 to 2 take the
    /// last plate.
    /// </summary>
    private static void Sponsor(Painter p, string name, Color back, Color text, Color accent, int style)
    {
        switch (style)
        {
            case 0: p.RoundRect(new(0.02f, 0.3f), new(0.98f, 0.7f), 0.08f, back); p.Rect(new(0.02f, 0.62f), new(0.98f, 0.68f), accent); break;
            case 1: p.Poly(back, new(0.08f, 0.3f), new(0.98f, 0.3f), new(0.92f, 0.7f), new(0.02f, 0.7f)); p.Poly(accent, new(0.02f, 0.7f), new(0.2f, 0.7f), new(0.24f, 0.64f), new(0.03f, 0.64f)); break;
            case 2: p.Ellipse(new(0.5f, 0.5f), new(0.48f, 0.22f), back); p.Ring(new(0.5f, 0.5f), 0.0f, 0, accent, false); p.EllipseRing(new(0.5f, 0.5f), new(0.45f, 0.19f), 0.02f, accent); break;
            // The accent plate goes down first and the smaller back plate over it, leaving a
            // border. The inner radius 0.18 is half the inner height 0.36, so its ends are half
            // circles.
            default: p.RoundRect(new(0.02f, 0.28f), new(0.98f, 0.72f), 0.2f, accent); p.RoundRect(new(0.05f, 0.32f), new(0.95f, 0.68f), 0.18f, back); break;
        }
        // Six letters need the smaller size. At 0.19 the text height is 0.2375 and six letters
        // would be about 1.07 wide, more than the cell; at 0.16 they take about 0.90, and five
        // letters at 0.19 take about 0.89.
        float size = name.Length > 5 ? 0.16f : 0.19f;
        p.Text(name, new(0.5f, 0.5f), size * 1.25f, 0.035f, text);
    }

    private static void Calligraphy(Painter p, int v)
    {
        // brush strokes: width swells in the middle of a stroke like a reed pen's
        switch (v)
        {
            case 0: // a deep bowl with its dot
                // Runs from right to left, from x = 0.85 to 0.15. As y points down, adding the
                // sine makes the stroke sag to 0.7 in the middle.
                p.Brush(t => new(0.85f - 0.7f * t, 0.35f + 0.35f * MathF.Sin(t * MathF.PI)), 0.07f, White);
                p.Diamond(new(0.5f, 0.25f), 0.06f, White);
                break;
            case 1: // tall upright with a sweeping tail
                p.Brush(t => new(0.3f, 0.1f + 0.65f * t), 0.05f, White);
                p.Brush(t => new(0.3f + 0.6f * t, 0.75f - 0.25f * MathF.Sin(t * MathF.PI) - 0.2f * t), 0.06f, White);
                p.Diamond(new(0.62f, 0.8f), 0.05f, White); p.Diamond(new(0.74f, 0.8f), 0.05f, White);
                break;
            case 2: // a long stretched baseline with three rising strokes
                p.Brush(t => new(0.92f - 0.84f * t, 0.7f - 0.05f * MathF.Sin(t * MathF.Tau)), 0.05f, White);
                foreach (var x in new[] { 0.25f, 0.5f, 0.75f }) p.Brush(t => new(x + 0.05f * t, 0.7f - 0.45f * t), 0.04f, White);
                p.Diamond(new(0.5f, 0.85f), 0.045f, White);
                break;
            case 3: // a closed loop knotted over a line
                // The factor 1.1 carries the stroke a tenth of a turn past its start, so its thin
                // ends overlap and the loop closes.
                p.Brush(t => new(0.5f + 0.28f * MathF.Cos(t * MathF.Tau * 1.1f), 0.45f + 0.22f * MathF.Sin(t * MathF.Tau * 1.1f)), 0.05f, White);
                p.Brush(t => new(0.1f + 0.8f * t, 0.78f + 0.04f * MathF.Sin(t * 9)), 0.045f, White);
                break;
            case 4: // a round calligram: strokes turning about the centre
                for (int k = 0; k < 8; k++)
                {
                    float a0 = k / 8f * MathF.Tau;
                    // Each of the eight strokes turns 1.4 radians, about 80°, while its radius
                    // grows from 0.12 to 0.42, which gives a spiral arm.
                    p.Brush(t => new Vector2(0.5f, 0.5f) + new Vector2(MathF.Cos(a0 + t * 1.4f), MathF.Sin(a0 + t * 1.4f)) * (0.12f + 0.3f * t), 0.035f, White);
                }
                p.Diamond(new(0.5f, 0.5f), 0.06f, White);
                break;
            default: // a wave of joined letters with their dots
                p.Brush(t => new(0.92f - 0.84f * t, 0.55f + 0.12f * MathF.Sin(t * MathF.Tau * 2)), 0.055f, White);
                p.Brush(t => new(0.2f, 0.2f + 0.38f * t), 0.045f, White);
                foreach (var x in new[] { 0.38f, 0.62f, 0.8f }) p.Diamond(new(x, 0.3f), 0.04f, White);
                break;
        }
    }

    // ------------------------------------------------------------------ drawing

    /// <summary>Draws into one cell of a texture in cell units (0 to 1, y down), with smooth edges (4 × 4 samples a pixel).</summary>
    public sealed class Painter
    {
        private readonly Texture2D _t;
        private readonly int _x0, _y0, _size;
        /// <summary>
        /// Samples along each side of a pixel, so coverage comes in steps of 1/16.
        /// </summary>
        private const int SS = 4;
        /// <summary>Free border inside the cell so neighbouring stickers never bleed into each other.</summary>
        private const int PAD = 4;

        /// <summary>
        /// The origin and size are in pixels and include the border. The Painter keeps the texture
        /// it is given and writes straight into it.
        /// </summary>
        public Painter(Texture2D t, int x0, int y0, int size) { _t = t; _x0 = x0; _y0 = y0; _size = size; }

        /// <summary>Fills every pixel of the box (cell units) with the share of samples for which <paramref name="inside"/> holds.</summary>
        public void Fill(Vector2 min, Vector2 max, Func<Vector2, bool> inside, Color colour)
        {
            // The unit square maps to the cell without its border: 128 − 2 × 4 = 120 pixels, so a
            // width of 0.05 is 6 pixels.
            float inner = _size - 2 * PAD;
            // Clamping to 0 and 119 keeps shapes that overrun the unit square out of the border
            // and the next cell. The range is rounded outwards: a box from 0.2 to 0.4 visits
            // pixels 24 to 48, and pixel 48 then finds no hits. The box must enclose the shape,
            // since parts outside it are cut off.
            int px0 = Math.Max(0, (int)MathF.Floor(min.X * inner)), py0 = Math.Max(0, (int)MathF.Floor(min.Y * inner));
            int px1 = Math.Min((int)inner - 1, (int)MathF.Ceiling(max.X * inner)), py1 = Math.Min((int)inner - 1, (int)MathF.Ceiling(max.Y * inner));
            for (int y = py0; y <= py1; y++)
                for (int x = px0; x <= px1; x++)
                {
                    int hits = 0;
                    for (int sy = 0; sy < SS; sy++)
                        for (int sx = 0; sx < SS; sx++)
                            if (inside(new Vector2((x + (sx + 0.5f) / SS) / inner, (y + (sy + 0.5f) / SS) / inner))) hits++;
                    if (hits == 0) continue;
                    Blend(_x0 + PAD + x, _y0 + PAD + y, colour, hits / (float)(SS * SS));
                }
        }

        /// <summary>
        /// Lays a colour over the pixel in proportion to its coverage, or removes what is there if
        /// the colour has zero alpha. Repeated painting adds up: two half-covered passes of an
        /// opaque colour over a clear pixel give alpha 0.5, then 0.75.
        /// </summary>
        private void Blend(int x, int y, Color c, float coverage)
        {
            var under = _t.GetPixel(x, y);
            float a = c.A * coverage;
            // Needs its own branch, because with zero alpha the mixing below would leave the pixel
            // as it was. Full coverage clears the pixel; half coverage halves its alpha, which
            // keeps the edge of the hole smooth.
            if (c.A == 0)
            {
                // a fully clear colour cuts a hole
                _t.SetPixel(x, y, under.WithAlpha(under.A * (1 - coverage)));
                return;
            }
            // Colours are stored without alpha multiplied in, so the weighted sum is divided by
            // the resulting alpha. Over a clear pixel this returns the colour c itself and only
            // the alpha carries the coverage, so edges do not darken.
            float outA = a + under.A * (1 - a);
            // Keeps the divisions below from dividing by zero.
            if (outA <= 0) return;
            var r = (c.R * a + under.R * under.A * (1 - a)) / outA;
            var g = (c.G * a + under.G * under.A * (1 - a)) / outA;
            var b = (c.B * a + under.B * under.A * (1 - a)) / outA;
            _t.SetPixel(x, y, new Color(r, g, b, outA));
        }

        public void Rect(Vector2 a, Vector2 b, Color c) => Fill(a, b, p => p.X >= a.X && p.X <= b.X && p.Y >= a.Y && p.Y <= b.Y, c);

        public void RoundRect(Vector2 a, Vector2 b, float r, Color c) => Fill(a, b, p =>
        {
            // q is the nearest point of the rectangle shrunk by r. Along the straight sides p lies
            // within r of it anyway, so the distance test only trims the corners. The radius must
            // not exceed half the shorter side, or the clamp limits would cross.
            var q = Vector2.Clamp(p, a + new Vector2(r), b - new Vector2(r));
            return p.X >= a.X && p.X <= b.X && p.Y >= a.Y && p.Y <= b.Y && Vector2.DistanceSquared(p, q) <= r * r;
        }, c);

        public void Circle(Vector2 centre, float r, Color c) => Fill(centre - new Vector2(r), centre + new Vector2(r), p => Vector2.DistanceSquared(p, centre) <= r * r, c);

        public void Ellipse(Vector2 centre, Vector2 radii, Color c) => Fill(centre - radii, centre + radii, p =>
        {
            // Dividing by the radii turns the ellipse into a unit circle, so both radii must be
            // above zero.
            var d = (p - centre) / radii;
            return d.LengthSquared() <= 1;
        }, c);

        public void EllipseRing(Vector2 centre, Vector2 radii, float width, Color c) => Fill(centre - radii - new Vector2(width), centre + radii + new Vector2(width), p =>
        {
            var d = (p - centre) / radii;
            float l = d.Length();
            // Scaling by the smaller radius makes the width exact only across the shorter axis.
            // With radii 0.45 and 0.19 and width 0.02, the band is 0.02 thick at top and bottom
            // but about 0.047 at the left and right ends.
            return MathF.Abs(l - 1) * MathF.Min(radii.X, radii.Y) <= width / 2;
        }, c);

        /// <summary>A ring of the given radius and width; <paramref name="round"/> false makes it a rounded square.</summary>
        public void Ring(Vector2 centre, float r, float width, Color c, bool round)
        {
            // A ring without radius or width draws nothing.
            if (r <= 0 || width <= 0) return;
            Fill(centre - new Vector2(r + width), centre + new Vector2(r + width), p =>
            {
                var d = p - centre;
                // The sixth-power distance replaces the circle with a rounded square: on the
                // diagonal its edge lies at x = y = 0.89 r, where a circle has 0.71 r.
                float dist = round ? d.Length() : MathF.Pow(MathF.Pow(MathF.Abs(d.X), 6) + MathF.Pow(MathF.Abs(d.Y), 6), 1 / 6f);
                return MathF.Abs(dist - r) <= width / 2;
            }, c);
        }

        /// <summary>
        /// Ends are round and reach half the width past a and b, so joined lines leave no notch at
        /// the corner. If a equals b the result is a disc.
        /// </summary>
        public void Line(Vector2 a, Vector2 b, float width, Color c)
        {
            var min = Vector2.Min(a, b) - new Vector2(width); var max = Vector2.Max(a, b) + new Vector2(width);
            Fill(min, max, p => SegmentDistance(p, a, b) <= width / 2, c);
        }

        /// <summary>
        /// The points must follow the outline in order; the last is joined to the first. Where an
        /// outline overlaps itself the even-odd rule leaves a hole.
        /// </summary>
        public void Poly(Color c, params Vector2[] pts)
        {
            if (pts.Length < 3) return;
            var min = pts.Aggregate(Vector2.Min); var max = pts.Aggregate(Vector2.Max);
            Fill(min, max, p => InsidePolygon(p, pts), c);
        }

        public void Star(Vector2 centre, float outer, float inner, int points, Color c)
        {
            var pts = new Vector2[points * 2];
            for (int i = 0; i < pts.Length; i++)
            {
                // Starts at −π/2, which is straight up with y down, and steps by π / points. Five
                // points give ten corners 36° apart, taking the outer and inner radius in turn.
                float a = -MathF.PI / 2 + i * MathF.PI / points;
                pts[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (i % 2 == 0 ? outer : inner);
            }
            Poly(c, pts);
        }

        public void Diamond(Vector2 c, float r, Color colour) => Poly(colour, c + new Vector2(0, -r), c + new Vector2(r * 0.8f, 0), c + new Vector2(0, r), c + new Vector2(-r * 0.8f, 0));

        /// <summary>A shape whose edge lies at radius × <paramref name="shape"/>(angle) around the centre.</summary>
        public void Blob(Vector2 centre, float radius, Func<float, float> shape, Color c, float maxFactor)
        {
            // The sampled box reaches 2.5 radii, times maxFactor where that is above 1; a shape
            // value beyond this is cut off.
            float reach = radius * 2.5f * MathF.Max(1, maxFactor);
            Fill(centre - new Vector2(reach), centre + new Vector2(reach), p =>
            {
                var d = p - centre;
                // The angle runs from −π to π, with positive values pointing down. The shape
                // function should return the same value at both limits, or the edge jumps on the
                // left side.
                float a = MathF.Atan2(d.Y, d.X);
                return d.Length() <= radius * shape(a);
            }, c);
        }

        /// <summary>A brush stroke along a curve (t from 0 to 1), thickest in its middle.</summary>
        public void Brush(Func<float, Vector2> curve, float width, Color c)
        {
            // The given width is scaled up before use: 0.05 becomes 0.085 at the middle of the
            // stroke and about 0.032 at its ends.
            width *= 1.7f;
            const int N = 40;
            for (int i = 0; i < N; i++)
            {
                float t0 = i / (float)N, t1 = (i + 1) / (float)N;
                // (t0 + t1) / 2 is the middle of the segment, so the sine rises from near 0 to 1
                // and falls again, while 0.35 keeps the ends from vanishing. The round line ends
                // hide the joints between the 40 pieces.
                float w = width * (0.35f + 0.65f * MathF.Sin(MathF.PI * (t0 + t1) / 2));
                Line(curve(t0), curve(t1), w, c);
            }
        }

        /// <summary>Bold stroked capitals and digits centred at <paramref name="centre"/>, <paramref name="height"/> tall.</summary>
        public void Text(string text, Vector2 centre, float height, float stroke, Color c)
        {
            float w = height * 0.62f, gap = height * 0.16f;
            // There is one gap fewer than there are letters, so the centring ignores trailing
            // space. The stroke's own thickness is not counted and adds half a stroke on each
            // side.
            float total = text.Length * w + (text.Length - 1) * gap;
            float x = centre.X - total / 2;
            foreach (var ch in text)
            {
                // A character without a glyph, such as a space or a small letter, draws nothing
                // but still takes up its width.
                if (StrokeFont.Glyphs.TryGetValue(ch, out var strokes))
                    foreach (var s in strokes)
                        for (int i = 0; i + 1 < s.Length; i++)
                            Line(new Vector2(x + s[i].X / 4f * w, centre.Y - height / 2 + s[i].Y / 6f * height),
                                 new Vector2(x + s[i + 1].X / 4f * w, centre.Y - height / 2 + s[i + 1].Y / 6f * height), stroke, c);
                x += w + gap;
            }
        }

        private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
        {
            var ab = b - a;
            // t is the position along the segment of the point nearest to p, clamped so that the
            // ends count as well. A segment of almost no length is treated as the point a, which
            // avoids dividing by zero.
            float t = ab.LengthSquared() < 1e-12f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
            return Vector2.Distance(p, a + ab * t);
        }

        private static bool InsidePolygon(Vector2 p, Vector2[] pts)
        {
            bool inside = false;
            // Counts the edges that a ray from p to the right crosses; an odd count means inside.
            // j trails i and starts at the last point, which brings in the closing edge. The two Y
            // comparisons must differ before the division is reached, so level edges never divide
            // by zero, and a corner shared by two edges is not counted twice as the ray passes
            // through.
            for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
                if ((pts[i].Y > p.Y) != (pts[j].Y > p.Y) && p.X < (pts[j].X - pts[i].X) * (p.Y - pts[i].Y) / (pts[j].Y - pts[i].Y) + pts[i].X)
                    inside = !inside;
            return inside;
        }
    }

    /// <summary>Capitals and digits as strokes on a 4 × 6 grid (y down).</summary>
    private static class StrokeFont
    {
        /// <summary>
        /// Turns a flat list x, y, x, y into points, so the numbers must come in pairs.
        /// </summary>
        private static Vector2[] P(params float[] xy)
        {
            var r = new Vector2[xy.Length / 2];
            for (int i = 0; i < r.Length; i++) r[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
            return r;
        }

        /// <summary>
        /// Each character maps to one or more strokes, each an unbroken run of points; a new P
        /// starts where the pen is lifted. Text divides x by 4 and y by 6, so a new glyph should
        /// keep to that grid, though the tail of Q dips slightly below it to 6.2.
        /// </summary>
        public static readonly Dictionary<char, Vector2[][]> Glyphs = new()
        {
            ['0'] = new[] { P(1, 0, 3, 0, 4, 1, 4, 5, 3, 6, 1, 6, 0, 5, 0, 1, 1, 0) },
            ['1'] = new[] { P(1, 1, 2.5f, 0, 2.5f, 6), P(1, 6, 4, 6) },
            ['2'] = new[] { P(0, 1, 1, 0, 3, 0, 4, 1, 4, 2, 0, 6, 4, 6) },
            ['3'] = new[] { P(0, 0, 4, 0, 2, 2.5f, 3, 2.5f, 4, 3.5f, 4, 5, 3, 6, 1, 6, 0, 5) },
            ['4'] = new[] { P(3, 6, 3, 0, 0, 4, 4, 4) },
            ['5'] = new[] { P(4, 0, 0, 0, 0, 2.5f, 3, 2.5f, 4, 3.5f, 4, 5, 3, 6, 0, 6) },
            ['6'] = new[] { P(3.5f, 0, 1, 0, 0, 1.5f, 0, 5, 1, 6, 3, 6, 4, 5, 4, 3.5f, 3, 2.5f, 0, 2.5f) },
            ['7'] = new[] { P(0, 0, 4, 0, 1.5f, 6) },
            ['8'] = new[] { P(1, 0, 3, 0, 4, 1, 4, 2, 3, 3, 1, 3, 0, 4, 0, 5, 1, 6, 3, 6, 4, 5, 4, 4, 3, 3), P(1, 3, 0, 2, 0, 1, 1, 0) },
            ['9'] = new[] { P(4, 3.5f, 1, 3.5f, 0, 2.5f, 0, 1, 1, 0, 3, 0, 4, 1, 4, 4.5f, 3, 6, 0.5f, 6) },
            ['A'] = new[] { P(0, 6, 2, 0, 4, 6), P(0.7f, 4, 3.3f, 4) },
            ['C'] = new[] { P(4, 0.5f, 3, 0, 1, 0, 0, 1, 0, 5, 1, 6, 3, 6, 4, 5.5f) },
            ['D'] = new[] { P(0, 0, 0, 6, 2.5f, 6, 4, 4.5f, 4, 1.5f, 2.5f, 0, 0, 0) },
            ['E'] = new[] { P(4, 0, 0, 0, 0, 6, 4, 6), P(0, 3, 3, 3) },
            ['F'] = new[] { P(4, 0, 0, 0, 0, 6), P(0, 3, 3, 3) },
            ['H'] = new[] { P(0, 0, 0, 6), P(4, 0, 4, 6), P(0, 3, 4, 3) },
            ['I'] = new[] { P(2, 0, 2, 6), P(1, 0, 3, 0), P(1, 6, 3, 6) },
            ['K'] = new[] { P(0, 0, 0, 6), P(4, 0, 0, 3.5f), P(1.3f, 2.7f, 4, 6) },
            ['L'] = new[] { P(0, 0, 0, 6, 4, 6) },
            ['M'] = new[] { P(0, 6, 0, 0, 2, 3, 4, 0, 4, 6) },
            ['N'] = new[] { P(0, 6, 0, 0, 4, 6, 4, 0) },
            ['O'] = new[] { P(1, 0, 3, 0, 4, 1, 4, 5, 3, 6, 1, 6, 0, 5, 0, 1, 1, 0) },
            ['Q'] = new[] { P(1, 0, 3, 0, 4, 1, 4, 5, 3, 6, 1, 6, 0, 5, 0, 1, 1, 0), P(2.5f, 4.5f, 4, 6.2f) },
            ['R'] = new[] { P(0, 6, 0, 0, 3, 0, 4, 1, 4, 2, 3, 3, 0, 3), P(2, 3, 4, 6) },
            ['S'] = new[] { P(4, 0.5f, 3, 0, 1, 0, 0, 1, 0, 2, 1, 3, 3, 3, 4, 4, 4, 5, 3, 6, 1, 6, 0, 5.5f) },
            ['T'] = new[] { P(0, 0, 4, 0), P(2, 0, 2, 6) },
            ['U'] = new[] { P(0, 0, 0, 5, 1, 6, 3, 6, 4, 5, 4, 0) },
            ['V'] = new[] { P(0, 0, 2, 6, 4, 0) },
            ['X'] = new[] { P(0, 0, 4, 6), P(4, 0, 0, 6) },
            ['Z'] = new[] { P(0, 0, 4, 0, 0, 6, 4, 6) },
        };
    }
}
