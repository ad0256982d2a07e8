/*
 * Keeps a list of delayed and repeating calls and fires the due ones when Run is called. After,
 * Every and Schedule turn a delay into an absolute due time on game or real time and add a handle
 * to the list. Cancelling only flags a handle, so a callback can cancel or add calls while Run
 * walks the list by index; Run removes flagged handles at its end.
 */
namespace Korvanta.Engine;

/// <summary>Handle of a scheduled call; cancel it to drop the call.</summary>
public sealed class TimerHandle
{
    internal double Due;
    internal float Interval;
    internal readonly Action Action;
    internal readonly bool RealTime;
    internal readonly object? Owner;
    internal readonly string? Name;
    public bool Cancelled { get; private set; }
    public bool Fired { get; internal set; }

    internal TimerHandle(double due, float interval, Action action, bool realTime, object? owner, string? name)
    {
        Due = due; Interval = interval; Action = action; RealTime = realTime; Owner = owner; Name = name;
    }

    /// <summary>
    /// Run also calls this just before a one-shot fires, so Cancelled alone does not mean the call
    /// was dropped; Fired tells the two apart.
    /// </summary>
    public void Cancel() => Cancelled = true;
}

/// <summary>Delayed and repeating calls on game time or on real time, optionally named so they can be cancelled by name.</summary>
public sealed class Timers
{
    private readonly GameTime _time;
    private readonly List<TimerHandle> _timers = new();

    internal Timers(GameTime time) { _time = time; }

    public int Count => _timers.Count(t => !t.Cancelled);

    public TimerHandle After(float delaySeconds, Action action, bool realTime = false, object? owner = null, string? name = null) =>
        Add(new TimerHandle(Now(realTime) + Math.Max(0f, delaySeconds), 0f, action, realTime, owner, name));

    /// <summary>
    /// The interval is kept above zero because Run treats an interval of 0 as a one-shot.
    /// </summary>
    public TimerHandle Every(float delaySeconds, float intervalSeconds, Action action, bool realTime = false, object? owner = null, string? name = null) =>
        Add(new TimerHandle(Now(realTime) + Math.Max(0f, delaySeconds), Math.Max(1e-4f, intervalSeconds), action, realTime, owner, name));

    /// <summary>Schedules a named call, replacing any earlier call of that name.</summary>
    public TimerHandle Schedule(string name, float delaySeconds, Action action, bool realTime = false)
    {
        // Must come before After, since cancelling by name would flag the new handle too.
        Cancel(name);
        return After(delaySeconds, action, realTime, name: name);
    }

    public bool IsScheduled(string name) => _timers.Any(t => t.Name == name && !t.Cancelled);

    public void Cancel(string name) { foreach (var t in _timers) if (t.Name == name) t.Cancel(); }

    public void CancelOwner(object owner) { foreach (var t in _timers) if (ReferenceEquals(t.Owner, owner)) t.Cancel(); }

    internal void CancelDestroyedOwners() { foreach (var t in _timers) if (t.Owner is Component { IsDestroyed: true }) t.Cancel(); }

    public void CancelAll() { foreach (var t in _timers) t.Cancel(); }

    private double Now(bool realTime) => realTime ? _time.RealtimeSinceStartup : _time.Time;

    private TimerHandle Add(TimerHandle h) { _timers.Add(h); return h; }

    internal void Run()
    {
        // Calls scheduled while running wait for the next frame, even with a zero delay.
        int n = _timers.Count;
        for (int i = 0; i < n; i++)
        {
            var t = _timers[i];
            if (t.Cancelled || Now(t.RealTime) < t.Due) continue;
            if (t.Owner is Component { IsDestroyed: true }) { t.Cancel(); continue; }
            // Due advances from its old value, not from now, so late repeats catch up one per Run:
            // with Due 1.0, interval 0.5 and now 2.2, three successive runs fire before Due
            // reaches 2.5. State changes before the action, so a one-shot that throws is still
            // removed.
            if (t.Interval > 0) t.Due += t.Interval; else { t.Cancel(); t.Fired = true; }
            try { t.Action(); }
            catch (Exception e) { Log.Error($"timer{(t.Name != null ? " '" + t.Name + "'" : "")} failed: {e}"); }
        }
        _timers.RemoveAll(t => t.Cancelled);
    }
}
