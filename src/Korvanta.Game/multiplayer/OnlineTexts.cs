/*
 * Turns the network layer's disconnect causes and join failure codes into messages for the player,
 * each looked up by key with an English fallback. It keeps no state; the lobby calls it when a
 * callback reports a failure and passes the result to its error panel. ConnectionLost builds on
 * Disconnect, putting a general line above the specific cause.
 */
using Korvanta.Game.Foundation;
using Korvanta.Net;
using Korvanta.Net.Protocol;

namespace Korvanta.Game.Multiplayer;

/// <summary>The player's-language message for every way a connection can end or a join can be refused.</summary>
public static class OnlineTexts
{
    /// <summary>
    /// A cause without a line of its own falls to the last arm and reads as closed by the server,
    /// so a new enum value still gives a message, though perhaps a misleading one. Both kick causes
    /// share one text. The lobby also passes ExceptionOnConnect itself when there is no room
    /// service.
    /// </summary>
    public static string Disconnect(DisconnectCause cause) => cause switch
    {
        DisconnectCause.ExceptionOnConnect => LocalizationManager.Text("OnlineCause_ServerUnreachable", "The room server could not be reached"),
        DisconnectCause.ClientTimeout => LocalizationManager.Text("OnlineCause_Timeout", "The connection to the room server timed out"),
        DisconnectCause.ServerShutdown => LocalizationManager.Text("OnlineCause_ServerShutdown", "The room server has shut down"),
        DisconnectCause.VersionMismatch => LocalizationManager.Text("OnlineCause_VersionMismatch", "The room server does not serve this version of the game"),
        DisconnectCause.ProtocolMismatch => LocalizationManager.Text("OnlineCause_Protocol", "The room server runs another version of the network protocol"),
        DisconnectCause.ConnectionRejected => LocalizationManager.Text("OnlineCause_Rejected", "The room server turned the connection away"),
        DisconnectCause.KickedForFlooding or DisconnectCause.KickedForProtocolViolation =>
            LocalizationManager.Text("OnlineCause_Kicked", "The room server dropped this game for sending bad data"),
        DisconnectCause.SessionReplaced => LocalizationManager.Text("OnlineCause_SessionReplaced", "This game was connected again from elsewhere"),
        DisconnectCause.DisconnectByClientLogic => LocalizationManager.Text("OnlineCause_Left", "You left the room server"),
        _ => LocalizationManager.Text("OnlineCause_ByServer", "The room server closed the connection"),
    };

    /// <summary>The lobby's message for a lost or failed connection: the general line and the cause.</summary>
    public static string ConnectionLost(DisconnectCause cause) =>
        LocalizationManager.Text("Message_errorPanel_FailedToConnect", "Failed to establish a connection") + "\n" + Disconnect(cause);

    /// <summary>
    /// Codes not listed get the general "Failed to join room". A refused password during room
    /// creation also comes through here, from OnCreateRoomFailed, so its text must suit both
    /// joining and creating.
    /// </summary>
    public static string JoinFailed(JoinFailureCode code) => code switch
    {
        JoinFailureCode.IncorrectPassword => LocalizationManager.Text("Message_errorMessage_IncorrectPassword", "Incorrect password"),
        JoinFailureCode.RoomNotFound => LocalizationManager.Text("OnlineRoomGone", "This room no longer exists"),
        JoinFailureCode.RoomFull => LocalizationManager.Text("OnlineRoomFull", "This room is full"),
        JoinFailureCode.RoomClosed => LocalizationManager.Text("OnlineRoomClosed", "This room is closed"),
        JoinFailureCode.ServerFull => LocalizationManager.Text("OnlineServerFull", "The room server has no room for more rooms"),
        JoinFailureCode.RoomAlreadyExists => LocalizationManager.Text("Message_errorMessage_RoomNameExists", "Room name already exists, try another name"),
        _ => LocalizationManager.Text("Message_errorPanel_FailedToJoinRoom", "Failed to join room"),
    };
}
