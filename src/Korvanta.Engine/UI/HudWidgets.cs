using System.Numerics;

namespace Korvanta.Engine.UI;

/// <summary>
/// A button that is held, not only clicked: pedals, the handbrake, the walking arrows. <see cref="IsHeld"/> is true while
/// the pointer (the finger) is down on it; code and scripts can hold it too (<see cref="Hold"/>). A click still raises
/// <see cref="UIButton.Clicked"/>.
/// </summary>
public class UIHoldButton : UIButton
{
    [NotCopied] private bool _pointerHeld;
    [NotCopied] private float _heldByCodeUntil = -1;

    /// <summary>True while pressed by the pointer or by <see cref="Hold"/>, and only while shown.</summary>
    public bool IsHeld => Interactable && IsActiveAndEnabled && GameObject.ActiveInHierarchy &&
        (_pointerHeld || (_heldByCodeUntil >= 0 && Host.Time.RealtimeSinceStartup < _heldByCodeUntil));

    /// <summary>Holds the button for <paramref name="seconds"/> of real time (scripts and tests); 0 lets go.</summary>
    public void Hold(float seconds) => _heldByCodeUntil = seconds > 0 ? (float)Host.Time.RealtimeSinceStartup + seconds : -1;

    internal override void PointerDown(Vector2 p, UISystem ui) { base.PointerDown(p, ui); _pointerHeld = true; }
    internal override void PointerUp(Vector2 p, bool inside, UISystem ui) { _pointerHeld = false; base.PointerUp(p, inside, ui); }

    protected override void OnDisable() { _pointerHeld = false; _heldByCodeUntil = -1; Pressed = false; base.OnDisable(); }

    internal override void Draw(UIDrawList list, float scale)
    {
        bool held = IsHeld;
        bool was = Pressed;
        Pressed = held || was;
        base.Draw(list, scale);
        Pressed = was;
    }
}

/// <summary>
/// An on-screen steering wheel: drag it sideways to turn it (up to <see cref="MaxAngle"/> degrees each way); let go and it
/// springs back to the centre. <see cref="Value"/> runs from -1 (full left) to 1 (full right).
/// </summary>
public class UISteeringWheel : UIElement
{
    public float MaxAngle = 120f;
    /// <summary>Pointer travel, in reference units, for full lock.</summary>
    public float DragForFullLock = 110f;
    /// <summary>How fast the wheel returns to the centre once released, full turns of the range per second.</summary>
    public float ReturnSpeed = 4f;
    public Color RimColor = new(0.12f, 0.13f, 0.16f, 0.92f);
    public Color SpokeColor = new(0.75f, 0.77f, 0.82f, 0.95f);
    public Color MarkColor = UIStyle.Accent;

    [NotCopied] private float _value;
    [NotCopied] private bool _dragging;
    [NotCopied] private float _startX, _startValue;

    public float Value { get => _value; set => _value = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f; }
    public bool IsDragging => _dragging;

    internal override bool Interactive => true;
    internal override void PointerDown(Vector2 p, UISystem ui) { _dragging = true; _startX = p.X; _startValue = _value; }
    internal override void PointerDrag(Vector2 p, UISystem ui)
    {
        float s = Canvas?.ScaleFactor ?? 1f;
        Value = _startValue + (p.X - _startX) / s / MathF.Max(1f, DragForFullLock);
    }
    internal override void PointerUp(Vector2 p, bool inside, UISystem ui) => _dragging = false;

    protected internal override void Update()
    {
        if (_dragging) return;
        float dt = Host.Time.UnscaledDeltaTime;
        _value = MathUtil.MoveTowards(_value, 0f, ReturnSpeed * dt);
    }

    protected override void OnDisable() { _dragging = false; _value = 0; base.OnDisable(); }

    internal override void Draw(UIDrawList list, float scale)
    {
        var r = Scale(LayoutRect, scale);
        var c = r.Center;
        float radius = MathF.Min(r.Width, r.Height) / 2;
        float angle = _value * MaxAngle * MathUtil.Deg2Rad;
        list.Circle(c, radius, RimColor);
        list.Circle(c, radius * 0.78f, new Color(0, 0, 0, 0.0f));
        // the rim: a lighter ring drawn as a thick band of segments
        const int segments = 28;
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            Quad(list, c, radius * 0.80f, radius * 0.98f, a0, a1, SpokeColor.WithAlpha(0.85f));
        }
        // three spokes and the hub
        foreach (float spoke in new[] { MathF.PI / 2, MathF.PI / 2 + MathF.Tau / 3, MathF.PI / 2 - MathF.Tau / 3 })
            Bar(list, c, spoke + angle, radius * 0.82f, radius * 0.12f, SpokeColor);
        list.Circle(c, radius * 0.24f, RimColor);
        list.Circle(c, radius * 0.16f, SpokeColor);
        // the top mark shows where straight ahead is
        Quad(list, c, radius * 0.78f, radius * 1.0f, -MathF.PI / 2 + angle - 0.09f, -MathF.PI / 2 + angle + 0.09f, MarkColor);
    }

    private static Vector2 Polar(Vector2 c, float radius, float a) => c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;

    internal static void Quad(UIDrawList list, Vector2 c, float r0, float r1, float a0, float a1, Color col)
    {
        var p0 = Polar(c, r0, a0); var p1 = Polar(c, r1, a0); var p2 = Polar(c, r1, a1); var p3 = Polar(c, r0, a1);
        list.Triangle(p0, p1, p2, col);
        list.Triangle(p0, p2, p3, col);
    }

    internal static void Bar(UIDrawList list, Vector2 c, float a, float length, float width, Color col)
    {
        var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var side = new Vector2(-dir.Y, dir.X) * (width / 2);
        var end = c + dir * length;
        list.Triangle(c - side, end - side, end + side, col);
        list.Triangle(c - side, end + side, c + side, col);
    }
}

/// <summary>A round gauge: a dark face, tick marks along an arc and a needle at <see cref="Value"/> (0 to 1 of the arc).</summary>
public class UIDial : UIElement
{
    /// <summary>Start and sweep of the arc in degrees, clockwise from the right (screen coordinates).</summary>
    public float StartAngle = 135f, Sweep = 270f;
    public int Ticks = 9;
    public Color FaceColor = new(0.05f, 0.06f, 0.08f, 0.82f);
    public Color TickColor = new(0.85f, 0.87f, 0.92f, 0.9f);
    public Color NeedleColor = new(0.95f, 0.25f, 0.15f, 1f);
    /// <summary>The share of the arc at its end drawn in red (the rev limit).</summary>
    public float RedZone;
    public Color RingColor = UIStyle.Accent;
    [NotCopied] private float _value;
    public float Value { get => _value; set => _value = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }

    /// <summary>The point at a share of the arc, as a fraction of the dial's radius from its centre (for placing labels).</summary>
    public Vector2 PointOnArc(float share, float radiusShare)
    {
        float a = (StartAngle + Sweep * Math.Clamp(share, 0f, 1f)) * MathUtil.Deg2Rad;
        return new Vector2(MathF.Cos(a), MathF.Sin(a)) * radiusShare;
    }

    internal override void Draw(UIDrawList list, float scale)
    {
        var r = Scale(LayoutRect, scale);
        var c = r.Center;
        float radius = MathF.Min(r.Width, r.Height) / 2;
        list.Circle(c, radius, RingColor.WithAlpha(0.9f));
        list.Circle(c, radius * 0.95f, FaceColor);
        float a0 = StartAngle * MathUtil.Deg2Rad, sweep = Sweep * MathUtil.Deg2Rad;
        // the arc: a thin band, with the red zone at its end
        const int segments = 36;
        for (int i = 0; i < segments; i++)
        {
            float s0 = i / (float)segments, s1 = (i + 1) / (float)segments;
            var col = s0 >= 1 - RedZone ? NeedleColor : TickColor.WithAlpha(0.35f);
            if (s1 <= _value) col = s0 >= 1 - RedZone ? NeedleColor : UIStyle.Accent;
            UISteeringWheel.Quad(list, c, radius * 0.84f, radius * 0.9f, a0 + sweep * s0, a0 + sweep * s1, col);
        }
        for (int i = 0; i < Ticks; i++)
        {
            float s = Ticks <= 1 ? 0 : i / (float)(Ticks - 1);
            float a = a0 + sweep * s;
            UISteeringWheel.Quad(list, c, radius * 0.74f, radius * 0.9f, a - 0.012f, a + 0.012f, TickColor);
        }
        UISteeringWheel.Bar(list, c, a0 + sweep * _value, radius * 0.8f, MathF.Max(2f, radius * 0.05f), NeedleColor);
        list.Circle(c, radius * 0.09f, TickColor);
    }
}

/// <summary>A bar that fills with <see cref="Fill"/> (0 to 1), along its width or, <see cref="Vertical"/>, from the bottom up.</summary>
public class UIBar : UIElement
{
    public bool Vertical;
    public Color TrackColor = UIStyle.Track;
    public Color FillColor = UIStyle.Accent;
    public float Roundness = 1f;
    [NotCopied] private float _fill;
    public float Fill { get => _fill; set => _fill = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }

    internal override void Draw(UIDrawList list, float scale)
    {
        var r = Scale(LayoutRect, scale);
        list.RoundedRect(r, TrackColor, Roundness);
        if (_fill <= 0.001f) return;
        var f = Vertical ? new RectangleF(r.X, r.Bottom - r.Height * _fill, r.Width, r.Height * _fill) : r with { Width = r.Width * _fill };
        list.RoundedRect(f, FillColor, Roundness);
    }
}
