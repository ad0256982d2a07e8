using System.Numerics;
using Korvanta.Engine.Rendering;

namespace Korvanta.Engine.UI;

public enum TextAlign { Left, Center, Right }
public enum TextVAlign { Top, Middle, Bottom }

public enum UIDrawKind { Rect, RectOutline, RoundedRect, Image, Text, PushClip, PopClip, Circle, Triangle }

/// <summary>One thing the UI wants drawn, in window pixels (origin top-left).</summary>
public struct UIDrawCommand
{
    public UIDrawKind Kind;
    public RectangleF Rect;
    public Color Color;
    public float Thickness;     // outline width, corner roundness (0..1) for rounded rects
    public Texture2D? Texture;  // images
    public string? Text;        // already shaped for display
    public float FontSize;      // in window pixels
    public TextAlign Align;
    public TextVAlign VAlign;
    public bool Bold;
    public bool Wrap;
    public Vector2 P0, P1, P2;  // triangle corners, circle centre (P0) with radius Thickness
}

/// <summary>A rectangle in window pixels (float).</summary>
public readonly record struct RectangleF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
    public RectangleF Intersect(RectangleF o)
    {
        float x = Math.Max(X, o.X), y = Math.Max(Y, o.Y);
        float r = Math.Min(Right, o.Right), b = Math.Min(Bottom, o.Bottom);
        return new RectangleF(x, y, Math.Max(0, r - x), Math.Max(0, b - y));
    }
}

/// <summary>Measures text for layout. The backend supplies the real font; headless runs use an estimate.</summary>
public interface ITextMeasurer
{
    Vector2 Measure(string text, float fontSize, bool bold = false);
}

/// <summary>Headless estimate: 0.55 em per character, one line per newline.</summary>
public sealed class EstimatedTextMeasurer : ITextMeasurer
{
    public Vector2 Measure(string text, float fontSize, bool bold = false)
    {
        var lines = text.Split('\n');
        return new Vector2(lines.Max(l => l.Length) * fontSize * 0.55f, lines.Length * fontSize * 1.2f);
    }
}

/// <summary>The frame's UI as an ordered list of draw commands, back to front.</summary>
public sealed class UIDrawList
{
    public readonly List<UIDrawCommand> Commands = new();
    public void Clear() => Commands.Clear();

    public void Rect(RectangleF r, Color c) => Commands.Add(new UIDrawCommand { Kind = UIDrawKind.Rect, Rect = r, Color = c });
    public void RoundedRect(RectangleF r, Color c, float roundness) => Commands.Add(new UIDrawCommand { Kind = UIDrawKind.RoundedRect, Rect = r, Color = c, Thickness = roundness });
    public void Outline(RectangleF r, Color c, float thickness) => Commands.Add(new UIDrawCommand { Kind = UIDrawKind.RectOutline, Rect = r, Color = c, Thickness = thickness });
    public void Image(RectangleF r, Texture2D t, Color tint) => Commands.Add(new UIDrawCommand { Kind = UIDrawKind.Image, Rect = r, Texture = t, Color = tint });
    public void Circle(Vector2 centre, float radius, Color c) => Commands.Add(new UIDrawCommand { Kind = UIDrawKind.Circle, P0 = centre, Thickness = radius, Color = c });
    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color col) => Commands.Add(new UIDrawCommand { Kind = UIDrawKind.Triangle, P0 = a, P1 = b, P2 = c, Color = col });
    public void Text(RectangleF r, string text, float size, Color c, TextAlign align = TextAlign.Center, TextVAlign v = TextVAlign.Middle, bool bold = false, bool wrap = false) =>
        Commands.Add(new UIDrawCommand { Kind = UIDrawKind.Text, Rect = r, Text = text, FontSize = size, Color = c, Align = align, VAlign = v, Bold = bold, Wrap = wrap });
    public void PushClip(RectangleF r) => Commands.Add(new UIDrawCommand { Kind = UIDrawKind.PushClip, Rect = r });
    public void PopClip() => Commands.Add(new UIDrawCommand { Kind = UIDrawKind.PopClip });
}
