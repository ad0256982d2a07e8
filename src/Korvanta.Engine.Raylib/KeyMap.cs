using RlKey = Raylib_cs.KeyboardKey;

namespace Korvanta.Engine.Raylib;

/// <summary>Which window key stands for which game key.</summary>
public static class KeyMap
{
    /// <summary>Every game key the window reports, with its window key code.</summary>
    public static IReadOnlyList<(RlKey Window, Key Game)> Pairs => PairArray;

    internal static readonly (RlKey Window, Key Game)[] PairArray = Build();

    private static (RlKey, Key)[] Build()
    {
        var list = new List<(RlKey, Key)>();
        for (int i = 0; i < 26; i++) list.Add((RlKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) list.Add((RlKey.Zero + i, Key.Alpha0 + i));
        for (int i = 0; i < 12; i++) list.Add((RlKey.F1 + i, Key.F1 + i));
        list.AddRange(new (RlKey, Key)[]
        {
            (RlKey.Space, Key.Space), (RlKey.Enter, Key.Enter), (RlKey.KpEnter, Key.Enter), (RlKey.Escape, Key.Escape),
            (RlKey.Backspace, Key.Backspace), (RlKey.Tab, Key.Tab), (RlKey.Delete, Key.Delete), (RlKey.Home, Key.Home), (RlKey.End, Key.End),
            (RlKey.Left, Key.Left), (RlKey.Right, Key.Right), (RlKey.Up, Key.Up), (RlKey.Down, Key.Down),
            (RlKey.LeftShift, Key.LeftShift), (RlKey.RightShift, Key.RightShift), (RlKey.LeftControl, Key.LeftControl), (RlKey.RightControl, Key.RightControl),
            (RlKey.LeftAlt, Key.LeftAlt), (RlKey.RightAlt, Key.RightAlt),
            (RlKey.Minus, Key.Minus), (RlKey.KpSubtract, Key.Minus), (RlKey.Equal, Key.Equal), (RlKey.KpAdd, Key.Equal),
            (RlKey.Comma, Key.Comma), (RlKey.Period, Key.Period), (RlKey.KpDecimal, Key.Period), (RlKey.Slash, Key.Slash), (RlKey.KpDivide, Key.Slash),
        });
        for (int i = 0; i < 10; i++) list.Add((RlKey.Kp0 + i, Key.Alpha0 + i));
        return list.ToArray();
    }

    /// <summary>The game key for a window key, or <see cref="Key.None"/>.</summary>
    public static Key ToGame(RlKey key)
    {
        foreach (var (w, g) in PairArray) if (w == key) return g;
        return Key.None;
    }

    /// <summary>The window keys for one game key (keypad keys share the main keys' game keys).</summary>
    public static IEnumerable<RlKey> ToWindow(Key key)
    {
        foreach (var (w, g) in PairArray) if (g == key) yield return w;
    }

    /// <summary>Tilt of the device from a gamepad stick (with a dead zone) or, without one, from the Q and E keys.</summary>
    public static float Tilt(bool hasPad, float stickX, bool qHeld, bool eHeld, float deadZone = 0.12f)
    {
        if (hasPad && float.IsFinite(stickX) && MathF.Abs(stickX) > deadZone)
            return Math.Clamp((stickX - MathF.Sign(stickX) * deadZone) / (1f - deadZone), -1f, 1f);
        return (eHeld ? 1f : 0f) - (qHeld ? 1f : 0f);
    }
}
