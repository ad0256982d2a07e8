using System.Collections;

namespace Korvanta.Engine;

/// <summary>Yield this from a coroutine to wait for seconds of game time.</summary>
public sealed class WaitForSeconds { public readonly float Seconds; public WaitForSeconds(float s) { Seconds = s; } }
/// <summary>Yield this from a coroutine to wait for real seconds, whatever the game-time scale.</summary>
public sealed class WaitForSecondsRealtime { public readonly float Seconds; public WaitForSecondsRealtime(float s) { Seconds = s; } }
/// <summary>Yield this from a coroutine to wait until the end of the current frame.</summary>
public sealed class WaitForEndOfFrame { public static readonly WaitForEndOfFrame Instance = new(); }
/// <summary>Yield this from a coroutine to wait for a number of frames.</summary>
public sealed class WaitForFrames { public readonly int Frames; public WaitForFrames(int n) { Frames = n; } }
/// <summary>Yield this to wait until a condition holds.</summary>
public sealed class WaitUntil { public readonly Func<bool> Condition; public WaitUntil(Func<bool> c) { Condition = c; } }

/// <summary>A routine run a step per frame. A plain <c>yield return null</c> waits one frame.</summary>
public sealed class Coroutine
{
    private readonly Stack<IEnumerator> _stack = new();
    private double _waitUntil;
    private bool _waitReal;
    private long _waitFrame;
    private Func<bool>? _condition;
    internal bool AtEndOfFrame;
    public Component Owner { get; }
    public bool IsDone { get; private set; }

    internal Coroutine(Component owner, IEnumerator routine) { Owner = owner; _stack.Push(routine); }

    public void Stop() => IsDone = true;

    internal bool Ready(GameTime time)
    {
        if (IsDone) return false;
        if (_condition != null && !_condition()) return false;
        if (time.FrameCount < _waitFrame) return false;
        return (_waitReal ? time.RealtimeSinceStartup : time.Time) >= _waitUntil;
    }

    internal void Step(GameTime time)
    {
        _condition = null;
        AtEndOfFrame = false;
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"coroutine on '{Owner.GameObject.Name}' failed: {e}");
                IsDone = true; return;
            }
            if (!more) { _stack.Pop(); continue; }
            switch (top.Current)
            {
                case null: _waitFrame = time.FrameCount + 1; return;
                case WaitForSeconds w: _waitReal = false; _waitUntil = time.Time + w.Seconds; _waitFrame = time.FrameCount + 1; return;
                case WaitForSecondsRealtime w: _waitReal = true; _waitUntil = time.RealtimeSinceStartup + w.Seconds; _waitFrame = time.FrameCount + 1; return;
                case WaitForEndOfFrame: AtEndOfFrame = true; return;
                case WaitForFrames f: _waitFrame = time.FrameCount + Math.Max(1, f.Frames); return;
                case WaitUntil u: _condition = u.Condition; _waitFrame = time.FrameCount + 1; return;
                case IEnumerator nested: _stack.Push(nested); continue;
                case Coroutine other: _condition = () => other.IsDone; _waitFrame = time.FrameCount + 1; return;
                default: _waitFrame = time.FrameCount + 1; return;
            }
        }
        IsDone = true;
    }
}

/// <summary>Runs every live coroutine once per frame, and end-of-frame waits after the frame's work.</summary>
public sealed class CoroutineRunner
{
    private readonly List<Coroutine> _list = new();
    private readonly GameTime _time;
    internal CoroutineRunner(GameTime time) { _time = time; }

    internal void Add(Coroutine co)
    {
        _list.Add(co);
        co.Step(_time); // runs up to its first yield at once, as callers expect
    }

    public int Count => _list.Count(c => !c.IsDone);

    internal void RunFrame()
    {
        int n = _list.Count;
        for (int i = 0; i < n; i++)
        {
            var co = _list[i];
            if (co.AtEndOfFrame || !co.Owner.IsActiveAndEnabled) continue;
            if (co.Ready(_time)) co.Step(_time);
        }
        _list.RemoveAll(c => c.IsDone);
    }

    internal void RunEndOfFrame()
    {
        int n = _list.Count;
        for (int i = 0; i < n; i++)
        {
            var co = _list[i];
            if (co.AtEndOfFrame && !co.IsDone && co.Owner.IsActiveAndEnabled) co.Step(_time);
        }
        _list.RemoveAll(c => c.IsDone);
    }
}
