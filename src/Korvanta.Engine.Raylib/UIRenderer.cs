/*
 * Replays a UI draw list in order as raylib calls, so later commands cover earlier ones. Draw
 * resets the clip stack and the batch count, then passes each command to DrawOne, which first
 * updates the count and then draws or changes the clip. Clips nest through a stack whose top is
 * the area in force, already cut to its parents. Pictures come from the GpuCache and text goes
 * through the FontSet.
 */
using System.Numerics;
using Korvanta.Engine.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Korvanta.Engine.Raylib;

/// <summary>Draws the frame's UI draw list over the 3D view, in window pixels.</summary>
internal sealed class UIRenderer
{
    private readonly FontSet _fonts;
    private readonly GpuCache _cache;
    private readonly List<RectangleF> _clips = new();

    public UIRenderer(FontSet fonts, GpuCache cache) { _fonts = fonts; _cache = cache; }

    /// <summary>Batches the last UI cost: the window library draws runs of one picture together; a new picture or clip starts another.</summary>
    public int Batches { get; private set; }
    /// <summary>
    /// Kind of the last counted draw: 0 at the start of a list and -1 after a clip change. Real
    /// kinds start at 1, so the next draw then counts as a new batch. Rect, Rect, Text gives 2.
    /// </summary>
    private int _lastKind;

    private void Use(int kind)
    {
        if (kind != _lastKind) { Batches++; _lastKind = kind; }
    }

    public static RlColor ToRl(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    public void Draw(UIDrawList list, long frame)
    {
        _clips.Clear();
        Batches = 0; _lastKind = 0;
        var commands = list.Commands;
        for (int i = 0; i < commands.Count; i++)
        {
            var cmd = commands[i];
            // Caught per command, so one that fails is logged and the rest of the list still
            // draws.
            try { DrawOne(in cmd, frame); }
            catch (Exception e) { Log.Error($"UI {cmd.Kind} could not be drawn: {e.Message}"); }
        }
        // A list that ends with a clip still pushed would otherwise go on cutting whatever is
        // drawn after the UI.
        if (_clips.Count > 0) { Raylib_cs.Raylib.EndScissorMode(); _clips.Clear(); }
    }

    private void DrawOne(in UIDrawCommand c, long frame)
    {
        var r = new Rectangle(c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height);
        switch (c.Kind)
        {
            case UIDrawKind.Rect or UIDrawKind.RoundedRect or UIDrawKind.RectOutline or UIDrawKind.Circle or UIDrawKind.Triangle:
                Use(1);
                break;
        }
        switch (c.Kind)
        {
            case UIDrawKind.Image:
                // Kinds must not overlap: shapes and images without a texture use 1, textures use
                // even numbers from 2 to 131072, and text uses odd numbers from 3. The identity
                // hash serves the count alone, not the choice of picture.
                Use(c.Texture == null ? 1 : 2 + (System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(c.Texture) & 0xFFFF) * 2);
                break;
            case UIDrawKind.Text:
                // Gives 3, 5, 7 or 9 by weight and size, so bold text above the small atlas limit
                // is 3 + 2 + 4 = 9.
                Use(3 + (c.Bold ? 1 : 0) * 2 + (c.FontSize > FontSet.SmallAtlasLimit ? 4 : 0));
                break;
            case UIDrawKind.PushClip or UIDrawKind.PopClip:
                _lastKind = -1;
                break;
        }
        switch (c.Kind)
        {
            case UIDrawKind.Rect:
                if (c.Color.A > 0) Raylib_cs.Raylib.DrawRectangleRec(r, ToRl(c.Color));
                break;
            case UIDrawKind.RoundedRect:
                if (c.Color.A <= 0) break;
                // Thickness changes meaning with the command: corner roundness from 0 to 1 here,
                // line width of at least one pixel for outlines, and radius for circles.
                if (c.Thickness <= 0) Raylib_cs.Raylib.DrawRectangleRec(r, ToRl(c.Color));
                else Raylib_cs.Raylib.DrawRectangleRounded(r, Math.Clamp(c.Thickness, 0f, 1f), 12, ToRl(c.Color));
                break;
            case UIDrawKind.RectOutline:
                if (c.Color.A > 0) Raylib_cs.Raylib.DrawRectangleLinesEx(r, MathF.Max(1f, c.Thickness), ToRl(c.Color));
                break;
            case UIDrawKind.Image:
                // Stretches the whole picture over the rectangle, tinted by the colour. When the
                // cache returns null, the image is skipped.
                if (_cache.GetTexture(c.Texture, frame) is { } tex)
                    Raylib_cs.Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), r, Vector2.Zero, 0, ToRl(c.Color));
                break;
            case UIDrawKind.Text:
                if (c.Text != null) _fonts.Draw(c.Text, c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height, c.FontSize, ToRl(c.Color), c.Align, c.VAlign, c.Bold, c.Wrap);
                break;
            case UIDrawKind.Circle:
                if (c.Color.A > 0 && c.Thickness > 0) Raylib_cs.Raylib.DrawCircleV(c.P0, c.Thickness, ToRl(c.Color));
                break;
            case UIDrawKind.Triangle:
                if (c.Color.A <= 0) break;
                // The window draws triangles wound one way only; put the corners in that order.
                var a = c.P0; var b = c.P1; var d = c.P2;
                // The sign gives the winding with y pointing down. For (0,0), (10,0), (0,10) it is
                // 10 * 10 - 0 = 100, clockwise on screen, so the last two corners are swapped.
                float cross = (b.X - a.X) * (d.Y - a.Y) - (b.Y - a.Y) * (d.X - a.X);
                if (cross > 0) Raylib_cs.Raylib.DrawTriangle(a, d, b, ToRl(c.Color));
                else Raylib_cs.Raylib.DrawTriangle(a, b, d, ToRl(c.Color));
                break;
            case UIDrawKind.PushClip:
                // Raylib keeps a single scissor area, so nesting is worked out here: cutting to
                // the current top keeps a child clip inside its parents.
                var clip = _clips.Count > 0 ? _clips[^1].Intersect(c.Rect) : c.Rect;
                _clips.Add(clip);
                ApplyClip(clip);
                break;
            case UIDrawKind.PopClip:
                // A pop without a matching push is ignored.
                if (_clips.Count == 0) break;
                _clips.RemoveAt(_clips.Count - 1);
                if (_clips.Count > 0) ApplyClip(_clips[^1]);
                else Raylib_cs.Raylib.EndScissorMode();
                break;
        }
    }

    private static void ApplyClip(RectangleF r)
    {
        // Switching the scissor ends the batch drawn so far, so earlier commands keep their own clip.
        Raylib_cs.Raylib.EndScissorMode();
        // Rounds outwards so partly covered edge pixels stay visible: 10.4 to 20.2 becomes x = 10
        // and width 21 - 10 = 11. A rectangle whose right edge lies left of its start gets width
        // 0, not a negative one.
        int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(r.Y);
        int w = Math.Max(0, (int)MathF.Ceiling(r.Right) - x), h = Math.Max(0, (int)MathF.Ceiling(r.Bottom) - y);
        Raylib_cs.Raylib.BeginScissorMode(x, y, w, h);
    }
}
