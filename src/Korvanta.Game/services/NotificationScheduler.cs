using System.Diagnostics;
using Korvanta.Engine;
using Korvanta.Game.Foundation;

namespace Korvanta.Game.Services;

/// <summary>A local reminder waiting to be shown; <paramref name="Kind"/> names the reminder ("fuel", "reward") so a newer one replaces it.</summary>
public sealed record ScheduledNotification(string Title, string Message, DateTime FireAt, string? Kind = null);

/// <summary>
/// Local notifications on the desktop. Scheduled reminders are kept (in memory and in the data folder, so they
/// survive the game closing) and shown through the desktop's notification command ("notify-send") when their time comes
/// while the game runs, or at the next start if it came while the game was closed.
/// </summary>
public sealed class NotificationScheduler : PersistentService<NotificationScheduler>
{
    /// <summary>Small-icon tint of the game's reminders.</summary>
    public static readonly Color IconColor = new(0f, 0.6f, 1f, 1f);
    private readonly List<ScheduledNotification> _pending = new();
    public IReadOnlyList<ScheduledNotification> Pending => _pending;
    public readonly List<ScheduledNotification> Shown = new();
    /// <summary>Replaces how a notification is shown (tests record it).</summary>
    public static Action<ScheduledNotification>? Presenter;

    private static string FilePath => Path.Combine(DataPaths.DataDir, "notifications.json");

    protected override void OnCreated()
    {
        try
        {
            if (File.Exists(FilePath))
            {
                var list = System.Text.Json.JsonSerializer.Deserialize<List<ScheduledNotification>>(File.ReadAllText(FilePath));
                if (list != null) _pending.AddRange(list);
            }
        }
        catch (Exception e) { Log.Warning($"scheduled notifications could not be read: {e.Message}"); }
    }

    /// <summary>Schedules a reminder; one of a <paramref name="kind"/> replaces the earlier reminder of that kind.</summary>
    public void Schedule(string title, string message, DateTime fireAt, string? kind = null)
    {
        if (kind != null) _pending.RemoveAll(n => n.Kind == kind);
        _pending.Add(new ScheduledNotification(title, message, fireAt, kind));
        Log.Info($"notification scheduled for {fireAt:yyyy-MM-dd HH:mm:ss}: {title}");
        Save();
    }

    public void CancelAll()
    {
        if (_pending.Count > 0) Log.Info($"{_pending.Count} scheduled notification(s) cancelled");
        _pending.Clear();
        Save();
    }

    protected override void Update()
    {
        if (_pending.Count == 0 || Host.Time.FrameCount % 30 != 0) return;
        var now = Clock.Now();
        var due = _pending.Where(n => n.FireAt <= now).ToList();
        if (due.Count == 0) return;
        foreach (var n in due) { _pending.Remove(n); Present(n); }
        Save();
    }

    private void Present(ScheduledNotification n)
    {
        Shown.Add(n);
        if (Presenter != null) { Presenter(n); return; }
        Log.Info($"notification: {n.Title} — {n.Message}");
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            var psi = new ProcessStartInfo("notify-send") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            psi.ArgumentList.Add("--app-name=Korvanta");
            psi.ArgumentList.Add(n.Title);
            psi.ArgumentList.Add(n.Message);
            using var p = Process.Start(psi);
        }
        catch (Exception e) { Log.Info($"no desktop notification command ({e.Message}); the reminder stays in the log"); }
    }

    private void Save()
    {
        try
        {
            Directory.CreateDirectory(DataPaths.DataDir);
            var tmp = FilePath + ".tmp";
            File.WriteAllText(tmp, System.Text.Json.JsonSerializer.Serialize(_pending));
            File.Move(tmp, FilePath, overwrite: true);
        }
        catch (Exception e) { Log.Warning($"scheduled notifications could not be saved: {e.Message}"); }
    }
}
