using System.Collections.Concurrent;

namespace Korvanta.Engine;

/// <summary>
/// The development log: plain lines to the console and, once a data folder is known, to a log file.
/// Never shown to the player. Safe to call from any thread.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;
    private static readonly ConcurrentQueue<string> Recent = new();
    private const int RecentCapacity = 512;

    /// <summary>Echo lines to standard output (off in tests that want a quiet console).</summary>
    public static bool EchoToConsole { get; set; } = true;

    /// <summary>Raised for every line written, after it was written (used by tests and the automation runner).</summary>
    public static event Action<string>? LineWritten;

    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e)
            {
                _file = null;
                Console.Error.WriteLine($"[error] cannot open log file {path}: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate) { _file?.Dispose(); _file = null; }
    }

    public static void Info(string message) => Write("info", message);
    public static void Warning(string message) => Write("warn", message);
    public static void Error(string message) => Write("error", message);

    /// <summary>The last few hundred lines, oldest first.</summary>
    public static IReadOnlyList<string> RecentLines() => Recent.ToArray();

    private static void Write(string level, string message)
    {
        var line = $"{DateTime.Now:HH:mm:ss.fff} [{level}] {message}";
        lock (Gate)
        {
            if (EchoToConsole)
            {
                if (level == "error") Console.Error.WriteLine(line); else Console.WriteLine(line);
            }
            try { _file?.WriteLine(line); } catch (IOException) { /* a full disk must not stop the game */ }
        }
        Recent.Enqueue(line);
        while (Recent.Count > RecentCapacity && Recent.TryDequeue(out _)) { }
        LineWritten?.Invoke(line);
    }
}
