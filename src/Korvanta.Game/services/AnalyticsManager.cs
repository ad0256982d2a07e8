using System.Text.Json;
using Korvanta.Engine;
using Korvanta.Game.Foundation;

namespace Korvanta.Game.Services;

/// <summary>
/// Sends the game's analytics events: parameterless custom events whose names are listed in <see cref="AnalyticsEvents"/>.
/// Events go to <see cref="Sink"/> (a local JSON-lines file on the desktop).
/// </summary>
public sealed class AnalyticsManager : Component
{
    public static AnalyticsManager? instance;
    /// <summary>Where events are delivered; replace it to report to a real analytics service.</summary>
    public static IAnalyticsSink Sink { get; set; } = new JsonLinesAnalyticsSink();
    public PlayerData? playerDataIns;
    /// <summary>Every event sent in this run, in order (for tests and diagnostics).</summary>
    public readonly List<string> SentEvents = new();

    protected override void Awake() => instance = this;
    protected override void Start() => playerDataIns = PlayerData.instance;
    protected override void OnDestroy() { if (instance == this) instance = null; }

    public void SetEvent(string eventName)
    {
        if (string.IsNullOrEmpty(eventName)) return;
        SentEvents.Add(eventName);
        if (AnalyticsEvents.Find(eventName) == null) Log.Warning($"analytics event '{eventName}' is not in the game's list of events");
        try { Sink.Send(eventName, DateTime.UtcNow); }
        catch (Exception e) { Log.Warning($"analytics event '{eventName}' not delivered: {e.Message}"); }
    }

    /// <summary>Sends an event if the analytics service exists.</summary>
    public static void Send(string eventName) => instance?.SetEvent(eventName);
}
