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
}
