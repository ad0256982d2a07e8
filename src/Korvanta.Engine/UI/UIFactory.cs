using System.Numerics;

namespace Korvanta.Engine.UI;

/// <summary>Short-hands for building UI trees in code: every element gets its object name, which scripts and tests press.</summary>
public static class UIFactory
{
    public static readonly Vector2 Center = new(0.5f, 0.5f), TopLeft = new(0, 0), TopRight = new(1, 0), BottomLeft = new(0, 1), BottomRight = new(1, 1),
        Top = new(0.5f, 0), Bottom = new(0.5f, 1), Left = new(0, 0.5f), Right = new(1, 0.5f);

    public static UICanvas Canvas(string name, int sortOrder = 0)
    {
        var go = new GameObject(name);
        var c = go.AddComponent<UICanvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    private static T Make<T>(GameObject parent, string name) where T : UIElement, new()
    {
        var go = new GameObject(name, parent);
        return go.AddComponent<T>();
    }

    public static T Add<T>(Component parent, string name, Vector2 anchor, Vector2 position, Vector2 size) where T : UIElement, new()
    {
        var e = Make<T>(parent.GameObject, name);
        e.Place(anchor, position, size);
        return e;
    }

    public static UIImage Panel(Component parent, string name, Color color, float roundness = 0.06f)
    {
        var p = Make<UIImage>(parent.GameObject, name);
        p.Stretch();
        p.Color = color;
        p.Roundness = roundness;
        p.BlocksInput = true;
        return p;
    }

    public static UIImage Image(Component parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, float roundness = 0)
    {
        var i = Add<UIImage>(parent, name, anchor, position, size);
        i.Color = color; i.Roundness = roundness;
        return i;
    }

    public static UILabel Label(Component parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, float fontSize = 24, TextAlign align = TextAlign.Center)
    {
        var l = Add<UILabel>(parent, name, anchor, position, size);
        l.Text = text; l.FontSize = fontSize; l.Align = align;
        return l;
    }

    public static UIButton Button(Component parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, Action? onClick = null, float fontSize = 24)
    {
        var b = Add<UIButton>(parent, name, anchor, position, size);
        b.Caption = caption; b.FontSize = fontSize;
        if (onClick != null) b.Clicked += onClick;
        return b;
    }

    public static UISlider Slider(Component parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float min, float max, float value, Action<float>? onChange = null)
    {
        var s = Add<UISlider>(parent, name, anchor, position, size);
        s.MinValue = min; s.MaxValue = max; s.SetValueWithoutNotify(value);
        if (onChange != null) s.ValueChanged += onChange;
        return s;
    }

    public static UIToggle Toggle(Component parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, bool isOn, UIToggleGroup? group = null)
    {
        var t = Add<UIToggle>(parent, name, anchor, position, size);
        t.Caption = caption; t.Group = group; t.SetIsOn(isOn, notify: false);
        return t;
    }

    // --- flow layout: elements inside rows, columns and grids take their size here and their place from the container ---

    /// <summary>A column of children, stretched over its parent (inset by <paramref name="padding"/>) unless placed otherwise.</summary>
    public static UIStack Column(Component parent, string name, float? spacing = null, float padding = 0, CrossAlign align = CrossAlign.Stretch)
    {
        var c = Make<UIStack>(parent.GameObject, name);
        c.Stretch();
        c.Axis = LayoutAxis.Vertical; c.Spacing = spacing ?? UIStyle.Spacing; c.Padding = UIPadding.All(padding); c.Align = align;
        return c;
    }

    /// <summary>A row of children, <paramref name="height"/> tall when it sits in a column (stretched when it does not).</summary>
    public static UIStack Row(Component parent, string name, float height = 0, float? spacing = null, CrossAlign align = CrossAlign.Stretch)
    {
        var r = Make<UIStack>(parent.GameObject, name);
        r.Stretch();
        if (height > 0) r.Size = new Vector2(r.Size.X, height);
        r.Axis = LayoutAxis.Horizontal; r.Spacing = spacing ?? UIStyle.Spacing; r.Align = align;
        return r;
    }

    /// <summary>A grid of equal cells, as many columns as fit (or <paramref name="columns"/>).</summary>
    public static UIGrid Grid(Component parent, string name, Vector2 cellSize, int columns = 0, float? spacing = null)
    {
        var g = Make<UIGrid>(parent.GameObject, name);
        g.Stretch();
        g.CellSize = cellSize; g.Columns = columns;
        float sp = spacing ?? UIStyle.Spacing;
        g.Spacing = new Vector2(sp, sp);
        return g;
    }

    /// <summary>Empty space in a row or column: a fixed length, or a share of what is left (<paramref name="flex"/>).</summary>
    public static UIElement Spacer(Component parent, float length = 0, float flex = 1)
    {
        var s = Make<UIElement>(parent.GameObject, "Spacer");
        s.Size = new Vector2(length, length);
        s.Flex = length > 0 ? 0 : flex;
        return s;
    }

    /// <summary>A button for a row, column or grid: its size is its preferred size there.</summary>
    public static UIButton Button(Component parent, string name, string caption, Vector2 size, Action? onClick = null, float? fontSize = null)
    {
        var b = Make<UIButton>(parent.GameObject, name);
        b.Size = size; b.Caption = caption; b.FontSize = fontSize ?? UIStyle.BodySize;
        if (onClick != null) b.Clicked += onClick;
        return b;
    }

    /// <summary>A text for a row, column or grid.</summary>
    public static UILabel Label(Component parent, string name, string text, Vector2 size, float? fontSize = null, TextAlign align = TextAlign.Center)
    {
        var l = Make<UILabel>(parent.GameObject, name);
        l.Size = size; l.Text = text; l.FontSize = fontSize ?? UIStyle.BodySize; l.Align = align;
        return l;
    }

    /// <summary>A picture or coloured block for a row, column or grid.</summary>
    public static UIImage Image(Component parent, string name, Vector2 size, Color color, float roundness = 0)
    {
        var i = Make<UIImage>(parent.GameObject, name);
        i.Size = size; i.Color = color; i.Roundness = roundness;
        return i;
    }

    /// <summary>A vertical scroll view stretched over its parent whose scrolled height follows a column or grid inside it.</summary>
    public static UIScrollView ScrollList(Component parent, string name)
    {
        var s = Make<UIScrollView>(parent.GameObject, name);
        s.Stretch();
        s.FitContentHeight = true;
        return s;
    }
}
