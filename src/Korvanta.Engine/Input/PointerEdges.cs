namespace Korvanta.Engine;

/// <summary>
/// The pointer button presses and releases the window system reported between two frames, in order. A window
/// library that only tells whether a button is down now loses a tap whose press and release both fall between two
/// frames (touchpads do this); fed from the system's own event stream, this replays every press and release onto
/// the frame's input: a press and its release in one frame are a click of that frame, and a second press in the
/// same frame waits for the next one, so every press counts once, however short.
/// </summary>
public sealed class PointerEdges
{
    private readonly Queue<(MouseButton button, bool down)>[] _events = { new(), new(), new() };
    // frames in which the event stream and the window library disagreed on a button with nothing queued
    private readonly int[] _disagree = new int[3];

    /// <summary>Most events kept per button; a stuck or flooded stream drops its oldest.</summary>
    public const int MaxQueued = 64;

    /// <summary>Frames the window library's state must differ, with no events left, before it is taken instead.</summary>
    public const int FramesBeforeResync = 3;

    /// <summary>A press (<paramref name="down"/>) or release from the window system's event stream.</summary>
    public void Add(MouseButton button, bool down)
    {
        var q = _events[(int)button];
        if (q.Count >= MaxQueued) q.Dequeue();
        q.Enqueue((button, down));
    }

    public int Pending(MouseButton button) => _events[(int)button].Count;

    /// <summary>
    /// Puts this frame's edges of <paramref name="button"/> into <paramref name="input"/> (after its BeginFrame).
    /// <paramref name="libraryHeld"/> is whether the window library says the button is down now: when no events are
    /// queued and it has said otherwise for a few frames (an event the stream never delivered), its state is taken.
    /// </summary>
    public void Apply(InputState input, MouseButton button, bool libraryHeld)
    {
        var q = _events[(int)button];
        while (q.Count > 0)
        {
            var (_, down) = q.Peek();
            // one press per frame, and a press after a release waits too: a frame holds a press, a release, or a click
            if (down && (input.GetMouseButtonDown(button) || input.GetMouseButtonUp(button))) break;
            q.Dequeue();
            input.SetMouseButton(button, down);
        }
        if (q.Count > 0 || input.GetMouseButton(button) == libraryHeld) { _disagree[(int)button] = 0; return; }
        if (++_disagree[(int)button] >= FramesBeforeResync)
        {
            _disagree[(int)button] = 0;
            input.SetMouseButton(button, libraryHeld);
        }
    }
}
