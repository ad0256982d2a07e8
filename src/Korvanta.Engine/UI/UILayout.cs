using System.Numerics;

namespace Korvanta.Engine.UI;

/// <summary>
/// Layout containers. A page is built as a tree of rows, columns and grids instead of pixel positions:
/// <list type="bullet">
/// <item><see cref="UIStack"/> places its children one after another along its axis (a row or a column) with spacing and
/// padding; a child's <see cref="UIElement.Size"/> is its preferred size, <see cref="UIElement.Flex"/> shares out the space
/// left over, and the cross axis is stretched or aligned.</item>
/// <item><see cref="UIGrid"/> places its children in cells of one size, as many columns as fit (or a fixed number).</item>
/// <item>Either can size itself to its content (<c>FitContent</c>); inside a <see cref="UIScrollView"/> that sizes the scrolled area.</item>
/// </list>
/// Right-to-left: while <see cref="UILayout.RightToLeft"/> is set (Arabic), every canvas is mirrored left for right — anchors,
/// positions, rows and grids run from the right, and left-aligned text becomes right-aligned — unless an element opts out
/// with <see cref="UIElement.NoMirror"/> (for example a map or a colour wheel, together with everything inside it).
/// </summary>
public static class UILayout
{
    /// <summary>Mirrors every canvas that allows it (set by the game while the language is written right to left).</summary>
    public static bool RightToLeft;
}

public enum LayoutAxis { Horizontal, Vertical }

/// <summary>How children sit across a stack's axis: at its start, centre or end, or stretched over it.</summary>
public enum CrossAlign { Start, Center, End, Stretch }

/// <summary>Space kept free inside a container's edges (left, top, right, bottom in reference units).</summary>
public readonly record struct UIPadding(float Left, float Top, float Right, float Bottom)
{
    public static UIPadding All(float v) => new(v, v, v, v);
    public static UIPadding Symmetric(float horizontal, float vertical) => new(horizontal, vertical, horizontal, vertical);
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}

/// <summary>A container that decides where each of its children goes.</summary>
public abstract class UILayoutGroup : UIElement
{
    public UIPadding Padding;
    /// <summary>The container's own size follows its content (along its axis for a stack; the rows' height for a grid).</summary>
    public bool FitContent;

    /// <summary>Preferred size of the content (padding included), for an available width.</summary>
    public abstract Vector2 Measure(float availableWidth);

    /// <summary>Writes one slot (reference units, left-to-right) for each child in <paramref name="children"/>.</summary>
    internal abstract void Arrange(RectangleF rect, List<UIElement> children, List<RectangleF> slots);

    internal static Vector2 Preferred(UIElement e, float availableWidth) => e switch
    {
        UILayoutGroup { FitContent: true } g => g.Measure(availableWidth),
        UILabel { FitToText: true } l => l.PreferredSize(),
        _ => e.Size,
    };

    /// <summary>The axes along which <see cref="FitContent"/> sets the size (a stack's own axis; a grid's height).</summary>
    protected virtual (bool x, bool y) FittedAxes => (false, true);

    internal override void Layout(RectangleF parent, bool mirror)
    {
        if (FitContent)
        {
            // a container that follows its content along an axis it was stretched over starts at that axis's first
            // edge (the top of a list, the start of a strip) instead of growing past both edges
            var (fx, fy) = FittedAxes;
            if (fx && AnchorMin.X != AnchorMax.X) { AnchorMax = new Vector2(AnchorMin.X, AnchorMax.Y); Pivot = new Vector2(0, Pivot.Y); Position = new Vector2(0, Position.Y); }
            if (fy && AnchorMin.Y != AnchorMax.Y) { AnchorMax = new Vector2(AnchorMax.X, AnchorMin.Y); Pivot = new Vector2(Pivot.X, 0); Position = new Vector2(Position.X, 0); }
            var m = Measure(AnchorMin.X == AnchorMax.X ? Size.X : parent.Width * (AnchorMax.X - AnchorMin.X) + Size.X);
            FitSize(m);
        }
        base.Layout(parent, mirror);
    }

    /// <summary>Applies the measured size on the axes that follow the content.</summary>
    protected virtual void FitSize(Vector2 measured) => Size = measured;
}

/// <summary>A row or a column of children.</summary>
public class UIStack : UILayoutGroup
{
    public LayoutAxis Axis = LayoutAxis.Vertical;
    public float Spacing = UIStyle.Spacing;
    public CrossAlign Align = CrossAlign.Stretch;
    /// <summary>Where unused space along the axis goes when no child has flex: 0 after the children, 0.5 around them, 1 before.</summary>
    public float Justify;

    private bool Horizontal => Axis == LayoutAxis.Horizontal;
    protected override (bool x, bool y) FittedAxes => Horizontal ? (true, false) : (false, true);

    public override Vector2 Measure(float availableWidth)
    {
        float main = 0, cross = 0;
        int n = 0;
        float inner = availableWidth - Padding.Horizontal;
        var children = GameObject.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (LayoutChild(children[i]) is not { } c) continue;
            var s = Preferred(c, inner);
            main += Horizontal ? s.X : s.Y;
            cross = MathF.Max(cross, Horizontal ? s.Y : s.X);
            n++;
        }
        main += Spacing * MathF.Max(0, n - 1);
        return Horizontal
            ? new Vector2(main + Padding.Horizontal, cross + Padding.Vertical)
            : new Vector2(cross + Padding.Horizontal, main + Padding.Vertical);
    }

    protected override void FitSize(Vector2 measured)
    {
        // along the axis the content decides; across it the stack keeps the size it was given
        if (Horizontal) Size = new Vector2(measured.X, AnchorMin.Y == AnchorMax.Y && Size.Y <= 0 ? measured.Y : Size.Y);
        else Size = new Vector2(AnchorMin.X == AnchorMax.X && Size.X <= 0 ? measured.X : Size.X, measured.Y);
    }

    internal override void Arrange(RectangleF rect, List<UIElement> children, List<RectangleF> slots)
    {
        var inner = new RectangleF(rect.X + Padding.Left, rect.Y + Padding.Top, MathF.Max(0, rect.Width - Padding.Horizontal), MathF.Max(0, rect.Height - Padding.Vertical));
        float length = Horizontal ? inner.Width : inner.Height, crossLength = Horizontal ? inner.Height : inner.Width;
        float used = Spacing * MathF.Max(0, children.Count - 1), flex = 0;
        foreach (var c in children)
        {
            var s = Preferred(c, inner.Width);
            used += Horizontal ? s.X : s.Y;
            flex += MathF.Max(0, c.Flex);
        }
        float free = length - used;
        float at = flex > 0 || free <= 0 ? 0 : free * Math.Clamp(Justify, 0, 1);
        foreach (var c in children)
        {
            var s = Preferred(c, inner.Width);
            float main = (Horizontal ? s.X : s.Y) + (flex > 0 && free > 0 ? free * MathF.Max(0, c.Flex) / flex : 0);
            float cross = Align == CrossAlign.Stretch ? crossLength : MathF.Min(crossLength, Horizontal ? s.Y : s.X);
            float crossAt = Align switch
            {
                CrossAlign.Center => (crossLength - cross) / 2,
                CrossAlign.End => crossLength - cross,
                _ => 0,
            };
            slots.Add(Horizontal
                ? new RectangleF(inner.X + at, inner.Y + crossAt, MathF.Max(0, main), cross)
                : new RectangleF(inner.X + crossAt, inner.Y + at, cross, MathF.Max(0, main)));
            at += main + Spacing;
        }
    }
}

/// <summary>Children in equal cells, filled row by row (from the right in a right-to-left layout).</summary>
public class UIGrid : UILayoutGroup
{
    public Vector2 CellSize = new(200, 120);
    public Vector2 Spacing = new(UIStyle.Spacing, UIStyle.Spacing);
    /// <summary>Fixed number of columns; 0 fits as many as the width allows.</summary>
    public int Columns;
    /// <summary>Centre the used columns in the width instead of starting at the edge.</summary>
    public bool CenterColumns = true;

    public int ColumnsFor(float width)
    {
        if (Columns > 0) return Columns;
        float inner = width - Padding.Horizontal;
        return Math.Max(1, (int)MathF.Floor((inner + Spacing.X) / (CellSize.X + Spacing.X)));
    }

    public override Vector2 Measure(float availableWidth)
    {
        int n = LayoutChildCount();
        int cols = ColumnsFor(availableWidth);
        int rows = (n + cols - 1) / cols;
        int usedCols = Math.Min(n, cols);
        return new Vector2(
            usedCols * CellSize.X + MathF.Max(0, usedCols - 1) * Spacing.X + Padding.Horizontal,
            rows * CellSize.Y + MathF.Max(0, rows - 1) * Spacing.Y + Padding.Vertical);
    }

    protected override void FitSize(Vector2 measured) =>
        Size = new Vector2(AnchorMin.X == AnchorMax.X && Size.X <= 0 ? measured.X : Size.X, measured.Y);

    internal override void Arrange(RectangleF rect, List<UIElement> children, List<RectangleF> slots)
    {
        int cols = ColumnsFor(rect.Width);
        int usedCols = Math.Min(children.Count, cols);
        float rowWidth = usedCols * CellSize.X + MathF.Max(0, usedCols - 1) * Spacing.X;
        float x0 = rect.X + Padding.Left + (CenterColumns ? MathF.Max(0, (rect.Width - Padding.Horizontal - rowWidth) / 2) : 0);
        for (int i = 0; i < children.Count; i++)
        {
            int row = i / cols, col = i % cols;
            slots.Add(new RectangleF(x0 + col * (CellSize.X + Spacing.X), rect.Y + Padding.Top + row * (CellSize.Y + Spacing.Y), CellSize.X, CellSize.Y));
        }
    }
}
