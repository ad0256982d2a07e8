using System.Numerics;
using Korvanta.Engine.Rendering;

namespace Korvanta.Engine.UI;

/// <summary>Shared look of the widgets; the game sets its palette once.</summary>
public static class UIStyle
{
    public static Color Text = new(0.96f, 0.96f, 0.98f, 1f);
    public static Color Button = new(0.93f, 0.45f, 0.12f, 1f);
    public static Color ButtonHover = new(1f, 0.56f, 0.22f, 1f);
    public static Color ButtonPressed = new(0.75f, 0.33f, 0.07f, 1f);
    public static Color ButtonDisabled = new(0.35f, 0.35f, 0.38f, 1f);
    public static Color Field = new(0.10f, 0.11f, 0.14f, 0.92f);
    public static Color FieldBorder = new(0.55f, 0.58f, 0.66f, 1f);
    public static Color Accent = new(0.98f, 0.72f, 0.16f, 1f);
    public static Color Track = new(0.22f, 0.24f, 0.29f, 1f);
    public static float Roundness = 0.3f;
    /// <summary>Panels and dialogs behind the page content.</summary>
    public static Color Panel = new(0.05f, 0.06f, 0.09f, 0.88f);
    /// <summary>A card or section inside a panel.</summary>
    public static Color Card = new(0.12f, 0.13f, 0.17f, 0.95f);
    /// <summary>Buttons that are not the main action of a page (back, cancel, choices).</summary>
    public static Color Secondary = new(0.25f, 0.27f, 0.33f, 1f);
    public static Color SecondaryHover = new(0.33f, 0.36f, 0.43f, 1f);
    /// <summary>Positive actions (buy, watch a video for a reward) and warnings.</summary>
    public static Color Positive = new(0.20f, 0.60f, 0.30f, 1f);
    public static Color Danger = new(0.78f, 0.20f, 0.18f, 1f);
    /// <summary>Text on light or accent-coloured backgrounds (the selected choice, coin badges).</summary>
    public static Color TextOnAccent = new(0.08f, 0.08f, 0.10f, 1f);
    public static Color TextMuted = new(0.70f, 0.72f, 0.78f, 1f);
    /// <summary>Spacing between elements in rows, columns and grids; padding inside panels.</summary>
    public static float Spacing = 12f, Padding = 24f;
    public static float TitleSize = 40f, HeadingSize = 30f, BodySize = 24f, SmallSize = 20f;
    public static float ButtonHeight = 64f, IconButtonSize = 64f;
    /// <summary>
    /// The caption colour to draw on a fill: light text on a light fill (a selected yellow choice) turns to
    /// <see cref="TextOnAccent"/> so it stays readable; every other pair is kept.
    /// </summary>
    public static Color ReadableOn(Color fill, Color text) =>
        fill.A > 0.5f && Luminance(fill) > 0.68f && Luminance(text) > 0.55f ? TextOnAccent.WithAlpha(text.A) : text;

    public static float Luminance(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    /// <summary>Turns a text into what the renderer should draw (the game plugs the Arabic shaper in here).</summary>
    public static Func<string, string> DisplayText = s => s;
}

/// <summary>Text sizing shared by labels and buttons.</summary>
public static class UIText
{
    /// <summary>The font size, at most <paramref name="fontSize"/> and at least half of it, at which one line of text fits a width.</summary>
    public static float FittingSize(ITextMeasurer measurer, string text, float fontSize, bool bold, float width)
    {
        if (string.IsNullOrEmpty(text) || width <= 0 || text.Contains('\n')) return fontSize;
        float w = measurer.Measure(text, fontSize, bold).X;
        if (w <= width || w <= 0) return fontSize;
        return MathF.Max(fontSize * 0.5f, MathF.Floor(fontSize * width / w * 10) / 10);
    }
}

/// <summary>A filled rectangle or picture (panels, backgrounds, icons).</summary>
public class UIImage : UIElement
{
    public Color Color = new(0, 0, 0, 0.6f);
    public Texture2D? Texture;
    /// <summary>0 square corners, 1 fully round ends.</summary>
    public float Roundness;
    public Color OutlineColor = Color.Clear;
    public float OutlineWidth;
    /// <summary>Circle instead of a rectangle (for round buttons and the steering wheel).</summary>
    public bool Circle;

    internal override void Draw(UIDrawList list, float scale)
    {
        var r = Scale(LayoutRect, scale);
        if (Circle) { list.Circle(r.Center, MathF.Min(r.Width, r.Height) / 2, Color); return; }
        if (Texture != null) list.Image(r, Texture, Color);
        else if (Color.A > 0) { if (Roundness > 0) list.RoundedRect(r, Color, Roundness); else list.Rect(r, Color); }
        if (OutlineWidth > 0 && OutlineColor.A > 0) list.Outline(r, OutlineColor, OutlineWidth * scale);
    }
}

/// <summary>A line or block of text. The text is shown through <see cref="UIStyle.DisplayText"/> unless it is already shaped.</summary>
public class UILabel : UIElement
{
    public string Text = "";
    public float FontSize = 24;
    public Color Color = UIStyle.Text;
    public TextAlign Align = TextAlign.Center;
    public TextVAlign VAlign = TextVAlign.Middle;
    public bool Bold;
    public bool Wrap;
    /// <summary>Set when <see cref="Text"/> is already prepared for display (shaped Arabic).</summary>
    public bool PreShaped;
    /// <summary>A one-line text wider than its box is drawn smaller until it fits (long translations stay inside their buttons).</summary>
    public bool ShrinkToFit;
    /// <summary>In a row or column the label is as wide as its text (plus <see cref="TextPadding"/> each side), at least <see cref="UIElement.Size"/>.</summary>
    public bool FitToText;
    public float TextPadding = 8;

    /// <summary>The text as the renderer draws it.</summary>
    public string DisplayedText => PreShaped ? Text : UIStyle.DisplayText(Text);

    /// <summary>Width and height of the text at the label's font size, in reference units.</summary>
    public Vector2 MeasureText() => string.IsNullOrEmpty(Text) ? Vector2.Zero : UISystem.For(Host).TextMeasurer.Measure(DisplayedText, FontSize, Bold);

    /// <summary>Preferred size in a row or column: the text's width when <see cref="FitToText"/> is set, else <see cref="UIElement.Size"/>.</summary>
    public Vector2 PreferredSize()
    {
        if (!FitToText) return Size;
        var m = MeasureText();
        return new Vector2(MathF.Max(Size.X, m.X + 2 * TextPadding), MathF.Max(Size.Y, m.Y));
    }

    internal override void Draw(UIDrawList list, float scale)
    {
        if (string.IsNullOrEmpty(Text)) return;
        var align = !Mirrored ? Align : Align switch { TextAlign.Left => TextAlign.Right, TextAlign.Right => TextAlign.Left, _ => Align };
        var text = DisplayedText;
        float size = FontSize;
        if (ShrinkToFit && !Wrap) size = UIText.FittingSize(UISystem.For(Host).TextMeasurer, text, FontSize, Bold, LayoutRect.Width - 2 * TextPadding);
        // a text laid on a button takes the button's readable colour when the button is light
        var colour = GameObject.Parent?.GetComponent<UIButton>() is { } b ? UIStyle.ReadableOn(b.CurrentFill, Color) : Color;
        list.Text(Scale(LayoutRect, scale), text, size * scale, colour, align, VAlign, Bold, Wrap);
    }
}

/// <summary>A pressable button with an optional caption.</summary>
public class UIButton : UIElement
{
    public bool Interactable = true;
    public string Caption = "";
    public float FontSize = 24;
    public Color NormalColor = UIStyle.Button, HoverColor = UIStyle.ButtonHover, PressedColor = UIStyle.ButtonPressed, DisabledColor = UIStyle.ButtonDisabled;
    public Color CaptionColor = UIStyle.Text;
    public float Roundness = UIStyle.Roundness;
    public Texture2D? Icon;
    public bool CaptionPreShaped;
    /// <summary>Space kept free each side of the caption: a caption wider than the rest is drawn smaller until it fits.</summary>
    public float CaptionPadding = 10;
    /// <summary>Outline drawn around the button (the chosen one of a group).</summary>
    public Color OutlineColor = Color.Clear;
    public float OutlineWidth;
    /// <summary>Raised on a click (press and release inside), by the player or by a script.</summary>
    public event Action? Clicked;
    [NotCopied] internal bool Hover, Pressed;
    /// <summary>How many times it was clicked (for tests and diagnostics).</summary>
    [NotCopied] public int ClickCount;

    internal override bool Interactive => Interactable;

    /// <summary>The fill drawn now (disabled, pressed, hovered or normal).</summary>
    public Color CurrentFill => !Interactable ? DisabledColor : Pressed ? PressedColor : Hover ? HoverColor : NormalColor;

    /// <summary>True while the pointer holds the button down (for buttons that repeat while held).</summary>
    public bool IsHeld => Pressed && Interactable && GameObject.ActiveInHierarchy;

    /// <summary>Clicks the button as the player would. Does nothing when it is not interactable or not shown.</summary>
    public bool Press()
    {
        if (!Interactable || !IsActiveAndEnabled || !GameObject.ActiveInHierarchy) return false;
        ClickCount++;
        try { Clicked?.Invoke(); }
        catch (Exception e) { Log.Error($"button '{Name}' handler failed: {e}"); }
        return true;
    }

    public void AddListener(Action a) => Clicked += a;
    public void RemoveAllListeners() => Clicked = null;

    internal override void PointerDown(Vector2 p, UISystem ui) => Pressed = true;
    internal override void PointerUp(Vector2 p, bool inside, UISystem ui) { Pressed = false; if (inside) Press(); }

    internal override void Draw(UIDrawList list, float scale)
    {
        var r = Scale(LayoutRect, scale);
        var c = CurrentFill;
        if (c.A > 0) list.RoundedRect(r, c, Roundness);
        if (Icon != null)
        {
            float s = MathF.Min(r.Width, r.Height) * 0.7f;
            list.Image(new RectangleF(r.Center.X - s / 2, r.Center.Y - s / 2, s, s), Icon, Color.White);
        }
        if (OutlineWidth > 0 && OutlineColor.A > 0) list.Outline(r, OutlineColor, OutlineWidth * scale);
        if (!string.IsNullOrEmpty(Caption))
        {
            var text = CaptionPreShaped ? Caption : UIStyle.DisplayText(Caption);
            float size = UIText.FittingSize(UISystem.For(Host).TextMeasurer, text, FontSize, true, LayoutRect.Width - 2 * CaptionPadding);
            var caption = UIStyle.ReadableOn(c, CaptionColor);
            list.Text(r, text, size * scale, Interactable ? caption : caption.WithAlpha(0.6f), TextAlign.Center, TextVAlign.Middle, true);
        }
    }
}

/// <summary>A horizontal slider between <see cref="MinValue"/> and <see cref="MaxValue"/>.</summary>
public class UISlider : UIElement
{
    public float MinValue, MaxValue = 1;
    public bool WholeNumbers;
    public bool Interactable = true;
    public Color FillColor = UIStyle.Accent;
    private float _value;
    public event Action<float>? ValueChanged;

    public float Value
    {
        get => _value;
        set
        {
            float v = float.IsFinite(value) ? Math.Clamp(value, MathF.Min(MinValue, MaxValue), MathF.Max(MinValue, MaxValue)) : MinValue;
            if (WholeNumbers) v = MathF.Round(v);
            if (v == _value) return;
            _value = v;
            try { ValueChanged?.Invoke(v); } catch (Exception e) { Log.Error($"slider '{Name}' handler failed: {e}"); }
        }
    }

    /// <summary>Sets the value without raising <see cref="ValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float v) { var h = ValueChanged; ValueChanged = null; Value = v; ValueChanged = h; }

    public float NormalizedValue => MathUtil.InverseLerp(MinValue, MaxValue, _value);

    internal override bool Interactive => Interactable;
    internal override void PointerDown(Vector2 p, UISystem ui) => PointerDrag(p, ui);
    internal override void PointerDrag(Vector2 p, UISystem ui)
    {
        var r = ScreenRect;
        if (r.Width <= 0) return;
        // right to left the slider grows from its right end, like the text beside it
        float t = Mirrored ? (r.Right - p.X) / r.Width : (p.X - r.X) / r.Width;
        Value = MathUtil.Lerp(MinValue, MaxValue, t);
    }

    internal override void Draw(UIDrawList list, float scale)
    {
        var r = Scale(LayoutRect, scale);
        float h = MathF.Max(4, r.Height * 0.3f);
        var track = new RectangleF(r.X, r.Center.Y - h / 2, r.Width, h);
        list.RoundedRect(track, UIStyle.Track, 1f);
        float filled = r.Width * NormalizedValue;
        float knobX = Mirrored ? r.Right - filled : r.X + filled;
        list.RoundedRect(Mirrored ? track with { X = r.Right - filled, Width = filled } : track with { Width = filled }, FillColor, 1f);
        list.Circle(new Vector2(knobX, r.Center.Y), r.Height * 0.45f, Interactable ? Color.White : UIStyle.ButtonDisabled);
    }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class UIToggleGroup : Component
{
    public bool AllowSwitchOff;
    [NotCopied] internal readonly List<UIToggle> Toggles = new();
    public UIToggle? ActiveToggle => Toggles.FirstOrDefault(t => t.IsOn && !t.IsDestroyed);

    internal void NotifyOn(UIToggle on)
    {
        foreach (var t in Toggles) if (t != on && t.IsOn) t.SetIsOn(false, notify: true);
    }
}

/// <summary>An on/off box with a caption; in a group it behaves as a radio button.</summary>
public class UIToggle : UIElement
{
    public string Caption = "";
    public float FontSize = 22;
    public bool Interactable = true;
    private bool _isOn;
    private UIToggleGroup? _group;
    public event Action<bool>? ValueChanged;

    public UIToggleGroup? Group
    {
        get => _group;
        set { _group?.Toggles.Remove(this); _group = value; if (value != null && !value.Toggles.Contains(this)) value.Toggles.Add(this); }
    }

    public bool IsOn { get => _isOn; set => SetIsOn(value, notify: true); }

    public void SetIsOn(bool value, bool notify)
    {
        if (_isOn == value) return;
        if (!value && _group is { AllowSwitchOff: false } && _group.ActiveToggle == this && notify && _switchingByUser) return;
        _isOn = value;
        if (value) _group?.NotifyOn(this);
        if (notify) { try { ValueChanged?.Invoke(value); } catch (Exception e) { Log.Error($"toggle '{Name}' handler failed: {e}"); } }
    }

    [NotCopied] private bool _switchingByUser;

    /// <summary>Flips the toggle as a click would (a group's active toggle stays on unless the group allows switching off).</summary>
    public bool Press()
    {
        if (!Interactable || !GameObject.ActiveInHierarchy) return false;
        _switchingByUser = true;
        try { SetIsOn(!_isOn, notify: true); } finally { _switchingByUser = false; }
        return true;
    }

    internal override bool Interactive => Interactable;
    internal override void PointerUp(Vector2 p, bool inside, UISystem ui) { if (inside) Press(); }

    internal override void Draw(UIDrawList list, float scale)
    {
        var r = Scale(LayoutRect, scale);
        float s = MathF.Min(r.Height, 40 * scale);
        // the box comes first in reading order: on the left, or on the right in a right-to-left layout
        var box = new RectangleF(Mirrored ? r.Right - s : r.X, r.Center.Y - s / 2, s, s);
        list.RoundedRect(box, UIStyle.Field, 0.3f);
        list.Outline(box, UIStyle.FieldBorder, 2 * scale);
        if (_isOn) list.RoundedRect(new RectangleF(box.X + s * 0.22f, box.Y + s * 0.22f, s * 0.56f, s * 0.56f), UIStyle.Accent, 0.3f);
        if (Caption == "") return;
        var captionRect = Mirrored
            ? new RectangleF(r.X, r.Y, r.Width - s - 8 * scale, r.Height)
            : new RectangleF(box.Right + 8 * scale, r.Y, r.Width - s - 8 * scale, r.Height);
        list.Text(captionRect, UIStyle.DisplayText(Caption), FontSize * scale, UIStyle.Text, Mirrored ? TextAlign.Right : TextAlign.Left);
    }
}
