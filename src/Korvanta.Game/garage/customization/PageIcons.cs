/*
 * Draws button icons in code: the public methods pass a key and a drawing delegate to Get, which
 * runs the delegate on a cache miss and otherwise returns the stored, shared texture.
 */
using System.Numerics;
using Korvanta.Engine;
using Korvanta.Engine.Rendering;
using Korvanta.Game.Tools;

namespace Korvanta.Game.Garage.Customization;

/// <summary>Small white pictures for the pages' arrow, turn and zoom buttons, drawn once.</summary>
public static class PageIcons
{
    private static readonly Dictionary<string, Texture2D> Cache = new();

    public static Texture2D Arrow(float degrees) => Get("arrow" + degrees, p =>
    {
        var c = new Vector2(0.5f, 0.5f);
        // Rotates a point about the centre c; at 90 degrees the tip (0.5, 0.12) lands on (0.88,
        // 0.5).
        Vector2 R(Vector2 v) { float a = degrees * MathUtil.Deg2Rad; var d = v - c; return c + new Vector2(d.X * MathF.Cos(a) - d.Y * MathF.Sin(a), d.X * MathF.Sin(a) + d.Y * MathF.Cos(a)); }
        p.Poly(Color.White, R(new(0.5f, 0.12f)), R(new(0.88f, 0.55f)), R(new(0.64f, 0.55f)), R(new(0.64f, 0.88f)), R(new(0.36f, 0.88f)), R(new(0.36f, 0.55f)), R(new(0.12f, 0.55f)));
    });

    /// <summary>A turning arrow: clockwise when <paramref name="clockwise"/>.</summary>
    public static Texture2D Turn(bool clockwise) => Get("turn" + clockwise, p =>
    {
        float s = clockwise ? 1 : -1;
        p.Brush(t => new Vector2(0.5f + s * 0.3f * MathF.Sin(0.4f + t * 4.6f), 0.52f - 0.3f * MathF.Cos(0.4f + t * 4.6f)), 0.09f, Color.White);
        // Repeats the stroke's formula at t = 0 so the head sits on the arc's start; change both
        // together.
        var tip = new Vector2(0.5f + s * 0.3f * MathF.Sin(0.4f), 0.52f - 0.3f * MathF.Cos(0.4f));
        p.Poly(Color.White, tip + new Vector2(-s * 0.2f, -0.12f), tip + new Vector2(s * 0.14f, -0.2f), tip + new Vector2(s * 0.06f, 0.12f));
    });

    public static Texture2D Plus(bool plus) => Get("plus" + plus, p =>
    {
        p.Rect(new(0.15f, 0.43f), new(0.85f, 0.57f), Color.White);
        // Without the upright bar the picture is a minus.
        if (plus) p.Rect(new(0.43f, 0.15f), new(0.57f, 0.85f), Color.White);
    });

    /// <summary>
    /// The key must carry every value the delegate draws from, or a hit returns another variant's
    /// picture.
    /// </summary>
    private static Texture2D Get(string key, Action<StickerArt.Painter> draw)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(key, out var t)) return t;
            t = new Texture2D(56, 56, "icon " + key) { Repeat = false };
            draw(new StickerArt.Painter(t, 0, 0, 56));
            t.MarkChanged();
            // Stored only after drawing, so a delegate that throws leaves no half-drawn entry.
            Cache[key] = t;
            return t;
        }
    }
}
