using System.Text.Json;
using Korvanta.Engine;
using Korvanta.Game.Foundation;

namespace Korvanta.Game.Services;

/// <summary>
/// Sends the game's analytics events: parameterless custom events named by the EVENT_ constants.
/// On the desktop they are appended as JSON lines to analytics.jsonl in the data folder.
/// </summary>
public sealed class AnalyticsManager : Component
{
    public static AnalyticsManager? instance;
    public PlayerData? playerDataIns;
    /// <summary>Every event sent in this run, in order (for tests and diagnostics).</summary>
    public readonly List<string> SentEvents = new();
    private static readonly object FileLock = new();

    protected override void Awake() => instance = this;
    protected override void Start() => playerDataIns = PlayerData.instance;
    protected override void OnDestroy() { if (instance == this) instance = null; }

    public void SetEvent(string eventName)
    {
        if (string.IsNullOrEmpty(eventName)) return;
        SentEvents.Add(eventName);
        var line = JsonSerializer.Serialize(new { t = DateTime.UtcNow.ToString("o"), e = eventName });
        try
        {
            lock (FileLock)
            {
                Directory.CreateDirectory(DataPaths.DataDir);
                File.AppendAllText(DataPaths.AnalyticsPath, line + "\n");
            }
        }
        catch (Exception e) { Log.Warning($"analytics event '{eventName}' not written: {e.Message}"); }
    }

    /// <summary>Sends an event if the analytics service exists.</summary>
    public static void Send(string eventName) => instance?.SetEvent(eventName);
}
