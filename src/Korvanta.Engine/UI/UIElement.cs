using System.Numerics;

namespace Korvanta.Engine.UI;

/// <summary>
/// Placement of a UI object inside its parent, in reference units (the canvas is laid out at its reference resolution
/// and scaled to the window). Anchors are fractions of the parent (0,0 top-left; 1,1 bottom-right), the pivot is a fraction
/// of this element, <see cref="Position"/> moves the pivot from the anchor point, and <see cref="Size"/> is added to the anchored span.
/// </summary>
public class UIElement : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 Position;
    public Vector2 Size = new(100, 30);
    /// <summary>Blocks clicks from reaching what lies under it (panels do, labels don't).</summary>
    public bool BlocksInput;
    /// <summary>Inside a row or column: the share of the leftover space this element takes (0 keeps its own size).</summary>
    public float Flex;
    /// <summary>Inside a row, column or grid: placed by its own anchors instead (a badge over a corner, a background).</summary>
    public bool IgnoreLayout;
    /// <summary>Keeps this element and everything inside it left-to-right in a right-to-left layout.</summary>
    public bool NoMirror;
    /// <summary>True when the last layout mirrored this element (right-to-left); left-aligned text then aligns right.</summary>
    public bool Mirrored => _mirrored;
    [NotCopied] internal bool _mirrored;

    [NotCopied] internal RectangleF LayoutRect; // reference units, computed each layout pass

    /// <summary>The canvas this element belongs to (nearest up the hierarchy).</summary>
    public UICanvas? Canvas => GameObject.GetComponentInParent<UICanvas>();

    /// <summary>Rectangle in window pixels, from the last layout.</summary>
    public RectangleF ScreenRect
    {
        get
        {
            var c = Canvas;
            float s = c?.ScaleFactor ?? 1f;
            return new RectangleF(LayoutRect.X * s, LayoutRect.Y * s, LayoutRect.Width * s, LayoutRect.Height * s);
        }
    }

    /// <summary>Places the element at an anchor point with a fixed size.</summary>
    public UIElement Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        Position = position;
        Size = size;
        return this;
    }

    /// <summary>Stretches the element over its parent, inset by the margins (left, top, right, bottom).</summary>
    public UIElement Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; Pivot = new(0.5f, 0.5f);
        Size = new Vector2(-(left + right), -(top + bottom));
        Position = new Vector2((left - right) / 2f, (top - bottom) / 2f);
        return this;
    }

    internal void Layout(RectangleF parent) => Layout(parent, false);

    /// <summary>Places the element by its anchors in the parent's rectangle; mirrored left for right when asked.</summary>
    internal virtual void Layout(RectangleF parent, bool mirror)
    {
        var aMin = new Vector2(parent.X + parent.Width * AnchorMin.X, parent.Y + parent.Height * AnchorMin.Y);
        var aMax = new Vector2(parent.X + parent.Width * AnchorMax.X, parent.Y + parent.Height * AnchorMax.Y);
        var size = aMax - aMin + Size;
        var pivotPos = aMin + (aMax - aMin) * Pivot + Position;
        var min = pivotPos - size * Pivot;
        var rect = new RectangleF(min.X, min.Y, MathF.Max(0, size.X), MathF.Max(0, size.Y));
        LayoutRect = mirror ? MirrorIn(rect, parent) : rect;
        _mirrored = mirror;
    }

    /// <summary>Takes a slot given by a row, column or grid (already in final, left-to-right terms).</summary>
    internal void Place(RectangleF slot, RectangleF parent, bool mirror)
    {
        LayoutRect = mirror ? MirrorIn(slot, parent) : slot;
        _mirrored = mirror;
    }

    internal static RectangleF MirrorIn(RectangleF r, RectangleF parent) =>
        new(2 * parent.X + parent.Width - r.X - r.Width, r.Y, r.Width, r.Height);

    /// <summary>The active child elements a row, column or grid arranges (in order).</summary>
    public IEnumerable<UIElement> LayoutChildren()
    {
        var children = GameObject.Children;
        for (int i = 0; i < children.Count; i++)
            if (LayoutChild(children[i]) is { } e) yield return e;
    }

    /// <summary>The element a row, column or grid places for this child object, or null (inactive, none, or placed by itself).</summary>
    internal static UIElement? LayoutChild(GameObject child)
    {
        if (!child.ActiveSelf) return null;
        var e = child.GetComponent<UIElement>();
        return e != null && e.Enabled && !e.IgnoreLayout ? e : null;
    }

    /// <summary>How many child elements a row, column or grid places (without making an enumerator: layout runs every frame).</summary>
    internal int LayoutChildCount()
    {
        int n = 0;
        var children = GameObject.Children;
        for (int i = 0; i < children.Count; i++) if (LayoutChild(children[i]) != null) n++;
        return n;
    }

    /// <summary>Adds this element's drawing (reference units are converted with <paramref name="scale"/>).</summary>
    internal virtual void Draw(UIDrawList list, float scale) { }

    /// <summary>True when the element accepts a press at all (buttons, sliders, fields…).</summary>
    internal virtual bool Interactive => false;
    internal virtual void PointerDown(Vector2 p, UISystem ui) { }
    internal virtual void PointerDrag(Vector2 p, UISystem ui) { }
    internal virtual void PointerUp(Vector2 p, bool inside, UISystem ui) { }
    internal virtual void Scroll(float amount) { }

    protected static RectangleF Scale(RectangleF r, float s) => new(r.X * s, r.Y * s, r.Width * s, r.Height * s);

    /// <summary>Shown/hidden callbacks: a panel is shown when its object becomes active and hidden when it is switched off.</summary>
    public event Action? Shown;
    public event Action? Hidden;
    protected override void OnEnable() => Shown?.Invoke();
    protected override void OnDisable() => Hidden?.Invoke();
}

/// <summary>Root of a UI tree, drawn over the 3D view. Lays out at a reference resolution and scales to the window.</summary>
public sealed class UICanvas : UIElement
{
    public Vector2 ReferenceResolution = new(1280, 720);
    /// <summary>Mirrors this canvas in a right-to-left layout (see <see cref="UILayout"/>).</summary>
    public bool MirrorInRightToLeft = true;
    /// <summary>Higher orders draw on top and get clicks first.</summary>
    public int SortOrder;
    [NotCopied] internal float ScaleFactor = 1f;

    protected override void OnEnable() { base.OnEnable(); UISystem.For(Host).AddCanvas(this); }
    protected override void OnDisable() { base.OnDisable(); UISystem.For(Host).RemoveCanvas(this); }

    internal void LayoutCanvas(Vector2 screen)
    {
        ScaleFactor = MathF.Max(0.01f, MathF.Min(screen.X / ReferenceResolution.X, screen.Y / ReferenceResolution.Y));
        LayoutRect = new RectangleF(0, 0, screen.X / ScaleFactor, screen.Y / ScaleFactor);
    }
}
