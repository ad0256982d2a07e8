/*
 * Keeps the picked colour as hue, saturation, brightness and alpha, and converts to or from RGB
 * only at its edges. A press picks one of the three areas, and drags then turn the pointer
 * position into new values through SetHsv, which stores them before raising ColorChanged. Drawing
 * reads the same fields and splits the rectangle with the same Parts method as the pointer code,
 * so the markers sit where the pointer put them.
 */
using System.Numerics;
using Korvanta.Engine.Rendering;

namespace Korvanta.Engine.UI;

/// <summary>
/// A colour picker: a saturation/brightness square for the chosen hue, a hue bar beside it, and an optional alpha bar.
/// </summary>
public class UIColorPicker : UIElement
{
    public bool ShowAlpha;
    /// <summary>
    /// Held as HSV because RGB loses information: dragging to black or grey would otherwise reset
    /// hue and saturation to 0.
    /// </summary>
    [NotCopied] private float _h, _s, _v = 1, _a = 1;
    [NotCopied] private Texture2D? _square;
    [NotCopied] private float _squareHue = -1;
    /// <summary>
    /// Shared by all pickers, since the bar's pixels depend on no picker's state.
    /// </summary>
    [NotCopied] private static Texture2D? _hueBar;
    [NotCopied] private int _dragPart = -1; // 0 square, 1 hue, 2 alpha
    public event Action<Color>? ColorChanged;

    public Color Color
    {
        get => HsvToRgb(_h, _s, _v, _a);
        set { SetWithoutNotify(value); Notify(); }
    }

    /// <summary>
    /// Raises no event. A grey or black input sets hue and saturation to 0.
    /// </summary>
    public void SetWithoutNotify(Color c) { (_h, _s, _v) = RgbToHsv(c); _a = c.A; }

    public (float h, float s, float v, float a) Hsva => (_h, _s, _v, _a);

    /// <summary>Sets hue, saturation, brightness (0..1 each) and alpha, as dragging would.</summary>
    public void SetHsv(float h, float s, float v, float a = 1)
    {
        _h = MathUtil.Clamp01(h); _s = MathUtil.Clamp01(s); _v = MathUtil.Clamp01(v); _a = MathUtil.Clamp01(a);
        Notify();
    }

    private void Notify()
    {
        try { ColorChanged?.Invoke(Color); } catch (Exception e) { Log.Error($"colour picker '{Name}' handler failed: {e}"); }
    }

    private (RectangleF square, RectangleF hue, RectangleF alpha) Parts(RectangleF r)
    {
        // Width 200 gives a bar of 24 and a gap of 9.6, leaving the square 166.4, or 132.8 with
        // alpha. Without ShowAlpha the alpha rectangle still comes back, beyond the right edge, so
        // callers must check the flag.
        float bar = MathF.Max(12, r.Width * 0.12f), gap = bar * 0.4f;
        float sqW = r.Width - bar - gap - (ShowAlpha ? bar + gap : 0);
        var sq = new RectangleF(r.X, r.Y, sqW, r.Height);
        var hue = new RectangleF(sq.Right + gap, r.Y, bar, r.Height);
        var alpha = new RectangleF(hue.Right + gap, r.Y, bar, r.Height);
        return (sq, hue, alpha);
    }

    internal override bool Interactive => true;

    internal override void PointerDown(Vector2 p, UISystem ui)
    {
        var (sq, hue, alpha) = Parts(ScreenRect);
        // The part stays fixed until release, so a drag that leaves its area keeps adjusting it; a
        // press in a gap gives -1 and changes nothing.
        _dragPart = sq.Contains(p) ? 0 : hue.Contains(p) ? 1 : ShowAlpha && alpha.Contains(p) ? 2 : -1;
        PointerDrag(p, ui);
    }

    internal override void PointerDrag(Vector2 p, UISystem ui)
    {
        var (sq, hue, alpha) = Parts(ScreenRect);
        switch (_dragPart)
        {
            // Brightness runs upwards: 25 pixels below the top of a 100-pixel square gives 0.75.
            // The minimum divisor of 1 prevents division by zero in a collapsed rectangle.
            case 0: SetHsv(_h, (p.X - sq.X) / MathF.Max(1, sq.Width), 1 - (p.Y - sq.Y) / MathF.Max(1, sq.Height), _a); break;
            case 1: SetHsv((p.Y - hue.Y) / MathF.Max(1, hue.Height), _s, _v, _a); break;
            case 2: SetHsv(_h, _s, _v, 1 - (p.Y - alpha.Y) / MathF.Max(1, alpha.Height)); break;
        }
    }

    internal override void PointerUp(Vector2 p, bool inside, UISystem ui) => _dragPart = -1;

    internal override void Draw(UIDrawList list, float scale)
    {
        var r = Scale(LayoutRect, scale);
        var (sq, hue, alpha) = Parts(r);
        // Only hue alters these pixels; saturation and brightness just move the marker.
        if (_square == null || _squareHue != _h)
        {
            _square ??= new Texture2D(32, 32, "colour-square") { Repeat = false };
            for (int y = 0; y < 32; y++)
                for (int x = 0; x < 32; x++)
                    _square.SetPixel(x, y, HsvToRgb(_h, x / 31f, 1 - y / 31f, 1));
            _square.MarkChanged();
            _squareHue = _h;
        }
        if (_hueBar == null)
        {
            _hueBar = new Texture2D(1, 64, "hue-bar") { Repeat = false };
            for (int y = 0; y < 64; y++) _hueBar.SetPixel(0, y, HsvToRgb(y / 63f, 1, 1, 1));
            _hueBar.MarkChanged();
        }
        list.Image(sq, _square, Color.White);
        list.Image(hue, _hueBar, Color.White);
        var mark = new Vector2(sq.X + _s * sq.Width, sq.Y + (1 - _v) * sq.Height);
        list.Circle(mark, 7 * scale, Color.Black);
        list.Circle(mark, 5 * scale, Color);
        list.Rect(new RectangleF(hue.X - 2 * scale, hue.Y + _h * hue.Height - 2 * scale, hue.Width + 4 * scale, 4 * scale), Color.White);
        if (ShowAlpha)
        {
            list.Rect(alpha, Color.WithAlpha(1));
            // Covers the bar from the top down to the current alpha: 0.25 covers the upper three
            // quarters.
            list.Rect(alpha with { Height = alpha.Height * (1 - _a) }, new Color(0.2f, 0.2f, 0.2f, 0.8f));
        }
    }

    public static Color HsvToRgb(float h, float s, float v, float a)
    {
        // Wraps any finite hue into 0..1 before scaling to six sectors: -0.25 becomes 0.75, then
        // 4.5, which is sector 4 with f = 0.5.
        h = (h % 1f + 1f) % 1f * 6f;
        int i = (int)MathF.Floor(h) % 6;
        float f = h - MathF.Floor(h), p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        return i switch
        {
            0 => new Color(v, t, p, a), 1 => new Color(q, v, p, a), 2 => new Color(p, v, t, a),
            3 => new Color(p, q, v, a), 4 => new Color(t, p, v, a), _ => new Color(v, p, q, a),
        };
    }

    public static (float h, float s, float v) RgbToHsv(Color c)
    {
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B)), min = MathF.Min(c.R, MathF.Min(c.G, c.B)), d = max - min;
        float h = 0;
        if (d > 1e-6f)
        {
            // The wrap keeps hues just below red positive: (1, 0, 0.5) gives -0.5, then 5.5, and
            // finally about 0.917.
            if (max == c.R) h = ((c.G - c.B) / d % 6 + 6) % 6;
            else if (max == c.G) h = (c.B - c.R) / d + 2;
            else h = (c.R - c.G) / d + 4;
            h /= 6f;
        }
        return (h, max <= 0 ? 0 : d / max, max);
    }
}
