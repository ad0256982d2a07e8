using System.Numerics;

namespace Korvanta.Engine;

/// <summary>The keys the game reads. The desktop backend maps its own key codes onto these.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Backspace, Tab, Delete, Home, End,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equal, Comma, Period, Slash,
}

public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>
/// What the player does this frame: keys, the mouse (which stands in for the single touch), typed text,
/// the back key (Escape) and the tilt of the device (from keys or a gamepad axis on the desktop).
/// The backend, the automation script or a test feeds it; components read it.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _held = new(), _down = new(), _up = new();
    private readonly HashSet<Key> _injectedHold = new();
    private readonly HashSet<MouseButton> _mouseHeld = new(), _mouseDown = new(), _mouseUp = new();
    private readonly System.Text.StringBuilder _typed = new();

    /// <summary>Mouse position in window pixels, origin top-left.</summary>
    public Vector2 MousePosition { get; private set; }
    public float MouseWheel { get; private set; }
    /// <summary>Tilt of the device, -1 (left) to 1 (right); 0 when nothing tilts it.</summary>
    public float Tilt { get; private set; }
    /// <summary>Characters typed this frame, in order.</summary>
    public string TypedText => _typed.ToString();

    public bool GetKey(Key k) => _held.Contains(k) && !TakenByTyping(k);
    public bool GetKeyDown(Key k) => _down.Contains(k) && !TakenByTyping(k);
    public bool GetKeyUp(Key k) => _up.Contains(k) && !TakenByTyping(k);

    /// <summary>
    /// Set while a text field has the typing focus (the UI system keeps it current): the keys that type or move in the
    /// text go to the field alone, so a chat line with a "c" or a "w" in it neither changes the camera nor drives the car.
    /// Enter, Backspace, Delete and Escape still read as usual.
    /// </summary>
    public bool TextEntry { get; set; }

    private bool TakenByTyping(Key k) => TextEntry && k is not (Key.Enter or Key.Backspace or Key.Delete or Key.Escape or Key.Tab);
    public bool BackKeyDown => GetKeyDown(Key.Escape);
    /// <summary>Takes a key press of this frame away from everything that reads input after this (an overlay that closed on it).</summary>
    public void ConsumeKeyDown(Key k) => _down.Remove(k);
    /// <summary>The keys pressed this frame.</summary>
    public IReadOnlyCollection<Key> KeysDown => _down;
    public bool GetMouseButton(MouseButton b) => _mouseHeld.Contains(b);
    public bool GetMouseButtonDown(MouseButton b) => _mouseDown.Contains(b);
    public bool GetMouseButtonUp(MouseButton b) => _mouseUp.Contains(b);
    public bool AnyKeyDown => _down.Count > 0 || _mouseDown.Count > 0;

    /// <summary>-1, 0 or 1 from a pair of keys (for example Left/Right or A/D).</summary>
    public float Axis(Key negative, Key positive) => (GetKey(positive) ? 1f : 0f) - (GetKey(negative) ? 1f : 0f);

    // --- feeding --------------------------------------------------------------------------------------

    /// <summary>Starts a new frame: edge states of the previous frame are cleared.</summary>
    public void BeginFrame()
    {
        _down.Clear(); _up.Clear(); _mouseDown.Clear(); _mouseUp.Clear(); _typed.Clear(); MouseWheel = 0;
    }

    public void SetKey(Key k, bool held)
    {
        if (_injectedHold.Contains(k)) held = true;
        if (held) { if (_held.Add(k)) _down.Add(k); }
        else if (_held.Remove(k)) _up.Add(k);
    }

    /// <summary>A press and release within one frame (the automation script's "key").</summary>
    public void PressKey(Key k) { _down.Add(k); _up.Add(k); }

    /// <summary>Holds a key down until <see cref="ReleaseInjected"/> (used by scripted drives).</summary>
    public void HoldKey(Key k) { _injectedHold.Add(k); SetKey(k, true); }
    public void ReleaseInjected(Key k) { _injectedHold.Remove(k); SetKey(k, false); }

    public void SetMouse(Vector2 position, float wheel = 0) { MousePosition = position; MouseWheel += wheel; }

    /// <summary>
    /// The button is down (or up) now. A press and a release in the same frame leave both edges set, which the UI
    /// takes as a click: a tap shorter than a frame still counts.
    /// </summary>
    public void SetMouseButton(MouseButton b, bool held)
    {
        if (held) { if (_mouseHeld.Add(b)) _mouseDown.Add(b); }
        else if (_mouseHeld.Remove(b)) _mouseUp.Add(b);
    }

    /// <summary>A press and release within this frame (a tap, or the automation script's click).</summary>
    public void ClickMouseButton(MouseButton b)
    {
        SetMouseButton(b, true);
        SetMouseButton(b, false);
    }

    public void Type(string text) => _typed.Append(text);
    public void SetTilt(float tilt) => Tilt = float.IsFinite(tilt) ? Math.Clamp(tilt, -1f, 1f) : 0f;
}

/// <summary>Where the frame's input comes from (the window backend on the desktop; nothing in headless runs).</summary>
public interface IInputSource
{
    /// <summary>Writes this frame's key, mouse, text and tilt state into <paramref name="input"/> (after <see cref="InputState.BeginFrame"/>).</summary>
    void Poll(InputState input);
}
