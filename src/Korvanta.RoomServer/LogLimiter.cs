using LiteNetLib;

namespace Korvanta.RoomServer;

/// <summary>
/// Lets through a few log lines per second and counts the rest, so a stream of bad datagrams cannot flood the log
/// (or the console, or the disk). When lines were held back, the next line let through says how many.
/// </summary>
public sealed class LogLimiter(int linesPerSecond, int burst)
{
    readonly object gate = new();
    double tokens = burst;
    long lastTicks = Environment.TickCount64;
    long suppressedSinceLast;
    long suppressed;

    /// <summary>Lines held back so far.</summary>
    public long Suppressed => Interlocked.Read(ref suppressed);

    /// <summary>Writes <paramref name="line"/> to <paramref name="sink"/> unless the budget is spent (any thread).</summary>
    public void Write(Action<string> sink, string line)
    {
        long held;
        lock (gate)
        {
            long now = Environment.TickCount64;
            tokens = Math.Min(burst, tokens + (now - lastTicks) / 1000.0 * linesPerSecond);
            lastTicks = now;
            if (tokens < 1)
            {
                suppressedSinceLast++;
                Interlocked.Increment(ref suppressed);
                return;
            }
            tokens -= 1;
            held = suppressedSinceLast;
            suppressedSinceLast = 0;
        }
        try { sink(held > 0 ? $"{line} ({held} similar lines held back)" : line); }
        catch (Exception) { } // a failing log sink must not take the server down with it
    }
}

/// <summary>
/// The network library's own messages (bad datagrams, socket errors), which it would otherwise print to the console
/// from its receive thread. They go to the log of the running room servers, a few a second, and are counted.
/// </summary>
public sealed class NetLibraryLog : INetLogger
{
    static readonly NetLibraryLog Instance = new();
    static readonly object Gate = new();
    static readonly List<Action<string>> Sinks = new();
    static readonly LogLimiter Limiter = new(5, 20);
    static long messages;

    /// <summary>Messages the network library wrote in this process.</summary>
    public static long Messages => Interlocked.Read(ref messages);
    /// <summary>Of those, the ones held back by the rate limit.</summary>
    public static long Suppressed => Limiter.Suppressed;

    /// <summary>Routes the library's log to <paramref name="sink"/> until <see cref="Detach"/>.</summary>
    public static void Attach(Action<string> sink)
    {
        lock (Gate)
        {
            Sinks.Add(sink);
            NetDebug.Logger = Instance;
        }
    }

    public static void Detach(Action<string> sink)
    {
        lock (Gate) Sinks.Remove(sink);
    }

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        Interlocked.Increment(ref messages);
        Action<string>? sink;
        lock (Gate) sink = Sinks.Count > 0 ? Sinks[^1] : null;
        if (sink == null) return;
        string text;
        try { text = args is { Length: > 0 } ? string.Format(str, args) : str; }
        catch (FormatException) { text = str; }
        Limiter.Write(sink, $"network library {level}: {text}");
    }
}
