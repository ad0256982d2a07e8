using Korvanta.Engine;
using Korvanta.Game.Foundation;

namespace Korvanta.Game.Services;

/// <summary>
/// Remote notifications. The desktop has no push service for the game, so registration is written to the log and nothing
/// goes over the network; the reminders players get are the local ones (<see cref="NotificationScheduler"/>). The handlers
/// keep the last message for a debug label and never change game state.
/// </summary>
public sealed class PushServiceController : PersistentService<PushServiceController>
{
    /// <summary>The last notification text, for display by a debug label.</summary>
    public static string? extraMessage;
    public static bool requiresUserPrivacyConsent = false;

    protected override void OnCreated()
    {
        extraMessage = null;
        Log.Info($"push service: registered for this desktop (consent required: {requiresUserPrivacyConsent}); no remote service, local reminders only");
    }

    public static void HandleNotificationReceived(string body, string displayType, string? additionalDataJson)
    {
        Log.Info($"push: received ({displayType}): {body}");
        Log.Info(additionalDataJson ?? "Additional Data == null");
        extraMessage = "Notification received with text: " + body;
    }

    public static void HandleNotificationOpened(string body, string? buttonId, string? additionalDataJson)
    {
        Log.Info($"push: opened: {body}");
        Log.Info(additionalDataJson ?? "Additional Data == null");
        extraMessage = buttonId != null ? "Pressed ButtonId: " + buttonId : "Notification opened with text: " + body;
    }

    public static void HandleInAppMessageClicked(string clickName, string clickUrl, bool firstClick, bool closesMessage) =>
        extraMessage = $"ClickName: {clickName}\nClickUrl: {clickUrl}\nFirstClick: {firstClick}\nClosesMessage: {closesMessage}";
}
