using System.Numerics;
using System.Text;

namespace Korvanta.Engine.UI;

/// <summary>A drop-down menu: shows the chosen option; a click opens the list, a click on an option chooses it.</summary>
public class UIDropdown : UIElement
{
    public List<string> Options = new();
    public float FontSize = 22;
    public bool Interactable = true;
    private int _value;
    [NotCopied] public bool IsOpen;
    public event Action<int>? ValueChanged;

    public int Value
    {
        get => _value;
        set
        {
            int v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
            if (v == _value) return;
            _value = v;
            try { ValueChanged?.Invoke(v); } catch (Exception e) { Log.Error($"drop-down '{Name}' handler failed: {e}"); }
        }
    }

    public string? SelectedText => _value >= 0 && _value < Options.Count ? Options[_value] : null;

    public void SetValueWithoutNotify(int v) { var h = ValueChanged; ValueChanged = null; Value = v; ValueChanged = h; }

    /// <summary>Chooses an option by its text (scripts and tests); false when no option has that text.</summary>
    public bool Choose(string option)
    {
        int i = Options.IndexOf(option);
        if (i < 0) return false;
        Value = i; IsOpen = false; return true;
    }

    private float ItemHeight => LayoutRect.Height;

    internal override bool Interactive => Interactable;

    internal bool HitOpenList(Vector2 p, float scale, out int index)
    {
        index = -1;
        if (!IsOpen) return false;
        var r = Scale(LayoutRect, scale);
        float ih = ItemHeight * scale;
        if (p.X < r.X || p.X >= r.Right || p.Y < r.Bottom || p.Y >= r.Bottom + ih * Options.Count) return false;
        index = (int)((p.Y - r.Bottom) / ih);
        return true;
    }

    internal override void PointerUp(Vector2 p, bool inside, UISystem ui)
    {
        float s = Canvas?.ScaleFactor ?? 1f;
        if (HitOpenList(p, s, out int i)) { Value = i; IsOpen = false; return; }
        if (inside) IsOpen = !IsOpen;
    }

    internal override void Draw(UIDrawList list, float scale)
    {
        var r = Scale(LayoutRect, scale);
        list.RoundedRect(r, UIStyle.Field, 0.25f);
        list.Outline(r, UIStyle.FieldBorder, 2 * scale);
        var text = SelectedText ?? "";
        // right to left the chosen option reads from the right and the arrow sits at the left end
        var textRect = Mirrored
            ? new RectangleF(r.X + 30 * scale, r.Y, r.Width - 40 * scale, r.Height)
            : new RectangleF(r.X + 10 * scale, r.Y, r.Width - 40 * scale, r.Height);
        list.Text(textRect, UIStyle.DisplayText(text), FontSize * scale, UIStyle.Text, Mirrored ? TextAlign.Right : TextAlign.Left);
        float a = r.Height * 0.2f;
        var c = new Vector2(Mirrored ? r.X + 18 * scale : r.Right - 18 * scale, r.Center.Y);
        list.Triangle(c + new Vector2(-a, -a / 2), c + new Vector2(a, -a / 2), c + new Vector2(0, a / 2), UIStyle.Text);
    }

    /// <summary>The open list is drawn after everything else so it lies on top.</summary>
    internal void DrawOpenList(UIDrawList list, float scale)
    {
        if (!IsOpen) return;
        var r = Scale(LayoutRect, scale);
        float ih = ItemHeight * scale;
        for (int i = 0; i < Options.Count; i++)
        {
            var ir = new RectangleF(r.X, r.Bottom + i * ih, r.Width, ih);
            list.Rect(ir, i == _value ? UIStyle.ButtonPressed : UIStyle.Field);
            list.Text(new RectangleF(ir.X + 10 * scale, ir.Y, ir.Width - 20 * scale, ir.Height), UIStyle.DisplayText(Options[i]), FontSize * scale, UIStyle.Text, Mirrored ? TextAlign.Right : TextAlign.Left);
        }
    }
}

/// <summary>A one-line text field. Typed text arrives through the input's typed characters while the field has focus.</summary>
public class UIInputField : UIElement
{
    private string _text = "";
    public string Placeholder = "";
    public int CharacterLimit;
    public float FontSize = 24;
    public bool Interactable = true;
    [NotCopied] public bool IsFocused;
    public event Action<string>? ValueChanged;
    /// <summary>Raised when editing ends (Enter, or focus moves elsewhere).</summary>
    public event Action<string>? EndEdit;

    public string Text
    {
        get => _text;
        set
        {
            var v = value ?? "";
            if (CharacterLimit > 0 && v.Length > CharacterLimit) v = v[..CharacterLimit];
            if (v == _text) return;
            _text = v;
            try { ValueChanged?.Invoke(v); } catch (Exception e) { Log.Error($"field '{Name}' handler failed: {e}"); }
        }
    }

    public void SetTextWithoutNotify(string v) { var h = ValueChanged; ValueChanged = null; Text = v; ValueChanged = h; }

    internal override bool Interactive => Interactable;
    internal override void PointerUp(Vector2 p, bool inside, UISystem ui) { if (inside) ui.Focus(this); }

    internal void HandleTyping(InputState input)
    {
        var typed = input.TypedText;
        if (typed.Length > 0)
        {
            var sb = new StringBuilder(_text);
            foreach (var ch in typed) if (!char.IsControl(ch)) sb.Append(ch);
            Text = sb.ToString();
        }
        if (input.GetKeyDown(Key.Backspace) && _text.Length > 0)
        {
            // remove a whole surrogate pair at once
            int cut = _text.Length >= 2 && char.IsLowSurrogate(_text[^1]) ? 2 : 1;
            Text = _text[..^cut];
        }
        if (input.GetKeyDown(Key.Enter)) FinishEditing();
    }

    internal void FinishEditing()
    {
        if (!IsFocused) return;
        IsFocused = false;
        try { EndEdit?.Invoke(_text); } catch (Exception e) { Log.Error($"field '{Name}' handler failed: {e}"); }
    }

    internal override void Draw(UIDrawList list, float scale)
    {
        var r = Scale(LayoutRect, scale);
        list.RoundedRect(r, UIStyle.Field, 0.2f);
        list.Outline(r, IsFocused ? UIStyle.Accent : UIStyle.FieldBorder, 2 * scale);
        bool empty = _text.Length == 0;
        var caret = IsFocused && (Host.Time.FrameCount / 30) % 2 == 0 ? "|" : "";
        // typing goes on at the end of the line: the right end of a Latin line, the left end of an Arabic one
        var shown = empty ? Placeholder : ReadsRightToLeft(_text) ? caret + UIStyle.DisplayText(_text) : UIStyle.DisplayText(_text) + caret;
        var inner = new RectangleF(r.X + 10 * scale, r.Y, r.Width - 20 * scale, r.Height);
        list.PushClip(inner);
        list.Text(inner, empty ? UIStyle.DisplayText(shown) : shown, FontSize * scale, empty ? UIStyle.Text.WithAlpha(0.45f) : UIStyle.Text, TextAlign.Left);
        list.PopClip();
    }

    /// <summary>Whether a text's first letter is written right to left (Arabic, Hebrew, Syriac, Thaana and their presentation forms).</summary>
    public static bool ReadsRightToLeft(string text)
    {
        foreach (var c in text)
        {
            if (c is >= '\u0590' and <= '\u08FF' or >= '\uFB1D' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFF') return true;
            if (char.IsLetter(c)) return false;
        }
        return false;
    }
}

/// <summary>A vertical scroll view: its children are drawn inside it, moved by <see cref="ScrollOffset"/> and clipped.</summary>
public class UIScrollView : UIElement
{
    /// <summary>Height of the scrolled content in reference units.</summary>
    public float ContentHeight;
    public float ScrollOffset;
    public float WheelStep = 60;
    [NotCopied] private float _dragStartY, _dragStartOffset;

    /// <summary>Sizes the scrolled area from its content: the first row, column or grid inside that fits its content.</summary>
    public bool FitContentHeight;
    /// <summary>Scrolls sideways instead (a strip of pictures): <see cref="ContentHeight"/> is then the content's width.
    /// In a right-to-left layout the strip starts at the right edge.</summary>
    public bool Horizontal;
    /// <summary>Raised when the offset changes (by the wheel, a drag or <see cref="ScrollTo"/>).</summary>
    public event Action<float>? Scrolled;

    /// <summary>The visible length along the scrolling axis, from the last layout (reference units).</summary>
    public float ViewLength => Horizontal ? LayoutRect.Width : LayoutRect.Height;

    public float MaxOffset => MathF.Max(0, ContentHeight - (Horizontal ? LayoutRect.Width : LayoutRect.Height));

    internal float MeasureContent(float width)
    {
        var children = GameObject.Children;
        for (int i = 0; i < children.Count; i++)
            if (LayoutChild(children[i]) is UILayoutGroup { FitContent: true } g) { var m = g.Measure(width); return Horizontal ? m.X : m.Y; }
        return ContentHeight;
    }
    /// <summary>Moves the content, never past either end.</summary>
    public void ScrollTo(float offset)
    {
        float v = float.IsFinite(offset) ? Math.Clamp(offset, 0, MaxOffset) : 0;
        if (v == ScrollOffset) return;
        ScrollOffset = v;
        try { Scrolled?.Invoke(v); } catch (Exception e) { Log.Error($"scroll view '{Name}' handler failed: {e}"); }
    }

    internal override bool Interactive => true;
    internal override void Scroll(float amount) => ScrollTo(ScrollOffset - amount * WheelStep);
    internal override void PointerDown(Vector2 p, UISystem ui) { _dragStartY = Horizontal ? p.X : p.Y; _dragStartOffset = ScrollOffset; }
    internal override void PointerDrag(Vector2 p, UISystem ui)
    {
        float s = Canvas?.ScaleFactor ?? 1f;
        float along = Horizontal ? p.X : p.Y;
        // in a mirrored strip dragging to the left brings the later pictures in from the left
        float dir = Horizontal && Mirrored ? -1 : 1;
        ScrollTo(_dragStartOffset - dir * (along - _dragStartY) / s);
    }
}
