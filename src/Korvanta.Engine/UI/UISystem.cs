using System.Numerics;

namespace Korvanta.Engine.UI;

/// <summary>
/// Lays out every canvas, turns the mouse (the single touch) and typed text into widget events, builds the frame's draw list,
/// and lets scripts and tests find and press elements by object name without a window.
/// </summary>
public sealed class UISystem
{
    private readonly GameHost _host;
    private readonly UIDrawList _drawList = new();
    private readonly List<(UIElement e, RectangleF clip)> _order = new();
    private UIElement? _pressed;
    private UIInputField? _focused;

    private UISystem(GameHost host)
    {
        _host = host;
        host.BeforeUpdate += ProcessInput;
    }

    public static UISystem For(GameHost host)
    {
        var s = host.GetService<UISystem>();
        if (s == null) { s = new UISystem(host); host.SetService(s); }
        return s;
    }

    /// <summary>Window size in pixels (the backend keeps it up to date; 1280×720 headless).</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);
    public ITextMeasurer TextMeasurer { get; set; } = new EstimatedTextMeasurer();
    public UIInputField? FocusedField => _focused;

    /// <summary>How many dialogs the player must answer are shown (see <see cref="UIModal"/>).</summary>
    internal int ModalCount;
    /// <summary>True while a dialog the player must answer is on screen.</summary>
    public bool ModalShown => ModalCount > 0;

    // the shown canvases, kept as they are switched on and off instead of searched for every frame
    private readonly List<UICanvas> _canvases = new();
    internal void AddCanvas(UICanvas c) { if (!_canvases.Contains(c)) _canvases.Add(c); }
    internal void RemoveCanvas(UICanvas c) => _canvases.Remove(c);

    /// <summary>Computes every element's rectangle and the draw/hit order.</summary>
    public void Layout()
    {
        _order.Clear();
        // stable insertion sort: canvases of equal order keep the order in which they were shown
        for (int i = 1; i < _canvases.Count; i++)
            for (int j = i; j > 0 && _canvases[j - 1].SortOrder > _canvases[j].SortOrder; j--)
                (_canvases[j - 1], _canvases[j]) = (_canvases[j], _canvases[j - 1]);
        var full = new RectangleF(0, 0, ScreenSize.X, ScreenSize.Y);
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (!canvas.IsActiveAndEnabled) continue;
            canvas.LayoutCanvas(ScreenSize);
            bool mirror = UILayout.RightToLeft && canvas.MirrorInRightToLeft;
            var children = canvas.GameObject.Children;
            for (int k = 0; k < children.Count; k++) LayoutTree(children[k], canvas.LayoutRect, canvas.ScaleFactor, full, mirror, null);
        }
    }

    // scratch lists for rows, columns and grids, one pair per nesting depth
    private readonly List<(List<UIElement> children, List<RectangleF> slots)> _arrangeScratch = new();
    private int _arrangeDepth;

    private void LayoutTree(GameObject o, RectangleF parent, float scale, RectangleF clip, bool mirror, RectangleF? slot)
    {
        if (!o.ActiveInHierarchy) return;
        var el = o.GetComponent<UIElement>();
        var rect = parent;
        if (el != null && el.IsActiveAndEnabled)
        {
            if (el.NoMirror) mirror = false;
            if (slot is { } s) el.Place(s, parent, mirror);
            else el.Layout(parent, mirror);
            rect = el.LayoutRect;
            _order.Add((el, clip));
        }
        if (el is UIScrollView sv)
        {
            var screen = sv.ScreenRect;
            var inner = clip.Intersect(screen);
            if (sv.FitContentHeight) sv.ContentHeight = sv.MeasureContent(sv.Horizontal ? float.PositiveInfinity : rect.Width);
            if (sv.ScrollOffset > sv.MaxOffset) sv.ScrollOffset = sv.MaxOffset;
            RectangleF content;
            if (!sv.Horizontal) content = new RectangleF(rect.X, rect.Y - sv.ScrollOffset, rect.Width, MathF.Max(rect.Height, sv.ContentHeight));
            else
            {
                float w = MathF.Max(rect.Width, sv.ContentHeight);
                // mirrored, the strip's first picture sits at the right edge and the offset moves it left
                content = new RectangleF(mirror ? rect.Right - w + sv.ScrollOffset : rect.X - sv.ScrollOffset, rect.Y, w, rect.Height);
            }
            for (int k = 0; k < o.Children.Count; k++) LayoutTree(o.Children[k], content, scale, inner, mirror, null);
            return;
        }
        if (el is UILayoutGroup group && el.IsActiveAndEnabled)
        {
            if (_arrangeScratch.Count <= _arrangeDepth) _arrangeScratch.Add((new List<UIElement>(), new List<RectangleF>()));
            var (kids, slots) = _arrangeScratch[_arrangeDepth++];
            kids.Clear(); slots.Clear();
            var groupChildren = o.Children;
            for (int k = 0; k < groupChildren.Count; k++) if (UIElement.LayoutChild(groupChildren[k]) is { } c) kids.Add(c);
            // arranged left to right; mirroring the whole group afterwards makes rows run from the right
            var local = rect;
            try { group.Arrange(local, kids, slots); }
            catch (Exception ex) { Log.Error($"arranging '{el.Name}' failed: {ex.Message}"); }
            for (int k = 0; k < o.Children.Count; k++)
            {
                var child = o.Children[k];
                var ce = child.GetComponent<UIElement>();
                int at = ce == null ? -1 : kids.IndexOf(ce);
                LayoutTree(child, rect, scale, clip, mirror, at >= 0 && at < slots.Count ? slots[at] : null);
            }
            _arrangeDepth--;
            return;
        }
        for (int k = 0; k < o.Children.Count; k++) LayoutTree(o.Children[k], rect, scale, clip, mirror, null);
    }

    /// <summary>The frame's UI, laid out for the current window size.</summary>
    public UIDrawList BuildDrawList()
    {
        Layout();
        _drawList.Clear();
        RectangleF? currentClip = null;
        var full = new RectangleF(0, 0, ScreenSize.X, ScreenSize.Y);
        foreach (var (e, clip) in _order)
        {
            bool clipped = clip != full;
            if (clipped && currentClip != clip) { if (currentClip != null) _drawList.PopClip(); _drawList.PushClip(clip); currentClip = clip; }
            else if (!clipped && currentClip != null) { _drawList.PopClip(); currentClip = null; }
            float scale = e.Canvas?.ScaleFactor ?? 1f;
            try { e.Draw(_drawList, scale); }
            catch (Exception ex) { Log.Error($"drawing '{e.Name}' failed: {ex.Message}"); }
        }
        if (currentClip != null) _drawList.PopClip();
        foreach (var (e, _) in _order) if (e is UIDropdown { IsOpen: true } d) d.DrawOpenList(_drawList, d.Canvas?.ScaleFactor ?? 1f);
        return _drawList;
    }

    /// <summary>The topmost element under a window point that takes input, or null.</summary>
    public UIElement? HitTest(Vector2 p)
    {
        for (int i = _order.Count - 1; i >= 0; i--)
        {
            var (e, clip) = _order[i];
            if (!e.IsActiveAndEnabled || !clip.Contains(p)) continue;
            if (e.ScreenRect.Contains(p) && (e.Interactive || e.BlocksInput)) return e;
        }
        return null;
    }

    /// <summary>True when the pointer is over a UI element that takes input (so the 3D view should ignore it).</summary>
    public bool PointerOverUI { get; private set; }

    private void ProcessInput()
    {
        var input = _host.Input;
        Layout();
        var p = input.MousePosition;
        // an open drop-down takes the click first
        UIDropdown? open = null;
        foreach (var (e, _) in _order) if (e is UIDropdown { IsOpen: true, IsActiveAndEnabled: true } d) { open = d; break; }
        var hit = HitTest(p);
        PointerOverUI = hit != null || open != null;
        foreach (var (e, _) in _order) if (e is UIButton b) b.Hover = b == hit;

        if (input.GetMouseButtonDown(MouseButton.Left))
        {
            if (open != null && open.HitOpenList(p, open.Canvas?.ScaleFactor ?? 1f, out _)) _pressed = open;
            else
            {
                if (open != null && hit != open) open.IsOpen = false;
                _pressed = hit != null && hit.Interactive ? hit : null;
                if (_focused != null && _pressed != _focused) { _focused.FinishEditing(); _focused = null; }
                _pressed?.PointerDown(p, this);
            }
        }
        else if (input.GetMouseButton(MouseButton.Left) && _pressed != null) _pressed.PointerDrag(p, this);

        if (input.GetMouseButtonUp(MouseButton.Left) && _pressed != null)
        {
            var target = _pressed;
            _pressed = null;
            bool inside = target.ScreenRect.Contains(p) || target is UIDropdown;
            target.PointerUp(p, inside && target.IsActiveAndEnabled, this);
        }

        if (input.MouseWheel != 0)
        {
            for (int i = _order.Count - 1; i >= 0; i--)
                if (_order[i].e is UIScrollView sv && sv.ScreenRect.Contains(p)) { sv.Scroll(input.MouseWheel); break; }
        }

        if (_focused != null)
        {
            if (!_focused.IsActiveAndEnabled) { _focused.FinishEditing(); _focused = null; }
            else _focused.HandleTyping(input);
            if (_focused is { IsFocused: false }) _focused = null;
        }
        // the rest of the frame reads no typing keys while a field holds the focus
        input.TextEntry = _focused != null;
    }

    internal void Focus(UIInputField field)
    {
        if (_focused == field) return;
        _focused?.FinishEditing();
        _focused = field;
        field.IsFocused = true;
    }

    /// <summary>Gives a field the typing focus (scripts and tests).</summary>
    public void FocusField(UIInputField field) => Focus(field);

    // --- finding and pressing by name ----------------------------------------------------------

    /// <summary>An active UI element with this object name.</summary>
    public T? Find<T>(string name) where T : UIElement =>
        GameObject.FindObjectsOfType<T>().FirstOrDefault(e => e.Name == name && e.IsActiveAndEnabled);

    /// <summary>
    /// Presses the active element with this object name: a button is clicked, a toggle flipped, a drop-down opened or closed,
    /// an input field focused. False (and a log line) when no such element is shown or it does not take input.
    /// </summary>
    public bool Click(string name)
    {
        var e = Find<UIElement>(name);
        bool ok = e switch
        {
            UIButton b => b.Press(),
            UIToggle t => t.Press(),
            UIDropdown d when d.Interactable => (d.IsOpen = !d.IsOpen) || true,
            UIInputField f when f.Interactable => FocusAndTrue(f),
            _ => false,
        };
        if (!ok) Log.Warning($"nothing to press named '{name}'");
        return ok;
    }

    private bool FocusAndTrue(UIInputField f) { Focus(f); return true; }

    /// <summary>Names of the buttons that can be pressed now (for diagnostics in scripts).</summary>
    public IEnumerable<string> PressableNames() =>
        GameObject.FindObjectsOfType<UIElement>().Where(e => e.IsActiveAndEnabled && e.Interactive).Select(e => e.Name);
}
